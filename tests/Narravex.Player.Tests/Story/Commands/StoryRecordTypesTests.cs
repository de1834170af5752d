using Narravex.Player.Format;
using Narravex.Player.Scene;
using System.Collections;
using System.Reflection;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.QTE;
using Narravex.Player.Story.Commands.Scene2D;

namespace Narravex.Player.Tests.Story.Commands;

public class StoryRecordTypesTests
{
    // Members whose constructor default is not 0, false or null; ids are checked separately.
    private static readonly Dictionary<string, Dictionary<string, object>> NonZeroDefaults = new()
    {
        ["Narravex.Player.Commands.UI.Choice"] = new() { ["text"] = "", ["purchaseID"] = "" },
        ["Narravex.Player.Commands.UI.PremiumChoice"] = new() { ["text"] = "", ["purchaseID"] = "" },
        ["Narravex.Player.Commands.Scene2D.MoveObjectXY"] = new() { ["scale"] = 1f },
        ["Narravex.Player.Commands.Scene2D.MoveCameraXY"] = new() { ["scale"] = 1f },
        ["Narravex.Player.Commands.Scene2D.MoveCameraIDS"] = new() { ["scale"] = 1f },
        ["Narravex.Player.Commands.Scene2D.Particles"] = new() { ["scale"] = 1f },
        ["Narravex.Player.Commands.Scene2D.SetObjectColor"] = new() { ["r"] = 1f, ["g"] = 1f, ["b"] = 1f, ["saturation"] = 1f },
        ["Narravex.Player.Commands.Scene2D.CameraColor"] = new() { ["r"] = 1f, ["g"] = 1f, ["b"] = 1f, ["saturation"] = 1f },
        ["Narravex.Player.Commands.Scene2D.ObjectTransition"] = new() { ["type"] = ObjectTransition.Type.Fade },
        ["Narravex.Player.Commands.Scene2D.SetObjectVars"] = new() { ["variables"] = "empty dictionary" },
        ["Narravex.Player.Commands.QTE.Rythm"] = new() { ["frameColor"] = "white", ["framePassColor"] = "white", ["frameFailColor"] = "white" },
        ["Narravex.Player.Commands.QTE.Rythm+Color"] = new() { ["r"] = 1f, ["g"] = 1f, ["b"] = 1f, ["a"] = 1f },
    };

    private static readonly string[] Interactive =
    [
        "UI.WaitInput", "UI.Choice", "UI.PremiumChoice", "UI.Popup", "UI.PopupYesNo", "UI.ChapterEnd", "QTE.Count", "QTE.Rythm",
    ];

