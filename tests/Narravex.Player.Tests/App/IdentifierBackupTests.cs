/*
 * Checks that the device's pair of identifiers survives lost preferences through a backup in the
 * user data folder, and that a new pair is made when neither place gives a whole one. Each case of
 * the main test prepares files on disk, runs RestoreIdentifiers, then reopens the stores and
 * compares the pair with the one before. The uuid lives in the preferences and the guid in the
 * protected store, whose key file also decides whether the sealed guid in the backup can be
 * opened. Neither value may show up in the log.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.App;

public sealed class IdentifierBackupTests : IDisposable
{
    private const string OldUuid = "0a1b2c3d4e5f40718293a4b5c6d7e8f9";
    private const string OldGuid = "f9e8d7c6b5a449382716a5b4c3d2e1f0";

    private static readonly Regex Identifier = new("^[0-9a-f]{32}$");

    private readonly TempFolder _temp = new("identifiers");
    private readonly UserDataStore.FolderScope _store;
    /// <summary>
    /// The constructor's call to Restart disposes this before it is first assigned, so the scope
    /// has to remain a value type whose default can be disposed.
    /// </summary>
    private DeviceIdentity.StoresScope _stores;

    public IdentifierBackupTests()
    {
        _store = UserDataStore.UseFolder(_temp["usrdata"]);
        Restart();
    }

    public void Dispose()
    {
        _stores.Dispose();
        _store.Dispose();
        _temp.Dispose();
    }

    private string Config => _temp["config"];

    private string BackupPath => UserDataStore.GetPath(IndividualDrama.IdentifiersBackupFileName)!;

    /// <summary>What a new process sees: the stores as they are on disk.</summary>
    private void Restart()
    {
        // The old scope is closed before the next opens, so scopes do not pile up. The new store
        // objects hold nothing from memory, so a value that never reached the disk is gone.
        _stores.Dispose();
        _stores = DeviceIdentity.UseStores(new Preferences(Path.Combine(Config, Preferences.DefaultFileName)), new ProtectedStore(Config));
    }

    private static (string Uuid, string Guid) Stored() => (DeviceIdentity.GetUuid(), DeviceIdentity.GetGuid());

    /// <summary>
    /// The key file is left in place, so a backup sealed under it can still be opened afterwards.
    /// </summary>
    private void ClearPreferences()
    {
        File.Delete(Path.Combine(Config, Preferences.DefaultFileName));
        File.Delete(Path.Combine(Config, ProtectedStore.ValuesFileName));
        Restart();
    }

    private static void WriteBackup(string? u, string? g) =>
        Assert.True(UserDataStore.Write(IndividualDrama.IdentifiersBackupFileName, BinarySerializer.Serialize(new IndividualDrama.UG { u = u, g = g })));

    /// <summary>A first start: a pair made and backed up; returns it.</summary>
    private (string Uuid, string Guid) FirstStart()
    {
        IndividualDrama.RestoreIdentifiers();
        // The pair is read before the restart, which then leaves later steps with only what was
        // saved.
        var pair = Stored();
        Restart();
        return pair;
    }

    /// <summary>
    /// These texts must match the case labels of the test exactly: neither switch has a default, so
    /// a misspelt one would skip its setup or its checks without failing.
    /// </summary>
    public static TheoryData<string, string> StartStates => new()
    {
        // start state, what RestoreIdentifiers leaves
        { "no preferences, no backup", "new pair" },
        { "preferences cleared, backup present", "restored" },
        { "only uuid, backup with an empty g", "new pair" },
        { "empty preferences, an old backup with a plain g", "restored" },
        { "empty preferences, backup and its copy damaged", "new pair" },
        { "backup sealed under a key file that was since replaced", "new pair" },
        { "stores and backup agree", "nothing written" },
    };

    [Theory]
    [MemberData(nameof(StartStates))]
    public void TheIdentifiersAreRestoredOrRenewedAndTheBackupFollowsThem(string start, string result)
    {
        (string Uuid, string Guid) before = ("", "");
        switch (start)
        {
            case "no preferences, no backup":
                break;
            case "preferences cleared, backup present":
                before = FirstStart();
                ClearPreferences();
                break;
            // The uuid survives in the preferences, but with the guid missing from both places
            // there is no whole pair, so both halves are renewed.
            case "only uuid, backup with an empty g":
                before = FirstStart();
                WriteBackup(before.Uuid, "");
                File.Delete(Path.Combine(Config, ProtectedStore.ValuesFileName));
                Restart();
                break;
            // No first start is made here. The backup holds its guid unsealed, which is still
            // accepted, and the checks below expect it sealed afterwards.
            case "empty preferences, an old backup with a plain g":
                before = (OldUuid, OldGuid);
                WriteBackup(OldUuid, OldGuid);
                break;
            case "empty preferences, backup and its copy damaged":
                before = FirstStart();
                // This second write is what makes the store keep a copy of the previous backup;
                // after the first start alone there is none, and reading the copy below would
                // throw.
                WriteBackup(before.Uuid, "p1:AAAA");
                foreach (var path in new[] { BackupPath, BackupPath + UserDataStore.BackupSuffix })
                {
                    var bytes = File.ReadAllBytes(path);
                    // Flipping all bits is sure to change the byte, whatever it held.
                    bytes[^1] ^= 0xFF;
                    File.WriteAllBytes(path, bytes);
                }
                ClearPreferences();
                break;
            case "backup sealed under a key file that was since replaced":
                before = FirstStart();
                // Only the key changes; the preferences, the protected values and the backup all
                // stay in place. The uuid is still readable, yet the pair is expected to be
                // renewed as a whole.
                File.WriteAllBytes(Path.Combine(Config, ProtectedStore.KeyFileName), RandomNumberGenerator.GetBytes(32));
                Restart();
                break;
            case "stores and backup agree":
                before = FirstStart();
                break;
        }
        var backupBefore = File.Exists(BackupPath) ? File.ReadAllBytes(BackupPath) : null;

        using var capture = Log.Capture(out var log);
        IndividualDrama.RestoreIdentifiers();
        // Reopening the stores makes the checks below judge what was saved, not what is still in
        // memory.
        Restart();

        var after = Stored();
        Assert.Matches(Identifier, after.Uuid);
        Assert.Matches(Identifier, after.Guid);
        Assert.NotEqual(after.Uuid, after.Guid);
        switch (result)
        {
            case "restored":
                Assert.Equal(before, after);
                break;
            case "new pair":
                // Without an earlier pair both old values are empty and these two checks pass by
                // themselves; the pattern checks above then carry the case.
                Assert.NotEqual(before.Uuid, after.Uuid);
                Assert.NotEqual(before.Guid, after.Guid);
                break;
            case "nothing written":
                Assert.Equal(before, after);
                Assert.Equal(backupBefore, File.ReadAllBytes(BackupPath));
                // Any further write would have left a copy beside the backup, so its absence shows
                // that the backup was not rewritten, even with equal bytes.
                Assert.False(File.Exists(BackupPath + UserDataStore.BackupSuffix));
                break;
        }

        // The backup holds the pair now in the stores, with the password only sealed.
        var backup = BinarySerializer.Deserialize<IndividualDrama.UG>(UserDataStore.Read(IndividualDrama.IdentifiersBackupFileName))!;
        Assert.Equal(after.Uuid, backup.u);
        Assert.StartsWith(ProtectedStore.SealedTextPrefix, backup.g);
        Assert.True(DeviceIdentity.TryOpenSealedGuid(backup.g, out var opened) && opened == after.Guid);
        // Latin-1 maps every byte to one character, so binary content can be searched as text. The
        // raw file and the content the store reads from it are both searched.
        Assert.DoesNotContain(after.Guid, Encoding.Latin1.GetString(File.ReadAllBytes(BackupPath)));
        Assert.DoesNotContain(after.Guid, Encoding.Latin1.GetString(UserDataStore.Read(IndividualDrama.IdentifiersBackupFileName)!));

        // Empty values are left out because every text contains the empty string, which would fail
        // the check.
        foreach (var id in new[] { before.Uuid, before.Guid, after.Uuid, after.Guid }.Where(id => id.Length > 0))
            Assert.DoesNotContain(id, log.Text);
    }

    [Fact]
    public void RestoreIsRefusedWithoutNamingTheValuesWhenTheStoresCannotBeWritten()
    {
        // A file where the config folder should be: neither store can write.
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllBytes(_temp["blocked"], [1]);
        using var blocked = DeviceIdentity.UseStores(new Preferences(Path.Combine(_temp["blocked"], "prefs.json")), new ProtectedStore(_temp["blocked"]));

        using var capture = Log.Capture(out var log);
        Assert.False(DeviceIdentity.Restore(OldUuid, OldGuid));
        // The failed write does not undo the values in memory: the pair is still served for this
        // run, while the false result tells the caller it was not saved.
        Assert.Equal((OldUuid, OldGuid), Stored());
        Assert.Contains("could not be put back", log.Text);
        Assert.DoesNotContain(OldUuid, log.Text);
        Assert.DoesNotContain(OldGuid, log.Text);
    }
}
