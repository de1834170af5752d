using System.Buffers.Binary;
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;

namespace Narravex.Player.Tests.Resources;

public sealed class UserDataStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "narravex-store-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly UserDataStore.FolderScope _scope;

    public UserDataStoreTests()
    {
        _folder = Path.Combine(_root, "usrdata");
        _scope = UserDataStore.UseFolder(_folder);
    }

    public void Dispose()
    {
        _scope.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private string PathOf(string name) => Path.Combine(_folder, name);

    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "UserData", name);

    [Fact]
    public void EachWriteKeepsThePreviousGoodFileAsBackup()
    {
        Assert.True(UserDataStore.Write("save", Bytes("A")));
        Assert.True(UserDataStore.Write("save", Bytes("B")));

        Assert.Equal(Bytes("B"), UserDataStore.ReadFile("save", useBackup: false));
        Assert.Equal(Bytes("A"), UserDataStore.Unpack(File.ReadAllBytes(PathOf("save") + UserDataStore.BackupSuffix)));

        File.WriteAllBytes(PathOf("save"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        Assert.Equal(Bytes("A"), UserDataStore.Read("save"));
        Assert.Null(UserDataStore.ReadFile("save", useBackup: false));

        // The broken file is replaced; the backup made from the last good file stays.
        Assert.True(UserDataStore.Write("save", Bytes("C")));
        Assert.Equal(Bytes("C"), UserDataStore.Read("save"));
        Assert.Equal(Bytes("A"), UserDataStore.Unpack(File.ReadAllBytes(PathOf("save") + UserDataStore.BackupSuffix)));
    }

    [Fact]
    public void TornWritesReadBackThePreviousGoodVersion()
    {
        UserDataStore.Write("save", Bytes("first"));
        UserDataStore.Write("save", Bytes("second"));

        // Stopped between moving the file to the backup and writing the new one.
        File.Move(PathOf("save"), PathOf("save") + UserDataStore.BackupSuffix, overwrite: true);
        Assert.Equal(Bytes("second"), UserDataStore.Read("save"));

        // Stopped part way through writing the new file.
        UserDataStore.Write("save", Bytes(new string('x', 5000)));
        var full = File.ReadAllBytes(PathOf("save"));
        for (var length = 0; length < full.Length; length++)
        {
            File.WriteAllBytes(PathOf("save"), full[..length]);
            Assert.Equal(Bytes("second"), UserDataStore.Read("save"));
        }
    }

    [Fact]
    public void EmptyAndMissingEntriesAreTold()
    {
        Assert.True(UserDataStore.Write("none", null));
        Assert.True(UserDataStore.Write("empty", []));
        Assert.True(UserDataStore.WriteText("text", null));

        Assert.Equal(Array.Empty<byte>(), UserDataStore.Read("none"));
        Assert.Equal(Array.Empty<byte>(), UserDataStore.Read("empty"));
        Assert.Equal("", UserDataStore.ReadText("text"));
        Assert.Null(UserDataStore.Read("never"));
        Assert.Null(UserDataStore.ReadText("never"));

        File.WriteAllBytes(PathOf("broken"), [9]);
        File.WriteAllBytes(PathOf("broken") + UserDataStore.BackupSuffix, [9, 9]);
        Assert.Null(UserDataStore.Read("broken"));
    }

    [Fact]
    public void NamesWithSubfoldersCreateThem()
    {
        Assert.True(UserDataStore.WriteText("en/backlog/2", "Mara: naïve ∑ café"));

        Assert.True(File.Exists(PathOf("en/backlog/2")));
        Assert.Equal("Mara: naïve ∑ café", UserDataStore.ReadText("en/backlog/2"));
        Assert.Equal(PathOf("en/backlog/2"), UserDataStore.GetPath("en/backlog/2"));
        Assert.Equal(Path.GetFullPath(_folder), UserDataStore.GetFolder());
    }

    [Fact]
    public async Task TheFolderLiesInTheAppsPersistentDataFolder()
    {
        Task<(string Folder, string Data)> probe;
        // A flow without this test's store folder, as the app runs.
        using (ExecutionContext.SuppressFlow())
        {
            probe = Task.Run(() =>
            {
                using var paths = Narravex.Platform.Storage.AppPaths.Override(_root);
                return (UserDataStore.GetFolder(), Narravex.Platform.Storage.AppPaths.PersistentDataPath);
            });
        }

        var (folder, data) = await probe;
        Assert.Equal(Path.Combine(data, "usrdata"), folder);
        Assert.StartsWith(_root, folder);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("en/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("en\\..\\..\\outside")]
    [InlineData("a\\b")]
    public void NamesThatLeaveTheFolderAreRefused(string? name)
    {
        Assert.False(UserDataStore.Write(name, Bytes("x")));
        Assert.False(UserDataStore.WriteFile(name, Bytes("x"), keepBackup: false));
        Assert.Null(UserDataStore.Read(name));
        Assert.Null(UserDataStore.GetPath(name));
        Assert.False(File.Exists(Path.Combine(_root, "outside")));
    }

    [Fact]
    public void LinksOnTheWayThatLeadOutsideTheFolderAreRefused()
    {
        var outside = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(_folder);
        Directory.CreateSymbolicLink(PathOf("linked"), outside);
        File.WriteAllBytes(Path.Combine(outside, "save"), UserDataStore.Pack(Bytes("theirs")));
        File.CreateSymbolicLink(PathOf("alias"), Path.Combine(outside, "save"));
        Directory.CreateSymbolicLink(PathOf("inner"), PathOf("sub"));

        Assert.False(UserDataStore.Write("linked/save", Bytes("mine")));
        Assert.False(UserDataStore.Write("alias", Bytes("mine")));
        Assert.Null(UserDataStore.Read("linked/save"));
        Assert.Null(UserDataStore.Read("alias"));
        Assert.Equal(Bytes("theirs"), UserDataStore.Unpack(File.ReadAllBytes(Path.Combine(outside, "save"))));
        // A link that stays inside the folder still serves.
        Directory.CreateDirectory(PathOf("sub"));
        Assert.True(UserDataStore.Write("inner/save", Bytes("kept")));
        Assert.Equal(Bytes("kept"), UserDataStore.Read("sub/save"));
    }

    [Fact]
    public void AWriteThatCannotKeepTheBackupWritesNothing()
    {
        UserDataStore.Write("save", Bytes("good"));
        Directory.CreateDirectory(PathOf("save") + UserDataStore.BackupSuffix + "/blocker");

        Assert.False(UserDataStore.Write("save", Bytes("new")));
        Assert.Equal(Bytes("good"), UserDataStore.ReadFile("save", useBackup: false));
        Assert.True(UserDataStore.WriteFile("save", Bytes("new"), keepBackup: false));
        Assert.Equal(Bytes("new"), UserDataStore.Read("save"));
    }

    [Fact]
    public void PackLaysOutLengthsChecksumAndRawDeflate()
    {
        var data = Bytes(string.Concat(Enumerable.Repeat("story ", 100)));
        var packed = UserDataStore.Pack(data);

        Assert.Equal(packed.Length - 12, BinaryPrimitives.ReadInt32LittleEndian(packed));
        Assert.Equal(data.Length, BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(4)));
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data), BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(8)));
        Assert.NotEqual(0x78, packed[12]);
        Assert.Equal(data, UserDataStore.Unpack(packed));
        Assert.Equal(data, UserDataStore.Unpack([.. packed, 1, 2, 3]));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "shorter than the header", p => p[..11] },
        { "shorter than the compressed length", p => p[..^1] },
        { "negative compressed length", p => Patch(p, 0, -1) },
        { "negative stored length", p => Patch(p, 4, -5) },
        { "stored length smaller than the data", p => Patch(p, 4, BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(4)) - 1) },
        { "stored length larger than the data", p => Patch(p, 4, BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(4)) + 1) },
        { "absurd stored length", p => Patch(p, 4, int.MaxValue) },
        { "checksum", p => Patch(p, 8, 12345) },
        { "corrupt deflate data", p => { var c = (byte[])p.Clone(); c[12] = 0xFF; c[13] ^= 0x55; return c; } },
    };

    private static byte[] Patch(byte[] packed, int offset, int value)
    {
        var copy = (byte[])packed.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedContentsUnpackToNothingWithinBoundedMemory(string damage, Func<byte[], byte[]> spoil)
    {
        var data = Bytes(string.Concat(Enumerable.Range(0, 300).Select(i => $"line {i}\n")));
        var spoiled = spoil(UserDataStore.Pack(data));

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(UserDataStore.Unpack(spoiled));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, damage);

        UserDataStore.Write("f", Bytes("backup"));
        UserDataStore.Write("f", data);
        File.WriteAllBytes(PathOf("f"), spoiled);
        Assert.Equal(Bytes("backup"), UserDataStore.Read("f"));
    }

    [Fact]
    public void FilesWrittenByAnotherZlibRead()
    {
        var expected = File.ReadAllBytes(FixturePath("python-save.txt"));
        var packed = File.ReadAllBytes(FixturePath("python-save.dat"));

        Assert.Equal(expected, UserDataStore.Unpack(packed));
        Directory.CreateDirectory(_folder);
        File.Copy(FixturePath("python-save.dat"), PathOf("save"));
        Assert.Equal(Encoding.UTF8.GetString(expected), UserDataStore.ReadText("save"));
    }

    [Fact]
    public void NothingIsLoggedAndNothingThrows()
    {
        using var capture = Log.Capture(out var log);
        File.WriteAllBytes(Path.Combine(_root + "-file"), [1]);
        using (UserDataStore.UseFolder(Path.Combine(_root + "-file", "usrdata")))
        {
            Assert.False(UserDataStore.Write("x", Bytes("y")));
            Assert.Null(UserDataStore.Read("x"));
        }

        File.Delete(_root + "-file");
        Assert.Null(UserDataStore.Unpack(null));
        Assert.Empty(log.Lines);
    }
}
