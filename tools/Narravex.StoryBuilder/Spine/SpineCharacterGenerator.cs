using System.Text.Json;

namespace Narravex.StoryBuilder.Spine;

/// <summary>
/// "spine-character": a <see cref="SpineCharacter"/> entry becomes its skeleton JSON, atlas text and page PNGs
/// (<see cref="SpineCharacterWriter"/>).
/// </summary>
public sealed class SpineCharacterGenerator : IAssetGenerator
{
    public string Kind => "spine-character";

    public IReadOnlyList<(string Path, byte[] Bytes)> Generate(JsonElement source, AssetContext context)
    {
        var character = context.Read<SpineCharacter>();
        SpineCharacterFiles files;
        try
        {
            files = SpineCharacterWriter.Write(character);
        }
        catch (FormatException e)
        {
            throw context.Fault(e.Message);
        }
        return [
            (files.SkeletonPath, System.Text.Encoding.UTF8.GetBytes(files.Skeleton)),
            (files.AtlasPath, System.Text.Encoding.UTF8.GetBytes(files.Atlas)),
            .. files.Pages,
        ];
    }
}
