namespace Narravex.Player.Server.Transport;

/// <summary>The outcome of a server call: the values of the "X-Status" answer header, plus two the client assigns.</summary>
public enum ResponseStatus
{
    /// <summary>The call succeeded; the body holds the answer.</summary>
    Ok = 1,

    /// <summary>The server failed the call.</summary>
    Error = 2,

    /// <summary>The app version is no longer accepted.</summary>
    ForceUpdate = 3,

    /// <summary>The token is no longer accepted.</summary>
    Unauthorized = 4,

    /// <summary>The server is in maintenance.</summary>
    Maintenance = 100,

    /// <summary>Assigned by the client: the HTTP exchange failed on every attempt.</summary>
    NetworkError = 126,

    /// <summary>Assigned by the client: the status header held a value outside this table, or the answer did not decode.</summary>
    BadResponse = 127,
}
