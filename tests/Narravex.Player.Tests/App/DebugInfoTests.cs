/*
 * Checks that the static DebugInfo setters put their values into the current crash reporter and
 * that a written report carries them, along with the exception. Every test runs against a fresh
 * reporter, swapped in by the constructor and taken out again by Dispose, so entries do not leak
 * between tests. The last two tests cover the no-break space conversion of TextUtil, which does
 * not use the reporter.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App;

public sealed class DebugInfoTests : IDisposable
{
    private readonly CrashReporter _reporter = new();
    private readonly CrashReporter.OverrideScope _scope;
    private readonly TempFolder _temp = new("debuginfo");

    public DebugInfoTests() => _scope = CrashReporter.Override(_reporter);

    public void Dispose()
    {
        _scope.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<string, Action<string?>> Setters => new()
    {
        { "gitCommit", DebugInfo.SetGitCommit },
        { "buildID", DebugInfo.SetBuildId },
        { "userID", DebugInfo.SetDebugUserId },
        { "ad", DebugInfo.SetAdNetwork },
        { "ui", DebugInfo.SetDebugScreen },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void EachSetterSetsItsKeyAndASecondSetReplacesIt(string key, Action<string?> set)
    {
        set("first");
        Assert.Equal("first", _reporter.Entries[key]);
        set(null);
        // Null is stored as an empty text and the key stays, so a cleared value still has its line
        // in a report.
        Assert.Equal("", _reporter.Entries[key]);
        set("second");
        Assert.Equal("second", _reporter.Entries[key]);
        // A single entry shows that the second set replaced the first and that the setter touched
        // no other key.
        Assert.Single(_reporter.Entries);
    }

    [Fact]
    public void ACrashReportHoldsEveryEntryAndTheExceptionsType()
    {
        DebugInfo.SetGitCommit("c0ffee");
        DebugInfo.SetBuildId("local");
        DebugInfo.SetDebugUserId("31337");
        DebugInfo.SetAdNetwork(null);
        DebugInfo.SetDebugScreen("mm");
        DebugInfo.SetCrashEntry("story", "pilot");

        string? path;
        try
        {
            throw new KeyNotFoundException("no such chapter");
        }
        catch (KeyNotFoundException e)
        {
            path = _reporter.WriteReport(e, _temp.Path);
        }

        var report = File.ReadAllText(path!);
        // The line break added to each expected text pins the end of the line, so "ad: " matches
        // only when nothing follows it.
        foreach (var line in new[] { "gitCommit: c0ffee", "buildID: local", "userID: 31337", "ad: ", "ui: mm", "story: pilot", "exception: System.Collections.Generic.KeyNotFoundException" })
            Assert.Contains(line + "\n", report);
        Assert.Contains("no such chapter", report);
    }

    /// <summary>
    /// Each plain space becomes one no-break space, so a run of two stays two; tabs and line breaks
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData("a b c", "a\u00A0b\u00A0c")]
    [InlineData("Season  2", "Season\u00A0\u00A02")]
    [InlineData("tab\there\nline\r\nend", "tab\there\nline\r\nend")]
    [InlineData("\u00A0already", "\u00A0already")]
    [InlineData("", "")]
    public void NoBreakSpacesReplacesOnlyPlainSpaces(string text, string expected) =>
        Assert.Equal(expected, TextUtil.NoBreakSpaces(text));

    [Fact]
    public void NoBreakSpacesNeedsAText() =>
        Assert.Throws<ArgumentNullException>(() => TextUtil.NoBreakSpaces(null!));
}
