using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Format;

namespace Narravex.Player.Server.Drama;

// The login and the server state it brings.
public sealed partial class DramaClient
{
    /// <summary>What a login before any language was chosen fails with.</summary>
    public const string LanguageNotSet = "Language not set before login";

    /// <summary>The device file that caches the server constants.</summary>
    public const string ConstantsFileName = "const.dat";

    /// <summary>The constant naming the version of the constants; only constants that carry it are cached.</summary>
    public const string ConstantsVersionKey = "constants_version";

    /// <summary>The advert link a login reports when the server names none; nothing follows it.</summary>
    public const string DefaultAdBonusLink = "rewarded-video";

    /// <summary>
    /// Logs <paramref name="userName"/> in to <paramref name="package"/> and brings its drama up to date. A package
    /// other than the current one first has the chosen language registered for it; the login then runs again.
    /// </summary>
    public void Login(string? userName, string? package, string? referrer,
        Action<Story.Drama.DramaData?, ServerConstants, BonusInfo, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (language is null)
        {
            onFailure(LanguageNotSet);
            return;
        }
        if (!string.Equals(packageName, package, StringComparison.Ordinal))
        {
            var previous = packageName;
            packageName = package;
            SetLanguage(language, () => Login(userName, package, referrer, onFinished, onFailure), message =>
            {
                // Put back, so the caller's retry registers the language again instead of skipping it.
                if (string.Equals(packageName, package, StringComparison.Ordinal))
                    packageName = previous;
                onFailure(message);
            });
            return;
        }
        resourceList = null;
        constants ??= ReadConstants();
        var version = constants?.GetValueOrDefault(ConstantsVersionKey) ?? "0";
        if (ClientFor(package, onFailure) is not { } client)
            return;
        client.SendLogin(userName, package, referrer, version, NativeDeviceInfo.GetDeviceName(), NativeDeviceInfo.GetCountryCode(),
            answer => TakeLogin(answer, package, onFinished, onFailure), onFailure);
    }

    private void TakeLogin(BootstrapResponse answer, string? package,
        Action<Story.Drama.DramaData?, ServerConstants, BonusInfo, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        // Without the drama and its manifest nothing can be played; the previous login's state is left whole.
        if (answer.drama is not { manifest_list: [{ } manifest, ..] } drama)
        {
            onFailure(InvalidResponseData);
            return;
        }
        userId = answer.userStatus?.identifier;
        DebugInfo.SetDebugUserId(userId);
        packageName = package;
        dramaId = drama.drama_id;
        episodes = drama.episode_list ?? [];
        audience = (int)drama.sex;
        exchangeOffers = answer.exchangeList ?? [];
        adBanners = answer.adBannerList?.dramas;
        // An answer without a list keeps the held one, which the chosen language was found in.
        languages = answer.languages ?? languages;
        var bonus = NewBonusInfo(answer);
        if (answer.constants is { } received)
        {
            constants = received.Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!, StringComparer.Ordinal);
            if (constants.ContainsKey(ConstantsVersionKey))
                WriteConstants(constants);
        }
        var serverConstants = ServerConstants.From(constants);
        SynchroniseDrama(manifest,
            () => onFinished(dramaData?.drama, serverConstants, bonus, ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>The login's bonus, advert reward and minigame state; zeros, false and the default link where the answer is silent.</summary>
    internal static BonusInfo NewBonusInfo(BootstrapResponse answer) => new()
    {
        tickets = answer.loginResult?.bonus?.ticket ?? 0,
        rubies = answer.loginResult?.bonus?.ruby ?? 0,
        adBonusPoints = answer.adBonusConfig?.bonus ?? 0,
        adBonusLink = answer.adBonusConfig?.deeplink ?? DefaultAdBonusLink,
        minigame = answer.minigameStatus?.game,
        minigameBadge = answer.minigameStatus?.badge ?? false,
        minigameAvailable = answer.minigameStatus?.is_available ?? false,
        minigameAvailableAt = answer.minigameStatus?.available_at ?? 0,
    };

    /// <summary>The cached constants; none when the file is missing or does not decode.</summary>
    private static Dictionary<string, string>? ReadConstants()
    {
        if (UserDataStore.Read(ConstantsFileName) is not { } bytes)
            return null;
        try
        {
            return BinarySerializer.Deserialize<Dictionary<string, string>>(bytes);
        }
        catch (BinaryFormatException e)
        {
            Log.Warning($"The cached constants {ConstantsFileName} do not decode and are asked for again: {e.Message}");
            return null;
        }
    }

    // Constants that cannot be stored are still used for this run; the next start asks for them again.
    private static void WriteConstants(Dictionary<string, string> values)
    {
        if (BinarySerializer.Serialize(values) is not { } bytes || !UserDataStore.Write(ConstantsFileName, bytes))
            Log.Warning($"The server constants could not be cached as {ConstantsFileName}.");
    }
}
