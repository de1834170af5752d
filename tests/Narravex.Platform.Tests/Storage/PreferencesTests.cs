using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;

namespace Narravex.Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "narravex-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveASaveAndKeepTheirKinds()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("uuid", "abc");
        prefs.SetInt("ep_count", 12);
        prefs.SetString("quote", "line \"one\"\nline two");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());
        Assert.False(prefs.HasUnsavedChanges);

        var again = new Preferences(FilePath);
        Assert.Equal("abc", again.GetString("uuid"));
        Assert.Equal(12, again.GetInt("ep_count"));
        Assert.Equal("line \"one\"\nline two", again.GetString("quote"));
        // A value read as the other kind gives the fallback rather than a conversion.
        Assert.Equal(-1, again.GetInt("uuid", -1));
        Assert.Equal("none", again.GetString("ep_count", "none"));
        Assert.False(again.HasKey("missing"));

        again.DeleteKey("uuid");
        again.Save();
        Assert.False(new Preferences(FilePath).HasKey("uuid"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousValuesWholeAndItsTemporaryFileIsNeverRead()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("uuid", "old");
        prefs.Save();

        prefs.SetString("uuid", "new");
        prefs.BeforeReplace = () => throw new IOException("power cut");
        using (Log.Capture(out var log))
        {
            Assert.False(prefs.Save());
            Assert.Contains("power cut", log.Text);
        }
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(File.Exists(FilePath + ".tmp"), "the interrupted save left its temporary file behind");

        var reloaded = new Preferences(FilePath);
        Assert.Equal("old", reloaded.GetString("uuid"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AStrayTemporaryFileIsIgnoredEvenWithoutAStore()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath + ".tmp", "{\"uuid\":\"half-written\"}");
        var prefs = new Preferences(FilePath);
        Assert.False(prefs.HasKey("uuid"));
    }

    [Theory]
    [InlineData("{\"uuid\":\"abc\",")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void ADamagedStoreStartsEmptyWithAWarning(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        using var capture = Log.Capture(out var log);
        var prefs = new Preferences(FilePath);
        Assert.False(prefs.HasKey("uuid"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void UnknownValueKindsAreSkippedAndTheRestKept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"a\":\"x\",\"b\":1.5,\"c\":{},\"d\":7,\"e\":99999999999}");
        using var capture = Log.Capture(out var log);
        var prefs = new Preferences(FilePath);
        Assert.Equal("x", prefs.GetString("a"));
        Assert.Equal(7, prefs.GetInt("d"));
        Assert.False(prefs.HasKey("b"));
        Assert.False(prefs.HasKey("c"));
        Assert.False(prefs.HasKey("e"));
    }

    [Fact]
    public void AppPathsFollowTheOverrideOfThisFlow()
    {
        using (AppPaths.Override(_dir))
        {
            Assert.Equal(Path.Combine(_dir, "data"), AppPaths.PersistentDataPath);
            Assert.Equal(Path.Combine(_dir, "cache"), AppPaths.TemporaryCachePath);
            Assert.Equal(Path.Combine(_dir, "config"), AppPaths.ConfigPath);
            Assert.True(Directory.Exists(AppPaths.ConfigPath));
            Assert.Equal(Path.Combine(_dir, "config", Preferences.DefaultFileName), Preferences.OpenDefault().FilePath);
            using (AppPaths.Override(Path.Combine(_dir, "inner")))
                Assert.Equal(Path.Combine(_dir, "inner", "data"), AppPaths.PersistentDataPath);
            Assert.Equal(Path.Combine(_dir, "data"), AppPaths.PersistentDataPath);
        }
    }

    [Fact]
    public void EveryCallerOfTheDefaultFileSharesOneInstanceSoNoSaveLosesAnothersValue()
    {
        using (AppPaths.Override(_dir))
        {
            var identity = Preferences.OpenDefault();
            var seasons = Preferences.OpenDefault();
            Assert.Same(identity, seasons);

            identity.SetString("uuid", "u1");
            Assert.True(identity.Save());
            seasons.SetInt("ep_count", 3);
            Assert.True(seasons.Save());

            var onDisk = new Preferences(identity.FilePath);
            Assert.Equal("u1", onDisk.GetString("uuid"));
            Assert.Equal(3, onDisk.GetInt("ep_count"));
            Assert.NotSame(identity, onDisk);
        }
    }

    [Theory]
    [InlineData("/srv/data", "/home/ann", "/srv/data/narravex")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/narravex")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/narravex")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/narravex")]
    public void XdgFoldersTakeOnlyAbsoluteValues(string? variable, string home, string expected)
    {
        Assert.Equal(expected, AppPaths.XdgFolder(variable, home, ".local/share"));
    }

    [Fact]
    public void WithoutAHomeTheFoldersGoUnderTheTemporaryFolder()
    {
        Assert.Equal(Path.Combine(Path.GetTempPath(), ".cache", "narravex"), AppPaths.XdgFolder(null, "", ".cache"));
    }
}
