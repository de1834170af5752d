using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>The language list, the language and the translation table over loopback, with the device cache.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientLanguageTests(LoopbackServerFixture fixture) : DramaClientTest(fixture)
{
    [Fact]
    public void The_start_up_posts_the_list_the_language_and_the_table_on_one_grant_and_asks_no_list_twice()
    {
        Client.SetPackageName(Package);
        var list = LanguageList();
        Assert.Equal(["English", "Français", "Deutsch"], list.Result);
        Assert.Null(SetLanguage("Deutsch").Failure);
        var table = Translation();
        Assert.Equal(new Dictionary<string, string?> { ["HELLO"] = "Hallo" }, table.Result);

        var again = LanguageList();

        Assert.Equal(list.Result, again.Result);
        Assert.Equal([Package], Grants());
        Assert.Equal([["070001"], ["050007", "050001"], ["070002"]], PostedCodes());
        var posts = Server.ApiRequests();
        Assert.Equal("3", posts[1].Tree!.Items[0]["language_id"]!.AsString);
        Assert.Equal("3", posts[2].Tree!.Items[0]["language_id"]!.AsString);
        Assert.Equal(3, Server.FindAccount(DeviceIdentity.GetOrCreateUuid())!.Lang);
        Assert.Equal("Deutsch", Client.language);
        Assert.Equal(Package, Client.packageName);
        Assert.Equal("5", StoredTranslation(3)!.version);
        Assert.DoesNotContain(LoopbackServerFixture.ClientSecret, Logged.Text);
    }

    public enum CacheSetup
    {
        FileCurrent,
        FileStale,
        FileDamaged,
        OtherLanguageHeld,
        NoLanguageChosen,
    }

    public static TheoryData<CacheSetup, string[][], string> CacheCases => new()
    {
        // setup, the batches DownloadI18N posts, the text of "HELLO" handed over
        { CacheSetup.FileCurrent, [], "Hallo (cached)" },
        { CacheSetup.FileStale, [["070002"]], "Hallo" },
        { CacheSetup.FileDamaged, [["070002"]], "Hallo" },
        { CacheSetup.OtherLanguageHeld, [["070002"]], "Hallo" },
        { CacheSetup.NoLanguageChosen, [["050007", "050001"], ["070002"]], "Hello" },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void The_table_comes_from_the_cache_only_when_language_and_version_match(CacheSetup setup, string[][] posts,
        string hello)
    {
        StoreTranslation(3, 3, "5", ("HELLO", "Hallo (cached)"));
        StoreTranslation(1, 1, "1", ("HELLO", "Hello (cached)"));
        if (setup == CacheSetup.FileStale)
        {
            Server.Languages.Languages = [.. Languages[..2], Languages[2] with { Version = "6" }];
            Server.Languages.SetTable(3, new ServerTable("6", [("HELLO", "Hallo")]));
        }
        if (setup == CacheSetup.FileDamaged)
        {
            var path = UserDataStore.GetPath(DramaClient.TranslationFileName(3))!;
            File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
            File.WriteAllBytes(path + UserDataStore.BackupSuffix, [0xFF, 0x00, 0x13]);
        }
        if (setup == CacheSetup.OtherLanguageHeld)
            Client.translation = new DramaClient.I18NData { languageId = 2, version = "4", data = new() { ["HELLO"] = "Bonjour" } };
        if (setup == CacheSetup.NoLanguageChosen)
        {
            Client.SetPackageName(Package);
            Assert.Null(LanguageList().Failure);
        }
        else
        {
            ChooseLanguage("Deutsch");
        }
        var before = PostedCodes().Length;

        var table = Translation();

        Assert.Null(table.Failure);
        Assert.Equal(hello, table.Result!["HELLO"]);
        Assert.Equal(posts, PostedCodes()[before..]);
        var asked = setup == CacheSetup.NoLanguageChosen ? "1" : "3";
        Assert.All(Server.ApiRequests().Skip(before), e => Assert.Equal(asked, e.Tree!.Items[0]["language_id"]!.AsString));
        var languageId = int.Parse(asked);
        var stored = StoredTranslation(languageId)!;
        Assert.Equal(hello, stored.data!["HELLO"]);
        Assert.Equal(languageId, Client.translation!.languageId);
        Assert.Same(table.Result, Client.translation.data);
        if (setup == CacheSetup.FileStale)
            Assert.Equal("6", stored.version);
    }

    public static TheoryData<TableShape> UnusableTables => [TableShape.Missing, TableShape.NilTable, TableShape.NilList];

    [Theory]
    [MemberData(nameof(UnusableTables))]
    public void An_answer_without_its_table_or_texts_fails_and_writes_nothing(TableShape shape)
    {
        Server.Languages.SetTable(3, new ServerTable("5", [("HELLO", "Hallo")], shape));
        ChooseLanguage("Deutsch");

        var table = Translation();

        Assert.Equal(DramaClient.InvalidResponseData, table.Failure);
        Assert.Null(UserDataStore.Read(DramaClient.TranslationFileName(3)));
        Assert.Null(Client.translation);
    }

    [Fact]
    public void Pairs_without_a_key_are_left_out_and_a_later_pair_replaces_an_earlier_one()
    {
        Server.Languages.SetTable(3, new ServerTable("5", [("A", "x"), (null, "lost"), ("A", "y"), ("B", null)]));
        ChooseLanguage("Deutsch");

        var table = Translation();

        Assert.Equal(new Dictionary<string, string?> { ["A"] = "y", ["B"] = null }, table.Result);
        Assert.Equal(table.Result, StoredTranslation(3)!.data);
    }

    public static TheoryData<bool> WithAndWithoutList => [false, true];

    [Theory]
    [MemberData(nameof(WithAndWithoutList))]
    public void A_title_not_in_the_list_is_not_found_and_nothing_is_posted(bool listHeld)
    {
        Client.SetPackageName(Package);
        if (listHeld)
            Assert.Null(LanguageList().Failure);
        var before = Server.Journal.Count;

        var set = SetLanguage("X");

        Assert.Equal("Language not found: X", set.Failure);
        Assert.Equal(before, Server.Journal.Count);
        Assert.Null(Client.language);
    }

    [Fact]
    public void The_first_of_two_languages_with_one_title_is_chosen_and_the_choice_survives_a_failed_call()
    {
        Server.Languages.Languages = [new(7, "English", "1"), new(8, "English", "2")];
        Client.SetPackageName(Package);
        Assert.Null(LanguageList().Failure);
        Client.resourceList = [new ResourceEntry { path = "a.png" }];
        Server.EnqueueForCode("050007", Fault.XStatusText("2"));

        var set = SetLanguage("English");

        Assert.Equal("X_RESPONSE_STATUS: Error", set.Failure);
        Assert.Equal("English", Client.language);
        Assert.Null(Client.resourceList);
        Assert.Equal("7", Server.ApiRequests()[1].Tree!.Items[0]["language_id"]!.AsString);
    }

    [Fact]
    public void A_list_answer_without_its_list_fails_and_is_not_held()
    {
        Server.Languages.Languages = null;
        Client.SetPackageName(Package);

        var list = LanguageList();

        Assert.Equal(DramaClient.InvalidResponseData, list.Failure);
        Assert.Null(Client.languages);
        Server.Languages.Languages = Languages;
        Assert.Equal(["English", "Français", "Deutsch"], LanguageList().Result);
        Assert.Equal([["070001"], ["070001"]], PostedCodes());
    }

    [Fact]
    public void A_list_for_another_package_is_asked_again_and_leaves_the_current_package_alone()
    {
        Client.SetPackageName(Package);
        Assert.Null(LanguageList().Failure);
        Server.Languages.Languages = [new(5, "Español", "1")];

        var other = LanguageList(OtherPackage);

        Assert.Equal(["Español"], other.Result);
        Assert.Equal(Package, Client.packageName);
        Assert.Equal([Package, OtherPackage], Grants());
        Assert.Equal(OtherPackage, Server.ApiRequests()[1].Header("X-packagename"));
    }
}
