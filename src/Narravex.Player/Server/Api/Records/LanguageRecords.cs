using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>One language the server offers: its id, the title users see, and the version of its translation table.</summary>
internal sealed class LanguageInfo : IWireRecord<LanguageInfo>
{
    public int id;
    public string? title;
    public string? version;
    public string? iso;

    /// <summary>The first language of the list with this title, or null; a null title or list finds nothing.</summary>
    public static LanguageInfo? FindByTitle(IReadOnlyList<LanguageInfo?>? languages, string? title)
    {
        if (languages is null || title is null)
            return null;
        foreach (var language in languages)
        {
            if (language is not null && string.Equals(language.title, title, StringComparison.Ordinal))
                return language;
        }
        return null;
    }

    /// <summary>The first language of the list with this id, or null; a null list finds nothing.</summary>
    public static LanguageInfo? FindById(IReadOnlyList<LanguageInfo?>? languages, int id)
    {
        if (languages is null)
            return null;
        foreach (var language in languages)
        {
            if (language is not null && language.id == id)
                return language;
        }
        return null;
    }

    public static WireRecord<LanguageInfo> Wire { get; } = WireRecord.Keyed<LanguageInfo>()
        .Member("id", r => r.id)
        .Member("title", r => r.title)
        .Member("version", r => r.version)
        .Member("iso", r => r.iso)
        .Build();
}

/// <summary>Request 070001 for the language list of an app type, given as decimal text.</summary>
internal sealed class LanguageListRequest : IWireRecord<LanguageListRequest>
{
    public string id { get; } = "070001";

    public string? app_type_id;

    public static WireRecord<LanguageListRequest> Wire { get; } = WireRecord.Keyed<LanguageListRequest>()
        .Member("id", r => r.id)
        .Member("app_type_id", r => r.app_type_id)
        .Build();
}

/// <summary>The body of call 070001.</summary>
internal sealed class LanguageListBatch : IWireRecord<LanguageListBatch>
{
    public LanguageListRequest? languageListRequest = new();

    /// <summary>Names the app type whose languages are wanted, sent as decimal text.</summary>
    public void SetAppType(int appType) =>
        (languageListRequest ??= new()).app_type_id = appType.ToString(CultureInfo.InvariantCulture);

    public static WireRecord<LanguageListBatch> Wire { get; } = WireRecord.Positional<LanguageListBatch>()
        .Element(r => r.languageListRequest)
        .Build();
}

/// <summary>The answer of call 070001; a nil list leaves the client without languages.</summary>
internal sealed class LanguageListResponse : IWireRecord<LanguageListResponse>
{
    public List<LanguageInfo>? languages;

    public static WireRecord<LanguageListResponse> Wire { get; } = WireRecord.Keyed<LanguageListResponse>()
        .Member("070001", r => r.languages)
        .Build();
}

/// <summary>Request 050007 that sets the user's language, its id as decimal text.</summary>
internal sealed class SetLanguageRequest : IWireRecord<SetLanguageRequest>
{
    public string id { get; } = "050007";

    public string? language_id;

    public static WireRecord<SetLanguageRequest> Wire { get; } = WireRecord.Keyed<SetLanguageRequest>()
        .Member("id", r => r.id)
        .Member("language_id", r => r.language_id)
        .Build();
}

/// <summary>The body of call 050007: the change and the status request whose answer follows it.</summary>
internal sealed class SetLanguageBatch : IWireRecord<SetLanguageBatch>
{
    public SetLanguageRequest? setLanguageRequest = new();

    public UserStatusRequest? userStatusRequest = new();

    /// <summary>Names the chosen language by its id, sent as decimal text.</summary>
    public void SetLanguageId(int languageId) =>
        (setLanguageRequest ??= new()).language_id = languageId.ToString(CultureInfo.InvariantCulture);

    public static WireRecord<SetLanguageBatch> Wire { get; } = WireRecord.Positional<SetLanguageBatch>()
        .Element(r => r.setLanguageRequest)
        .Element(r => r.userStatusRequest)
        .Build();
}

