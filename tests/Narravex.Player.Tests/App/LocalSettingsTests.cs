/*
 * Checks how the settings record is read from and written to the user data store, which is
 * redirected to a temporary folder for each test. Some tests write with the real code and read
 * back; others feed in files assembled byte by byte, so that damaged content can be shaped
 * exactly. One test takes a written file apart with TypeTable, a small reader of its own, so a
 * mistake shared by the real reader and writer would still show.
 */
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Player.App;
using Narravex.Player.Resources;
using Narravex.Player.Tests.Story.Format;
using static Narravex.Player.Tests.Story.Format.FormatBytes;
using Settings = Narravex.Player.App.IndividualDrama.LocalUserSettings;

namespace Narravex.Player.Tests.App;

public sealed class LocalSettingsTests : IDisposable
{
    /// <summary>
    /// The name stored in the file, which differs from the namespace the record is used from here.
    /// Existing settings files carry it, so it must stay the same when the class moves.
    /// </summary>
    private const string TypeName = "Narravex.Player.DramaApp.IndividualDrama+LocalUserSettings";

    // The format lists a record's fields sorted by name, inherited ones included.
    private static readonly string[] StoredMembers =
        ["autoModeSpeed", "language", "lastAskedForReviewTime", "mainVolume", "textBackgroundAlpha", "userReviewedAsPerfect"];

    private readonly TempFolder _temp = new("settings");
    private readonly UserDataStore.FolderScope _store;

    public LocalSettingsTests() => _store = UserDataStore.UseFolder(_temp["usrdata"]);

