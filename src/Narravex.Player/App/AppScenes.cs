namespace Narravex.Player.App;

/// <summary>
/// The scenes of the app beside its own (index 0): each a builder registered under an index, built once, in index
/// order, one per frame, when the start-up chain loads them. Index 1 is the story scene.
/// </summary>
public sealed class AppScenes
{
    /// <summary>The index of the story scene.</summary>
    public const int StorySceneIndex = 1;

    private readonly SortedDictionary<int, Action> _builders = [];
    private readonly HashSet<int> _built = [];

    /// <summary>Registers (or replaces) the builder of scene <paramref name="index"/>; index 0 is the app scene itself.</summary>
    public void Register(int index, Action build)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(index, 1);
        ArgumentNullException.ThrowIfNull(build);
        _builders[index] = build;
    }

    /// <summary>The registered indexes, in order.</summary>
    public IEnumerable<int> Indexes => _builders.Keys;

    /// <summary>Whether scene <paramref name="index"/> was built.</summary>
    public bool IsBuilt(int index) => _built.Contains(index);

    /// <summary>Builds scene <paramref name="index"/> unless it was built already; false when it was, or is not registered.</summary>
    public bool Build(int index)
    {
        if (_built.Contains(index) || !_builders.TryGetValue(index, out var build))
            return false;
        _built.Add(index);
        build();
        return true;
    }
}
