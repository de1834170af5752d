using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Resources.Providers;

namespace Narravex.Fuzz;

/// <summary>
/// One loader of outside input as the player calls it. <see cref="Run"/> returns for a clean answer (a value, a
/// null, or the loader's documented error) and throws <see cref="LoaderFault"/> for anything else.
/// </summary>
/// <param name="Name">The loader's name on the command line.</param>
/// <param name="Native">True when inputs reach native code, so a run belongs in a process of its own.</param>
/// <param name="MaxMilliseconds">The longest one input may take.</param>
/// <param name="MaxAllocation">The most bytes one input of a length may allocate.</param>
/// <param name="Run">Feeds one input to the loader.</param>
public sealed record Loader(string Name, bool Native, int MaxMilliseconds, Func<long, long> MaxAllocation, Action<byte[]> Run)
{
    /// <summary>Every loader, by name.</summary>
    public static IReadOnlyList<Loader> All { get; } =
    [
        new("story", false, 1000, n => 64 * 1032 * n + (1 << 20), Story),
        new("pictures", true, 3000, n => 12 * PictureLimits.MaxPixels(n) + (1 << 20), Pictures),
        new("fonts", true, 3000, n => 16 * n + (8 << 20), Fonts),
        new("audio", false, 3000, n => 8 * sizeof(float) * AudioBound(n) + (4 << 20), Audio),
        new("zip", false, 1000, n => 2 * 1032 * n + (1 << 20), Zip),
        new("userdata", false, 1000, n => 2 * 1032 * n + (1 << 16), UserData),
    ];

    /// <summary>The loader called <paramref name="name"/>.</summary>
    public static Loader Named(string name) =>
        All.FirstOrDefault(l => l.Name == name) ?? throw new ArgumentException($"no loader '{name}'; there are {string.Join(", ", All.Select(l => l.Name))}");

    // The most samples a sound file of n bytes can decode to: Vorbis, the densest of the compressed formats.
    private static long AudioBound(long n) => Math.Min(AudioDecoders.MaxWholeSamples, n * 4096L * 2);

    private static void Story(byte[] bytes)
    {
        try
        {
            BinarySerializer.Deserialize<object>(bytes, new DeserializeOptions { OnError = _ => { } });
        }
        catch (BinaryFormatException)
        {
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
    }

    [ThreadStatic]
    private static PictureRig? _pictureRig;

    private static void Pictures(byte[] bytes)
    {
        var rig = _pictureRig ??= new PictureRig();
        rig.Load(bytes);
    }

    private static void Fonts(byte[] bytes)
    {
        FontFace face;
        try
        {
            face = FontFace.Load(bytes, "fuzz");
        }
        catch (InvalidDataException)
        {
            return;
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
        try
        {
            // The letters of the small seed, then a few composite and plain glyphs of the system faces.
            foreach (int cp in "ABCDÉéÅjg%"u8.ToArray().Select(b => (int)b).Concat([0xE9, 0xC5, 0x1EA0, 0x416]))
            {
                _ = face.GlyphAdvance(face.GlyphIndex(cp), 20) + face.Kerning(face.GlyphIndex(cp), face.GlyphIndex('A'), 20);
                face.Rasterise(cp, 24);
            }
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
    }

    private static void Audio(byte[] bytes)
    {
        try
        {
            using var _ = Log.Capture(out var log);
            AudioDecoders.Decode(bytes, "fuzz", streaming: false)?.Destroy();
            if (AudioDecoders.Decode(bytes, "fuzz", streaming: true) is { } streamed)
            {
                streamed.GetData(new float[streamed.Channels * 4096], Math.Max(0, streamed.Frames / 2));
                streamed.Destroy();
            }
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
    }

    private static void Zip(byte[] bytes)
    {
        try
        {
            using var _ = Log.Capture(out var log);
            using var zip = new ZipResourceProvider(new MemoryStream(bytes, writable: false));
            foreach (var name in zip.Names.ToArray())
                ResourceProvider.LoadData(zip, name, _ => { });
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
    }

    private static void UserData(byte[] bytes)
    {
        try
        {
            UserDataStore.Unpack(bytes);
        }
        catch (Exception e)
        {
            throw new LoaderFault(e);
        }
    }

    /// <summary>Pictures through <see cref="TextureResource.Load"/> on a headless device of this thread, renewed now and then so uploads do not pile up.</summary>
    private sealed class PictureRig
    {
        private readonly BytesProvider _provider = new();
        private IDisposable? _scope;
        private int _loads;

        public void Load(byte[] bytes)
        {
            if (_loads++ % 500 == 0)
            {
                _scope?.Dispose();
                _scope = Graphics.UseDevice(new NullGraphicsDevice());
            }
            _provider.Bytes = bytes;
            int answers = 0;
            Texture2D? texture = null;
            try
            {
                using var _ = Log.Capture(out var log);
                TextureResource.Load("fuzz", t => { texture = t; answers++; }, _provider);
            }
            catch (Exception e)
            {
                throw new LoaderFault(e);
            }
            if (answers != 1)
                throw new LoaderFault(new InvalidOperationException($"answered {answers} times"));
            if (texture is { } t && (t.Width <= 0 || t.Height <= 0))
                throw new LoaderFault(new InvalidOperationException($"a {t.Width}×{t.Height} texture"));
            texture?.Destroy();
        }
    }

    private sealed class BytesProvider : ResourceProvider
    {
        public byte[] Bytes { get; set; } = [];

        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => onLoaded(Bytes);
    }
}

/// <summary>A loader answered an input with something other than a value, a null or its documented error.</summary>
public sealed class LoaderFault(Exception inner) : Exception($"{inner.GetType().Name}: {inner.Message}", inner);