    public static TheoryData<string, Type> Records()
    {
        var data = new TheoryData<string, Type>();
        foreach (var (name, type) in StoryRecordTypes.All)
            data.Add(name, type);
        // The scene data sits in chapter files beside the drama records, though its class is the scene's.
        data.Add("Narravex.Player.Drama.Scene2DData", typeof(Scene2DData));
        return data;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void StoredNameMirrorsTheTypeAndDefaultsHoldForEveryMember(string storedName, Type type)
    {
        // The classes live one namespace deeper than the names the files store; nested types join with "+".
        var mirrored = type == typeof(Scene2DData) ? "Narravex.Player.Drama.Scene2DData" : type.FullName!.Replace("Narravex.Player.Story.", "Narravex.Player.");
        Assert.Equal(storedName, mirrored);
        Assert.True(RecordRegistry.Default.TryGetType(storedName, out var registered) && registered == type);
        Assert.False(type.IsAbstract);

        var record = Activator.CreateInstance(type)!;
        var expected = NonZeroDefaults.GetValueOrDefault(storedName) ?? new();
        foreach (var (name, value, memberType) in Members(record))
        {
            if (name == "id")
            {
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)value!);
                Assert.NotEqual(value, Members(Activator.CreateInstance(type)!).Single(m => m.Name == "id").Value);
            }
            else if (!expected.TryGetValue(name, out var want))
                Assert.True(IsZero(value, memberType), $"{storedName}.{name} should start empty but is {value}");
            else if (want is "empty dictionary")
                Assert.Empty((IDictionary)value!);
            else if (want is "white")
                Assert.Equal([1f, 1f, 1f, 1f], Members(value!).Select(m => (float)m.Value!));
            else
                Assert.Equal(want, value);
        }
        foreach (var name in expected.Keys)
            Assert.Contains(Members(record), m => m.Name == name);
    }

    [Fact]
    public void EveryRecordTypeOfTheAssemblyIsListedOnceUnderAUniqueName()
    {
        var listed = StoryRecordTypes.All.Select(r => r.Type).ToHashSet();
        Assert.Equal(StoryRecordTypes.All.Count, listed.Count);
        Assert.Equal(StoryRecordTypes.All.Count, StoryRecordTypes.All.Select(r => r.StoredName).Distinct().Count());

        var concreteCommands = typeof(Command).Assembly.GetTypes()
            .Where(t => typeof(Command).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        Assert.All(concreteCommands, t => Assert.Contains(t, listed));
        Assert.Equal(58, StoryRecordTypes.All.Count);
    }

    [Fact]
    public void ExactlyTheBlockingCommandsAreInteractive()
    {
        var interactive = StoryRecordTypes.All
            .Where(r => typeof(InteractiveCommand).IsAssignableFrom(r.Type))
            .Select(r => r.StoredName["Narravex.Player.Commands.".Length..]);
        Assert.Equal(Interactive.Order(), interactive.Order());
    }

    [Fact]
    public void RecordsKeepTheirStoredMembersInDeclarationOrder()
    {
        Assert.Equal(["id", "startTime", "speed", "width", "height", "bkgImg", "markX", "markImg", "frames", "frameColor",
                "framePassColor", "frameFailColor", "nextID", "failID"],
            DeclaredFields(typeof(Rythm)));
        Assert.Equal(["id", "startTime", "objectID", "time", "type", "outTransition"], DeclaredFields(typeof(ObjectTransition)));
        Assert.Equal(["id", "startTime", "time", "easing", "targetID", "anchor", "scale"], DeclaredFields(typeof(MoveCameraIDS)));
        Assert.Equal(["id", "states"], DeclaredFields(typeof(Chapter)));
        Assert.Equal(["id", "commands"], DeclaredFields(typeof(Chapter.CommandState)));
        // The choice's text and purchase id are properties in stored files, so they follow its fields.
        var choice = typeof(Narravex.Player.Story.Commands.UI.Choice);
        Assert.Equal(["id", "startTime", "condition", "nextID"], DeclaredFields(choice));
        Assert.Equal(["text", "purchaseID"], choice.GetProperties().Where(p => p.CanRead && p.CanWrite).Select(p => p.Name));
    }

    [Theory]
    [InlineData(ObjectTransition.Type.FadeIn, ObjectTransition.Type.Fade, false)]
    [InlineData(ObjectTransition.Type.FadeOut, ObjectTransition.Type.Fade, true)]
    [InlineData(ObjectTransition.Type.Fade, ObjectTransition.Type.Fade, false)]
    [InlineData(ObjectTransition.Type.Blur, ObjectTransition.Type.Blur, false)]
    [InlineData(ObjectTransition.Type.WipeRight, ObjectTransition.Type.WipeRight, false)]
    public void LegacyFixUpgradesTheOlderFadeValues(ObjectTransition.Type stored, ObjectTransition.Type played, bool outTransition)
    {
        var command = new ObjectTransition { type = stored };
        Assert.Same(command, command.LegacyFix());
        Assert.Equal(played, command.type);
        Assert.Equal(outTransition, command.outTransition);
    }

    [Fact]
    public void GameSettingsStartAtTheirDefaults()
    {
        var settings = new GameSettings();
        Assert.Equal([1.0f, 0.6f, 0.5f], new[] { settings.mainVolume, settings.textBackgroundAlpha, settings.autoModeSpeed });
        Assert.Equal(["mainVolume", "textBackgroundAlpha", "autoModeSpeed"], DeclaredFields(typeof(GameSettings)));
    }

    private static IEnumerable<(string Name, object? Value, Type Type)> Members(object record)
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            yield return (field.Name, field.GetValue(record), field.FieldType);
        foreach (var property in record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            yield return (property.Name, property.GetValue(record), property.PropertyType);
    }

    private static bool IsZero(object? value, Type type) =>
        value == null || (type.IsValueType && value.Equals(Activator.CreateInstance(type)));

    // Base members first, each class's own fields in source order.
    private static List<string> DeclaredFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        return chain.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)).Select(f => f.Name).ToList();
    }
}
