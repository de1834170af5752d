using System.Diagnostics;
using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;
using Narravex.Player.Server;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server;

public sealed class BuildInfoTests : IDisposable
{
    private readonly TempFolder _temp = new("buildinfo");

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string, string?, string?, string?> Texts => new()
    {
        { """{"buildID":"1234","gitCommit":"abc"}""", "1234", null, "abc" },
        { """{"buildID":"local","date":"2026-01-02T03:04:05Z","gitCommit":"abc","extra":1}""", "local", "2026-01-02T03:04:05Z", "abc" },
        { """{"buildID":987,"date":null}""", "987", null, null },
        { """{"BuildID":"wrong case","gitcommit":"x"}""", null, null, null },
        { "{}", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void MembersMatchByFieldNameAndMissingOnesStayNone(string text, string? buildId, string? date, string? commit)
    {
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllText(_temp["build-info.json"], text);
        using var folder = BuiltInResources.UseFolder(_temp.Path);
        var info = BuildInfo.Load();
        Assert.NotNull(info);
        Assert.Equal((buildId, date, commit), (info.buildID, info.date, info.gitCommit));
    }

    [Fact]
    public void NoResourceGivesNoneAndLogsNothing()
    {
        Directory.CreateDirectory(_temp.Path);
        using var folder = BuiltInResources.UseFolder(_temp.Path);
        using var capture = Log.Capture(out var log);
        Assert.Null(BuildInfo.Load());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("build id 12")]
    [InlineData("[\"buildID\"]")]
    [InlineData("")]
    public void TextThatIsNoJsonObjectGivesNoneWithOneWarning(string text)
    {
        using var capture = Log.Capture(out var log);
        Assert.Null(BuildInfo.Parse(text));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("build-info"));
    }

    [Fact]
    public void TheBuildWritesTheCommitOfHeadTheTimeAndAnId()
    {
        // No folder override: this reads the resource the build put beside the test assembly.
        var info = BuildInfo.Load();
        Assert.NotNull(info);
        Assert.Equal(GitHead(), info.gitCommit);
        Assert.False(string.IsNullOrEmpty(info.buildID));
        Assert.True(DateTime.TryParseExact(info.date, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var built), info.date);
        Assert.InRange(built, DateTime.UtcNow.AddDays(-7), DateTime.UtcNow.AddMinutes(5));
    }

    private static string GitHead()
    {
        var start = new ProcessStartInfo("git", "rev-parse HEAD") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        using var git = Process.Start(start)!;
        var head = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        return head;
    }
}
