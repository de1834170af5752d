/*
 * Follows a login through the synchronisation of its drama data: the manifest is downloaded and
 * turned into assets and choice metrics, the data file gives the story, and the resource list
 * gives a URL and key for the asset hashes. The result is kept in Client.dramaData and in the user
 * data store, where a later login with the same manifest finds it. A test first serves the files
 * with Serve, then arranges faults or edits, chooses a language and logs in. It then checks the
 * client's state, the stored copy and the requests in the server's journal.
 */
using System.Xml.Linq;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>The drama data synchronisation of the login and the resource list, over loopback with the fixture drama.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientSyncTests(LoopbackServerFixture fixture) : LoginTest(fixture)
{
    [Fact]
    public void A_synchronised_drama_holds_every_asset_once_with_metrics_by_position_and_is_cached()
    {
        var manifestHash = Serve();
        ChooseLanguage("English");

        Assert.Null(LogIn().Failure);

        var data = Client.dramaData!;
        Assert.Equal(manifestHash, data.hash);
        // Compared in order: assets keep the sequence in which the manifest first names them.
        Assert.Equal(FixtureAssetPaths, data.assets!.Keys);
        // Episode 1 lists this path with an outdated hash and chapter e1c1 lists it again with the
        // served one. The later hash wins, while the path keeps its first position.
        Assert.Equal(Server.Cdn.HashOf("pictures/shared.png"), data.assets["pictures/shared.png"]);
        // The cover is listed among the episode's assets but is also the canvas of chapter e2c1,
        // and a canvas is left out.
        Assert.DoesNotContain("pictures/cover.png", data.assets.Keys);
        // The manifest's chapters name source files, not story ids, so metrics are matched by
        // position: the second chapter of the first episode becomes "e1c2". Its metrics come as
        // A=1, B=x, A=2, and the last value of a repeated key stays.
        Assert.Equal(new Dictionary<string, Dictionary<string, string?>?>
        {
            ["e1c2"] = new() { ["A"] = "2", ["B"] = "x" },
            ["e2c3"] = new() { ["C"] = "y" },
        }, data.choiceMetrics);
        var hashList = Server.ApiRequests().Single(e => e.Codes.Contains("020002")).Tree!.Items[0]["hash_list"]!.Items
            .Select(i => i.AsString).ToArray();
        Assert.Equal(data.assets.Values.Distinct().ToArray(), hashList);
        // The scenes of e1c3 and e2c3 have the same bytes and so the same hash. The 15 assets
        // therefore give 14 hashes to ask for, yet the resource list below still has an entry for
        // each of the 15 paths.
        Assert.Equal(data.assets.Count - 1, hashList.Length);
        var resources = Client.resourceList!;
        Assert.Equal(FixtureAssetPaths, resources.Select(r => r.path));
        Assert.Contains(resources, r => r.path == ChapterFile("e2c3") && r.url == Server.Cdn.UrlOf(ChapterFile("e2c3")).ToString());
        // The login fetches just the manifest and then the data file; the other assets are only
        // listed with their URLs.
        Assert.Equal([ManifestPath, DataPath], CdnGets().Select(g => g.Path["/cdn/".Length..]));
        Assert.Equal([manifestHash, Server.Cdn.HashOf(DataPath)], CdnGets().Select(g => g.Answer!.Header(CdnContent.HashHeader)));
        var stored = BinarySerializer.Deserialize<DramaClient.DramaData>(UserDataStore.Read(DramaClient.DramaFileName)!);
        Assert.Equivalent(data, stored, strict: true);
    }

    [Fact]
    public void A_cached_drama_of_the_same_manifest_needs_no_download_and_the_list_is_fetched_on_demand()
    {
        Serve();
        ChooseLanguage("English");
        Assert.Null(LogIn().Failure);
        var before = Server.Journal.Count;
        // Dropping the copy in memory leaves the stored file as the only source the second login
        // can take the drama from.
        Client.dramaData = null;

        var again = LogIn();

        Assert.Null(again.Failure);
        var later = Server.Journal.Skip(before).ToArray();
        Assert.DoesNotContain(later, e => e.Endpoint == Endpoint.Cdn || e.Codes.Contains("020002"));
        Assert.Equal("drama", again.Result!.Drama!.id);
        // A login served from the cache does not fetch the resource list. The first Resources call
        // below posts for it and the second is answered from the held list, hence the single
        // "020002" request.
        Assert.Null(Client.resourceList);
        Assert.Equal(FixtureAssetPaths, Resources().Result!.Select(r => r.path));
        Assert.Equal(FixtureAssetPaths, Resources().Result!.Select(r => r.path));
        Assert.Single(Server.Journal.Skip(before), e => e.Codes.Contains("020002"));
    }

    /// <summary>
    /// The first seven values spoil the manifest itself, so no assets can be taken from it. The
    /// others leave it readable and break the data file, the way to it or the resource list.
    /// </summary>
    public enum Failure
    {
        ManifestAlwaysAborted,
        Manifest404,
        ManifestStalled,
        ManifestWrongHashHeader,
        ManifestNotXml,
        ManifestWithDtd,
        ManifestOtherRoot,
        NoDataAttribute,
        DataNotAmongResources,
        DataNotADrama,
        DataNotSerialized,
        DataWrongHashHeader,
        ResourceListWithoutList,
    }

    public static TheoryData<Failure, string, bool> FailureCases => new()
    {
        // failure, message, whether the drama data was made before the failure
        { Failure.ManifestAlwaysAborted, "CDN_ERROR", false },
        { Failure.Manifest404, "CDN_ERROR", false },
        { Failure.ManifestStalled, "CDN_ERROR", false },
        { Failure.ManifestWrongHashHeader, "CDN_ERROR", false },
        { Failure.ManifestNotXml, "Unable to parse manifest", false },
        { Failure.ManifestWithDtd, "Unable to parse manifest", false },
        { Failure.ManifestOtherRoot, "Unable to parse manifest", false },
        { Failure.NoDataAttribute, "Drama data must be converted first.", true },
        { Failure.DataNotAmongResources, "Unable to find drama data asset.", true },
        { Failure.DataNotADrama, "Unable to parse drama data", true },
        { Failure.DataNotSerialized, "Unable to parse drama data", true },
        { Failure.DataWrongHashHeader, "CDN_ERROR", true },
        { Failure.ResourceListWithoutList, "Unable to download resources list", true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_synchronisation_names_its_step_keeps_what_was_made_and_caches_nothing(Failure failure, string message,
        bool made)
    {
        // One case is properly serialized but holds a dictionary instead of a drama, the other is
        // no serialized data at all. Null lets Serve write the regular story.
        var dataBytes = failure switch
        {
            Failure.DataNotADrama => BinarySerializer.Serialize(new Dictionary<string, string> { ["id"] = "drama" }),
            Failure.DataNotSerialized => "not a drama"u8.ToArray(),
            _ => null,
        };
        Serve(manifest =>
        {
            if (failure == Failure.NoDataAttribute)
                manifest.Attribute("data")!.Remove();
            if (failure == Failure.DataNotAmongResources)
                manifest.SetAttributeValue("data", "data/elsewhere.bin");
        }, dataBytes);
        switch (failure)
        {
            case Failure.ManifestAlwaysAborted:
                // Persistent, because a fault used only once would let a retry succeed; the count
                // of manifest requests at the end relies on this too.
                Server.Enqueue(Endpoint.Cdn, Fault.Abort(), persistent: true);
                break;
            case Failure.Manifest404:
                Server.Enqueue(Endpoint.Cdn, Fault.Http(404), persistent: true);
                break;
            case Failure.ManifestStalled:
                Server.Enqueue(Endpoint.Cdn, Fault.Stall(), persistent: true);
                break;
            case Failure.ManifestWrongHashHeader:
                // The file stays intact and only the announced hash differs from that of its
                // bytes, so the download must be rejected by comparing the two.
                Server.Cdn.Announce(ManifestPath, new string('0', 32));
                break;
            case Failure.ManifestNotXml:
                ServeManifest("<manifest data=\"x\"><episodes>");
                break;
            case Failure.ManifestWithDtd:
                // Well-formed XML whose entity would expand to the right data path. It is the DTD
                // that makes the parse fail, not a syntax error.
                ServeManifest("<!DOCTYPE manifest [<!ENTITY d \"data/drama.bin\">]><manifest data=\"&d;\"><episodes/></manifest>");
                break;
            case Failure.ManifestOtherRoot:
                ServeManifest("<drama data=\"data/drama.bin\"><episodes/></drama>");
                break;
            case Failure.DataWrongHashHeader:
                Server.Cdn.Announce(DataPath, new string('0', 32));
                break;
            case Failure.ResourceListWithoutList:
                // Tied to the code, so the calls for the language and the login itself are
                // answered normally.
                Server.EnqueueForCode("020002", Fault.RewriteAnswer("no list", map => map.Without("020002")));
                break;
        }
        ChooseLanguage("English");

        var login = LogIn();

        Assert.Equal(message, login.Failure);
        Assert.Null(UserDataStore.Read(DramaClient.DramaFileName));
        // Assets taken from a readable manifest remain after a later failure, but the story does
        // not, and nothing is stored that the next login could mistake for a complete drama.
        Assert.Equal(made, Client.dramaData is { assets.Count: > 0 });
        Assert.Null(Client.dramaData?.drama);
        if (failure is Failure.ManifestNotXml or Failure.ManifestWithDtd)
            Assert.Contains("The content manifest does not parse", Logged.Text);
        if (failure == Failure.ManifestAlwaysAborted)
            Assert.Equal(1 + ManifestResourceProvider.DownloadRetries, CdnGets().Length);
    }

    [Fact]
    public void Metrics_stop_at_the_first_episode_the_story_lacks_and_a_metric_without_key_is_skipped()
    {
        Serve(manifest =>
        {
            var episodes = manifest.Element("episodes")!;
            // Goes into e1c2, the only chapter of the first episode with metrics. It has a value
            // but no key.
            episodes.Elements("episode").First().Descendants("metrics").Single().Add(new XElement("m", new XAttribute("v", "lost")));
            // A copy of the second episode, metrics included, becomes a third one that the story
            // does not have. Its chapters have no story ids to be filed under, so they add no
            // metrics and the login still succeeds.
            var extra = new XElement(episodes.Elements("episode").Last());
            extra.Element("assets")!.RemoveNodes();
            episodes.Add(extra);
        });
        ChooseLanguage("English");

        var login = LogIn();

        Assert.Null(login.Failure);
        Assert.Equal(["e1c2", "e2c3"], Client.dramaData!.choiceMetrics!.Keys);
        Assert.Equal(new Dictionary<string, string?> { ["A"] = "2", ["B"] = "x" }, Client.dramaData.choiceMetrics["e1c2"]);
        Assert.Contains("A choice metric without a key in chapter e1c2 was skipped", Logged.Text);
    }

    [Theory]
    [InlineData("studio.zelvar.quenz")]
    [InlineData("com.zelvar.mirthoval")]
    [InlineData("studio.zelvar.tromel")]
    public void The_story_apps_without_metrics_get_none(string package)
    {
        // The manifest served here carries its usual metrics, so their absence below comes from
        // the package alone. The drama is still stored, as missing metrics are no failure.
        Serve();
        Client.SetPackageName(package);
        Assert.Null(LanguageList(package).Failure);
        Assert.Null(SetLanguage("English").Failure);

        Assert.Null(LogIn(package).Failure);

        Assert.Null(Client.dramaData!.choiceMetrics);
        Assert.NotNull(UserDataStore.Read(DramaClient.DramaFileName));
    }

    /// <summary>
    /// Audience 2 gives the male name and audience 1 the female one, except that the package in the
    /// second row gets the male name with audience 1. A table without the names turns the empty
    /// name into null, and a name the story already has is kept.
    /// </summary>
    public static TheoryData<string?, string, int, bool, string?> NameCases => new()
    {
        // the story's name, package, audience, whether the table holds the names, the name after the login
        { "", Package, 2, true, "Leo" },
        { null, "yaoi.stories.one", 1, true, "Leo" },
        { "", Package, 1, true, "Mia" },
        { "", Package, 1, false, null },
        { "Alex", Package, 2, true, "Alex" },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public void An_empty_default_player_name_comes_from_the_table_by_audience_and_package(string? name, string package,
        int audience, bool namesInTable, string? expected)
    {
        // Has to be set before Serve, which serializes the story into the data file.
        Story.defaultPlayerName = name;
        Serve();
        Server.Login.Sex = audience;
        Client.SetPackageName(package);
        Assert.Null(LanguageList(package).Failure);
        Assert.Null(SetLanguage("English").Failure);
        Client.translation = new DramaClient.I18NData
        {
            languageId = 1,
            version = "1",
            data = namesInTable ? new() { ["DEFAULT_MALE_NAME"] = "Leo", ["DEFAULT_FEMALE_NAME"] = "Mia" } : new() { ["HELLO"] = "Hello" },
        };

        var login = LogIn(package);

        Assert.Equal(expected, login.Result!.Drama!.defaultPlayerName);
    }

    [Fact]
    public void The_resource_list_skips_unknown_and_nil_hashes_and_keeps_the_first_of_a_duplicate()
    {
        ChooseLanguage("English");
        // Set by hand instead of through a login. Two paths share h1, and h2 will get no entry in
        // the answer.
        Client.dramaData = new DramaClient.DramaData
        {
            assets = new() { ["a.png"] = "h1", ["b.png"] = "h2", ["c.png"] = "h1", ["d.png"] = "h3" },
        };
        // An entry is read by position: URL, label, hash, key, size. The key is built from the URL
        // so that the result shows which entry it came from.
        MsgNode Entry(string url, string? hash, int size) =>
            MsgNode.Array(MsgNode.Str(url), MsgNode.Str("label"), MsgNode.Str(hash), MsgNode.Str("k-" + url), MsgNode.Int(size));
        Server.Script("020002", MsgNode.Array(Entry("u-nil", null, 1), Entry("u1", "h1", 2), Entry("u3", "h3", 3),
            Entry("u1-again", "h1", 4), Entry("u9", "h9", 5)));

        var list = Resources();

        // The list follows the order of the assets, not of the answer. Both paths with h1 take the
        // first entry, "u1" of size 2, and not the repeated one of size 4; "b.png" is left out
        // because h2 was not answered, and h9 belongs to no asset.
        Assert.Equal([("a.png", "h1", "u1", "k-u1", 2), ("c.png", "h1", "u1", "k-u1", 2), ("d.png", "h3", "u3", "k-u3", 3)],
            list.Result!.Select(r => (r.path, r.hash, r.url, r.key, r.sizeKb)));
        var asked = Server.ApiRequests().Last().Tree!.Items[0]["hash_list"]!.Items.Select(i => i.AsString);
        Assert.Equal(["h1", "h2", "h3"], asked);
        Assert.Contains("A resource list entry without a hash was skipped (u-nil)", Logged.Text);
        Assert.Contains("The resource list names hash h1 twice", Logged.Text);
    }

    [Fact]
    public void The_resource_list_needs_the_drama_data()
    {
        // Makes sure a client exists, so the failure can only come from the missing drama data;
        // the unchanged journal shows that it is found before anything is posted.
        ChooseLanguage("English");
        var before = Server.Journal.Count;

        Assert.Equal(DramaClient.ResourcesWithoutDrama, Resources().Failure);
        Assert.Equal(before, Server.Journal.Count);
    }

    [Fact]
    public void The_manifest_key_goes_in_the_encryption_headers_of_its_download()
    {
        Serve();
        Server.Login.ManifestKey = "manifest-key";
        ChooseLanguage("English");

        Assert.Null(LogIn().Failure);

        var get = CdnGets()[0];
        Assert.Equal("/cdn/" + ManifestPath, get.Path);
        Assert.Equal(Convert.ToBase64String("manifest-key"u8), get.Header(ManifestResourceProvider.KeyHeader));
        Assert.Equal("AES256", get.Header(ManifestResourceProvider.KeyAlgorithmHeader));
        // The key belongs to the manifest alone: the second download, the data file, is requested
        // without it.
        Assert.Null(CdnGets()[1].Header(ManifestResourceProvider.KeyHeader));
    }
}
