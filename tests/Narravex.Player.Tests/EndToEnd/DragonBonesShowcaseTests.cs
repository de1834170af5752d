namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The workshop's DragonBones state: the gull idles, waves as the scene scrubs it, and answers a tap on its feathers only.</summary>
[Collection("Window")]
public sealed class DragonBonesShowcaseTests(FeatureRun run) : IClassFixture<FeatureRun>
{
    private const string Tapped = "It only ruffles its feathers.";

    [Fact]
    public void TheGullMatchesItsReferencesAndATapOnItsFeathersGoesOn()
    {
        // Frame 60: half way through the scrubbed wave. After it (a tap skips what is under way), frame 95: a transparent
        // point inside the gull's box, above its tail; frame 105: its body.
        var (result, _) = run.Check("dragonbones", 140, [60, 130], "95 tap 730 300\n105 tap 820 390\n");

        Assert.Contains(Tapped, result.Transcript);
    }

    [Fact]
    public void ATapBesideTheFeathersInsideTheBoxDoesNothing()
    {
        var (result, _) = run.Play("dragonbones", 110, [], "95 tap 730 300\n");

        Assert.DoesNotContain(Tapped, result.Transcript);
        Assert.Contains("Give it a tap.", result.Transcript);
    }

    [Fact]
    public void TheGullsTailFollowsADragAndWobblesBackThenItsCoatAndTheCameraChange()
    {
        // Frames 40 to 56: the tail pulled up 86 pixels (the press also goes on to the second line); 62: let go and
        // swinging back; 170: the brown skin on, the camera on the gull's head.
        var (result, _) = run.Check("dragonbones-touch", 180, [35, 54, 62, 170], "40 drag 760 386 760 300 15\n");

        Assert.Contains("Now it sulks in its brown coat.", result.Transcript);
    }

    [Fact]
    public void ASetObjectVariablesCommandSwitchesTheGullsHatAndTagsDressTheOther()
    {
        // Frame 30: the red hat of weekdays; 70: "hat" is blue. The second gull wears blue by its tags throughout.
        var (result, _) = run.Check("dragonbones-variants", 80, [30, 70]);

        Assert.Contains("Its friend is always in blue.", result.Transcript);
    }
}
