namespace Narravex.Platform.Services;

/// <summary>The player signed in to the platform's games services; any call may throw.</summary>
public interface IGamesUser
{
    /// <summary>Whether the user is signed in now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The user's id with the games services; empty or none before signing in.</summary>
    string? Id { get; }

    /// <summary>Asks the platform to sign the user in; the callback tells whether it worked, on the main thread.</summary>
    void Authenticate(Action<bool> onDone);
}

/// <summary>The platform's games-services sign-in: set up with its default configuration, then the social service's local user.</summary>
public interface IGamesSignIn
{
    /// <summary>Sets the service up with its default configuration and makes it the platform's social service.</summary>
    void Activate();

    /// <summary>The local user, or none when the platform has no games services.</summary>
    IGamesUser? LocalUser { get; }
}

/// <summary>The desktop's games services: there are none, so there is no local user.</summary>
public sealed class NullGamesSignIn : IGamesSignIn
{
    /// <summary>How many times the service was activated.</summary>
    public int Activations { get; private set; }

    public void Activate() => Activations++;

    public IGamesUser? LocalUser => null;
}
