using System.Text.Json;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal.DragonBones;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// How characters and skins turn loaded files into registered data and materials: through the shared factory.
/// Tests put in one that counts or fails.
/// </summary>
internal class DragonbonesParsing
{
    /// <summary>The parsing every node type and character uses unless told otherwise.</summary>
    public static readonly DragonbonesParsing Shared = new();

    /// <summary>Registers the atlases under <paramref name="name"/> and makes their materials.</summary>
    public virtual List<Material> BuildAtlasMaterials(string name, Shader shader, List<(JsonElement Atlas, Texture2D Texture)> atlases) =>
        DragonbonesNode.BuildAtlasMaterials(name, shader, atlases);

    /// <summary>Registers the skeleton under <paramref name="name"/>; none for damaged data (one warning naming <paramref name="label"/>).</summary>
    public virtual DbSkeletonData? ParseSkeleton(JsonElement json, string name, string label) =>
        DragonBonesFactory.Factory.ParseDragonBonesData(json, name, 1, label);
}
