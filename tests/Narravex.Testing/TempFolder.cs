namespace Narravex.Testing;

/// <summary>A folder of its own for one test, not yet created, removed with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string purpose) =>
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"narravex-{purpose}-{Guid.NewGuid():N}");

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
