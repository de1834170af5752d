namespace Narravex.Player.Server.Drama;

/// <summary>The user's status as the app sees it: balances, timers, identifier and the language's title.</summary>
public sealed class ClientUserStatus
{
    /// <summary>The user's public identifier.</summary>
    public string? identifier;

    /// <summary>The title of the held language whose id the server reported; none without a list or a match.</summary>
    public string? language;

    public int point;
    public int ticket;
    public int ruby;

    /// <summary>Moment of the next free ticket, in whole seconds since 1970.</summary>
    public int freeTicketTime;

    /// <summary>Moment from which the video bonus can be earned again, in whole seconds since 1970.</summary>
    public int videoBonusTime;
}

/// <summary>One downloadable file of the drama: where it lies, its hash, its key and its size.</summary>
public sealed class ResourceEntry
{
    public string? path;
    public string? hash;
    public string? url;

    /// <summary>The file's encryption key; may be empty.</summary>
    public string? key;

    public int sizeKb;
}

/// <summary>A paid choice that can be bought with in-app currency, with what the user owns of it.</summary>
public class ChapterProduct
{
    public string? key;
    public int rubyPrice;
    public int ticketPrice;

    /// <summary>1 or more means owned.</summary>
    public int purchased;
}

/// <summary>A chapter product with the place in the drama it is bought for.</summary>
public sealed class ChapterProductEntry : ChapterProduct
{
    public int dramaId;
    public int episodeId;
    public int chapterId;
}
