namespace Narravex.Player.Server.Api;

/// <summary>
/// Where the API client finds the analytics events that ride on login and user-status calls, and tells what
/// became of them. Called on the main thread.
/// </summary>
public interface AnalyticsSink
{
    /// <summary>Whether events wait to be sent.</summary>
    bool HasPending();

    /// <summary>The pending events as one JSON text; they stay pending until <see cref="Remove"/> names them.</summary>
    string GetPayload();

    /// <summary>Forgets the events the server received, by their identifiers; null names none.</summary>
    void Remove(List<string>? identifiers);

    /// <summary>The server takes no analytics: stop collecting and offering events.</summary>
    void Disable();
}

/// <summary>A place in a drama with the save made there, as the save and chapter-end calls send it.</summary>
/// <remarks>The numbers travel as invariant decimal text; <see cref="data"/> is the save's JSON text, carried untouched.</remarks>
public sealed class ProgressRecord
{
    public int drama_id;
    public int episode_id;
    public int story_id;
    public int chapter_id;
    public int command_id;
    public int save_slot;
    public string? data;
}
