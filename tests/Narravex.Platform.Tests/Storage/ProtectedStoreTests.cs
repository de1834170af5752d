using System.Text;
using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;

namespace Narravex.Platform.Tests.Storage;

public sealed class ProtectedStoreTests : IDisposable
{
    private const string Secret = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    private readonly TempFolder _temp = new("protected");

    private string Install(string name) => Path.Combine(_temp.Path, name);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ValuesSurviveARestartSealedInOwnerOnlyFiles()
    {
        var folder = Install("a");
        var store = new ProtectedStore(folder);
        Assert.False(store.TryGet("guid", out _));
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(), "a read must create nothing");

        Assert.True(store.Set("guid", Secret));
        Assert.True(store.Set("other", ""));
        Assert.True(store.TryGet("guid", out var same) && same == Secret);

        var reopened = new ProtectedStore(folder);
        Assert.True(reopened.TryGet("guid", out var value));
        Assert.Equal(Secret, value);
        Assert.True(reopened.TryGet("other", out var empty) && empty == "");
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(reopened.KeyPath));
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(reopened.ValuesPath));
        }
        Assert.Equal(32, File.ReadAllBytes(reopened.KeyPath).Length);
        Assert.DoesNotContain(Secret, Encoding.Latin1.GetString(File.ReadAllBytes(reopened.ValuesPath)));
        Assert.Equal([ProtectedStore.KeyFileName, ProtectedStore.ValuesFileName], Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        Assert.True(reopened.Delete("guid"));
        Assert.False(new ProtectedStore(folder).TryGet("guid", out _));
        Assert.True(new ProtectedStore(folder).TryGet("other", out _));
    }

    public static TheoryData<string> Tampering => new() { "copied to another install", "key removed", "version byte", "nonce", "ciphertext", "tag", "truncated", "swapped names" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void AValueThatDoesNotOpenReadsAsAbsentAndIsReportedOnceWithoutTheValue(string tampering)
    {
        var folder = Install("a");
        var store = new ProtectedStore(folder);
        Assert.True(store.Set("guid", Secret));
        Assert.True(store.Set("spare", "another secret value"));

        var target = folder;
        switch (tampering)
        {
            case "copied to another install":
                target = Install("b");
                Assert.True(new ProtectedStore(target).Set("own", "b's value"));
                File.Copy(store.ValuesPath, Path.Combine(target, ProtectedStore.ValuesFileName), overwrite: true);
                break;
            case "key removed":
                File.Delete(store.KeyPath);
                break;
            case "swapped names":
                EditBlobs(store.ValuesPath, blobs => (blobs["guid"], blobs["spare"]) = (blobs["spare"], blobs["guid"]));
                break;
            case "truncated":
                EditBlobs(store.ValuesPath, blobs => blobs["guid"] = blobs["guid"][..20]);
                break;
            default:
                var offset = tampering switch { "version byte" => 0, "nonce" => 5, "ciphertext" => 1 + 12 + 3, _ => -1 };
                EditBlobs(store.ValuesPath, blobs =>
                {
                    var blob = blobs["guid"];
                    blob[offset >= 0 ? offset : blob.Length - 1] ^= 0x01;
                });
                break;
        }

        using var capture = Log.Capture(out var log);
        var tampered = new ProtectedStore(target);
        Assert.False(tampered.TryGet("guid", out var value));
        Assert.Null(value);
        Assert.False(tampered.TryGet("guid", out _));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'guid'"));
        Assert.DoesNotContain(Secret, log.Text);
        // Damage to one sealed value leaves the others readable; a foreign or missing key opens none.
        var wholeStore = tampering is "copied to another install" or "key removed" or "swapped names";
        Assert.Equal(!wholeStore, tampered.TryGet("spare", out var spare) && spare == "another secret value");
    }

    [Fact]
    public void AFailedWriteKeepsWhatTheStoreHeldOnDiskAndInMemory()
    {
        var folder = Install("a");
        var store = new ProtectedStore(folder);
        Assert.True(store.Set("guid", "first"));
        store.BeforeReplace = () => throw new IOException("disk full");

        using var capture = Log.Capture(out var log);
        Assert.False(store.Set("guid", Secret));
        Assert.False(store.Delete("guid"));
        Assert.True(store.TryGet("guid", out var held) && held == "first");
        Assert.True(new ProtectedStore(folder).TryGet("guid", out var onDisk) && onDisk == "first");
        Assert.Contains("disk full", log.Text);
        Assert.DoesNotContain(Secret, log.Text);
    }

    [Fact]
    public void ADamagedKeyFileIsReplacedOnTheNextWrite()
    {
        var folder = Install("a");
        Assert.True(new ProtectedStore(folder).Set("guid", "old"));
        File.WriteAllBytes(Path.Combine(folder, ProtectedStore.KeyFileName), [1, 2, 3]);

        using var capture = Log.Capture(out var log);
        var store = new ProtectedStore(folder);
        Assert.False(store.TryGet("guid", out _));
        Assert.True(store.Set("guid", Secret));
        Assert.True(new ProtectedStore(folder).TryGet("guid", out var value) && value == Secret);
        Assert.Contains("damaged", log.Text);
    }

    [Fact]
    public void ASealedTextOpensUnderItsNameAfterARestartAndShowsNoValue()
    {
        var folder = Install("a");
        var sealedText = new ProtectedStore(folder).Seal("ug.g", Secret);

        Assert.StartsWith(ProtectedStore.SealedTextPrefix, sealedText);
        Assert.DoesNotContain(Secret, sealedText);
        Assert.NotEqual(sealedText, new ProtectedStore(folder).Seal("ug.g", Secret));
        Assert.True(new ProtectedStore(folder).TryOpen("ug.g", sealedText, out var value));
        Assert.Equal(Secret, value);
        Assert.False(File.Exists(Path.Combine(folder, ProtectedStore.ValuesFileName)), "sealing keeps nothing in the store");
    }

    public static TheoryData<string> SealedTampering => new() { "another name", "flipped byte", "unknown prefix", "no prefix", "not base64", "truncated", "another key", "empty" };

    [Theory]
    [MemberData(nameof(SealedTampering))]
    public void ASealedTextThatWasChangedOrMovedDoesNotOpen(string tampering)
    {
        var folder = Install("a");
        var store = new ProtectedStore(folder);
        var sealedText = store.Seal("ug.g", Secret);
        var name = "ug.g";
        var body = Convert.FromBase64String(sealedText[ProtectedStore.SealedTextPrefix.Length..]);
        switch (tampering)
        {
            case "another name":
                name = "guid";
                break;
            case "flipped byte":
                body[^3] ^= 0x10;
                sealedText = ProtectedStore.SealedTextPrefix + Convert.ToBase64String(body);
                break;
            case "unknown prefix":
                sealedText = "p2:" + sealedText[3..];
                break;
            case "no prefix":
                sealedText = sealedText[3..];
                break;
            case "not base64":
                sealedText = sealedText[..^4] + "!!!!";
                break;
            case "truncated":
                sealedText = ProtectedStore.SealedTextPrefix + Convert.ToBase64String(body[..20]);
                break;
            case "another key":
                store = new ProtectedStore(Install("b"));
                store.Seal("other", "x");
                break;
            case "empty":
                sealedText = ProtectedStore.SealedTextPrefix;
                break;
        }

        Assert.False(store.TryOpen(name, sealedText, out var value));
        Assert.Null(value);
    }

    private static void EditBlobs(string valuesPath, Action<Dictionary<string, byte[]>> edit)
    {
        var blobs = JsonSerializer.Deserialize<Dictionary<string, byte[]>>(File.ReadAllBytes(valuesPath))!;
        edit(blobs);
        File.WriteAllBytes(valuesPath, JsonSerializer.SerializeToUtf8Bytes(blobs));
    }
}
