using System.Runtime.CompilerServices;
using Narravex.Player.Format;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story.Commands;

namespace Narravex.Player.App;

/// <summary>
/// Every record type the player's files can hold: story commands and chapters, scene data and node
/// descriptions, analytics events, the drama client's cache records and the app controller's own files. They join the default record
/// registry as soon as the player's assembly loads, so every reader and writer finds them without a call.
/// </summary>
public static class PlayerRecords
{
    /// <summary>Each record type with its stored name, floor by floor.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        .. StoryRecordTypes.All,
        .. SceneRecordTypes.All,
        .. NodeRecordTypes.All,
        .. AnalyticsRecordTypes.All,
        .. DramaClientRecordTypes.All,
        .. AppRecordTypes.All,
    ];

#pragma warning disable CA2255 // The registry must hold the player's records before any file is read.
    [ModuleInitializer]
    internal static void RegisterDefaults() => RecordRegistry.AddDefaults(All);
#pragma warning restore CA2255
}
