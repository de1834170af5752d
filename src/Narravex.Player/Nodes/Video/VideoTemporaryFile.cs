using System.Security.Cryptography;
using Narravex.Platform.Storage;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// Video bytes kept as files named by their MD5 digest with ".mp4", in a "video" folder of the user's temporary
/// cache that only the user may enter. Equal videos share one file; a file is written only when it is missing or
/// its contents differ.
/// </summary>
public static class VideoTemporaryFile
{
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The folder the files go to, made private (0700) when it is missing or wider.</summary>
    public static string Folder
    {
        get
        {
            var folder = Path.Combine(AppPaths.TemporaryCachePath, "video");
            var info = new DirectoryInfo(folder);
            // A link planted at the folder's name would send the files elsewhere.
            if (info.Exists && info.LinkTarget != null)
                info.Delete();
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
            {
                Directory.CreateDirectory(folder, PrivateFolder);
                if (File.GetUnixFileMode(folder) != PrivateFolder)
                    File.SetUnixFileMode(folder, PrivateFolder);
            }
            return folder;
        }
    }

    /// <summary>The MD5 digest of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// The path of the file holding <paramref name="data"/>, written unless an identical file is there already.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public static string Store(byte[] data) => Store(data, out _);

    /// <summary>As <see cref="Store(byte[])"/>; <paramref name="written"/> tells whether the file was (re)written.</summary>
    public static string Store(byte[] data, out bool written)
    {
        var digest = Md5Hex(data);
        var path = Path.Combine(Folder, digest + ".mp4");
        var existing = new FileInfo(path);
        // Never read through a link someone put at the predictable name: it goes, and a plain file takes its place.
        if (existing.Exists && existing.LinkTarget != null)
            existing.Delete();
        else if (existing.Exists && SameDigest(path, digest))
        {
            written = false;
            return path;
        }
        AtomicFile.Write(path, data, AtomicFile.OwnerOnly);
        written = true;
        return path;
    }

    private static bool SameDigest(string path, string digest)
    {
        try
        {
            return Md5Hex(File.ReadAllBytes(path)) == digest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
