namespace Narravex.Player.Resources.Providers;

/// <summary>One file of the server's resource list: how stories name it, what its content hashes to and where it is fetched.</summary>
public sealed class ManifestEntry
{
    /// <summary>The resource path as stories and callers name it.</summary>
    public string? path;

    /// <summary>The MD5 of the content as served, 32 hexadecimal digits; also the cache file's name.</summary>
    public string? hash;

    /// <summary>The absolute address the file is fetched from.</summary>
    public string? url;

    /// <summary>The per-file key text sent in the server-side encryption headers, and the key of local encryption; may be empty.</summary>
    public string? encryptionKey;

    /// <summary>Store the cached copy encrypted; in force only together with a non-empty <see cref="encryptionKey"/>.</summary>
    public bool encryptLocal;

    /// <summary>The size in kilobytes, for progress and the space test only.</summary>
    public int sizeKb;

    public ManifestEntry()
    {
    }

    public ManifestEntry(string? path, string? hash, string? url, string? encryptionKey = null, bool encryptLocal = false, int sizeKb = 0)
    {
        this.path = path;
        this.hash = hash;
        this.url = url;
        this.encryptionKey = encryptionKey;
        this.encryptLocal = encryptLocal;
        this.sizeKb = sizeKb;
    }

    /// <summary>True when local encryption is in force for this entry.</summary>
    internal bool EncryptsLocally => encryptLocal && !string.IsNullOrEmpty(encryptionKey);
}
