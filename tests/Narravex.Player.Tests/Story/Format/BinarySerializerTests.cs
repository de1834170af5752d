/*
 * Exercises the serializer's conversion rules and failure behaviour with small record types
 * declared here. The byte helpers build tagged values by hand, SlotsFile wraps one of them as a
 * single-member record, and the tests read it back and compare both the member and the collected
 * messages. Failures fall into two groups: a value that does not fit its member is reported
 * through OnError and reading goes on, while a damaged body or an unknown enum name throws
 * BinaryFormatException. On the write side, unsupported or unregistered types throw, and too many
 * record types give null with a log entry.
 */
using System.Reflection;
using System.Reflection.Emit;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Format;
using static Narravex.Player.Tests.Story.Format.FormatBytes;

namespace Narravex.Player.Tests.Story.Format;

/// <summary>
/// The gap before 7 makes a number differ from a position, so reading 7 or the text "7" as Square
/// proves that the value is used.
/// </summary>
public enum Orientation
{
    Portrait,
    Landscape,
    Square = 7,
}

/// <summary>One member of every type the reader converts into.</summary>
public sealed class Slots
{
    /// <summary>
    /// The non-zero defaults here and below let a test tell a member left untouched after a failed
    /// conversion from one that was set to zero or null.
    /// </summary>
    public int i = -100;
    public bool b;
    public float f;
    public double d;
    public long l;
    public byte u8 = 9;
    public sbyte s8;
    public short s16 = 9;
    public ushort u16;
    public char c;
    public Orientation e;
    public Orientation? ne;
    public int? ni = 1;
    public string? s = "default";
    public object? o;
    public int[]? arr;
    public List<int>? list;
    public IReadOnlyList<string>? roList;
    public HashSet<string>? set;
    public Dictionary<string, int>? map;
    public IDictionary<string, string>? iMap;
    public SortedList<int, string>? sorted;
    public TestJump? jump;

    public string Prop { get; set; } = "p";

    /// <summary>
    /// The throwing setter shows that an exception during assignment is reported as a failed cast
    /// for this member and does not escape the read.
    /// </summary>
    public int Picky
    {
        get => 0;
        set => throw new ArgumentOutOfRangeException(nameof(value));
    }
}

/// <summary>
/// Only types the writer accepts, so it can make a full round trip; Slots cannot, since its long
/// member fails the write.
/// </summary>
public sealed class SmallInts
{
    public byte u8;
    public sbyte s8;
    public short s16;
    public ushort u16;
    public char c;
    public bool b;
    public Orientation e;
    public Orientation? ne;
    public int? ni = 1;
}

/// <summary>
/// Left out of the shared registry and registered only by a test's writer, so that the reading side
/// meets a type name it does not know.
/// </summary>
public sealed class Mystery
{
    public string? s;
    public int[]? arr;
    public Dictionary<string, int>? map;
    public TestJump? jump;
}

/// <summary>
/// Its constructor throws, which lets a file name a registered type that still cannot be
/// instantiated.
/// </summary>
public sealed class CannotCreate
{
    public CannotCreate() => throw new InvalidOperationException("no");

    public int x;
}

public sealed class WideRecord
{
    public long big;
}

/// <summary>
/// An object member accepts any value, so this record carries unsupported primitives, cycles and
/// deep nesting into the serializer.
/// </summary>
public sealed class Holder
{
    public object? next;
}

public class BinarySerializerTests
{
    private static readonly RecordRegistry Registry = NewRegistry();

    private static RecordRegistry NewRegistry()
    {
        var registry = TestRecords.NewRegistry();
        registry.Register<Slots>("Test.Slots");
        registry.Register<CannotCreate>("Test.CannotCreate");
        registry.Register<WideRecord>("Test.Wide");
        registry.Register<Holder>("Test.Holder");
        registry.Register<SmallInts>("Test.SmallInts");
        return registry;
    }

