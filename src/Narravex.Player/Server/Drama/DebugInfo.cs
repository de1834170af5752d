using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Server.Drama;

/// <summary>Entries that crash reports carry, so a report tells which build, user, advert and screen were current.</summary>
public static class DebugInfo
{
    public const string GitCommitKey = "gitCommit";
    public const string BuildIdKey = "buildID";
    public const string UserIdKey = "userID";
    public const string AdKey = "ad";
    public const string ScreenKey = "ui";

    /// <summary>Sets the entry in the crash report service, replacing its value; an absent value is stored as "".</summary>
    public static void SetCrashEntry(string key, string? value) => CrashReporter.Current.SetEntry(key, value);

    /// <summary>Sets "gitCommit": the build's commit.</summary>
    public static void SetGitCommit(string? value) => SetCrashEntry(GitCommitKey, value);

    /// <summary>Sets "buildID": the build's id.</summary>
    public static void SetBuildId(string? value) => SetCrashEntry(BuildIdKey, value);

    /// <summary>Sets "userID": the user id of the last login.</summary>
    public static void SetDebugUserId(string? value) => SetCrashEntry(UserIdKey, value);

    /// <summary>Sets "ad": the code of the running advert kind, or "".</summary>
    public static void SetAdNetwork(string? value) => SetCrashEntry(AdKey, value);

    /// <summary>Sets "ui": the code of the open screen, or "".</summary>
    public static void SetDebugScreen(string? value) => SetCrashEntry(ScreenKey, value);
}
