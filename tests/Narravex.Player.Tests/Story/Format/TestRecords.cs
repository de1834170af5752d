using Narravex.Player.Format;

namespace Narravex.Player.Tests.Story.Format;

// Small stand-ins for the story records, stored under the same names and with the same members.

public abstract class TestCommand
{
    public string id = Guid.NewGuid().ToString();
    public float startTime;
}

public sealed class TestJump : TestCommand
{
    public string? nextID;
}

public sealed class TestText : TestCommand
{
    public string? speaker;
    public string? text;
    public bool disableTyping;
}

public enum TestEase
{
    Linear,
    InQuad,
    OutQuad,
}

public sealed class TestMove : TestCommand
{
    public string? objectID;
    public float time;
    public TestEase easing;
    public float x;
    public float y;
    public float scale = 1;
}

public sealed class TestVars : TestCommand
{
    public string? objectID;
    public Dictionary<string, string> variables = new();
}

public sealed class TestShake : TestCommand
{
    public List<string>? layers;
    public float amountX;
    public float amountY;
}

public sealed class TestChoice : TestCommand
{
    public string? condition;
    public string? nextID;

    public string text { get; set; } = "";

    public string purchaseID { get; set; } = "";
}

public struct TestColor
{
    public float r;
    public float g;
    public float b;
    public float a;
}

public sealed class TestCount : TestCommand
{
    public int count;
    public TestColor color;
    public string? failID;
}

public sealed class TestChapter
{
    public string id = Guid.NewGuid().ToString();
    public State[]? states;

    public sealed class State
    {
        public string id = Guid.NewGuid().ToString();
        public TestCommand[]? commands;
    }
}

public static class TestRecords
{
    public static readonly (string StoredName, Type Type)[] All =
    [
        ("Narravex.Player.Chapter", typeof(TestChapter)),
        ("Narravex.Player.Chapter+CommandState", typeof(TestChapter.State)),
        ("Narravex.Player.Commands.Jump", typeof(TestJump)),
        ("Narravex.Player.Commands.UI.Text", typeof(TestText)),
        ("Narravex.Player.Commands.Scene2D.MoveObjectXY", typeof(TestMove)),
        ("Narravex.Player.Commands.Scene2D.SetObjectVars", typeof(TestVars)),
        ("Narravex.Player.Commands.Scene2D.ShakeCamera", typeof(TestShake)),
        ("Narravex.Player.Commands.UI.Choice", typeof(TestChoice)),
        ("Narravex.Player.Commands.QTE.Count", typeof(TestCount)),
        ("Narravex.Player.Commands.QTE.Rythm+Color", typeof(TestColor)),
    ];

    public static RecordRegistry NewRegistry()
    {
        var registry = new RecordRegistry();
        registry.RegisterAll(All);
        return registry;
    }

    /// <summary>The chapter 'c1' with one state 's1' holding one jump 'j1' at 0.5 s to 's1'.</summary>
    public static TestChapter SmallChapter() => new()
    {
        id = "c1",
        states = [new TestChapter.State { id = "s1", commands = [new TestJump { id = "j1", startTime = 0.5f, nextID = "s1" }] }],
    };

    /// <summary>A chapter of every test command kind, repeated, with shared and unique strings.</summary>
    public static TestChapter MixedChapter(int commands, int seed = 1)
    {
        var random = new Random(seed);
        var list = new TestCommand[commands];
        for (var i = 0; i < commands; i++)
        {
            var t = i * 0.25f;
            list[i] = (i % 7) switch
            {
                0 => new TestText { id = $"t{i}", startTime = t, speaker = "Mara", text = $"Line {i} ∑ naïve", disableTyping = i % 2 == 0 },
                1 => new TestMove { id = $"m{i}", startTime = t, objectID = "hero", time = 1.5f, easing = (TestEase)(i % 3), x = random.NextSingle(), y = -3, scale = 2 },
                2 => new TestJump { id = $"j{i}", startTime = t, nextID = "s0" },
                3 => new TestVars { id = $"v{i}", objectID = "door", variables = { ["state"] = "open", ["n"] = i.ToString() } },
                4 => new TestShake { id = $"k{i}", layers = ["bg", "fg"], amountX = 0.1f, amountY = 0.2f },
                5 => new TestChoice { id = $"c{i}", condition = "x > 1", nextID = "s0", text = "Go", purchaseID = "" },
                _ => new TestCount { id = $"q{i}", count = i, color = new TestColor { r = 1, g = 0.5f, b = 0, a = 1 }, failID = null },
            };
        }

        return new TestChapter { id = "mixed", states = [new TestChapter.State { id = "s0", commands = list }] };
    }
}
