using System.Text;
using System.Text.RegularExpressions;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;
using Narravex.Player.Server;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server;

public sealed class DeviceIdentityTests : IDisposable
{
    private const string OldGuid = "5e1f0c2a9b8d4e7f8a6b5c4d3e2f1a0b";

    private readonly TempFolder _config = new("identity");
    private DeviceIdentity.StoresScope _scope;

    public DeviceIdentityTests() => Restart();

    private string PreferencesPath => Path.Combine(_config.Path, Preferences.DefaultFileName);

    private Preferences Prefs { get; set; } = null!;

    private ProtectedStore Protected { get; set; } = null!;

    public void Dispose()
    {
        _scope.Dispose();
        _config.Dispose();
    }

    /// <summary>What a new process sees: the stores as they are on disk.</summary>
    private void Restart(Action<DeviceIdentity.MigrationStep>? afterStep = null)
    {
        _scope.Dispose();
        Prefs = new Preferences(PreferencesPath);
        Protected = new ProtectedStore(_config.Path);
        _scope = DeviceIdentity.UseStores(Prefs, Protected, afterStep);
    }

    private void WriteOldInstall(string guid, string? uuid = null)
    {
        var prefs = new Preferences(PreferencesPath);
        prefs.SetString(DeviceIdentity.GuidKey, guid);
        if (uuid is not null)
            prefs.SetString(DeviceIdentity.UuidKey, uuid);
        Assert.True(prefs.Save());
        Restart();
    }

    [Fact]
    public void AFirstStartMakesTwoRandomIdentifiersThatLastAcrossRestarts()
    {
        var uuid = DeviceIdentity.GetOrCreateUuid();
        var guid = DeviceIdentity.GetOrCreateGuid();

        var form = new Regex("^[0-9a-f]{32}$");
        Assert.Matches(form, uuid);
        Assert.Matches(form, guid);
        Assert.NotEqual(uuid, guid);
        // Version 4: the version digit is 4 and the variant digit is 8, 9, a or b.
        Assert.All(new[] { uuid, guid }, id => Assert.True(id[12] == '4' && "89ab".Contains(id[16]), id));
        Assert.Equal((uuid, guid), (DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid()));

        Restart();
        Assert.Equal((uuid, guid), (DeviceIdentity.GetUuid(), DeviceIdentity.GetGuid()));
        Assert.Equal((uuid, guid), (DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid()));
        Assert.Equal(uuid, new Preferences(PreferencesPath).GetString("uuid"));
        Assert.False(new Preferences(PreferencesPath).HasKey("guid"));
        Assert.DoesNotContain(guid, File.ReadAllText(Protected.ValuesPath));
    }

    [Fact]
    public void AFreshInstallReadsEmptyIdentifiersAndWritesNothing()
    {
        Assert.Equal("", DeviceIdentity.GetUuid());
        Assert.Equal("", DeviceIdentity.GetGuid());
        Assert.False(File.Exists(PreferencesPath));
        Assert.Empty(Directory.Exists(_config.Path) ? Directory.GetFileSystemEntries(_config.Path) : []);
    }

    [Fact]
    public void AStoredIdentifierIsReturnedWhateverItsForm()
    {
        Prefs.SetString("uuid", "abc");
        Assert.True(Protected.Set("guid", "Not-Hex!"));
        Assert.Equal("abc", DeviceIdentity.GetUuid());
        Assert.Equal("abc", DeviceIdentity.GetOrCreateUuid());
        Assert.Equal("Not-Hex!", DeviceIdentity.GetOrCreateGuid());
    }

    [Fact]
    public void AGuidOfAnOlderInstallMovesOutOfThePlainPreferencesOnFirstUse()
    {
        WriteOldInstall(OldGuid, uuid: "u1");
        using var capture = Log.Capture(out var log);

        Assert.Equal(OldGuid, DeviceIdentity.GetGuid());

        Assert.DoesNotContain(OldGuid, File.ReadAllText(PreferencesPath));
        Assert.Contains("u1", File.ReadAllText(PreferencesPath));
        Assert.DoesNotContain(OldGuid, Encoding.Latin1.GetString(File.ReadAllBytes(Protected.ValuesPath)));
        Assert.True(new ProtectedStore(_config.Path).TryGet("guid", out var moved) && moved == OldGuid);
        Assert.DoesNotContain(OldGuid, log.Text);
        Restart();
        Assert.Equal(OldGuid, DeviceIdentity.GetOrCreateGuid());
    }

    [Fact]
    public void AFailedProtectedWriteKeepsThePlainCopyAndStillGivesTheGuid()
    {
        WriteOldInstall(OldGuid);
        Protected.BeforeReplace = () => throw new IOException("disk full");
        using var capture = Log.Capture(out var log);

        Assert.Equal(OldGuid, DeviceIdentity.GetGuid());
        Assert.Equal(OldGuid, DeviceIdentity.GetOrCreateGuid());

        Assert.Equal(OldGuid, new Preferences(PreferencesPath).GetString("guid"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("stays in the preferences"));
        Assert.DoesNotContain(OldGuid, log.Text);

        // Once the store can be written, the next use finishes the move.
        Protected.BeforeReplace = null;
        Assert.Equal(OldGuid, DeviceIdentity.GetGuid());
        Assert.False(new Preferences(PreferencesPath).HasKey("guid"));
    }

    [Theory]
    [InlineData("ProtectedWritten")]
    [InlineData("ReadBack")]
    [InlineData("PlainRemoved")]
    [InlineData("PlainSaved")]
    public void AKillAfterAnyStepOfTheMoveKeepsTheSameGuid(string step)
    {
        var killedAfter = Enum.Parse<DeviceIdentity.MigrationStep>(step);
        WriteOldInstall(OldGuid);
        Restart(reached =>
        {
            if (reached == killedAfter)
                throw new ProcessKilled();
        });
        Assert.Throws<ProcessKilled>(() => DeviceIdentity.GetGuid());

        Restart();
        Assert.Equal(OldGuid, DeviceIdentity.GetOrCreateGuid());
        Restart();
        Assert.Equal(OldGuid, DeviceIdentity.GetGuid());
        Assert.False(new Preferences(PreferencesPath).HasKey("guid"));
    }

    [Fact]
    public void APlainGuidThatDiffersFromTheProtectedOneIsKept()
    {
        Assert.True(Protected.Set("guid", "protected-one"));
        WriteOldInstall(OldGuid);
        using var capture = Log.Capture(out var log);

        Assert.Equal("protected-one", DeviceIdentity.GetGuid());
        Assert.Equal(OldGuid, new Preferences(PreferencesPath).GetString("guid"));
        Assert.DoesNotContain(OldGuid, log.Text);
        Assert.DoesNotContain("protected-one", log.Text);
    }

    [Fact]
    public void ANewGuidThatCannotBeStoredStaysTheSameForTheRun()
    {
        Protected.BeforeReplace = () => throw new IOException("read-only disk");
        using var capture = Log.Capture(out var log);

        var guid = DeviceIdentity.GetOrCreateGuid();
        Assert.Equal(guid, DeviceIdentity.GetOrCreateGuid());
        Assert.Equal(guid, DeviceIdentity.GetGuid());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(guid, log.Text);
    }

    private sealed class ProcessKilled : Exception;
}
