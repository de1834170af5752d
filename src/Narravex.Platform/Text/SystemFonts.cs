using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Text;

/// <summary>
/// Where the app's font comes from: a family looked up through fontconfig, unless files are named for its styles.
/// Fallbacks are family names or paths of TrueType files, tried in order for codepoints the family lacks.
/// </summary>
public sealed record FontSettings
{
    public string Family { get; init; } = "DejaVu Sans";

    /// <summary>A TrueType file used for the regular style in place of the family's.</summary>
    public string? RegularPath { get; init; }

    public string? BoldPath { get; init; }

    public string? ItalicPath { get; init; }

    public string? BoldItalicPath { get; init; }

    public IReadOnlyList<string> Fallbacks { get; init; } = ["DejaVu Serif", "DejaVu Sans Mono"];
}

/// <summary>Finds and loads fonts installed on the system.</summary>
public static class SystemFonts
{
    // Where Debian installs the family, for machines whose fontconfig cannot be run.
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    private static readonly Dictionary<FontStyle, string> DejaVuSansFiles = new()
    {
        [FontStyle.Regular] = "DejaVuSans.ttf",
        [FontStyle.Bold] = "DejaVuSans-Bold.ttf",
        [FontStyle.Italic] = "DejaVuSans-Oblique.ttf",
        [FontStyle.BoldItalic] = "DejaVuSans-BoldOblique.ttf",
    };

    private static Lazy<Font> _default = new(() => Load(new FontSettings()));

    /// <summary>The family of the default settings, loaded once per process.</summary>
    public static Font Default => _default.Value;

    /// <summary>
    /// Starts loading the default family on a worker thread, so the first text drawn finds it ready or waits only for
    /// the rest of it; <see cref="Default"/> is the same family either way.
    /// </summary>
    public static void Preload()
    {
        var family = _default;
        _ = Task.Run(() =>
        {
            try
            {
                _ = family.Value;
            }
            catch (FileNotFoundException)
            {
                // Reported again, on the thread that needs the font, when it asks for it.
            }
        });
    }

    /// <summary>Forgets the default family (tests that replace fonts).</summary>
    public static void Reset() => _default = new(() => Load(new FontSettings()));

    /// <summary>
    /// Loads the family the settings name. A style whose file cannot be found or read is logged and left to the
    /// regular face; only a missing regular face is an error (<see cref="FileNotFoundException"/>). Every file is
    /// looked up in one round of fontconfig queries (remembered in <paramref name="files"/>, the system's by default)
    /// and the faces are read side by side.
    /// </summary>
    public static Font Load(FontSettings settings, FontFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        files ??= FontFiles.Shared;
        var styles = new[] { FontStyle.Regular, FontStyle.Bold, FontStyle.Italic, FontStyle.BoldItalic };
        var named = new[] { settings.RegularPath, settings.BoldPath, settings.ItalicPath, settings.BoldItalicPath };
        var fallbackFamilies = settings.Fallbacks.Where(f => !IsFontFile(f)).ToList();

        // One lookup for every style that names no file of its own and every fallback family.
        var patterns = new List<string>();
        for (var i = 0; i < styles.Length; i++)
        {
            if (named[i] is null)
                patterns.Add(Pattern(settings.Family, styles[i]));
        }
        patterns.AddRange(fallbackFamilies.Select(f => Pattern(f, FontStyle.Regular)));
        var found = patterns.Zip(files.Locate(patterns)).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal);

        var stylePaths = new string?[styles.Length];
        for (var i = 0; i < styles.Length; i++)
            stylePaths[i] = named[i] ?? Resolve(settings.Family, styles[i], found[Pattern(settings.Family, styles[i])]);
        var fallbackPaths = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fallback in settings.Fallbacks)
        {
            var path = IsFontFile(fallback) ? fallback : Resolve(fallback, FontStyle.Regular, found[Pattern(fallback, FontStyle.Regular)]);
            if (path is not null && seen.Add(Path.GetFullPath(path)))
                fallbackPaths.Add(path);
        }

        // Checking a face's outlines is the slow part of loading it: the faces are read side by side.
        var faces = stylePaths.Concat(fallbackPaths).Select(p => Task.Run(() => TryLoad(p))).ToArray();
        Task.WaitAll(faces);
        var regular = faces[0].Result ?? throw new FileNotFoundException($"no font file for '{settings.Family}'");
        var fallbacks = faces.Skip(styles.Length).Select(t => t.Result).OfType<FontFace>().ToList();
        return new Font(regular, faces[1].Result, faces[2].Result, faces[3].Result, fallbacks);
    }

    /// <summary>The file fontconfig picks for a family in a style, or null when none can be found.</summary>
    public static string? Locate(string family, FontStyle style) =>
        Resolve(family, style, FontFiles.Shared.Locate([Pattern(family, style)])[0]);

    private static bool IsFontFile(string name) => name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase);

    /// <summary>fontconfig's pattern for a family in a style.</summary>
    internal static string Pattern(string family, FontStyle style) =>
        EscapePattern(family)
            + ((style & FontStyle.Bold) != 0 ? ":bold" : "")
            + ((style & FontStyle.Italic) != 0 ? ":italic" : "");

    /// <summary>The file fontconfig found, else Debian's DejaVu Sans file of the style for that family, else null.</summary>
    private static string? Resolve(string family, FontStyle style, string? matched)
    {
        if (matched is not null && File.Exists(matched))
            return matched;
        if (family == "DejaVu Sans" && File.Exists(Path.Combine(DejaVuFolder, DejaVuSansFiles[style])))
            return Path.Combine(DejaVuFolder, DejaVuSansFiles[style]);
        return null;
    }

    // fontconfig's pattern syntax gives '-', ':', ',' and '\' meaning; a family name keeps them as plain characters.
    internal static string EscapePattern(string family)
    {
        var sb = new System.Text.StringBuilder(family.Length + 4);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',')
                sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static FontFace? TryLoad(string? path)
    {
        if (path is null)
            return null;
        try
        {
            return FontFace.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"font '{path}' cannot be used: {e.Message}");
            return null;
        }
    }
}
