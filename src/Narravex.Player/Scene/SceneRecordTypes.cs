namespace Narravex.Player.Scene;

/// <summary>
/// The scene records that scene data can hold (the node kinds of Nodes/ are listed in NodeRecordTypes), under the type names the files store (a nested record
/// joined to its outer type by "+"). Only description types listed here, or registered with the record
/// registry by their node kind, can be created from a file.
/// </summary>
public static class SceneRecordTypes
{
    /// <summary>The namespace part of every node description's stored name.</summary>
    public const string Nodes = "Narravex.Player.Scene2DNodes.";

    /// <summary>Each record type with its stored name.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        ("Narravex.Player.Drama.Scene2DData", typeof(Scene2DData)),
        ("Narravex.Player.LayerDescription", typeof(LayerDescription)),
        (Nodes + "TransformNode+Description", typeof(TransformNode.Description)),
        (Nodes + "AnchorNode+Description", typeof(AnchorNode.Description)),
        (Nodes + "AnimationNode+Description", typeof(AnimationNode.Description)),
        (Nodes + "SequenceNode+Description", typeof(SequenceNode.Description)),
        (Nodes + "SequenceNode+Frame", typeof(SequenceNode.Frame)),
        (Nodes + "VariantsNode+Description", typeof(VariantsNode.Description)),
    ];
}
