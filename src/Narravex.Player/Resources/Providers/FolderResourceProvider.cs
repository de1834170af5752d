using Narravex.Platform.Storage;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Serves the files below one root folder; paths that would lead outside the root, by their text or through a
/// symbolic link on the way, are refused. Links that stay inside the root are followed. Answers inside the call.
/// </summary>
public sealed class FolderResourceProvider : ResourceProvider
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _rootWithSeparator;
    private readonly string _realRoot;

    /// <summary>Serves the files below <paramref name="path"/>, or below the app's data folder (<see cref="AppPaths.PersistentDataPath"/>) when it is null.</summary>
    public FolderResourceProvider(string? path)
    {
        RootPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path ?? AppPaths.PersistentDataPath));
        _rootWithSeparator = Path.EndsInDirectorySeparator(RootPath) ? RootPath : RootPath + Path.DirectorySeparatorChar;
        _realRoot = RealPath.Resolve(RootPath) ?? RootPath;
    }

    /// <summary>The full path of the folder below which paths are resolved.</summary>
    public string RootPath { get; }

    /// <summary>Always true: the full path of the file when it exists below the root, else null.</summary>
    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = null;
        try
        {
            var full = Resolve(path);
            if (full is not null && File.Exists(full))
                location = full;
        }
        catch (Exception)
        {
            // A path the file system cannot even test names no file of ours.
        }
        return true;
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        TryGetLocalPathImplementation(path, out var full);
        byte[]? bytes = null;
        if (full is not null)
        {
            try
            {
                bytes = File.ReadAllBytes(full);
            }
            catch (Exception)
            {
                bytes = null;
            }
        }
        onLoaded(bytes);
    }

    /// <summary>Lists every file below the folder, relative to it with "/" between names: its own files first, then each subfolder's.</summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        string[]? listed = null;
        try
        {
            var folder = string.IsNullOrEmpty(subPath) ? RootPath : Resolve(subPath);
            if (folder is not null && Directory.Exists(folder))
            {
                var found = new List<string>();
                ProcessDirectory(folder, folder, found);
                listed = found.ToArray();
            }
        }
        catch (Exception)
        {
            listed = null;
        }
        onReady(listed);
        return true;
    }

    /// <summary>Lists a folder's files, then its subfolders'; linked subfolders are not entered and linked files count only when they lead inside the root.</summary>
    private void ProcessDirectory(string listingFolder, string folder, List<string> found)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            if (new FileInfo(file).LinkTarget is null || IsReallyInside(file))
                found.Add(Relative(listingFolder, file));
        }
        foreach (var sub in Directory.GetDirectories(folder))
        {
            if (new DirectoryInfo(sub).LinkTarget is null)
                ProcessDirectory(listingFolder, sub, found);
        }
    }

    private static string Relative(string listingFolder, string file)
    {
        var relative = Path.GetRelativePath(listingFolder, file);
        return Path.DirectorySeparatorChar == '/' ? relative : relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>The full path of <paramref name="path"/> below the root, or null when it is rooted or leads outside.</summary>
    private string? Resolve(string path)
    {
        if (Path.IsPathRooted(path))
            return null;
        var full = Path.GetFullPath(Path.Combine(RootPath, path));
        var inside = full.StartsWith(_rootWithSeparator, PathComparison)
            || string.Equals(Path.TrimEndingDirectorySeparator(full), RootPath, PathComparison);
        return inside && IsReallyInside(full) ? full : null;
    }

    /// <summary>True when <paramref name="full"/> still lies inside the root once every link on the way is followed.</summary>
    private bool IsReallyInside(string full) => RealPath.Resolve(full) is { } real && RealPath.IsInside(real, _realRoot);
}
