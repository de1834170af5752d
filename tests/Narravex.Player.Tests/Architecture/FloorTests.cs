using System.Text.RegularExpressions;
using Narravex.Player.Tests.EndToEnd;

namespace Narravex.Player.Tests.Architecture;

/// <summary>
/// The player's top-level folders are floors: a file may name only its own floor and the floors below it,
/// by using directive or by full name. docs/architecture.md says what lives on each.
/// </summary>
public partial class FloorTests
{
    /// <summary>The floors, lowest first.</summary>
    public static readonly string[] Floors = ["Format", "UI", "Resources", "Story", "Server", "Scene", "Nodes", "App"];

    [GeneratedRegex(@"(?<![\w.])Narravex\.Player\.(\w+)")]
    private static partial Regex PlayerName();

    [GeneratedRegex(@"""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"(?<!/)//(?!/).*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();

    /// <summary>
    /// Each reference of <paramref name="text"/>, the file at <paramref name="relativePath"/> inside the player's
    /// source folder, to a floor it may not use, as "path:line: names Floor".
    /// </summary>
    public static IEnumerable<string> Violations(string relativePath, string text)
    {
        var path = relativePath.Replace('\\', '/');
        var own = Array.IndexOf(Floors, path.Split('/')[0]);
        if (own < 0)
        {
            yield return $"{path}: lies on no floor ({string.Join(", ", Floors)})";
            yield break;
        }

        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.TrimStart().StartsWith("namespace ", StringComparison.Ordinal))
                continue;
            line = LineComment().Replace(StringLiteral().Replace(line, "\"\""), "");
            foreach (Match m in PlayerName().Matches(line))
            {
                var floor = Array.IndexOf(Floors, m.Groups[1].Value);
                if (floor > own)
                    yield return $"{path}:{n + 1}: names {Floors[floor]}, a floor above {Floors[own]}";
            }
        }
    }

    private static string PlayerSource() => Path.Combine(DesktopRun.RepositoryRoot(), "src", "Narravex.Player");

    [Fact]
    public void EveryPlayerFileUsesOnlyItsOwnFloorAndTheFloorsBelow()
    {
        var root = PlayerSource();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => !f.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();

        Assert.NotEmpty(files);
        var violations = files.SelectMany(f => Violations(f, File.ReadAllText(Path.Combine(root, f)))).ToList();
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Theory]
    [InlineData("Story/Engine.cs", "using Narravex.Player.App;\n", "Story/Engine.cs:1: names App, a floor above Story")]
    [InlineData("Format/TypeShape.cs", "var t = typeof(Narravex.Player.Scene.Node);\n", "Format/TypeShape.cs:1: names Scene, a floor above Format")]
    [InlineData("Resources/X.cs", "using System;\nusing Narravex.Player.Server.Api;\n", "Resources/X.cs:2: names Server, a floor above Resources")]
    [InlineData("Loose.cs", "", "Loose.cs: lies on no floor")]
    public void AReferenceUpwardsIsReportedWithItsFileAndLine(string path, string text, string expected)
    {
        var found = Violations(path, text).ToList();
        Assert.Single(found);
        Assert.StartsWith(expected, found[0]);
    }

    [Theory]
    [InlineData("App/StoryScene.cs", "using Narravex.Player.Story;\nusing Narravex.Player.Nodes;\n")]
    [InlineData("Story/Engine.cs", "namespace Narravex.Player.Story;\nusing Narravex.Player.Format;\n")]
    [InlineData("Story/Engine.cs", "var name = \"Narravex.Player.App.Thing\"; // see Narravex.Player.App\n")]
    [InlineData("Scene/Scene2D.cs", "using Narravex.Player.Scene.Transitions;\nusing Narravex.Player.Story.Commands.Scene2D;\n")]
    public void OwnAndLowerFloorsTextAndCommentsAreAllowed(string path, string text) =>
        Assert.Empty(Violations(path, text));
}
