using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;

namespace Narravex.Player.Server.Drama;

/// <summary>
/// The two identifiers the story server knows the device by: "uuid", the account's user name, kept in
/// the plain preferences, and "guid", the account's password, kept in the protected store. Each is
/// made on first need as 32 lower-case hexadecimal digits of a random GUID, saved at once and never
/// changed by these operations. The guid is never logged.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>The preference holding the account's user name.</summary>
    public const string UuidKey = "uuid";

    /// <summary>The protected value (and, in older installs, the preference) holding the account's password.</summary>
    public const string GuidKey = "guid";

    private static readonly Lazy<IdentityStores> DefaultStores = new(() => new IdentityStores(Preferences.OpenDefault(), ProtectedStore.OpenDefault(), null));
    private static readonly AsyncLocal<IdentityStores?> FlowStores = new();
    private static IdentityStores? _configured;

    /// <summary>
    /// Uses the app's shared preferences and protected store from now on; until this is called the
    /// default files in the config folder are opened on first use.
    /// </summary>
    public static void Configure(Preferences preferences, ProtectedStore protectedStore) =>
        Volatile.Write(ref _configured, new IdentityStores(preferences, protectedStore, null));

    /// <summary>Uses the given stores for the current asynchronous flow until the scope is disposed (for tests).</summary>
    public static StoresScope UseStores(Preferences preferences, ProtectedStore protectedStore) =>
        UseStores(preferences, protectedStore, null);

    /// <summary>As <see cref="UseStores(Preferences, ProtectedStore)"/>, with a hook run after each step of moving a plain guid.</summary>
    internal static StoresScope UseStores(Preferences preferences, ProtectedStore protectedStore, Action<MigrationStep>? afterStep)
    {
        var scope = new StoresScope(FlowStores.Value);
        FlowStores.Value = new IdentityStores(preferences, protectedStore, afterStep);
        return scope;
    }

    private static IdentityStores Stores => FlowStores.Value ?? Volatile.Read(ref _configured) ?? DefaultStores.Value;

    /// <summary>The stored "uuid", or "" when none was made yet; nothing is written.</summary>
    public static string GetUuid() => Stores.Preferences.GetString(UuidKey);

    /// <summary>
    /// The stored "guid", or "" when none was made yet. A guid an older install left in the plain
    /// preferences is moved into the protected store first; if that fails it stays where it was.
    /// </summary>
    public static string GetGuid()
    {
        var stores = Stores;
        lock (stores.Gate)
            return ReadGuid(stores);
    }

    /// <summary>The stored "uuid"; when there is none, a new one is made, stored, saved at once and returned.</summary>
    public static string GetOrCreateUuid()
    {
        var stores = Stores;
        lock (stores.Gate)
        {
            var uuid = stores.Preferences.GetString(UuidKey);
            if (uuid.Length > 0)
                return uuid;
            uuid = NewIdentifier();
            stores.Preferences.SetString(UuidKey, uuid);
            stores.Preferences.Save();
            return uuid;
        }
    }

    /// <summary>The stored "guid"; when there is none, a new one is made, stored protected at once and returned.</summary>
    public static string GetOrCreateGuid()
    {
        var stores = Stores;
        lock (stores.Gate)
        {
            var guid = ReadGuid(stores);
            if (guid.Length > 0)
                return guid;
            guid = NewIdentifier();
            if (!stores.Protected.Set(GuidKey, guid))
            {
                // Kept for this run so every login of the run uses the same password.
                stores.UnsavedGuid = guid;
                Log.Error("A new account password could not be stored; it lasts only until the app ends.");
            }
            return guid;
        }
    }

    /// <summary>
    /// Puts a pair back, as a backup of the identifiers holds it: "uuid" into the preferences, saved at once,
    /// and "guid" into the protected store. False, logged without either value, when either write fails.
    /// </summary>
    public static bool Restore(string uuid, string guid)
    {
        ArgumentException.ThrowIfNullOrEmpty(uuid);
        ArgumentException.ThrowIfNullOrEmpty(guid);
        var stores = Stores;
        lock (stores.Gate)
        {
            stores.Preferences.SetString(UuidKey, uuid);
            var saved = stores.Preferences.Save();
            var kept = stores.Protected.Set(GuidKey, guid);
            // Whatever happened on disk, this run logs in with the pair it was given.
            stores.UnsavedGuid = kept ? null : guid;
            if (saved && kept)
                return true;
            Log.Error("The account identifiers could not be put back: " + (saved ? "the password" : kept ? "the user name" : "neither identifier") + " was stored.");
            return false;
        }
    }

    /// <summary>
    /// The password sealed under the protected store's key, as text a backup file can carry
    /// (<see cref="ProtectedStore.Seal"/>).
    /// </summary>
    /// <exception cref="IOException">The store's key could not be read or made.</exception>
    public static string SealGuid(string guid) => Stores.Protected.Seal(SealedGuidName, guid);

    /// <summary>True with the password when <paramref name="sealedText"/> is what <see cref="SealGuid"/> made with this install's key.</summary>
    public static bool TryOpenSealedGuid(string? sealedText, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? guid) =>
        Stores.Protected.TryOpen(SealedGuidName, sealedText, out guid);

    // The name a carried copy of the password is sealed under; it never opens as the stored "guid".
    private const string SealedGuidName = "ug.g";

    // A random version 4 GUID; a time-based one would be guessable from the install time.
    internal static string NewIdentifier() => Guid.NewGuid().ToString("N");

    private static string ReadGuid(IdentityStores stores)
    {
        var plain = stores.Preferences.GetString(GuidKey);
        if (stores.Protected.TryGet(GuidKey, out var kept) && kept.Length > 0)
        {
            if (plain.Length > 0)
                DropPlainCopy(stores, plain, kept);
            return kept;
        }
        if (plain.Length == 0)
            return stores.UnsavedGuid ?? "";
        MoveToProtected(stores, plain);
        return plain;
    }

    // The plain copy goes only once the protected copy is on disk and reads back equal: any other order
    // can lose the password, and the next login would make a new account with an empty history.
    private static void MoveToProtected(IdentityStores stores, string plain)
    {
        if (!stores.Protected.Set(GuidKey, plain))
        {
            Log.Warning("The account password could not be moved to the protected store; it stays in the preferences for now.");
            return;
        }
        stores.Step(MigrationStep.ProtectedWritten);
        if (!new ProtectedStore(stores.Protected.Folder).TryGet(GuidKey, out var back) || back != plain)
        {
            Log.Warning("The account password did not read back from the protected store; it stays in the preferences for now.");
            return;
        }
        stores.Step(MigrationStep.ReadBack);
        DropPlainCopy(stores, plain, plain);
    }

    private static void DropPlainCopy(IdentityStores stores, string plain, string kept)
    {
        if (plain != kept)
        {
            // Two different passwords may be two accounts; neither is thrown away on a guess.
            Log.Warning("The preferences hold an account password that differs from the protected one; the plain copy is kept.");
            return;
        }
        stores.Preferences.DeleteKey(GuidKey);
        stores.Step(MigrationStep.PlainRemoved);
        if (!stores.Preferences.Save())
            Log.Warning("The plain copy of the account password could not be removed from the preferences file yet.");
        stores.Step(MigrationStep.PlainSaved);
    }

    /// <summary>The steps of moving a plain guid, after which tests may stop the process.</summary>
    internal enum MigrationStep
    {
        ProtectedWritten,
        ReadBack,
        PlainRemoved,
        PlainSaved,
    }

    private sealed class IdentityStores(Preferences preferences, ProtectedStore protectedStore, Action<MigrationStep>? afterStep)
    {
        public readonly object Gate = new();

        public Preferences Preferences { get; } = preferences ?? throw new ArgumentNullException(nameof(preferences));

        public ProtectedStore Protected { get; } = protectedStore ?? throw new ArgumentNullException(nameof(protectedStore));

        public string? UnsavedGuid { get; set; }

        public void Step(MigrationStep step) => afterStep?.Invoke(step);
    }

    /// <summary>Restores the flow's previous stores when disposed.</summary>
    public readonly struct StoresScope : IDisposable
    {
        private readonly object? _previous;

        internal StoresScope(object? previous) => _previous = previous;

        public void Dispose() => FlowStores.Value = (IdentityStores?)_previous;
    }
}
