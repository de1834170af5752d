using Narravex.Platform.Text;

namespace Narravex.Platform.Tests.Text;

public sealed class FontFilesTests : IDisposable
{
    private readonly TempFolder _folder = new("font-files");
    private readonly List<string[]> _asked = new();
    private string _key = "state-1";
    private readonly Dictionary<string, string?> _fontconfig = new(StringComparer.Ordinal);

    public FontFilesTests()
    {
        Directory.CreateDirectory(_folder.Path);
        foreach (var name in (string[])["sans.ttf", "bold.ttf", "serif.ttf"])
            File.WriteAllBytes(_folder[name], [0]);
        _fontconfig["Sans"] = _folder["sans.ttf"];
        _fontconfig["Sans:bold"] = _folder["bold.ttf"];
        _fontconfig["Serif"] = _folder["serif.ttf"];
        _fontconfig["Nowhere"] = null;
    }

    public void Dispose() => _folder.Dispose();

    private string CacheFile => _folder["font-files.txt"];

    private static void Found(string?[] actual, params string?[] expected) => Assert.Equal<IEnumerable<string?>>(expected, actual);

    /// <summary>A fresh instance each time, as a new process would be, over the same cache file.</summary>
    private FontFiles Files() => new(() => CacheFile, () => _key, patterns =>
    {
        _asked.Add([.. patterns]);
        return patterns.Select(p => _fontconfig.GetValueOrDefault(p)).ToArray();
    });

    [Fact]
    public void All_patterns_are_asked_in_one_round_and_a_later_start_asks_nothing()
    {
        string[] patterns = ["Sans", "Sans:bold", "Serif", "Nowhere"];
        var first = Files().Locate(patterns);
        var second = Files().Locate(patterns);

        Found(first, _folder["sans.ttf"], _folder["bold.ttf"], _folder["serif.ttf"], null);
        Found(second, first);
        Assert.Equal([patterns], _asked);
    }

    [Fact]
    public void Only_patterns_not_yet_known_are_asked()
    {
        Files().Locate(["Sans"]);
        Found(Files().Locate(["Sans", "Serif"]), _folder["sans.ttf"], _folder["serif.ttf"]);
        Assert.Equal([["Sans"], ["Serif"]], _asked);
    }

    [Fact]
    public void A_new_fontconfig_state_asks_again()
    {
        Files().Locate(["Sans"]);
        _key = "state-2";
        _fontconfig["Sans"] = _folder["serif.ttf"];
        Found(Files().Locate(["Sans"]), _folder["serif.ttf"]);
        Assert.Equal(2, _asked.Count);
    }

    [Fact]
    public void A_remembered_file_that_has_gone_is_asked_for_again()
    {
        Files().Locate(["Sans", "Serif"]);
        File.Delete(_folder["sans.ttf"]);
        Found(Files().Locate(["Sans", "Serif"]), null, _folder["serif.ttf"]);
        Assert.Equal(["Sans"], _asked[^1]);
    }

    [Fact]
    public void A_file_fontconfig_names_that_does_not_exist_counts_as_none() =>
        Found(new FontFiles(() => CacheFile, () => _key, p => [_folder["missing.ttf"]]).Locate(["Sans"]), [null]);

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_answers_every_time()
    {
        var files = new FontFiles(() => throw new UnauthorizedAccessException("read-only home"), () => _key,
            patterns => patterns.Select(p => _fontconfig.GetValueOrDefault(p)).ToArray());
        Found(files.Locate(["Sans"]), _folder["sans.ttf"]);
        Found(files.Locate(["Sans"]), _folder["sans.ttf"]);
    }

    public static TheoryData<string> DamagedCaches => new()
    {
        "",
        "not a cache at all",
        $"{FontFiles.Header} state-1\nSans with no tab",
        $"{FontFiles.Header} state-1\n\t/no/pattern.ttf",
        $"{FontFiles.Header} state-1\nSans\t/x.ttf\n" + new string('x', 70 * 1024),
    };

    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public void A_damaged_cache_file_is_asked_again_and_mended(string content)
    {
        File.WriteAllText(CacheFile, content);
        Found(Files().Locate(["Sans"]), _folder["sans.ttf"]);
        Found(Files().Locate(["Sans"]), _folder["sans.ttf"]);
        Assert.Single(_asked);
    }

    [Fact]
    public void The_family_is_looked_up_in_one_round_for_every_style_and_fallback()
    {
        var files = new FontFiles(() => CacheFile, () => _key, patterns =>
        {
            _asked.Add([.. patterns]);
            return patterns.Select(p => SystemFonts.Locate(p.Contains("Serif") ? "DejaVu Serif" : "DejaVu Sans", FontStyle.Regular)).ToArray();
        });
        var font = SystemFonts.Load(new FontSettings { Family = "DejaVu Sans", Fallbacks = ["DejaVu Serif"] }, files);

        Assert.Equal([["DejaVu Sans", "DejaVu Sans:bold", "DejaVu Sans:italic", "DejaVu Sans:bold:italic", "DejaVu Serif"]], _asked);
        Assert.Equal("DejaVuSerif.ttf", Assert.Single(font.Fallbacks).Name);
    }
}

public sealed class FontconfigStateTests : IDisposable
{
    private readonly TempFolder _folder = new("fontconfig-state");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_key_changes_with_any_cache_or_configuration_change()
    {
        var cache = Directory.CreateDirectory(_folder["cache"]).FullName;
        var config = _folder["fonts.conf"];
        File.WriteAllText(Path.Combine(cache, "a-le64.cache-8"), "one");
        File.WriteAllText(config, "<fontconfig/>");
        var variables = new Dictionary<string, string?>();
        string[] paths = [cache, config, _folder["absent"]];
        string Key() => FontconfigState.Key(paths, v => variables.GetValueOrDefault(v));

        var keys = new List<string> { Key(), Key() };
        Assert.Equal(keys[0], keys[1]);

        File.WriteAllText(Path.Combine(cache, "a-le64.cache-8"), "rebuilt");
        keys.Add(Key());
        File.WriteAllText(Path.Combine(cache, "b-le64.cache-8"), "new");
        keys.Add(Key());
        File.SetLastWriteTimeUtc(config, DateTime.UtcNow.AddMinutes(1));
        keys.Add(Key());
        Directory.CreateDirectory(_folder["absent"]);
        keys.Add(Key());
        variables["FONTCONFIG_FILE"] = "/elsewhere/fonts.conf";
        keys.Add(Key());

        Assert.Equal(keys.Count - 1, keys.Distinct().Count());
    }
}
