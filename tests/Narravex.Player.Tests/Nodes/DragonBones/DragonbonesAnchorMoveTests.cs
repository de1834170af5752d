using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>Object moves towards a bone anchor, played on a real timeline while the character's idle moves the bone.</summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class DragonbonesAnchorMoveTests : SceneCommandTest
{
    private readonly CharacterAssets _assets = new();

    public DragonbonesAnchorMoveTests()
    {
        var types = new EngineObject("dragonbones types");
        types.AddComponent<DragonbonesNode>()._shader = SkeletalShader.Get();
        types.AddComponent<DragonbonesAnchorNode>();
        _assets.Characters["hero"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64) { Name = "hero.png" })] };
        Scene2D.UpdateDescriptions(
        [
            Group("gull",
                new DragonbonesNode.Description { id = "gull-body", path = "hero", layer = "bg", animation = "idle" },
                new DragonbonesAnchorNode.Description { id = "tip", dragonbonesID = "gull-body", bone = "tail" }),
            new LeafDescription("prop") { layer = "fg" },
        ], null);
    }

    /// <summary>Enters a state of these commands with the character's files at hand.</summary>
    private Timeline Play(params Command[] commands)
    {
        var timeline = new Timeline();
        timeline.AddEvent(null, 0f, _ => Scene.Begin(timeline, commands, _assets));
        foreach (var command in commands)
            Assert.True(Scene.Apply(timeline, command, _assets), command.GetType().Name);
        timeline.AddEvent(null, 10f, static _ => { });
        timeline.Update(0f);
        return timeline;
    }

    /// <summary>One frame as the engine runs it: the timeline first, then the scene's objects.</summary>
    private void Frame(Timeline timeline, int milliseconds)
    {
        timeline.Update((milliseconds + 0.5f) / 1000f);
        Scene.UpdateModule(timeline, milliseconds / 1000f);
    }

    private Vector2 Tip() => new(ScenePlacement.OfObject(Object("gull").root, "tip").x, ScenePlacement.OfObject(Object("gull").root, "tip").y);

    [Fact]
    public void AMoveOverTimeEndsOnTheBoneWhereItIsWhenTheMoveEnds()
    {
        var timeline = Play(Add("gull", "gull", at: 0f), MoveTo("gull", 200f, 100f, scale: 2f),
            Add("a", "prop", at: 0f), MoveTo("a", 0f, 0f),
            new MoveObjectID { objectID = "a", targetID = "gull", anchor = "tip", time = 0.5f, easing = EaseType.Linear });
        var start = Tip();

        // The idle lowers the body (and the tail on it) over the first half second.
        var seen = new List<Vector2>();
        for (int frame = 0; frame < 5; frame++)
        {
            seen.Add(Tip());
            Frame(timeline, 100);
        }
        var a = Object("a").root;
        Assert.NotEqual(start, seen[^1]);
        Assert.True(Vector2.Distance(start, seen[^1]) > 4f, $"the tail moved from {start} to {seen[^1]}");
        // The last step of the move resolved the anchor anew: it stands where the bone stood then, not where it started.
        Assert.Equal(seen[^1].X, a.X, 3);
        Assert.Equal(seen[^1].Y, a.Y, 3);
        Assert.Equal((seen[^1].X, seen[^1].Y), (Object("a").positionRecord!.x, Object("a").positionRecord!.y));

        // Once done, the object stays there while the bone moves on.
        Frame(timeline, 100);
        Frame(timeline, 100);
        Assert.NotEqual(seen[^1], Tip());
        Assert.Equal(seen[^1].Y, a.Y, 3);
    }
}
