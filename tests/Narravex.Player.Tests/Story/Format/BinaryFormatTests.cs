/*
 * Pins the binary story format byte by byte, for writing and for reading. A hand-written body of a
 * small chapter is the reference: the write test compares serializer output with it, and the read
 * tests wrap it in different headers and expect the same chapter back. The remaining tests fix the
 * header faults, the pool index width, and the bytes of empty, null, long and malformed text
 * values. Header faults come back as null with at most one message in the OnError list, not as
 * exceptions.
 */
using System.Buffers.Binary;
using Narravex.Player.Format;
using static Narravex.Player.Tests.Story.Format.FormatBytes;

namespace Narravex.Player.Tests.Story.Format;

public class BinaryFormatTests
{
    private static readonly RecordRegistry Registry = TestRecords.NewRegistry();

    /// <summary>
    /// Type table, string pool, then the root value. 17 is the 23-byte length of the Chapter name,
    /// and 02 after it counts its members. The pool holds only s1, which occurs twice (the state's
    /// id and the jump's nextID) and is written as FB 00; c1 and j1 occur once and stay inline
    /// behind FA. A record is its type index followed by its values in table order, without names,
    /// so the state's commands precede its id.
    /// </summary>
    private static readonly byte[] SmallChapterBody = Hex("""
        03 00 00 00
        17 "Narravex.Player.Chapter" 02 02 "id" 06 "states"
        24 "Narravex.Player.Chapter+CommandState" 02 08 "commands" 02 "id"
        1D "Narravex.Player.Commands.Jump" 03 02 "id" 06 "nextID" 09 "startTime"
        01 00 00 00 02 's1'
        00
        FA 02 'c1'
        FC 01 00 00 00
        01
        FC 01 00 00 00
        02
        FA 02 'j1'
        FB 00
        F9 00 00 00 3F
        FB 00
        """);

