using Narravex.Player.Format;

namespace Narravex.Player.Tests.Story.Format;

public struct PointRecord
{
    public int x;
    public float y;

    public string Label { get; set; }
}

/// <summary>The reflective accessors a member starts with and the compiled ones it gets later do the same.</summary>
public class RecordMemberTests
{
    /// <summary>A value for each member of <see cref="Slots"/> and <see cref="PointRecord"/> that differs from its default.</summary>
    private static readonly Dictionary<string, object?> Values = new()
    {
        ["i"] = 42, ["b"] = true, ["f"] = 2.5f, ["d"] = 3.25, ["l"] = long.MaxValue, ["u8"] = (byte)200, ["s8"] = (sbyte)-5,
        ["s16"] = (short)-300, ["u16"] = (ushort)60000, ["c"] = 'q', ["e"] = Orientation.Square, ["ne"] = Orientation.Landscape,
        ["ni"] = null, ["s"] = "text", ["o"] = "anything", ["arr"] = new[] { 1, 2 }, ["list"] = new List<int> { 3 },
        ["roList"] = new List<string> { "a" }, ["set"] = new HashSet<string> { "x" }, ["map"] = new Dictionary<string, int> { ["k"] = 1 },
        ["iMap"] = new Dictionary<string, string>(), ["sorted"] = new SortedList<int, string>(), ["jump"] = new TestJump { nextID = "n" },
        ["Prop"] = "set", ["x"] = -7, ["y"] = 0.5f, ["Label"] = "point",
    };

    public static TheoryData<bool> Tiers => new() { false, true };

    private static RecordLayout Layout(Type type, bool compiled)
    {
        var layout = new RecordLayout(type);
        if (compiled)
        {
            foreach (var member in layout.Members)
                member.Compile();
        }
        Assert.All(layout.Members, m => Assert.Equal(compiled, m.IsCompiled));
        return layout;
    }

    [Theory]
    [MemberData(nameof(Tiers))]
    public void EveryMemberIsStoredAndReadBackBoxedAndTyped(bool compiled)
    {
        foreach (var type in new[] { typeof(Slots), typeof(PointRecord) })
        {
            var layout = Layout(type, compiled);
            var record = layout.Factory!();
            foreach (var member in layout.Members.Where(m => m.Name != nameof(Slots.Picky)))
            {
                member.Set(record, Values[member.Name]);
                Assert.Equal(Values[member.Name], member.Get(record));
            }

            var typed = layout.Factory!();
            foreach (var member in layout.Members.Where(m => m.Name != nameof(Slots.Picky)))
            {
                switch (member.FastPath)
                {
                    case MemberFastPath.Int32:
                        member.SetInt32!(typed, 9);
                        Assert.Equal(9, member.GetInt32!(typed));
                        break;
                    case MemberFastPath.Enum:
                        member.SetInt32!(typed, 7);
                        Assert.Equal(Orientation.Square, member.Get(typed));
                        Assert.Equal(7, member.GetInt32!(typed));
                        break;
                    case MemberFastPath.Single:
                        member.SetSingle!(typed, 1.5f);
                        Assert.Equal(1.5f, member.GetSingle!(typed));
                        break;
                    case MemberFastPath.String:
                        member.SetString!(typed, "typed");
                        Assert.Equal("typed", member.GetString!(typed));
                        break;
                    case MemberFastPath.Boolean:
                        member.SetBoolean!(typed, true);
                        Assert.True(member.GetBoolean!(typed));
                        break;
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tiers))]
    public void A_property_that_throws_throws_its_own_exception(bool compiled)
    {
        var layout = Layout(typeof(Slots), compiled);
        var picky = layout.Find(nameof(Slots.Picky))!;
        var record = layout.Factory!();
        Assert.Throws<ArgumentOutOfRangeException>(() => picky.SetInt32!(record, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => picky.Set(record, 1));
    }

    [Fact]
    public void A_member_used_often_gets_compiled_accessors_and_keeps_its_values()
    {
        var layout = new RecordLayout(typeof(Slots));
        var member = layout.Find("i")!;
        var record = (Slots)layout.Factory!();
        for (var n = 0; n < RecordMember.CompileAfter; n++)
            member.SetInt32!(record, n);
        Assert.Equal(RecordMember.CompileAfter - 1, record.i);
        // The compiled accessors are made on a worker thread; the reflective ones serve until they are in place.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!member.IsCompiled && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            member.SetInt32!(record, -1);
            Thread.Sleep(1);
        }
        Assert.True(member.IsCompiled);
        member.SetInt32!(record, 5);
        Assert.Equal(5, record.i);
        Assert.False(layout.Find("b")!.IsCompiled);
    }
}
