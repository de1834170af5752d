using Narravex.Player.Scene;

namespace Narravex.Player.Scene;

/// <summary>The scene data of a chapter: the scene's design size, its layers (the first farthest) and its node descriptions.</summary>
public sealed class Scene2DData
{
    public int width;
    public int height;
    public List<LayerDescription?>? layers;

    /// <summary>Node descriptions of any node type; a slot whose type this player cannot make is null.</summary>
    public List<NodeDescription?>? descriptions;
}
