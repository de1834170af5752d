using System.Text;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// A web provider without base address that keeps every file it fetches in a folder of its own, one
/// file per address named with the Base64 of the address text, so the next load of that address is
/// served from the device before the call returns. Nothing in the folder expires.
/// </summary>
public class CachingResourceProvider : WebResourceProvider
{
    /// <summary>A provider caching into <paramref name="cachePath"/>, which is made (with its parents) when missing.</summary>
    public CachingResourceProvider(string cachePath)
    {
        this.cachePath = cachePath ?? throw new ArgumentNullException(nameof(cachePath));
        try
        {
            Directory.CreateDirectory(cachePath);
        }
        catch (Exception)
        {
            // A folder that cannot be made only means nothing is cached; every load goes to the web.
        }
    }

    /// <summary>The folder of the cached files.</summary>
    public string cachePath { get; }

    // Joined, not combined: a name is never taken for a path of its own, wherever its "/" falls.
    /// <summary>The cache file of <paramref name="path"/>: the standard Base64 of its UTF-8 bytes, below <see cref="cachePath"/>.</summary>
    public string CacheFileOf(string path) => Path.Join(cachePath, Convert.ToBase64String(Encoding.UTF8.GetBytes(path)));

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        if (string.IsNullOrEmpty(path))
        {
            onLoaded(null);
            return;
        }
        var file = CacheFileOf(path);
        if (TryRead(file) is { } cached)
        {
            onLoaded(cached);
            return;
        }
        base.LoadDataImplementation(path, bytes =>
        {
            if (bytes is not null)
                TryStore(file, bytes);
            onLoaded(bytes);
        });
    }

    private static byte[]? TryRead(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void TryStore(string file, byte[] bytes)
    {
        // Written aside and renamed, so a reader never sees half a file; a name whose Base64 holds "/"
        // points into a folder that is never made, and such files are simply not kept.
        var temporary = file + "_";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, file);
        }
        catch (Exception)
        {
            // The fetched bytes still reach the caller.
        }
    }
}
