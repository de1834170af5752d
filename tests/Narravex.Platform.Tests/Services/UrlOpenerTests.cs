using System.Diagnostics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;

namespace Narravex.Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    public static TheoryData<string, bool> Links => new()
    {
        { "https://a.b/c", true },
        { "http://127.0.0.1:5/x", true },
        { "fb://page/1", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "https://a.b/\r\nx", false },
        { "", false },
        { "https://a.b/" + new string('x', 3000), false },
        { "HTTPS:no-host", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_pages_and_the_social_apps_open_and_a_refusal_is_logged_by_its_scheme_alone(string url, bool opens)
    {
        var opener = new RecordingUrlOpener();
        var started = new List<ProcessStartInfo>();
        var xdg = new XdgUrlOpener(info => { started.Add(info); return null; });
        using var capture = Log.Capture(out var log);
        Assert.Equal(opens, opener.Open(url));
        Assert.Equal(opens, xdg.Open(url));
        Assert.Equal(opens ? [url] : [], opener.Opened);
        Assert.Equal(opens ? 1 : 0, started.Count);
        var refusals = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(opens ? 0 : 2, refusals.Count);
        if (!opens && url.Length > 12)
            Assert.All(refusals, m => Assert.DoesNotContain(url[^8..], m));   // nothing past the scheme is written
    }

    [Fact]
    public void Xdg_open_gets_the_link_as_its_one_argument_without_a_shell()
    {
        ProcessStartInfo? info = null;
        var opener = new XdgUrlOpener(i => { info = i; return null; });
        const string link = "https://a.b/c?x=1&y=$(rm -rf ~);echo";
        Assert.True(opener.Open(link));
        Assert.Equal("xdg-open", info!.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([link], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_missing_xdg_open_answers_false_and_is_logged_once()
    {
        var opener = new XdgUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        using var capture = Log.Capture(out var log);
        Assert.False(opener.Open("https://a.b/1"));
        Assert.False(opener.Open("https://a.b/2"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }
}
