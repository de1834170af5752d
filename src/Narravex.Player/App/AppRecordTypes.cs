namespace Narravex.Player.App;

/// <summary>The records the app controller keeps on the device, under the type names its files carry.</summary>
public static class AppRecordTypes
{
    /// <summary>Each record type with its stored name.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        (IndividualDrama.StoredName + "+LocalUserSettings", typeof(IndividualDrama.LocalUserSettings)),
        (IndividualDrama.StoredName + "+UG", typeof(IndividualDrama.UG)),
        (LocalSave.StoredName + "+LocalSaveData", typeof(LocalSave.LocalSaveData)),
    ];
}