    private static T? Read<T>(byte[] file, List<string>? errors = null) =>
        BinarySerializer.Deserialize<T>(file, new DeserializeOptions { Registry = Registry, OnError = errors == null ? null : errors.Add });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SmallChapterWritesTheDocumentedBodyAndHeader(bool compress)
    {
        var file = BinarySerializer.Serialize(TestRecords.SmallChapter(), new SerializeOptions { Registry = Registry, Compress = compress })!;

        Assert.Equal("TBSD"u8.ToArray(), file[..4]);
        Assert.Equal(2, file[4]);
        Assert.Equal(compress ? 1 : 0, file[5]);
        var body = BodyOf(file);
        Assert.Equal(Convert.ToHexString(SmallChapterBody), Convert.ToHexString(body));
        // Length and checksum describe the uncompressed body, so the same two checks hold for both
        // theory cases.
        Assert.Equal(body.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6)));
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(body), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10)));
        // A zlib stream normally opens with 0x78, which shows that the payload starts right after
        // the 14 header bytes.
        if (compress) Assert.Equal(0x78, file[14]);
    }

    /// <summary>
    /// Version 1 has the body straight after the version byte, while version 2 adds compression,
    /// length and checksum. The rows with wrong values and trailing bytes must still load without a
    /// message. The last row needs its fixture copied to the test output directory.
    /// </summary>
    public static TheoryData<string, byte[]> SmallChapterFiles => new()
    {
        { "version 1", Cat("TBSD"u8.ToArray(), [1], SmallChapterBody) },
        { "version 2 stored", File(SmallChapterBody) },
        { "version 2 zlib", File(SmallChapterBody, compress: true) },
        { "stored, wrong length and checksum", File(SmallChapterBody, length: 3, checksum: 12345) },
        { "zlib, wrong checksum", File(SmallChapterBody, compress: true, checksum: -1) },
        { "bytes after the root", File(Cat(SmallChapterBody, [0xFF, 0x00, 0x12])) },
        { "zlib stream made by another zlib", System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Format", "python-small-chapter.tbsd")) },
    };

    [Theory]
    [MemberData(nameof(SmallChapterFiles))]
    public void SmallChapterReadsFromEveryHeaderForm(string form, byte[] file)
    {
        var errors = new List<string>();
        var chapter = Read<TestChapter>(file, errors);

        Assert.True(chapter != null, form);
        Assert.Empty(errors);
        Assert.Equal("c1", chapter.id);
        var state = Assert.Single(chapter.states!);
        Assert.Equal("s1", state.id);
        var jump = Assert.IsType<TestJump>(Assert.Single(state.commands!));
        Assert.Equal(("j1", 0.5f, "s1"), (jump.id, jump.startTime, jump.nextID));
    }

    /// <summary>
    /// A null message means silent rejection: input under 8 bytes or with another magic is treated
    /// as not being this format at all.
    /// </summary>
    public static TheoryData<string, byte[], string?> HeaderProblems => new()
    {
        { "empty", [], null },
        { "shorter than 8 bytes", Hex("'TBSD' 02 00 00"), null },
        { "other magic", Cat(Hex("'TBSX' 01"), SmallChapterBody), null },
        { "version 0", Cat(Hex("'TBSD' 00"), SmallChapterBody), "$unsupported version 0" },
        { "version 3", Cat(Hex("'TBSD' 03"), SmallChapterBody), "$unsupported version 3" },
        { "compression 2", Cat(Hex("'TBSD' 02 02 00 00 00 00 00 00 00 00"), SmallChapterBody), "$unsupported compression 2" },
        { "bad zlib stream", Hex("'TBSD' 02 01 10 00 00 00 00 00 00 00 78 9C FF FF FF FF 00 11 22"), "$unable to decompress data" },
        // The inflater reports a stream that asks for a preset dictionary as an I/O error, not as damage.
        { "zlib stream asking for a preset dictionary", Hex("'TBSD' 02 01 10 00 00 00 00 00 00 00 78 BB 00 00 00 01"), "$unable to decompress data" },
        { "128 types", File(Cat(Int(128), new byte[200])), "unimplemented extended types 128 > 127\n" },
    };

    [Theory]
    [MemberData(nameof(HeaderProblems))]
    public void HeaderProblemsReadAsNothingWithTheirMessage(string problem, byte[] file, string? message)
    {
        var errors = new List<string>();
        Assert.Null(Read<TestChapter>(file, errors));
        Assert.Equal(message == null ? [] : new[] { message }, errors);
        // IsSerialized looks at length and magic alone, so a file of version 3 still counts as
        // serialized although reading it gives null.
        Assert.Equal(file.Length >= 8 && file.AsSpan().StartsWith("TBSD"u8), BinarySerializer.IsSerialized(file));
        _ = problem;
    }

    /// <summary>
    /// The width depends on the pool's count, not its highest index: 256 strings already take two
    /// bytes although index 255 would fit in one.
    /// </summary>
    [Theory]
    [InlineData(255, 1)]
    [InlineData(256, 2)]
    [InlineData(65536, 4)]
    public void PoolIndexWidthFollowsThePoolSize(int strings, int width)
    {
        // Listing the texts twice below puts each of them in the pool, because only repeated
        // strings are pooled.
        var texts = Enumerable.Range(0, strings).Select(i => $"s{i}").ToList();
        var file = BinarySerializer.Serialize(texts.Concat(texts).ToList(), new SerializeOptions { Registry = Registry, Compress = false })!;
        var body = BodyOf(file);

        // The pool's strings start at 8, after the empty type table's count and the pool's own
        // count.
        var rootAt = 8 + texts.Sum(t => Str(t).Length);
        Assert.Equal(strings, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)));
        Assert.Equal(Cat([0xFC], Int(strings * 2)), body[rootAt..(rootAt + 5)]);
        var first = rootAt + 5;
        Assert.Equal(0xFB, body[first]);
        Assert.All(body[(first + 1)..(first + 1 + width)], b => Assert.Equal(0, b));
        // Low byte of the second reference, past the first reference and the second tag; it holds
        // index 1, so indexes are little-endian.
        Assert.Equal(1, body[first + 1 + width + 1]);
        Assert.Equal(first + strings * 2 * (1 + width), body.Length);
        Assert.Equal(texts.Concat(texts), Read<List<string>>(file));
    }

    [Fact]
    public void EmptyListsNullsAndLongStringsHaveTheirDocumentedBytes()
    {
        var longText = new string('x', 200);
        var shake = new TestShake { id = longText, layers = [], startTime = 0 };
        var body = BodyOf(BinarySerializer.Serialize(shake, new SerializeOptions { Registry = Registry, Compress = false })!);

        // Members sorted: amountX, amountY, id, layers, startTime; a 200-byte text has a two-byte length.
        var expected = Cat(Hex("00 F9 00 00 00 00 F9 00 00 00 00 FA C8 01"), Enumerable.Repeat((byte)'x', 200).ToArray(), Hex("FC 00 00 00 00 F9 00 00 00 00"));
        // Comparing only the end leaves the type table in front out of the expectation.
        Assert.EndsWith(Convert.ToHexString(expected), Convert.ToHexString(body));

        var nullBody = BodyOf(BinarySerializer.Serialize(new TestShake { id = "k", layers = null }, new SerializeOptions { Registry = Registry, Compress = false })!);
        // Nine bytes: three for the id, one FF for the null list, five for startTime.
        Assert.Equal(Hex("FA 01 'k' FF F9 00 00 00 00"), nullBody[^9..]);
    }

    [Fact]
    public void InvalidUtf8ReadsAsReplacementCharacters()
    {
        var body = Cat(Tables(("Narravex.Player.Commands.Jump", ["nextID"])), Hex("00 FA 03 41 FF 42"));
        var jump = Read<TestJump>(File(body));
        Assert.Equal("A\uFFFDB", jump!.nextID);
    }
}