    /// <summary>
    /// The null-forgiving operator relies on the tree having at most 127 record types; beyond that
    /// Serialize returns null.
    /// </summary>
    private static byte[] Write<T>(T value, bool compress = true, bool enumsAsStrings = false, RecordRegistry? registry = null) =>
        BinarySerializer.Serialize(value, new SerializeOptions { Registry = registry ?? Registry, Compress = compress, EnumsAsStrings = enumsAsStrings })!;

    /// <summary>
    /// Without an errors list no handler is installed, so use that form only where messages do not
    /// matter to the test.
    /// </summary>
    private static T? Read<T>(byte[] file, List<string>? errors = null, RecordRegistry? registry = null, Func<string, object?>? factory = null) =>
        BinarySerializer.Deserialize<T>(file, new DeserializeOptions { Registry = registry ?? Registry, OnError = errors == null ? null : errors.Add, TypeFactory = factory });

    /// <summary>A file whose root is a Test.Slots record listing one member with the given tagged value.</summary>
    private static byte[] SlotsFile(string member, byte[] value) => File(Cat(Tables(("Test.Slots", [member])), [0x00], value));

    private static byte[] I(int v) => Cat([0xF8], Int(v));

    private static byte[] F(float v) => Cat([0xF9], BitConverter.GetBytes(v));

    private static byte[] S(string v) => Cat([0xFA], Str(v));

    private static byte[] L(params byte[][] items) => Cat([0xFC], Int(items.Length), Cat(items));

    /// <summary>
    /// Arguments alternate key and value, and the count written is the number of pairs: two keys
    /// with two values give 2, and no arguments give an empty map.
    /// </summary>
    private static byte[] M(params byte[][] keysAndValues) => Cat([0xFD], Int(keysAndValues.Length / 2), Cat(keysAndValues));

