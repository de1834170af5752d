using System.Text;
using System.Text.Json;

namespace Narravex.StoryBuilder;

/// <summary>
/// Makes the files of one kind of asset from its entry in the story's "assets" list. The same entry must always give
/// the same bytes, so a build stays reproducible.
/// </summary>
public interface IAssetGenerator
{
    /// <summary>The entry's "kind" this generator makes.</summary>
    string Kind { get; }

    /// <summary>
    /// The files of the asset, with paths relative to the story. A fault in the entry is thrown as
    /// <see cref="AssetContext.Fault"/>; the builder checks the paths and writes nothing from a faulty source.
    /// </summary>
    IReadOnlyList<(string Path, byte[] Bytes)> Generate(JsonElement source, AssetContext context);
}

/// <summary>What a generator has at hand while it makes one asset: the entry's place in the source, typed reading and painting.</summary>
public sealed class AssetContext
{
    private readonly JsonElement _entry;

    internal AssetContext(string file, int line, JsonElement entry)
    {
        File = file;
        Line = line;
        _entry = entry;
    }

    /// <summary>The source file holding the entry.</summary>
    public string File { get; }

    /// <summary>The 1-based line the entry begins on.</summary>
    public int Line { get; }

    /// <summary>A fault of the entry, reported on its first line.</summary>
    public SourceException Fault(string problem) => new(File, Line, problem);

    /// <summary>
    /// Reads the entry into a record as the builder reads its other sources: unknown members and wrong types are
    /// faults reported on their own lines of the source file. The record declares "kind" and "out" like any other
    /// member it accepts.
    /// </summary>
    public T Read<T>() where T : class
    {
        try
        {
            return SourceReader.Read<T>(Encoding.UTF8.GetBytes(_entry.GetRawText()), File).Value;
        }
        catch (SourceException e)
        {
            // The entry's text starts on the entry's first line.
            throw new SourceException(File, Line + Math.Max(e.Line, 1) - 1, e.Problem);
        }
    }

    /// <summary>A painted picture as PNG bytes; a bad size or step is a fault of the entry.</summary>
    public byte[] Paint(PictureSource picture) => StoryBuild.Paint(picture, (_, problem) => Fault(problem));

    /// <summary>RGBA pixels (top row first) as PNG bytes.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba) => Png.Encode(width, height, rgba);
}

/// <summary>The asset generators by kind. Each kind of generated asset adds one line to <see cref="Default"/>.</summary>
public sealed class AssetGenerators
{
    private readonly Dictionary<string, IAssetGenerator> _byKind = new(StringComparer.Ordinal);

    /// <summary>The generators the story builder uses.</summary>
    public static AssetGenerators Default { get; } = new(
    [
        new Spine.SpineCharacterGenerator(),
        new VideoGenerator(),
        new DragonBones.DragonBonesCharacterGenerator(),
        new ParticleEffectGenerator(),
    ]);

    /// <summary>A registry of these generators; two of the same kind are refused.</summary>
    public AssetGenerators(IEnumerable<IAssetGenerator> generators)
    {
        foreach (var generator in generators)
        {
            if (!_byKind.TryAdd(generator.Kind, generator))
                throw new ArgumentException($"two asset generators make the kind '{generator.Kind}'");
        }
    }

    /// <summary>The kinds known, in no particular order.</summary>
    public IEnumerable<string> Kinds => _byKind.Keys;

    /// <summary>The generator of <paramref name="kind"/>, or null.</summary>
    public IAssetGenerator? Find(string kind) => _byKind.GetValueOrDefault(kind);
}
