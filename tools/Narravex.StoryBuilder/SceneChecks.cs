using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Nodes.Spine;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Scene;

namespace Narravex.StoryBuilder;

/// <summary>
/// What the builder checks in one kind of node description (and the kinds derived from it): the story files it
/// names, each with what it is ("picture"), the scene layer it must be drawn on, when it has one, and the node of
/// the same scene object it acts on, when it names one (the field and the id it holds).
/// </summary>
public sealed record SceneCheck(Type DescriptionType, Func<NodeDescription, IEnumerable<(string What, string? Path)>> Files,
    Func<NodeDescription, string?>? Layer, Func<NodeDescription, (string Field, string? Id)?>? Target = null)
{
    /// <summary>A check of <typeparamref name="T"/> descriptions.</summary>
    public static SceneCheck For<T>(Func<T, IEnumerable<(string What, string? Path)>> files, Func<T, string?>? layer = null,
        Func<T, (string Field, string? Id)?>? target = null)
        where T : NodeDescription =>
        new(typeof(T), d => files((T)d), layer is null ? null : d => layer((T)d), target is null ? null : d => target((T)d));
}

/// <summary>The scene checks of the story builder, one row per kind of node description.</summary>
public static class SceneChecks
{
    public static readonly IReadOnlyList<SceneCheck> All =
    [
        SceneCheck.For<ImageNode.Description>(d => [("picture", d.path)], d => d.layer),
        SceneCheck.For<SpineNode.Description>(d => [("Spine skeleton", d.path), ("Spine atlas", d.atlasPath)], d => d.layer),
        SceneCheck.For<TextNode.Description>(_ => [], d => d.layer),
        SceneCheck.For<BreathNode.Description>(d => [("height map", d.heightmap)]),
        SceneCheck.For<Narravex.Player.Nodes.Video.VideoNode.Description>(d => [("video", d.path)], d => d.layer),
        SceneCheck.For<Narravex.Player.Nodes.Particles.ParticlesNode.Description>(d => [("particle bundle", d.path), ("sprite atlas", d.atlasPath)], d => d.layer),
        SceneCheck.For<Narravex.Player.Nodes.DragonBones.DragonbonesNode.Description>(d =>
            d.atlasPaths is [{ Length: > 0 }, ..]
                ? d.atlasPaths.Select(a => ("DragonBones atlas", (string?)a)).Prepend(("DragonBones skeleton", d.path))
                : [("DragonBones skeleton", d.path)], d => d.layer),
        SceneCheck.For<Narravex.Player.Nodes.DragonBones.DragonbonesSkinNode.Description>(d =>
            d.atlasPaths is [{ Length: > 0 }, ..]
                ? d.atlasPaths.Select(a => ("DragonBones atlas", (string?)a)).Prepend(("DragonBones skin skeleton", d.path))
                : [("DragonBones skin skeleton", d.path)], target: d => ("dragonbonesID", d.dragonbonesID)),
        SceneCheck.For<SpineSkinNode.Description>(_ => [], target: d => ("spineID", d.spineID)),
        SceneCheck.For<Narravex.Player.Nodes.DragonBones.DragonbonesAnchorNode.Description>(_ => [],
            target: d => ("dragonbonesID", d.dragonbonesID)),
        SceneCheck.For<Narravex.Player.Nodes.DragonBones.DragonbonesVariantsNode.Description>(_ => [],
            target: d => ("dragonbonesID", d.dragonbonesID)),
        // Without an id the tags node acts on the first DragonBones node of its scene object.
        SceneCheck.For<Narravex.Player.Nodes.DragonBones.DragonbonesTagsNode.Description>(_ => [],
            target: d => d.dragonbonesID is null ? null : ("dragonbonesID", d.dragonbonesID)),
    ];
}
