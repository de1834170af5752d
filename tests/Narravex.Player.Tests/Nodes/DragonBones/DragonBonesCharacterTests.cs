/*
 * Checks the story builder's DragonBones writer from two sides: a sound description must give
 * repeatable output, and a faulty one must be refused with a message that names the fault. Both
 * tests go through HeroFixture.Parse to get the JSON element that the writer takes.
 */
using System.Text;
using Narravex.StoryBuilder;
using Narravex.StoryBuilder.DragonBones;

namespace Narravex.Player.Tests.Nodes.DragonBones;

public sealed class DragonBonesCharacterTests
{
    [Fact]
    public void TheSameDescriptionWritesTheSameBytesAndTheStoryBuilderKnowsTheKind()
    {
        // A second, separate write. HeroFixture.All holds the result of another run, so the byte
        // comparison below does not compare an array with itself.
        var again = DragonBonesCharacter.Write(HeroFixture.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "DragonBones", "hero.json"))));

        Assert.Equal(HeroFixture.All.Keys.Order(), again.Select(f => f.Path).Order());
        Assert.All(again, f => Assert.Equal(HeroFixture.All[f.Path], f.Bytes));
        Assert.IsType<DragonBonesCharacterGenerator>(AssetGenerators.Default.Find("dragonbones-character"));
    }

    [Theory]
    [InlineData("{\"name\":\"x\"}", "needs \"out\"")]
    [InlineData("{\"out\":\"c/x\",\"images\":[{\"name\":\"a\",\"width\":0,\"height\":4}]}", "sizes run from 1 to 2048")]
    [InlineData("{\"out\":\"c/x\",\"images\":[{\"name\":\"a\",\"width\":4,\"height\":4,\"trim\":[1,2]}]}", "four margins")]
    [InlineData("{\"out\":\"c/x\",\"atlasWidth\":16,\"images\":[{\"name\":\"a\",\"width\":20,\"height\":4}]}", "wider than the atlas")]
    [InlineData("{\"out\":\"c/x\",\"armatures\":[{\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"name\":\"m\",\"grid\":{}}]}]}]}]}", "names no image 'm'")]
    [InlineData("{\"out\":\"c/x\",\"images\":[{\"name\":\"m\",\"width\":4,\"height\":4}],\"armatures\":[{\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"type\":\"mesh\",\"name\":\"m\",\"grid\":{\"bones\":[\"nobody\"]}}]}]}]}]}", "unknown bone 'nobody'")]
    public void FaultyDescriptionsNameWhatIsWrong(string json, string problem)
    {
        // Malformed JSON would raise a JsonException in Parse and fail the test, so the rows must
        // stay well formed for the writer to be what refuses them.
        var fault = Assert.Throws<InvalidDataException>(() => DragonBonesCharacter.Write(HeroFixture.Parse(Encoding.UTF8.GetBytes(json))));

        Assert.Contains(problem, fault.Message);
    }
}
