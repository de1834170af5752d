using Narravex.Platform.Diagnostics;

namespace Narravex.Player.App.Minigames;

/// <summary>A game outside the story whose outcome the server decides; it registers itself by name.</summary>
public interface IMinigame
{
    /// <summary>The registry key.</summary>
    string Name { get; }

    /// <summary>
    /// Shows the minigame and keeps the handlers: <paramref name="onRequest"/> gets the result callback (points, prize
    /// symbol; points −1 for "no outcome") to call with the server's answer, <paramref name="onResult"/> runs when a
    /// spin's result has been shown, <paramref name="onExit"/> when the minigame has closed.
    /// </summary>
    void StartGame(Action<Action<int, string?>>? onRequest, Action? onResult, Action? onExit);

    /// <summary>Whether a spin may be started now.</summary>
    void SetAvailable(bool available);

    /// <summary>The user's points balance to show.</summary>
    void SetPoints(int points);
}

/// <summary>The minigames of the app by name, and the last points balance handed out. Lives for the app's run; main thread.</summary>
public static class MinigameRegistry
{
    private static readonly Dictionary<string, IMinigame> Minigames = new(StringComparer.Ordinal);
    private static int _points;

    /// <summary>The last balance handed to <see cref="SetPoints"/>.</summary>
    public static int Points => _points;

    /// <summary>Adds the minigame under its name; a second one of a registered name is refused (logged) and the first kept.</summary>
    public static void Register(IMinigame minigame)
    {
        ArgumentNullException.ThrowIfNull(minigame);
        var name = minigame.Name;
        if (!Minigames.TryAdd(name, minigame))
            Log.Error("Error: minigame " + name + " is already registered at Minigames");
    }

    /// <summary>The registered names.</summary>
    public static IReadOnlyList<string> Names() => [.. Minigames.Keys];

    /// <summary>Hands the balance to every minigame, then keeps it.</summary>
    public static void SetPoints(int points)
    {
        foreach (var minigame in Minigames.Values)
            minigame.SetPoints(points);
        _points = points;
    }

    /// <summary>Tells every minigame whether a spin may start (the flag is not kept).</summary>
    public static void SetAvailable(bool available)
    {
        foreach (var minigame in Minigames.Values)
            minigame.SetAvailable(available);
    }

    /// <summary>Starts the minigame of that name with the handlers and shows it the kept balance; an empty or unknown name does nothing.</summary>
    public static void StartGame(string? name, Action<Action<int, string?>>? onRequest, Action? onResult, Action? onExit)
    {
        if (string.IsNullOrEmpty(name) || !Minigames.TryGetValue(name, out var minigame))
            return;
        minigame.StartGame(onRequest, onResult, onExit);
        minigame.SetPoints(_points);
    }

    /// <summary>Forgets every minigame and the balance (tests and app scenes of a new runtime).</summary>
    public static void ResetForTests()
    {
        Minigames.Clear();
        _points = 0;
    }
}