/// <summary>The answer of call 050007: the status after the change.</summary>
internal sealed class SetLanguageResponse : IWireRecord<SetLanguageResponse>
{
    public UserStatus? userStatus;

    public static WireRecord<SetLanguageResponse> Wire { get; } = WireRecord.Keyed<SetLanguageResponse>()
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>Request 070002 for one language's translation table, its id as decimal text.</summary>
internal sealed class LocalizationRequest : IWireRecord<LocalizationRequest>
{
    public string id { get; } = "070002";

    public string? language_id;

    public static WireRecord<LocalizationRequest> Wire { get; } = WireRecord.Keyed<LocalizationRequest>()
        .Member("id", r => r.id)
        .Member("language_id", r => r.language_id)
        .Build();
}

/// <summary>The body of call 070002.</summary>
internal sealed class LocalizationBatch : IWireRecord<LocalizationBatch>
{
    public LocalizationRequest? localizationRequest = new();

    /// <summary>Names the wanted language by its id, sent as decimal text.</summary>
    public void SetLanguageId(int languageId) =>
        (localizationRequest ??= new()).language_id = languageId.ToString(CultureInfo.InvariantCulture);

    public static WireRecord<LocalizationBatch> Wire { get; } = WireRecord.Positional<LocalizationBatch>()
        .Element(r => r.localizationRequest)
        .Build();
}

/// <summary>The answer of call 070002; a missing or nil table is unusable.</summary>
internal sealed class LocalizationResponse : IWireRecord<LocalizationResponse>
{
    public LocalizationTable? table;

    public static WireRecord<LocalizationResponse> Wire { get; } = WireRecord.Keyed<LocalizationResponse>()
        .Member("070002", r => r.table)
        .Build();
}

/// <summary>One language's translated texts with the version they were published under.</summary>
internal sealed class LocalizationTable : IWireRecord<LocalizationTable>
{
    public int language_id;
    public string? version;
    public List<TranslationPair>? i18n;

    /// <summary>The texts by key, set in list order so that a later pair replaces an earlier one; null when the list is missing.</summary>
    /// <remarks>Nil pairs and pairs without a key cannot be looked up by anyone; they are left out and counted in one warning,
    /// so that a damaged table still gives its good texts instead of failing inside the download's callback.</remarks>
    public Dictionary<string, string?>? ToTexts()
    {
        if (i18n is null)
            return null;
        var texts = new Dictionary<string, string?>(i18n.Count, StringComparer.Ordinal);
        var skipped = 0;
        foreach (var pair in i18n)
        {
            if (pair?.key is not { } key)
            {
                skipped++;
                continue;
            }
            texts[key] = pair.text;
        }
        if (skipped > 0)
            Log.Warning($"Translation table of language {language_id} (version {version}): skipped {skipped} of {i18n.Count} pairs without a key.");
        return texts;
    }

    public static WireRecord<LocalizationTable> Wire { get; } = WireRecord.Keyed<LocalizationTable>()
        .Member("language_id", r => r.language_id)
        .Member("version", r => r.version)
        .Member("i18n", r => r.i18n)
        .Build();
}

/// <summary>One message key with its text in the table's language.</summary>
internal sealed class TranslationPair : IWireRecord<TranslationPair>
{
    public string? key;
    public string? text;

    public static WireRecord<TranslationPair> Wire { get; } = WireRecord.Positional<TranslationPair>()
        .Element(r => r.key)
        .Element(r => r.text)
        .Build();
}

/// <summary>The request group of call 070001.</summary>
internal static class LanguageListApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } = ["X-versionCheck", "X-appType", "X-packagename", "X-adid", "X-analytics"];
}

/// <summary>The request group of call 050007.</summary>
internal static class SetLanguageApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } = ["X-appType", "X-adid", "X-analytics"];
}

/// <summary>The request group of call 070002.</summary>
internal static class I18nApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
