using System.Security.Cryptography;
using System.Text;

namespace Narravex.StoryServer;

/// <summary>The balances a new account starts with and the bonus its chapter ends grant (none: no bonus).</summary>
public sealed record AccountDefaults(int Ticket = 5, int Ruby = 10, int Point = 0, ChapterBonus? ChapterBonus = null);

/// <summary>
/// One user of the story server, created by the first token request that names its user name. Handlers read
/// and change it while the server's state lock is held, so they need no locking of their own.
/// </summary>
public sealed class Account
{
    private readonly byte[] _salt;
    private readonly byte[] _passwordHash;

    internal Account(string username, string password, string identifier)
        : this(username, RandomNumberGenerator.GetBytes(16), null, identifier)
    {
        _passwordHash = HashOf(_salt, password);
    }

    internal Account(string username, byte[] salt, byte[]? passwordHash, string identifier)
    {
        Username = username;
        _salt = salt;
        _passwordHash = passwordHash ?? [];
        Identifier = identifier;
    }

    public string Username { get; }

    /// <summary>The salt of the password's hash; the password itself is never kept.</summary>
    internal byte[] Salt => _salt;

    /// <summary>The salted SHA-256 of the password the account was created with.</summary>
    internal byte[] PasswordHash => _passwordHash;

    /// <summary>Whether <paramref name="password"/> is the one the account was created with; a token request with another is refused.</summary>
    public bool HasPassword(string password) => CryptographicOperations.FixedTimeEquals(HashOf(_salt, password), _passwordHash);

    private static byte[] HashOf(byte[] salt, string password) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(password)]);

    public int Point { get; set; }

    public int Ticket { get; set; } = 5;

    public int Ruby { get; set; } = 10;

    public int Lang { get; set; } = 1;

    /// <summary>Moment of the next free ticket, in whole seconds since 1970; 0 when none is due.</summary>
    public int FreeTicketTimeStamp { get; set; }

    /// <summary>Moment from which the video bonus can be earned again, in whole seconds since 1970.</summary>
    public int VideoBonusTimeStamp { get; set; }

    public string? Email { get; set; }

    /// <summary>The user's public identifier.</summary>
    public string Identifier { get; set; }

    /// <summary>The ids of every analytics event the account has delivered, in arrival order.</summary>
    public List<string> AnalyticsEventIds { get; } = [];

    /// <summary>The account's saves and player names, and what its chapter calls reported.</summary>
    public AccountProgress Progress { get; } = new();

    /// <summary>Free-form state for the handlers of later calls, keyed by a name of their choosing.</summary>
    public Dictionary<string, object?> State { get; } = new(StringComparer.Ordinal);
}
