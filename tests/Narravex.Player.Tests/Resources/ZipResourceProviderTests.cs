using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

[Collection(ResourceStaticsCollection.Name)]
public class ZipResourceProviderTests
{
    /// <summary>A zip archive built in memory; entries whose name ends with "/" are folders.</summary>
    private static byte[] BuildZip(params (string Name, string Text)[] entries) =>
        BuildZip(CompressionLevel.Optimal, entries);

    private static byte[] BuildZip(CompressionLevel level, params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, text) in entries)
            {
                var entry = archive.CreateEntry(name, level);
                if (name.EndsWith('/'))
                    continue;
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>Overwrites the uncompressed size that the local and central headers of <paramref name="name"/> declare.</summary>
    private static byte[] ForgeSize(byte[] zip, string name, uint size)
    {
        var forged = (byte[])zip.Clone();
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var patched = 0;
        for (var i = 0; i + 46 <= forged.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(forged.AsSpan(i));
            var (nameAt, sizeAt) = signature switch
            {
                0x04034b50 => (30, 22),
                0x02014b50 => (46, 24),
                _ => (-1, -1),
            };
            if (nameAt < 0 || !forged.AsSpan(i + nameAt).StartsWith(nameBytes))
                continue;
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + sizeAt), size);
            patched++;
        }
        Assert.Equal(2, patched);
        return forged;
    }

    private static string? Load(ResourceProvider provider, string path) => ProviderCalls.LoadOnce(provider, path);

    private static readonly byte[] Story = BuildZip(
        ("Images/Hero.PNG", "hero"),
        ("a/", ""),
        ("a/x.dat", "x"),
        ("a/b/y.dat", "y"),
        ("ab/z.dat", "z"),
        ("dir\\win.dat", "win"),
        ("empty.dat", ""),
        ("top.dat", "top"));

    [Theory]
    [InlineData("Images/Hero.PNG", "hero")]
    [InlineData("images/hero.png", "hero")]
    [InlineData("IMAGES/HERO.PNG", "hero")]
    [InlineData("a/x.dat", "x")]
    [InlineData("empty.dat", "")]
    [InlineData("dir\\win.dat", "win")]
    [InlineData("DIR\\WIN.DAT", "win")]
    [InlineData("dir/win.dat", null)]
    [InlineData("a\\x.dat", null)]
    [InlineData("a/", null)]
    [InlineData("a", null)]
    [InlineData("/a/x.dat", null)]
    [InlineData("../a/x.dat", null)]
    [InlineData("a/../top.dat", null)]
    [InlineData("missing", null)]
    public void ServesFileEntriesByNameIgnoringCaseWithoutOtherNormalisation(string path, string? expected)
    {
        using var provider = new ZipResourceProvider(new MemoryStream(Story));
        Assert.Equal(expected, Load(provider, path));
    }

    [Theory]
    [InlineData("a", false, "x.dat b/y.dat")]
    [InlineData("a", true, "a/x.dat a/b/y.dat")]
    [InlineData("A/", true, "A/x.dat A/b/y.dat")]
    [InlineData("a/b", false, "y.dat")]
    [InlineData("images", false, "hero.png")]
    [InlineData("nothing", true, "")]
    [InlineData("", false, "images/hero.png a/x.dat a/b/y.dat ab/z.dat dir\\win.dat empty.dat top.dat")]
    public void ListsFileEntriesBelowAFolderRelativeToIt(string subPath, bool prefix, string expected)
    {
        using var provider = new ZipResourceProvider(new MemoryStream(Story));
        var listed = ProviderCalls.ListOnce(provider, subPath, prefix);
        Assert.NotNull(listed);
        var wanted = expected.Length == 0 ? [] : expected.Split(' ');
        Assert.Equal(wanted.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NamesDifferingOnlyInCaseKeepTheFirstAndIndexingGoesOn()
    {
        var zip = BuildZip(("Dup.txt", "first"), ("dup.TXT", "second"), ("after.txt", "after"));
        using (Log.Capture(out var log))
        {
            using var provider = new ZipResourceProvider(new MemoryStream(zip));
            Assert.Equal("first", Load(provider, "DUP.txt"));
            Assert.Equal("after", Load(provider, "after.txt"));
            Assert.Equal(new[] { "after.txt", "dup.txt" }, provider.Names.Order(StringComparer.Ordinal));
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("dup.TXT", line.Message);
        }
    }

    public static TheoryData<CompressionLevel, uint> ForgedSizes => new()
    {
        { CompressionLevel.NoCompression, 3 },
        { CompressionLevel.NoCompression, 5000 },
        { CompressionLevel.NoCompression, 0 },
        { CompressionLevel.NoCompression, 0xFFFFFFF0 },
        { CompressionLevel.Optimal, 3 },
        { CompressionLevel.Optimal, 5000 },
        { CompressionLevel.Optimal, 0 },
        { CompressionLevel.Optimal, 0xFFFFFFF0 },
        { CompressionLevel.Optimal, 0x7FFFFFC0 },
    };

    [Theory]
    [MemberData(nameof(ForgedSizes))]
    public void AnEntryWhoseDataDoesNotMatchItsDeclaredSizeGivesNull(CompressionLevel level, uint declared)
    {
        var text = new string('q', 1000);
        var zip = ForgeSize(BuildZip(level, ("big.dat", text), ("fine.dat", "fine")), "big.dat", declared);
        using (Log.Capture(out _))
        {
            using var provider = new ZipResourceProvider(new MemoryStream(zip));
            Assert.Null(Load(provider, "big.dat"));
            Assert.Equal("fine", Load(provider, "fine.dat"));
        }
    }

    [Fact]
    public void DamagedEntryDataGivesNull()
    {
        var zip = BuildZip(("bad.dat", new string('w', 4000)));
        var local = Encoding.UTF8.GetBytes("bad.dat");
        var dataAt = zip.AsSpan().IndexOf(local) + local.Length;
        for (var i = dataAt + 2; i < dataAt + 12; i++)
            zip[i] ^= 0x5A;
        using (Log.Capture(out var log))
        {
            using var provider = new ZipResourceProvider(new MemoryStream(zip));
            Assert.Null(Load(provider, "bad.dat"));
            Assert.Contains("bad.dat", log.Text);
        }
    }

    /// <summary>Points the central directory entry of <paramref name="name"/> at another local header, with that entry's checksum and sizes.</summary>
    private static byte[] Redirect(byte[] zip, string name, long localOffset, uint crc, uint size)
    {
        var forged = (byte[])zip.Clone();
        var nameBytes = Encoding.UTF8.GetBytes(name);
        for (var i = 0; i + 46 <= forged.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(forged.AsSpan(i)) != 0x02014b50 || !forged.AsSpan(i + 46).StartsWith(nameBytes))
                continue;
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 16), crc);
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 20), size);
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 24), size);
            BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 42), (uint)localOffset);
            return forged;
        }
        throw new InvalidOperationException($"no directory entry {name}");
    }

    /// <summary>A stored local header and data for <paramref name="name"/>, as a writer lays them out.</summary>
    private static byte[] LocalEntry(string name, byte[] data)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var header = new byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), 20);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), System.IO.Hashing.Crc32.HashToUInt32(data));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(22), (uint)data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(26), (ushort)nameBytes.Length);
        return [.. header, .. nameBytes, .. data];
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void AnEntryDeclaringMoreThanItsBytesCanHoldAllocatesNothingForIt(CompressionLevel level)
    {
        // A size forged to near 2 GiB once made a 16 MiB buffer per entry of a few bytes.
        var zip = ForgeSize(BuildZip(level, ("big.dat", "tiny")), "big.dat", 0x7FFF_0000);
        using var _ = Log.Capture(out var log);
        using var provider = new ZipResourceProvider(new MemoryStream(zip));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Load(provider, "big.dat"));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
    }

    [Fact]
    public void AnEntryWhoseDirectoryRecordPointsAtAnotherEntrysHeaderIsRefused()
    {
        // "b.txt" is listed with the offset, checksum and sizes of "a.txt": its bytes would pass every other check.
        var zip = BuildZip(CompressionLevel.NoCompression, ("a.txt", "alpha"), ("b.txt", "bravo"));
        var forged = Redirect(zip, "b.txt", 0, System.IO.Hashing.Crc32.HashToUInt32("alpha"u8), 5);
        using var _ = Log.Capture(out var log);
        using var provider = new ZipResourceProvider(new MemoryStream(forged));
        Assert.Null(Load(provider, "b.txt"));
        Assert.Equal("alpha", Load(provider, "a.txt"));
        Assert.Contains("b.txt", Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void AnEntryWhoseBytesLieInsideAnotherEntrysIsRefused()
    {
        // The data of "a.txt" is itself a well-formed local entry for "b.txt", and b's directory record points into it.
        var inner = LocalEntry("b.txt", "bravo"u8.ToArray());
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var a = archive.CreateEntry("a.txt", CompressionLevel.NoCompression).Open())
                a.Write(inner);
            using var b = archive.CreateEntry("b.txt", CompressionLevel.NoCompression).Open();
            b.Write("other"u8);
        }
        var zip = memory.ToArray();
        var forged = Redirect(zip, "b.txt", 30 + "a.txt".Length, System.IO.Hashing.Crc32.HashToUInt32("bravo"u8), 5);
        using var _ = Log.Capture(out var log);
        using var provider = new ZipResourceProvider(new MemoryStream(forged));
        Assert.Null(Load(provider, "b.txt"));
        Assert.Contains("b.txt", Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void AnArchiveThatCannotBeReadIsLoggedOnceAndServesNothing()
    {
        using (Log.Capture(out var log))
        {
            using var fromStream = new ZipResourceProvider(new MemoryStream("not a zip at all"u8.ToArray()));
            var missing = Path.Combine(Path.GetTempPath(), "narravex-no-such-" + Guid.NewGuid() + ".zip");
            using var fromPath = new ZipResourceProvider(missing);

            Assert.Null(Load(fromStream, "a"));
            Assert.Null(Load(fromPath, "a"));
            Assert.Empty(fromStream.Names);
            Assert.Null(ProviderCalls.ListOnce(fromStream, "", prefix: false));

            Assert.Equal(2, log.Lines.Count);
            Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
            Assert.StartsWith("Unable to read zip, error: ", log.Lines[0].Message);
            Assert.StartsWith("Unable to read zip file " + missing + " error: ", log.Lines[1].Message);
        }
    }

    [Fact]
    public void AnArchiveOnDiskIsServedAndClosedOnDispose()
    {
        var path = Path.Combine(Path.GetTempPath(), "narravex-zip-" + Guid.NewGuid() + ".zip");
        File.WriteAllBytes(path, Story);
        try
        {
            var provider = new ZipResourceProvider(path);
            Assert.Equal("y", Load(provider, "A/B/Y.DAT"));
            provider.Dispose();
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
