/*
 * Supplies the valid files that mutation starts from. Made builds small ones in memory, partly
 * with the player's and raylib's own encoders and partly by writing headers byte by byte, so it
 * needs no repository. FromRepository reads larger files from the source tree and the system's
 * font folder, and yields nothing for those that are absent. Worker.Run joins both into one list
 * that FuzzRun indexes at random, so their order and content decide which inputs a given random
 * seed produces. The sizes and offsets in the handmade formats must agree with the bytes that
 * follow, or a reader may stop at the header and leave the rest untried.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Narravex.Platform.Imaging;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.UI;
using Raylib_cs;

namespace Narravex.Fuzz;

/// <summary>
/// The files mutations start from: small ones made here for every format a loader reads, and, when the
/// repository is found, the built sample story and the test fixtures.
/// </summary>
public static class Seeds
{
    /// <summary>The made seeds of a loader.</summary>
    public static IReadOnlyList<byte[]> Made(string loader) => loader switch
    {
        "story" => [StoryFile(compress: true), StoryFile(compress: false)],
        "pictures" => Pictures(),
        "fonts" => [TinyFont.Build()],
        "audio" => [Wav(), Aiff()],
        "zip" => [Zip()],
        "userdata" => [UserDataStore.Pack(Encoding.UTF8.GetBytes("{\"chapter\":\"c1\",\"variables\":{\"trust\":\"2\"}}")), UserDataStore.Pack([])],
        _ => throw new ArgumentException($"no loader '{loader}'"),
    };

    /// <summary>The files of the repository a loader's by-hand run also starts from (the built sample, the fixtures, the system fonts).</summary>
    public static IEnumerable<byte[]> FromRepository(string loader)
    {
        // This is an iterator, so nothing here runs until the result is enumerated. Without a root
        // only the repository patterns are skipped; the system fonts are still tried.
        var root = RepositoryRoot();
        // Each pattern is a folder under the root and a file mask, split at the colon. A loader
        // with no entry gets none, where Made throws for an unknown name.
        var patterns = loader switch
        {
            "story" => new[] { "samples/build/demo:*.bin", "tests:*.tbsd" },
            "pictures" => ["samples/build/demo/pictures:*.png"],
            "audio" => ["samples/build/demo/sounds:*.wav", "tests:*.ogg", "tests:*.mp3"],
            "userdata" => ["tests:*.dat"],
            _ => [],
        };
        foreach (var pattern in patterns)
        {
            var parts = pattern.Split(':');
            var folder = root is null ? null : Path.Combine(root, parts[0]);
            if (folder is null || !Directory.Exists(folder))
                continue;
            // Paths under bin and obj are dropped so that build output is not read as fixtures,
            // and the rest is sorted to keep the seed order repeatable.
            foreach (var file in Directory.EnumerateFiles(folder, parts[1], SearchOption.AllDirectories).Where(f => !f.Contains("/bin/") && !f.Contains("/obj/")).Order())
                yield return File.ReadAllBytes(file);
        }
        if (loader == "fonts" && Directory.Exists("/usr/share/fonts/truetype/dejavu"))
        {
            foreach (var name in new[] { "DejaVuSans.ttf", "DejaVuSansMono.ttf" })
            {
                var path = Path.Combine("/usr/share/fonts/truetype/dejavu", name);
                if (File.Exists(path))
                    yield return File.ReadAllBytes(path);
            }
        }
    }

    /// <summary>The folder holding Narravex.sln above the running program, or null.</summary>
    public static string? RepositoryRoot()
    {
        // Climbs from the program's own folder, not the current directory, so it works wherever
        // the command is started; Parent is null above the file system's root, which ends the
        // search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Narravex.sln")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>
    /// One chapter with the awkward shapes a reader must handle: a null command in a list, an empty
    /// list, and a state that names another as next. Zip packs the same bytes as an archive entry.
    /// </summary>
    private static byte[] StoryFile(bool compress)
    {
        var chapter = new Chapter
        {
            id = "c1",
            states =
            [
                new Chapter.CommandState { id = "s1", commands = [new Text { id = "a", speaker = "Mira", text = "The lamp is lit." }, new WaitInput { id = "b", startTime = 250, nextID = "s2" }, null] },
                new Chapter.CommandState { id = "s2", commands = [] },
            ],
        };
        return BinarySerializer.Serialize(chapter, new SerializeOptions { Compress = compress }) ?? throw new InvalidOperationException("not serialized");
    }

    /// <summary>
    /// RGBA pixels, four bytes each, where the casts keep the low byte of each product. Pixel 3
    /// starts at i = 12 and gets 84, 156, 92 (348 - 256) and alpha 128; every third pixel is half
    /// transparent like it.
    /// </summary>
    private static byte[] Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(i * 7);
            rgba[i + 1] = (byte)(i * 13);
            rgba[i + 2] = (byte)(i * 29);
            rgba[i + 3] = (byte)(i % 3 == 0 ? 128 : 255);
        }
        return rgba;
    }

    private static unsafe List<byte[]> Pictures()
    {
        var rgba = Picture(8, 8);
        var list = new List<byte[]>();
        // raylib reads the managed array through a raw pointer, so it must stay pinned for both
        // exports. The image only borrows these pixels and must not be unloaded through raylib.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            // The file type as a C string, with the closing zero that native code needs to find
            // its end.
            sbyte* png = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(image, png, &size);
            // Copied to a managed array before the next line frees raylib's buffer.
            list.Add(new ReadOnlySpan<byte>(data, size).ToArray());
            Raylib.MemFree(data);
            // raylib writes JPEG to files only.
            var path = Path.Combine(Path.GetTempPath(), $"narravex-seed-{Environment.ProcessId}-{Guid.NewGuid():N}.jpg");
            // When the export fails, the list simply has no JPEG. The process id and GUID in the
            // path keep workers running at the same time off each other's file.
            if (Raylib.ExportImage(image, path))
            {
                list.Add(File.ReadAllBytes(path));
                File.Delete(path);
            }
        }
        // A null from either WebP encoder leaves that seed out rather than failing the others.
        if (WebpLibrary.System.EncodeRgba(rgba, 8, 8, 80) is { } lossy)
            list.Add(lossy);
        if (WebpLibrary.System.EncodeLosslessRgba(rgba, 8, 8) is { } lossless)
            list.Add(lossless);
        // Compression 1 is BMP's run-length coding for 8-bit pixels, so these bytes are codes and
        // not plain pixels.
        list.Add(Bmp(4, 2, 8, 1, [3, 1, 0, 3, 1, 2, 0, 0, 4, 5, 0, 1]));
        // Uncompressed rows are padded to a multiple of four bytes: two 3-byte pixels make 6, and
        // two zeros bring the row to 8.
        list.Add(Bmp(2, 2, 24, 0, [1, 2, 3, 4, 5, 6, 0, 0, 7, 8, 9, 10, 11, 12, 0, 0]));
        list.Add(TgaRle(4, 2));
        list.Add(Gif());
        return list;
    }

    /// <summary>A BMP with a 40-byte header and a grey palette (for 8 bits) before the pixel data.</summary>
    private static byte[] Bmp(int width, int height, int bits, uint compression, byte[] pixels)
    {
        int palette = bits == 8 ? 256 * 4 : 0;
        // File header, info header, then palette: pixels start at 14 + 40 + 1024 = 1078 for 8 bits
        // and at 54 for 24.
        int offset = 14 + 40 + palette;
        var file = new byte[offset + pixels.Length];
        file[0] = (byte)'B';
        file[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(2), file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), offset);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(22), height);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(26), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(28), (ushort)bits);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(30), compression);
        // Palette entry i starts at 54 + 4i and gets i in its three colour bytes; the fourth stays
        // zero.
        for (int i = 0; i < palette / 4; i++)
            file[54 + i * 4] = file[55 + i * 4] = file[56 + i * 4] = (byte)i;
        pixels.CopyTo(file, offset);
        return file;
    }

    /// <summary>A run-length true-colour TGA: one run packet and one raw packet per row.</summary>
    private static byte[] TgaRle(int width, int height)
    {
        // The 18-byte header: type 10 is run-length true colour, 24 the bits per pixel, 0x20 puts
        // the first row at the top. The sizes' high bytes are fixed at zero, so neither side may
        // exceed 255.
        var file = new List<byte> { 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)width, 0, (byte)height, 0, 24, 0x20 };
        for (int y = 0; y < height; y++)
        {
            // The top bit marks a run and the low seven hold its length minus one. Width 4 gives
            // 0x81, two equal pixels, then a raw packet with count byte 1 for the other two. A
            // width under 2 would make the run length negative.
            file.AddRange([(byte)(0x80 | (width / 2 - 1)), 10, 20, (byte)(30 + y)]);
            file.Add((byte)(width - width / 2 - 1));
            for (int x = width / 2; x < width; x++)
                file.AddRange([(byte)x, (byte)y, 200]);
        }
        return [.. file];
    }

    /// <summary>A 4×4 GIF of grey levels whose codes are stored 8 bits wide.</summary>
    private static byte[] Gif()
    {
        var file = new List<byte>();
        file.AddRange("GIF89a"u8.ToArray());
        // The low three bits of 0xF6 are 6, announcing 2^(6+1) = 128 palette entries, which the
        // loop below must match exactly.
        file.AddRange([4, 0, 4, 0, 0xF6, 0, 0]);
        for (int i = 0; i < 128; i++)
            file.AddRange([(byte)(i * 2), (byte)(i * 2), (byte)(i * 2)]);
        file.AddRange([0x2C, 0, 0, 0, 0, 4, 0, 4, 0, 0, 7]);
        // With a minimum code size of 7, 128 is the clear code, 129 the end code, and codes start
        // 8 bits wide. Sixteen pixels add too few table entries to reach 256, so the width never
        // grows and each code is exactly one byte.
        var codes = new List<byte> { 128 };
        for (int i = 0; i < 16; i++)
            codes.Add((byte)(i * 8));
        codes.Add(129);
        // A data block's length must fit one byte; here it is 1 + 16 + 1 = 18.
        file.Add((byte)codes.Count);
        file.AddRange(codes);
        // The zero ends the data blocks and 0x3B ends the file.
        file.AddRange([0, 0x3B]);
        return [.. file];
    }

    /// <summary>
    /// 64 samples over two channels, so 32 stereo frames of 16-bit PCM. BinaryWriter writes
    /// little-endian, as RIFF requires, and the u8 literals go out without the length prefix a
    /// string would get.
    /// </summary>
    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var samples = Enumerable.Range(0, 64).Select(i => (short)(Math.Sin(i / 3.0) * 12000)).ToArray();
        w.Write("RIFF"u8);
        // The size of all that follows this field: 36 header bytes + 128 of samples = 164, in a
        // file of 172.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)2);
        w.Write(22050);
        // Bytes per second: the rate times the 4 bytes of a stereo frame.
        w.Write(22050 * 4);
        w.Write((ushort)4);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        return ms.ToArray();
    }

    private static byte[] Aiff()
    {
        var frames = 32;
        var body = new List<byte>();
        body.AddRange("AIFF"u8.ToArray());
        body.AddRange("COMM"u8.ToArray());
        // 18 = 2 for channels + 4 for frames + 2 for bits + 10 for the rate.
        body.AddRange(Be32(18));
        body.AddRange([0, 1]);
        body.AddRange(Be32(frames));
        body.AddRange([0, 16]);
        // 22050 as an 80-bit extended float.
        body.AddRange([0x40, 0x0D, 0xAC, 0x44, 0, 0, 0, 0, 0, 0]);
        body.AddRange("SSND"u8.ToArray());
        // The 8 covers the offset and block size fields written next, both zero; the mono 16-bit
        // samples add 64.
        body.AddRange(Be32(8 + frames * 2));
        body.AddRange(Be32(0));
        body.AddRange(Be32(0));
        // High byte first: frame 1 is 0x0801 = 2049. From frame 16 on the top bit is set, so the
        // samples turn negative.
        for (int i = 0; i < frames; i++)
            body.AddRange([(byte)(i * 8), (byte)i]);
        // FORM's size counts all after it, so the body is built first; here it is 110 bytes.
        return [.. "FORM"u8.ToArray(), .. Be32(body.Count), .. body];

        static byte[] Be32(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, v);
            return b;
        }
    }

    private static byte[] Zip()
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so the bytes may be taken only
        // after this block; leaveOpen keeps the stream usable for that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Three cases for the reader: an entry added without compression, one of repeated text
            // that shrinks well, and an empty one.
            Add(zip, "drama.bin", StoryFile(compress: true), CompressionLevel.NoCompression);
            Add(zip, "pictures/letter.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("dear Mira, ", 20))), CompressionLevel.Optimal);
            Add(zip, "sounds/empty.wav", [], CompressionLevel.Optimal);
        }
        return ms.ToArray();

        static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level)
        {
            // Closed at the end of each call, because an archive in Create mode allows only one
            // entry open for writing at a time.
            using var s = zip.CreateEntry(name, level).Open();
            s.Write(data);
        }
    }
}
