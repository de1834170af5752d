using System.Text.Json;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The loaded files of one DragonBones character: the parsed skeleton JSON and, per atlas, the parsed atlas JSON
/// with its image. The JSON elements are detached from their documents and never written to, so they may be shared;
/// the textures belong to the loader's resource entry, which releases them.
/// </summary>
public sealed class DragonBonesData
{
    /// <summary>The parsed skeleton file (a JSON object).</summary>
    public JsonElement armature;

    /// <summary>One entry per loaded atlas, in the order their images arrived.</summary>
    public List<(JsonElement Atlas, Texture2D Texture)> atlases = new();
}
