using System.Text.Json;

namespace Narravex.StoryBuilder.DragonBones;

/// <summary>The "dragonbones-character" assets: a skeleton, its atlas and the painted atlas picture (<see cref="DragonBonesCharacter"/>).</summary>
public sealed class DragonBonesCharacterGenerator : IAssetGenerator
{
    public string Kind => "dragonbones-character";

    public IReadOnlyList<(string Path, byte[] Bytes)> Generate(JsonElement source, AssetContext context)
    {
        try
        {
            return DragonBonesCharacter.Write(source);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException or JsonException)
        {
            throw context.Fault("dragonbones character: " + e.Message);
        }
    }
}
