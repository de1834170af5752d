namespace Narravex.Platform.Storage;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed, and whether that stays inside a
/// folder. Paths are compared as the file system spells them (case-sensitive, as on Linux).
/// </summary>
public static class RealPath
{
    /// <summary>Links followed in one resolution before it is taken for a loop.</summary>
    public const int MaxLinks = 40;

    /// <summary>
    /// The absolute path <paramref name="path"/> leads to with every link followed (parts that do not exist yet are
    /// kept as written); null for a loop of links or a path the file system cannot read.
    /// </summary>
    public static string? Resolve(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
        var resolved = new List<string>();
        var pending = new Stack<string>();
        PushParts(pending, full);
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part is "" or ".")
                continue;
            if (part == "..")
            {
                if (resolved.Count > 0)
                    resolved.RemoveAt(resolved.Count - 1);
                continue;
            }
            string candidate = Join(resolved, part);
            string? target;
            try
            {
                target = new FileInfo(candidate).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return null;
            }
            if (target is null)
            {
                resolved.Add(part);
                continue;
            }
            if (++links > MaxLinks)
                return null;
            if (Path.IsPathRooted(target))
                resolved.Clear();
            PushParts(pending, target);
        }
        return Join(resolved, null);
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="realRoot"/> or below it (both already resolved).</summary>
    public static bool IsInside(string path, string realRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(realRoot);
        return path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || root == Path.DirectorySeparatorChar.ToString();
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }

    private static string Join(List<string> parts, string? last)
    {
        var path = Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, parts);
        return last is null ? path : Path.Join(path, last);
    }
}
