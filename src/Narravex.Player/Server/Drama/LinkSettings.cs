using System.Text.Json;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Server.Drama;

/// <summary>One set of the maker's social pages: addresses, the Facebook page's numeric id and the account names.</summary>
public sealed record SocialSet
{
    public string? FacebookUrl { get; init; }

    /// <summary>The Facebook page's numeric id, for the "fb://page/" app link.</summary>
    public string? FacebookPageId { get; init; }

    public string? InstagramUrl { get; init; }

    /// <summary>The Instagram account name, for the app link.</summary>
    public string? InstagramAccount { get; init; }

    public string? TwitterUrl { get; init; }

    /// <summary>The Twitter account name, for the app link.</summary>
    public string? TwitterAccount { get; init; }

    public string? VkUrl { get; init; }
}

/// <summary>
/// The addresses the menus' links lead to: the social set of male-audience dramas, the set of all others, and the
/// app store's details page. Read from the "links" section of the app's settings file; an unset value is no link.
/// </summary>
public sealed record LinkSettings
{
    /// <summary>The set of dramas whose audience is 2; the only one with Instagram and Twitter app links.</summary>
    public SocialSet Male { get; init; } = new();

    /// <summary>The set of every other drama.</summary>
    public SocialSet Female { get; init; } = new();

    /// <summary>The store's details page, to which the package name is added as the query parameter "id".</summary>
    public string? StoreDetailsUrl { get; init; }

    /// <summary>Reads the settings from the app's config folder.</summary>
    public static LinkSettings Load() => Load(Narravex.Platform.Storage.AppPaths.ConfigPath);

    /// <summary>
    /// Reads the "links" section of "settings.json" in <paramref name="configFolder"/>; a missing file or section
    /// means no links. A file that is not a JSON object, or a value of the wrong kind, is reported by an
    /// <see cref="InvalidDataException"/> naming the file and the key.
    /// </summary>
    public static LinkSettings Load(string configFolder)
    {
        using var document = SettingsFile.Open(configFolder, out var path);
        if (document is null || SettingsFile.Section(document.RootElement, "links", path) is not { } links)
            return new LinkSettings();
        return new LinkSettings
        {
            Male = ReadSet(links, "male", path),
            Female = ReadSet(links, "female", path),
            StoreDetailsUrl = Text(links, "storeDetailsUrl", path),
        };
    }

    private static SocialSet ReadSet(JsonElement links, string name, string path) =>
        Section(links, name, path) is not { } set
            ? new SocialSet()
            : new SocialSet
            {
                FacebookUrl = Text(set, "facebookUrl", path),
                FacebookPageId = Text(set, "facebookPageId", path),
                InstagramUrl = Text(set, "instagramUrl", path),
                InstagramAccount = Text(set, "instagramAccount", path),
                TwitterUrl = Text(set, "twitterUrl", path),
                TwitterAccount = Text(set, "twitterAccount", path),
                VkUrl = Text(set, "vkUrl", path),
            };

    private static JsonElement? Section(JsonElement parent, string key, string path) => SettingsFile.Section(parent, key, path);

    private static string? Text(JsonElement section, string key, string path) => SettingsFile.Text(section, key, path);
}