    /// <summary>
    /// The redirect is lifted first, then the folder it pointed to is disposed.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _temp.Dispose();
    }

    private static void AssertDefaults(Settings settings) =>
        Assert.Equal((1.0f, 0.6f, 0.5f, (string?)null, 0, false),
            (settings.mainVolume, settings.textBackgroundAlpha, settings.autoModeSpeed, settings.language, settings.lastAskedForReviewTime, settings.userReviewedAsPerfect));

    [Fact]
    public void NoFileGivesTheDefaultsAndARoundTripKeepsEveryField()
    {
        var settings = Settings.Read("cfg.dat");
        AssertDefaults(settings);

        // Every value set here differs from its default, so a field that was not stored would come
        // back visibly wrong. 0 and 1 are also the ends of the allowed range.
        settings.mainVolume = 0.25f;
        settings.textBackgroundAlpha = 0f;
        settings.autoModeSpeed = 1f;
        settings.language = "Русский";
        settings.lastAskedForReviewTime = 1_767_000_000;
        settings.userReviewedAsPerfect = true;
        Assert.True(settings.Write());

        var back = Settings.Read("cfg.dat");
        Assert.Equal((0.25f, 0f, 1f, "Русский", 1_767_000_000, true),
            (back.mainVolume, back.textBackgroundAlpha, back.autoModeSpeed, back.language, back.lastAskedForReviewTime, back.userReviewedAsPerfect));
    }

    [Fact]
    public void TheFileCarriesTheStoredTypeNameAndExactlyTheSixMembersButNotItsOwnName()
    {
        var settings = Settings.Read("cfg.dat");
        settings.language = "English";
        Assert.True(settings.Write());

        var (types, body) = TypeTable(BodyOf(UserDataStore.Read("cfg.dat")!));
        // Exactly one type may be in the table, and its members are compared in order, so an
        // added, missing or reordered field fails here.
        var (name, members) = Assert.Single(types);
        Assert.Equal(TypeName, name);
        Assert.Equal(StoredMembers, members);
        Assert.DoesNotContain("cfg.dat", Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// A bad value costs only its own field: in the first case volume and alpha fall back to 1 and
    /// 0.6 while speed 0.2 and the language stay. A file with the wrong structure gives defaults
    /// throughout, so the valid 0.3 next to an unknown member reads as 1. A null language leaves
    /// the last part of the expected text empty.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> DamagedFiles => new()
    {
        // why, file, values read (mainVolume|textBackgroundAlpha|autoModeSpeed|language), logged
        { "NaN and 7.5 fall back to their own defaults", SettingsFile(float.NaN, 7.5f, 0.2f), "1|0.6|0.2|en", true },
        { "infinity and a negative value", SettingsFile(0.3f, float.NegativeInfinity, -0.01f), "0.3|0.6|0.5|en", true },
        { "the range's ends are kept", SettingsFile(0f, 1f, 0f), "0|1|0|en", false },
        { "another record type", File(Cat(Tables(("Narravex.Player.DramaApp.SaveData", ["chapterId"])), [0x00], [0xFA], Str("c1"))), "1|0.6|0.5|", true },
        { "a member this record lacks", File(Cat(Tables((TypeName, ["mainVolume", "secret"])), [0x00], [0xF9], BitConverter.GetBytes(0.3f), [0xFA], Str("x"))), "1|0.6|0.5|", true },
        { "not an object tree", Encoding.ASCII.GetBytes("volume=1"), "1|0.6|0.5|", true },
        { "a body that ends early", File(Tables((TypeName, StoredMembers))), "1|0.6|0.5|", true },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedOrForeignFileReadsAsDefaultsWhereItIsWrongAndIsLoggedOnce(string why, byte[] file, string expected, bool logged)
    {
        Assert.True(UserDataStore.Write("cfg.dat", file), why);

        using var capture = Log.Capture(out var log);
        var settings = Settings.Read("cfg.dat");

        Assert.Equal(expected, string.Join("|", settings.mainVolume, settings.textBackgroundAlpha, settings.autoModeSpeed, settings.language));
        // Two bad fields in one file still give a single warning, and it names the file.
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("\"cfg.dat\"")));
        Assert.True(settings.Write(), "a damaged file is replaced by the next write");
    }

    [Fact]
    public void AWriteThatCannotReachItsFolderGivesFalse()
    {
        // Tests run as root, whom permission bits do not stop: a file where the folder should be does.
        Directory.CreateDirectory(_temp.Path);
        System.IO.File.WriteAllBytes(_temp["blocked"], [1]);
        // The folder asked for lies beneath a file and so cannot be created. This redirect is
        // nested in the constructor's and ends with the test, before Dispose lifts the outer one.
        using var blocked = UserDataStore.UseFolder(Path.Combine(_temp["blocked"], "usrdata"));

        var settings = Settings.Read("cfg.dat");
        AssertDefaults(settings);
        Assert.False(settings.Write());
        // The record takes its file name from Read, so one made with new gives false instead of
        // choosing a name.
        Assert.False(new Settings().Write(), "a record not read from a file has nowhere to go");
    }

    /// <summary>
    /// The values must follow the order of StoredMembers, not that of the parameters: speed,
    /// language, review time, volume, alpha, reviewed. In another order the values would land in
    /// the wrong fields.
    /// </summary>
    private static byte[] SettingsFile(float mainVolume, float alpha, float speed) =>
        File(Cat(Tables((TypeName, StoredMembers)), [0x00],
            [0xF9], BitConverter.GetBytes(speed), [0xFA], Str("en"), [0xF8], Int(0),
            [0xF9], BitConverter.GetBytes(mainVolume), [0xF9], BitConverter.GetBytes(alpha), [0xF8], Int(0)));

    /// <summary>The type table at the start of a body, read by hand, and the whole body.</summary>
    private static ((string Name, string[] Members)[] Types, byte[] Body) TypeTable(byte[] body)
    {
        var position = 0;
        // Reads a length and then that many UTF-8 bytes, moving the shared position past both.
        string ReadString()
        {
            // The length comes in groups of seven bits, lowest first, and a byte below 0x80 ends
            // it. The bytes AC 02 give 44 + (2 << 7) = 300, while the 58 characters of TypeName
            // fit in one byte.
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                var b = body[position++];
                length |= (b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            var text = Encoding.UTF8.GetString(body, position, length);
            position += length;
            return text;
        }

        // The number of types is a four-byte integer at the very start, so the first name begins
        // at offset 4.
        var count = BitConverter.ToInt32(body, 0);
        position = 4;
        var types = new (string, string[])[count];
        for (var i = 0; i < count; i++)
        {
            var name = ReadString();
            // The member count is a single byte, and reading it moves the position on to the first
            // member's name.
            var members = new string[body[position++]];
            for (var m = 0; m < members.Length; m++)
                members[m] = ReadString();
            types[i] = (name, members);
        }
        return (types, body);
    }
}