    /// <summary>
    /// The last column is the expected message, null for none. Floats going into an int are cut
    /// toward zero, clamped at the int limits, and NaN becomes 0. Integers outside a small type's
    /// range are reported and the default stays, so 256 leaves u8 at 9. Only positive integers read
    /// as true. Enums accept undefined numbers such as 99, and names in any case. A list sent to
    /// the string member sets it to null, whereas a failed cast keeps "default". Type index 77 lies
    /// beyond the one-entry table and reads as null without a message.
    /// </summary>
    public static TheoryData<string, byte[], object?, string?> Conversions => new()
    {
        { "i", F(2.9f), 2, null },
        { "i", F(-2.9f), -2, null },
        { "i", F(float.NaN), 0, null },
        { "i", F(1e10f), int.MaxValue, null },
        { "i", F(-1e10f), int.MinValue, null },
        { "i", I(42), 42, null },
        { "i", S("42"), -100, "Invalid cast: String to Int32 in i" },
        { "i", M(), -100, "Dictionary deserialisation failed: Int32 is not a dictionary" },
        { "b", I(5), true, null },
        { "b", I(0), false, null },
        { "b", I(-1), false, null },
        { "b", F(1), false, "Invalid cast: Single to Boolean in b" },
        { "f", I(3), 3f, null },
        { "f", F(0.25f), 0.25f, null },
        { "d", F(0.5f), 0.5, null },
        { "d", I(-7), -7.0, null },
        { "l", I(-3), -3L, null },
        { "l", F(1), 0L, "Invalid cast: Single to Int64 in l" },
        { "u8", I(200), (byte)200, null },
        { "u8", I(256), (byte)9, "Invalid cast: Int32 to Byte in u8" },
        { "u8", I(-1), (byte)9, "Invalid cast: Int32 to Byte in u8" },
        { "s8", I(-128), (sbyte)-128, null },
        { "s16", I(-32768), (short)-32768, null },
        { "s16", I(70000), (short)9, "Invalid cast: Int32 to Int16 in s16" },
        { "u16", I(65535), (ushort)65535, null },
        { "c", I(65), 'A', null },
        { "e", I(7), Orientation.Square, null },
        { "e", I(99), (Orientation)99, null },
        { "e", S("landscape"), Orientation.Landscape, null },
        { "e", S("7"), Orientation.Square, null },
        { "ne", S("LANDSCAPE"), Orientation.Landscape, null },
        { "ni", I(4), 4, null },
        { "ni", Hex("FF"), null, null },
        { "s", S("text"), "text", null },
        { "s", I(1), "default", "Invalid cast: Int32 to String in s" },
        { "s", Hex("FF"), null, null },
        { "s", L(I(1)), null, "Array deserialisation failed: String is not an array nor list" },
        { "o", I(4), 4, null },
        { "o", S("t"), "t", null },
        { "Prop", S("q"), "q", null },
        { "Picky", I(3), 0, "Invalid cast: Int32 to Int32 in Picky" },
        { "jump", Hex("FE"), null, null },
        { "jump", Hex("77"), null, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ValuesConvertIntoMemberTypes(string member, byte[] value, object? expected, string? message)
    {
        var errors = new List<string>();
        var slots = Read<Slots>(SlotsFile(member, value), errors)!;

        // Prop and Picky are properties, so the lookup falls back from fields to properties.
        var actual = typeof(Slots).GetField(member) is { } field ? field.GetValue(slots) : typeof(Slots).GetProperty(member)!.GetValue(slots);
        Assert.Equal(expected, actual);
        Assert.Equal(message == null ? [] : new[] { message }, errors);
    }

    /// <summary>
    /// Unlike the other failed conversions, this one is not collected as a message; the exception
    /// ends the read and no partial record is returned.
    /// </summary>
    [Fact]
    public void EnumTextNamingNoValueFailsTheWholeRead()
    {
        Assert.Throws<BinaryFormatException>(() => Read<Slots>(SlotsFile("e", S("sideways"))));
    }

    /// <summary>
    /// A bad element is reported but keeps its slot as the element type's default, so 1, "x", 3
    /// gives 1, 0, 3 and later positions do not shift. In maps a bad entry is dropped, and for a
    /// repeated key the first value wins. Map messages name the value's type and then the map's key
    /// type, hence "String to String" for the text "x" sent to an int map. A negative count gives
    /// null for arrays and lists but an empty map. Several expected messages are joined with a bar.
    /// </summary>
    public static TheoryData<string, byte[], object?, string?> Collections => new()
    {
        { "arr", L(I(1), S("x"), I(3)), new[] { 1, 0, 3 }, "Invalid cast: String to Int32 in array" },
        { "arr", Cat([0xFC], Int(-1)), null, "Unable to instantiate array of type System.Int32" },
        { "list", L(I(1), F(2.5f), S("x")), new List<int> { 1, 2, 0 }, "Invalid cast: String to Int32 in list" },
        { "list", Cat([0xFC], Int(-5)), null, "Unable to instantiate array of type System.Int32" },
        { "roList", L(S("a"), Hex("FF")), new List<string?> { "a", null }, null },
        { "set", L(S("a"), S("b"), S("a")), new HashSet<string> { "a", "b" }, null },
        { "map", M(S("a"), I(1), S("b"), I(2)), new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, null },
        { "map", M(S("a"), I(1), S("a"), I(2)), new Dictionary<string, int> { ["a"] = 1 }, "Invalid cast: Int32 to String in dictionary" },
        { "map", M(Hex("FF"), I(1), S("b"), S("x")), new Dictionary<string, int>(), "Invalid cast: Int32 to String in dictionary|Invalid cast: String to String in dictionary" },
        { "map", Cat([0xFD], Int(-2)), new Dictionary<string, int>(), null },
        { "map", L(I(1)), null, "Array deserialisation failed: Dictionary<String,Int32> is not an array nor list" },
        { "iMap", M(S("k"), S("v")), new Dictionary<string, string> { ["k"] = "v" }, null },
        { "sorted", M(I(2), S("two"), I(1), S("one")), new SortedList<int, string> { [1] = "one", [2] = "two" }, null },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void ListsArraysAndMapsFollowTheirMemberTypes(string member, byte[] value, object? expected, string? messages)
    {
        var errors = new List<string>();
        var slots = Read<Slots>(SlotsFile(member, value), errors)!;

        Assert.Equal(expected, typeof(Slots).GetField(member)!.GetValue(slots));
        Assert.Equal(messages == null ? [] : messages.Split('|'), errors);
    }

    [Fact]
    public void MembersTheEntryLacksKeepDefaultsAndUnknownMembersAreSkipped()
    {
        // An entry listing a member the record lacks, with a nested value, then a known member.
        var body = Cat(Tables(("Narravex.Player.Commands.Scene2D.MoveObjectXY", ["gone", "objectID"])),
            [0x00], L(M(S("k"), L(I(1), F(2)))), S("hero"));
        var errors = new List<string>();
        var move = Read<TestMove>(File(body), errors)!;

        Assert.Equal("hero", move.objectID);
        // The file lists neither scale nor id, so both come from the new object itself; the id it
        // starts with is a GUID text.
        Assert.Equal(1f, move.scale);
        Assert.True(Guid.TryParse(move.id, out _));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The same kind of file as above reads silently by default; ReportUnknownMembers adds a
    /// message but does not change how the value is skipped.
    /// </summary>
    [Fact]
    public void UnknownMembersAreReportedOnlyWhenAsked()
    {
        var body = Cat(Tables(("Narravex.Player.Commands.Scene2D.MoveObjectXY", ["gone", "objectID"])), [0x00], I(3), S("hero"));
        var errors = new List<string>();
        var move = BinarySerializer.Deserialize<TestMove>(File(body), new DeserializeOptions { Registry = Registry, OnError = errors.Add, ReportUnknownMembers = true })!;

        Assert.Equal("hero", move.objectID);
        Assert.Equal(["member not found: gone in Narravex.Player.Commands.Scene2D.MoveObjectXY"], errors);
    }

    [Fact]
    public void UnknownTypesAreSkippedWholeAndReadingContinuesAfterThem()
    {
        var writer = TestRecords.NewRegistry();
        // Only the writer knows this name. The mystery sits between two known records, so reading
        // the last one correctly proves that the skip ended at the right byte.
        writer.Register<Mystery>("Narravex.Player.Commands.Mystery");
        var chapter = TestRecords.SmallChapter();
        // The members cover text, an array, a map and a nested known record, so that skipping has
        // to walk through each of these forms.
        var mystery = new Mystery { s = "s1", arr = [1, 2], map = new() { ["x"] = 1 }, jump = new TestJump { nextID = "deep" } };
        chapter.states![0].commands = [new TestJump { id = "before" }, null!, new TestJump { id = "after", nextID = "s1" }];
        var holder = new TestVars { id = "v" };
        var file = Write(new object[] { chapter, mystery, holder }, registry: writer);
        var errors = new List<string>();

        var items = Read<object[]>(file, errors, TestRecords.NewRegistry())!;

        Assert.Equal(["type not found: Narravex.Player.Commands.Mystery"], errors);
        Assert.Null(items[1]);
        Assert.Equal("v", Assert.IsType<TestVars>(items[2]).id);
        var commands = Assert.IsType<TestChapter>(items[0]).states![0].commands!;
        Assert.Equal(["before", null, "after"], commands.Select(c => c?.id));

        // The list still holds the first read's message, and the final assertion expects none from
        // the second.
        errors.Clear();
        // The same file again, now with a factory that supplies an object for the unknown name.
        // The record is then filled like a registered one, including the nested jump.
        var made = Read<object[]>(file, errors, TestRecords.NewRegistry(), name => name.EndsWith("Mystery") ? new Mystery() : null)!;
        var found = Assert.IsType<Mystery>(made[1]);
        Assert.Equal(("s1", "deep", 1), (found.s, found.jump!.nextID, found.map!["x"]));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The shared registry does not know "Old.Jump", so the object comes from the factory and its
    /// members are matched by the names in the file.
    /// </summary>
    [Fact]
    public void TypeFactoryRecordsAreFilledByMemberName()
    {
        var writer = new RecordRegistry();
        writer.Register<TestJump>("Old.Jump");
        var file = Write(new TestJump { id = "j", nextID = "n", startTime = 2 }, registry: writer);
        var errors = new List<string>();

        var jump = Read<TestCommand>(file, errors, factory: name => name == "Old.Jump" ? new TestJump() : null);
        Assert.Equal(("j", "n", 2f), (jump!.id, ((TestJump)jump).nextID, jump.startTime));
        // With a factory installed, a null answer drops the record without the "type not found"
        // message that a read without a factory gives.
        Assert.Null(Read<TestCommand>(file, errors, factory: _ => null));
        Assert.Empty(errors);
    }

    [Fact]
    public void RecordsThatCannotBeCreatedAreReportedAndDropped()
    {
        var errors = new List<string>();
        // Holder is type 0 and its member holds type 1, whose x is the integer 5. The value is
        // present although the object cannot be created, and the holder itself is still returned
        // with a null member.
        var body = Cat(Tables(("Test.Holder", ["next"]), ("Test.CannotCreate", ["x"])), Hex("00 01 F8 05 00 00 00"));
        var holder = Read<Holder>(File(body), errors)!;

        Assert.Null(holder.next);
        Assert.Equal([$"Unable to create instance of type {typeof(CannotCreate).FullName} for Test.CannotCreate"], errors);
    }

    /// <summary>
    /// A root that does not fit the requested type gives null and one message, the same treatment
    /// as a misfitting member.
    /// </summary>
    [Fact]
    public void RootOfAnotherTypeIsReportedAsInvalidCast()
    {
        var errors = new List<string>();
        Assert.Null(Read<TestChapter>(Write(new TestJump()), errors));
        Assert.Null(Read<string>(Write(new List<int> { 1 }), errors));
        Assert.Equal(["Invalid cast: Jump to Chapter", "Array deserialisation failed: String is not an array nor list"], errors);
    }

    [Fact]
    public void MixedCommandListsRoundTripWithTheirOwnTypes()
    {
        var chapter = TestRecords.MixedChapter(70);
        var first = Write(chapter, compress: false);
        var read = Read<TestChapter>(first)!;
        var second = Write(read, compress: false);

        // Comparing bytes covers every written member at once: anything lost or altered by the
        // read would change the second file.
        Assert.Equal(first, second);
        Assert.Equal(chapter.states![0].commands!.Select(c => c.GetType()), read.states![0].commands!.Select(c => c.GetType()));
        var count = read.states[0].commands!.OfType<TestCount>().First();
        Assert.Equal(0.5f, count.color.g);
        var choice = read.states[0].commands!.OfType<TestChoice>().First();
        Assert.Equal(("Go", ""), (choice.text, choice.purchaseID));
        Assert.Equal("open", read.states[0].commands!.OfType<TestVars>().First().variables["state"]);
    }

    [Fact]
    public void EnumsAsStringsWriteNamesThatReadBack()
    {
        var move = new TestMove { id = "m", easing = TestEase.OutQuad };
        var body = BodyOf(Write(move, enumsAsStrings: true));
        // FA is the inline string tag, 07 the length, and the rest spells OutQuad in ASCII.
        Assert.Contains("FA074F757451756164", Convert.ToHexString(body));
        // The reader needs no matching option, because the tag in the file tells it whether the
        // enum is a name or a number.
        Assert.Equal(TestEase.OutQuad, Read<TestMove>(Write(move, enumsAsStrings: true))!.easing);
        Assert.Equal(TestEase.OutQuad, Read<TestMove>(Write(move))!.easing);
    }

    [Fact]
    public void SmallIntegersRoundTripAsIntegers()
    {
        // Values beyond the signed range (255, 60000) and below zero would expose a wrong width or
        // sign. The null for ni differs from its default of 1, so it proves that null was written
        // and not merely skipped.
        var slots = new SmallInts { u8 = 255, s8 = -3, s16 = -300, u16 = 60000, c = 'é', b = true, e = Orientation.Landscape, ne = Orientation.Square, ni = null };
        var read = Read<SmallInts>(Write(slots))!;
        Assert.Equal((slots.u8, slots.s8, slots.s16, slots.u16, slots.c, slots.b, slots.e, slots.ne, slots.ni), (read.u8, read.s8, read.s16, read.u16, read.c, read.b, read.e, read.ne, read.ni));
    }

    /// <summary>
    /// The first column is the full type name expected in the message. Three rows hide the value
    /// behind object, so the check must go by the runtime type; in the list, 1 is accepted and 2u
    /// then fails the whole write.
    /// </summary>
    public static TheoryData<string, object> UnsupportedValues => new()
    {
        { "System.Int64", new WideRecord() },
        { "System.Double", new Holder { next = 1.5 } },
        { "System.UInt32", new List<object> { 1, 2u } },
        { "System.Decimal", new Holder { next = 1m } },
    };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void UnsupportedPrimitivesFailTheWrite(string typeName, object tree)
    {
        var e = Assert.Throws<NotSupportedException>(() => BinarySerializer.Serialize(tree, new SerializeOptions { Registry = Registry }));
        Assert.Equal("BinarySerializer: unsupported type " + typeName, e.Message);
    }

    /// <summary>
    /// A type with no registered name cannot be entered in the type table, so the write throws and
    /// its message names the type.
    /// </summary>
    [Fact]
    public void UnregisteredRecordTypesFailTheWrite()
    {
        var e = Assert.Throws<NotSupportedException>(() => BinarySerializer.Serialize(new Holder { next = new Uri("http://x") }, new SerializeOptions { Registry = Registry }));
        Assert.Contains("unregistered record type System.Uri", e.Message);
    }

    [Fact]
    public void MoreThan127RecordTypesWriteNothingAndLogIt()
    {
        var registry = new RecordRegistry();
        Type type = typeof(Chain<object>);
        object? tree = null;
        // Each pass wraps the previous type, giving Chain<object>, then Chain<Chain<object>> and
        // so on. That makes 128 distinct record types without declaring them, and each next field
        // has exactly the type of the node made before it.
        for (var i = 0; i < 128; i++)
        {
            registry.Register($"Test.Chain{i}", type);
            var node = Activator.CreateInstance(type)!;
            type.GetField("next")!.SetValue(node, tree);
            tree = node;
            type = typeof(Chain<>).MakeGenericType(type);
        }

        // The capture must be in place before the write, since the null result alone does not say
        // why nothing was written.
        using var capture = Log.Capture(out var log);
        Assert.Null(BinarySerializer.Serialize(tree, new SerializeOptions { Registry = registry }));
        Assert.Contains("128 record types", log.Text);

        // Dropping the outermost node leaves 127 types, the largest number that still writes. The
        // node's type exists only at run time, so next is reached through dynamic.
        Assert.NotNull(BinarySerializer.Serialize(((dynamic)tree!).next, new SerializeOptions { Registry = registry }));
    }

    [Fact]
    public void TypesWithMoreThan255MembersAreRefusedOnWrite()
    {
        // Emitting the type at run time avoids declaring 256 fields by hand. One more than 255 is
        // the smallest count that must be refused.
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Wide"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Wide").DefineType("WideType", TypeAttributes.Public | TypeAttributes.Sealed);
        for (var i = 0; i < 256; i++)
            builder.DefineField($"m{i:000}", typeof(int), FieldAttributes.Public);
        var type = builder.CreateType();
        var registry = new RecordRegistry();
        registry.Register("Test.WideType", type);

        var e = Assert.Throws<NotSupportedException>(() => BinarySerializer.Serialize(Activator.CreateInstance(type), new SerializeOptions { Registry = registry }));
        Assert.Contains("256 members", e.Message);
    }

    /// <summary>
    /// The holder reaches itself through a list. Unchecked recursion would end in a stack overflow,
    /// which .NET code cannot catch and which would take down the test process.
    /// </summary>
    [Fact]
    public void CyclesFailTheWriteInsteadOfRecursingForever()
    {
        var holder = new Holder();
        holder.next = new List<object> { holder };
        Assert.Throws<InvalidOperationException>(() => BinarySerializer.Serialize(holder, new SerializeOptions { Registry = Registry }));
    }

    /// <summary>
    /// Most rows start with empty type and pool tables, so the damage sits in the root value. FF FF
    /// FF 7F is int.MaxValue, a count that the few remaining bytes cannot satisfy. Pool index 1 is
    /// out of range for one string, and the long text claims 16 bytes where one follows. The 600
    /// nested lists or records are well formed apart from their depth.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBodies => new()
    {
        { "huge list count", Cat(Int(0), Int(0), Hex("FC FF FF FF 7F")) },
        { "huge map count", Cat(Int(0), Int(0), Hex("FD FF FF FF 3F 00")) },
        { "huge pool", Cat(Int(0), Hex("FF FF FF 7F")) },
        { "negative type count", Cat(Int(-1), Int(0), Hex("FF")) },
        { "pool index beyond the pool", Cat(Int(0), Int(1), Str("a"), Hex("FB 01")) },
        { "six-byte string length", Cat(Int(0), Int(0), Hex("FA 80 80 80 80 80 01")) },
        { "string longer than the body", Cat(Int(0), Int(0), Hex("FA 10 41")) },
        { "ends inside an integer", Cat(Int(0), Int(0), Hex("F8 01 02")) },
        { "ends inside a record", Cat(Tables(("Test.Holder", ["next"])), Hex("00")) },
        { "nested too deep", Cat(Int(0), Int(0), Cat(Enumerable.Repeat(Hex("FC 01 00 00 00"), 600).ToArray()), Hex("FF")) },
        { "records nested too deep", Cat(Tables(("Test.Holder", ["next"])), Enumerable.Repeat((byte)0, 600).ToArray(), Hex("FF")) },
    };

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void DamagedBodiesFailTheWholeRead(string damage, byte[] body)
    {
        Assert.Throws<BinaryFormatException>(() => Read<object>(File(body)));
        // Damage inside the body must fail the same way after inflating as it does when stored.
        Assert.Throws<BinaryFormatException>(() => Read<object>(File(body, compress: true)));
        _ = damage;
    }

    [Fact]
    public void InflatedSizeIsCapped()
    {
        // The body is 100,012 bytes: two 4-byte counts, a tag, a 3-byte length and the text. That
        // is over the 50,000 limit set next and within the default one.
        var big = File(Cat(Int(0), Int(0), [0xFA], Str(new string('z', 100_000))), compress: true);
        var options = new DeserializeOptions { Registry = Registry, MaxBodyLength = 50_000 };
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Deserialize<string>(big, options));
        Assert.Equal(100_000, BinarySerializer.Deserialize<string>(big, new DeserializeOptions { Registry = Registry })!.Length);

        var absurd = (byte[])big.Clone();
        // Offset 6 is the header's length field. A huge declared length is refused, whereas the
        // too small 7 written afterwards does not cut the text short.
        BitConverter.GetBytes(int.MaxValue).CopyTo(absurd, 6);
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Deserialize<string>(absurd, new DeserializeOptions { Registry = Registry }));
        BitConverter.GetBytes(7).CopyTo(absurd, 6);
        Assert.Equal(100_000, BinarySerializer.Deserialize<string>(absurd, new DeserializeOptions { Registry = Registry })!.Length);
    }
}

/// <summary>
/// Being generic, it yields a new closed type for each type argument, which is what the record type
/// limit test relies on.
/// </summary>
public sealed class Chain<T>
{
    public T? next;
}
