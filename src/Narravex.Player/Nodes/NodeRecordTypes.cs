using Narravex.Player.Scene;

namespace Narravex.Player.Nodes;

/// <summary>
/// The description records of the node kinds in this folder, under the type names scene data stores them by.
/// A new node kind adds its description (and any records nested in it) here.
/// </summary>
public static class NodeRecordTypes
{
    private const string Nodes = SceneRecordTypes.Nodes;

    /// <summary>Each record type with its stored name.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        (Nodes + "ImageNode+Description", typeof(ImageNode.Description)),
        (Nodes + "ImageScrollNode+Description", typeof(ImageScrollNode.Description)),
        (Nodes + "SpineNode+Description", typeof(Spine.SpineNode.Description)),
        (Nodes + "SpineSkinNode+Description", typeof(Spine.SpineSkinNode.Description)),
        (Nodes + "TextNode+Description", typeof(Text.TextNode.Description)),
        (Nodes + "Legacy.BreathNode+Description", typeof(Legacy.BreathNode.Description)),
        (Nodes + "Legacy.CameraAlphaNode+Description", typeof(Legacy.CameraAlphaNode.Description)),
        (Nodes + "VideoNode+Description", typeof(Video.VideoNode.Description)),
        (Nodes + "ParticlesNode+Description", typeof(Particles.ParticlesNode.Description)),
        (Nodes + "DragonbonesNode+Description", typeof(DragonBones.DragonbonesNode.Description)),
        (Nodes + "DragonbonesNode+Description+Interaction", typeof(DragonBones.DragonbonesNode.Description.Interaction)),
        (Nodes + "DragonbonesNode+Description+Interaction+Area", typeof(DragonBones.DragonbonesNode.Description.Interaction.Area)),
        (Nodes + "DragonbonesAnchorNode+Description", typeof(DragonBones.DragonbonesAnchorNode.Description)),
        (Nodes + "DragonbonesSkinNode+Description", typeof(DragonBones.DragonbonesSkinNode.Description)),
        (Nodes + "DragonbonesVariantsNode+Description", typeof(DragonBones.DragonbonesVariantsNode.Description)),
        (Nodes + "DragonbonesVariantsNode+Conditions", typeof(DragonBones.DragonbonesVariantsNode.Conditions)),
        (Nodes + "DragonbonesVariantsNode+Condition", typeof(DragonBones.DragonbonesVariantsNode.Condition)),
        (Nodes + "Legacy.DragonbonesTagsNode+Description", typeof(DragonBones.DragonbonesTagsNode.Description)),
    ];
}
