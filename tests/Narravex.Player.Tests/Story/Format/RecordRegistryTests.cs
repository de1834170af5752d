using Narravex.Player.Format;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Story.Format;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultRecordRegistryCollection
{
    public const string Name = "Default record registry";
}

[Collection(DefaultRecordRegistryCollection.Name)]
public class RecordRegistryTests
{
    [Fact]
    public void NamesAndTypesMapBothWays()
    {
        var registry = TestRecords.NewRegistry();

        Assert.True(registry.TryGetType("Narravex.Player.Chapter+CommandState", out var type));
        Assert.Equal(typeof(TestChapter.State), type);
        Assert.Equal("Narravex.Player.Commands.Jump", registry.GetStoredName(typeof(TestJump)));
        Assert.False(registry.TryGetType("narravex.player.commands.jump", out _));
        Assert.Null(registry.GetStoredName(typeof(TestCommand)));
        Assert.Equal(TestRecords.All.Length, registry.Entries.Count);

        registry.Register<TestJump>("Narravex.Player.Commands.Jump");
        Assert.Throws<ArgumentException>(() => registry.Register<TestText>("Narravex.Player.Commands.Jump"));
        Assert.Throws<ArgumentException>(() => registry.Register<TestJump>("Other.Jump"));
        Assert.Throws<ArgumentException>(() => registry.Register<string>("Test.String"));
        Assert.Throws<ArgumentException>(() => registry.Register<List<int>>("Test.List"));
        Assert.Throws<ArgumentException>(() => registry.Register<TestEase>("Test.Ease"));
    }

    [Fact]
    public void FilesCanOnlyCreateRegisteredTypes()
    {
        // Names of real, constructible types that nobody registered.
        var errors = new List<string>();
        foreach (var name in new[] { typeof(System.Diagnostics.Process).FullName!, typeof(TestJump).FullName!, typeof(TestJump).AssemblyQualifiedName! })
        {
            var body = FormatBytes.Cat(FormatBytes.Tables((name, ["id"])), [0x00, 0xFA, 0x01, (byte)'x']);
            Assert.Null(BinarySerializer.Deserialize<object>(FormatBytes.File(body), new DeserializeOptions { Registry = TestRecords.NewRegistry(), OnError = errors.Add }));
        }

        Assert.All(errors, e => Assert.StartsWith("type not found: ", e));
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void DefaultRegistryHoldsTheStoryRecordsAndResets()
    {
        try
        {
            RecordRegistry.Default.Register<Holder>("Test.Holder");
            var holder = BinarySerializer.Deserialize<Holder>(BinarySerializer.Serialize(new Holder { next = "x" }));
            Assert.Equal("x", holder!.next);
        }
        finally
        {
            RecordRegistry.ResetDefault();
        }

        Assert.False(RecordRegistry.Default.TryGetType("Test.Holder", out _));
        Assert.True(RecordRegistry.Default.TryGetType("Narravex.Player.Commands.Jump", out var jump));
        Assert.Equal(typeof(Narravex.Player.Story.Commands.Jump), jump);
        Assert.True(RecordRegistry.Default.TryGetType("Narravex.Player.DramaApp.DramaClient+I18NData", out var translation));
        Assert.Equal(typeof(Narravex.Player.Server.Drama.DramaClient.I18NData), translation);
        Assert.Equal(Narravex.Player.Story.Commands.StoryRecordTypes.All.Count + Narravex.Player.Scene.SceneRecordTypes.All.Count
            + Narravex.Player.Nodes.NodeRecordTypes.All.Count + Narravex.Player.Server.Analytics.AnalyticsRecordTypes.All.Count
            + Narravex.Player.Server.Drama.DramaClientRecordTypes.All.Count + Narravex.Player.App.AppRecordTypes.All.Count,
            RecordRegistry.Default.Entries.Count);
    }
}
