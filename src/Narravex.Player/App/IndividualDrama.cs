using Narravex.Platform.Diagnostics;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;

namespace Narravex.Player.App;

/// <summary>The app controller: its records kept on the device, and the account identifiers' backup.</summary>
public partial class IndividualDrama
{
    /// <summary>The type name the controller's records are stored under; nested records add "+" and their own name.</summary>
    public const string StoredName = "Narravex.Player.DramaApp.IndividualDrama";

    /// <summary>The user data file of the local settings.</summary>
    public const string SettingsFileName = "cfg.dat";

    /// <summary>The user data file of the account identifiers' backup.</summary>
    public const string IdentifiersBackupFileName = "ug";

    private static readonly DeserializeOptions BackupOptions = new() { OnError = static _ => { } };

    /// <summary>
    /// The player's game settings with the chosen language and the review prompt's state, kept in one user
    /// data file. One record lives per start-up chain; the menus change it in place and write it.
    /// </summary>
    public class LocalUserSettings : GameSettings
    {
        /// <summary>The title of the chosen language as the server's list offers it; none until one is chosen.</summary>
        public string? language;

        /// <summary>When the review prompt was last considered, in Unix seconds; 0 at first.</summary>
        public int lastAskedForReviewTime;

        /// <summary>The user gave five stars.</summary>
        public bool userReviewedAsPerfect;

        // Only public members are stored, so the name this record was read from never reaches the file.
        internal string? FileName { get; private set; }

        /// <summary>
        /// The settings stored under <paramref name="name"/>, or the defaults when nothing reads or decodes (a
        /// file of another record type or with members this record lacks is logged once). A float that is not
        /// a number or lies outside 0..1 is replaced by its default, so sliders and the engine never see it.
        /// </summary>
        public static LocalUserSettings Read(string name)
        {
            var settings = Decode(UserDataStore.Read(name), name) ?? new LocalUserSettings();
            settings.FileName = name;
            settings.ReplaceOutOfRangeValues(name);
            return settings;
        }

        /// <summary>Stores the record under the name it was read from; false when anything failed (nothing is thrown).</summary>
        public bool Write()
        {
            try
            {
                return BinarySerializer.Serialize(this) is { } bytes && UserDataStore.Write(FileName, bytes);
            }
            catch (Exception)
            {
                return false;
            }
        }

        private static LocalUserSettings? Decode(byte[]? bytes, string name)
        {
            if (bytes is null)
                return null;
            string? problem = null;
            LocalUserSettings? settings;
            try
            {
                settings = BinarySerializer.Deserialize<LocalUserSettings>(bytes,
                    new DeserializeOptions { OnError = e => problem ??= e, ReportUnknownMembers = true });
            }
            catch (BinaryFormatException e)
            {
                settings = null;
                problem = e.Message;
            }
            if (settings is not null && problem is null)
                return settings;
            Log.Warning($"The local settings in \"{name}\" could not be read ({problem ?? "not a settings record"}); the defaults are used.");
            return null;
        }

        private void ReplaceOutOfRangeValues(string name)
        {
            var defaults = new GameSettings();
            var replaced = 0;
            mainVolume = InRange(mainVolume, defaults.mainVolume, ref replaced);
            textBackgroundAlpha = InRange(textBackgroundAlpha, defaults.textBackgroundAlpha, ref replaced);
            autoModeSpeed = InRange(autoModeSpeed, defaults.autoModeSpeed, ref replaced);
            if (replaced > 0)
                Log.Warning($"The local settings in \"{name}\" held {replaced} value(s) outside 0..1; their defaults are used.");
        }

        private static float InRange(float value, float fallback, ref int replaced)
        {
            if (value is >= 0f and <= 1f)
                return value;
            replaced++;
            return fallback;
        }
    }

    /// <summary>
    /// The backup of the account identifiers: <c>u</c> the user name ("uuid") and <c>g</c> the password
    /// ("guid"), which is only ever stored sealed (<see cref="DeviceIdentity.SealGuid"/>).
    /// </summary>
    public sealed class UG
    {
        public string? g;
        public string? u;
    }

    /// <summary>
    /// Makes sure the account identifiers exist and that the backup file holds them: identifiers lost from the
    /// preferences are put back from the backup before anything logs in; a user name whose password cannot be
    /// had from either place is replaced by a new pair (a new account), since the server would refuse the old
    /// name with any other password on every start; the backup is written whenever it holds another pair than
    /// the preferences, or holds the password unsealed. Neither identifier is ever logged. Nothing is thrown.
    /// </summary>
    /// <remarks>
    /// The sealed password guards copies of the data folder (a backup, a synced folder); it does not guard
    /// against a user who can read the protected store's key file. The key lives in the config folder beside
    /// the preferences, so when the whole config folder is lost the key goes with it: the backup then opens to
    /// nothing, and a new account is made.
    /// </remarks>
    public static void RestoreIdentifiers()
    {
        try
        {
            var backup = ReadIdentifiersBackup(out var sealedOnDisk);
            var uuid = DeviceIdentity.GetUuid();
            var guid = DeviceIdentity.GetGuid();
            if ((uuid.Length == 0 || guid.Length == 0) && backup is not null)
            {
                DeviceIdentity.Restore(backup.u!, backup.g!);
                Log.Info("The account identifiers were restored from their backup.");
            }
            else if (uuid.Length > 0 && guid.Length == 0)
            {
                Log.Warning("The account's password is lost and no backup holds it; a new account is made.");
                DeviceIdentity.Restore(DeviceIdentity.NewIdentifier(), DeviceIdentity.NewIdentifier());
            }

            uuid = DeviceIdentity.GetOrCreateUuid();
            guid = DeviceIdentity.GetOrCreateGuid();
            if (backup is null || backup.u != uuid || backup.g != guid || !sealedOnDisk)
                WriteIdentifiersBackup(uuid, guid);
        }
        catch (Exception e)
        {
            Log.Warning("The account identifiers could not be checked against their backup: " + e.GetType().Name);
        }
    }

    // The backup with both members present and the password opened, or none when there is no usable backup.
    private static UG? ReadIdentifiersBackup(out bool sealedOnDisk)
    {
        sealedOnDisk = false;
        UG? stored;
        try
        {
            stored = UserDataStore.Read(IdentifiersBackupFileName) is { } bytes
                ? BinarySerializer.Deserialize<UG>(bytes, BackupOptions)
                : null;
        }
        catch (BinaryFormatException)
        {
            stored = null;
        }
        if (stored is not { u.Length: > 0, g.Length: > 0 })
            return null;
        if (!stored.g.StartsWith(Platform.Storage.ProtectedStore.SealedTextPrefix, StringComparison.Ordinal))
            return stored; // An older backup kept the password as plain text; it is written again sealed.
        sealedOnDisk = true;
        if (DeviceIdentity.TryOpenSealedGuid(stored.g, out var guid))
            return new UG { u = stored.u, g = guid };
        Log.Warning("The account identifiers' backup was sealed with another key; it restores nothing.");
        return null;
    }

    private static void WriteIdentifiersBackup(string uuid, string guid)
    {
        string sealedGuid;
        try
        {
            sealedGuid = DeviceIdentity.SealGuid(guid);
        }
        catch (IOException)
        {
            Log.Warning("The account identifiers' backup was not written: the password could not be sealed.");
            return;
        }
        var bytes = BinarySerializer.Serialize(new UG { g = sealedGuid, u = uuid });
        if (bytes is null || !UserDataStore.Write(IdentifiersBackupFileName, bytes))
            Log.Warning("The account identifiers' backup could not be written.");
    }
}
