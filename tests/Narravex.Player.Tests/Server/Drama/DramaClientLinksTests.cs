/*
 * Checks the answers `GetAdBanners` and `GetSocialUrls` build from state the client already holds.
 * No login runs here: the tests write package name, user, audience, languages, translation and
 * link settings straight into the client, mostly through `Prepare`, and then call the method
 * through `AtOnce`. The audience picks one of two link sets, the title in `Client.language` is
 * looked up in `Client.languages` to get an id, and that id decides on the `lang` parameter and
 * the VK link. Preparation has to come before the call, since the links are worked out from what
 * is held at that moment.
 */
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>The banners and links the client derives from the login, answered at once without a call.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientLinksTests(LoopbackServerFixture fixture) : DramaClientTest(fixture)
{
    /// <summary>
    /// It already has a query, so the expected links go on with `&amp;` and not `?`.
    /// </summary>
    private const string Template = "https://stories.example/list?src=app";

    /// <summary>
    /// The two sets differ in every value, so a link taken from the wrong one fails the comparison.
    /// Audience 2 reads `Male`, and 0 and 1 read `Female`.
    /// </summary>
    private static readonly LinkSettings Sets = new()
    {
        Male = new SocialSet
        {
            FacebookUrl = "https://fb.example/m", FacebookPageId = "111", InstagramUrl = "https://ig.example/m",
            InstagramAccount = "m.ig", TwitterUrl = "https://tw.example/m", TwitterAccount = "m_tw", VkUrl = "https://vk.example/m",
        },
        Female = new SocialSet
        {
            FacebookUrl = "https://fb.example/f", FacebookPageId = "222", InstagramUrl = "https://ig.example/f",
            InstagramAccount = "f.ig", TwitterUrl = "https://tw.example/f", TwitterAccount = "f_tw", VkUrl = "https://vk.example/f",
        },
        StoreDetailsUrl = "https://store.example/details",
    };

    [Fact]
    public void Banners_of_the_apps_own_package_and_absent_banners_are_left_out_and_unknown_placements_dropped()
    {
        // The filter compares each banner's package with this name, so `u2`, also "p.q", is the
        // one dropped for its package.
        Client.SetPackageName("p.q");
        Client.adBanners =
        [
            new AdBanner { url = "u1", image = "i1", package_name = "a.b", weight = 3, at = ["menu", "popup", "slot"] },
            null!,
            new AdBanner { url = "u2", package_name = "p.q", at = ["menu"] },
            new AdBanner { url = "u3", package_name = "c.d", weight = 1, at = null },
            new AdBanner { url = "u4", package_name = null, at = ["Menu", "launch", null!, "back", "start"] },
        ];

        // Five entries go in and three come out: the null entry and `u2` fall away, while `u4`
        // stays although it names no package.
        var banners = AtOnce<List<BannerEntry>>((done, fail) => Client.GetAdBanners(l => done(l!), fail)).Result!;

        Assert.Equal(["u1", "u3", "u4"], banners.Select(b => b.url));
        Assert.Equal(("i1", "a.b", 3), (banners[0].image, banners[0].packageName, banners[0].weight));
        // "popup" has no matching placement and is skipped, without costing the banner its other
        // two places or their order.
        Assert.Equal([AdPlacement.Menu, AdPlacement.Slot], banners[0].placements);
        // A missing placement list stays null and does not become an empty list.
        Assert.Null(banners[1].placements);
        // Names match by exact case: "Menu" is dropped here though "menu" was accepted above, and
        // the null name is skipped as well.
        Assert.Equal([AdPlacement.Launch, AdPlacement.Back, AdPlacement.Start], banners[2].placements);
        Assert.Empty(Server.Journal);
    }

    /// <summary>The client after a login of "p.q" for user 42, in the language of <paramref name="languageId"/>.</summary>
    private void Prepare(int audience, int languageId, bool translated, LinkSettings? links = null)
    {
        // Sets what a login would leave behind. The chosen language stands second in the list, so
        // its id must be found by title; taking the first entry would give 1. With `translated`,
        // only the template key of the given audience is filled: the male key for 2, the female
        // key otherwise.
        Client.SetPackageName("p.q");
        Client.userId = "42";
        Client.audience = audience;
        Client.Links = links ?? Sets;
        Client.languages = [new LanguageInfo { id = 1, title = "English" }, new LanguageInfo { id = languageId, title = "Chosen" }];
        Client.language = "Chosen";
        if (translated)
            Client.translation = new DramaClient.I18NData
            {
                languageId = languageId,
                data = new() { [audience == 2 ? "APP_LIST_MALE_URL" : "APP_LIST_FEMALE_URL"] = Template, ["OTHER"] = "x" },
            };
    }

    /// <summary>
    /// 0 and 1 take the same branch and 2 the other, so both sides of the choice are run.
    /// </summary>
    public static TheoryData<int> Audiences => [0, 1, 2];

    [Theory]
    [MemberData(nameof(Audiences))]
    public void The_app_list_is_the_audiences_template_with_package_user_and_language(int audience)
    {
        Prepare(audience, 3, translated: true);

        var links = AtOnce<SocialLinks>(Client.GetSocialUrls).Result!;

        // For language id 3 the three parameters follow the template in a fixed order: package,
        // user, language.
        Assert.Equal(Template + "&appname=p.q&userid=42&lang=3", links.moreStoriesUrl);
    }

    [Fact]
    public void Only_the_template_of_the_audience_is_used()
    {
        Prepare(2, 3, translated: true);
        // The translation was filled for audience 2 and holds only the male key. After the switch
        // to 1 the female key is looked up, not found, and the link is null; there is no fallback
        // to the other template.
        Client.audience = 1;

        Assert.Null(AtOnce<SocialLinks>(Client.GetSocialUrls).Result!.moreStoriesUrl);
    }

    [Fact]
    public void Without_a_held_language_the_app_list_has_no_lang_parameter()
    {
        Prepare(1, 3, translated: true);
        // No held language has this title, so there is no id to send. Only the `lang` parameter is
        // left out and the rest of the link stays.
        Client.language = "Unknown";

        Assert.Equal(Template + "&appname=p.q&userid=42", AtOnce<SocialLinks>(Client.GetSocialUrls).Result!.moreStoriesUrl);
    }

    [Fact]
    public void Audience_two_gets_the_first_set_with_its_app_links()
    {
        // Without a translation there is no app list template, hence the null `moreStoriesUrl`
        // below.
        Prepare(2, 3, translated: false);

        var links = AtOnce<SocialLinks>(Client.GetSocialUrls).Result!;

        Assert.Null(links.moreStoriesUrl);
        Assert.Equal(("https://fb.example/m", "fb://page/111", "https://ig.example/m", "instagram://user?username=m.ig"),
            (links.facebookUrl, links.facebookAppUrl, links.instagramUrl, links.instagramAppUrl));
        Assert.Equal(("https://tw.example/m", "twitter:///user?screen_name=m_tw"), (links.twitterUrl, links.twitterAppUrl));
        // The set does have a VK page, but language 3 does not get it, and the news link is then
        // the Facebook page.
        Assert.Null(links.vkUrl);
        Assert.Equal("https://fb.example/m", links.newsUrl);
        // This store address has no query yet, so the id opens one with `?`.
        Assert.Equal("https://store.example/details?id=p.q", links.storePageUrl);
    }

    [Fact]
    public void Other_audiences_get_the_second_set_without_instagram_and_twitter_app_links()
    {
        Prepare(1, 3, translated: false);

        var links = AtOnce<SocialLinks>(Client.GetSocialUrls).Result!;

        Assert.Equal(("https://fb.example/f", "fb://page/222", "https://ig.example/f", "https://tw.example/f"),
            (links.facebookUrl, links.facebookAppUrl, links.instagramUrl, links.twitterUrl));
        // The second set does name Instagram and Twitter accounts, so these nulls come from the
        // audience and not from missing data.
        Assert.Null(links.instagramAppUrl);
        Assert.Null(links.twitterAppUrl);
        Assert.Equal("https://fb.example/f", links.newsUrl);
    }

    [Theory]
    [MemberData(nameof(Audiences))]
    public void Language_six_gets_the_vk_page_of_its_set_as_news(int audience)
    {
        Prepare(audience, 6, translated: false);

        var links = AtOnce<SocialLinks>(Client.GetSocialUrls).Result!;

        // The VK page still follows the audience's set; language 6 only decides that it is shown
        // and that it replaces Facebook as news.
        var vk = audience == 2 ? "https://vk.example/m" : "https://vk.example/f";
        Assert.Equal((vk, vk), (links.vkUrl, links.newsUrl));
    }

    [Fact]
    public void Unset_settings_give_no_links()
    {
        // Audience 2 with language 6 is the combination that can yield app links and the VK page.
        // Package and user are set too, so a link built around an empty setting, such as a bare
        // "?id=p.q", would show up here.
        Prepare(2, 6, translated: false, new LinkSettings());

        var links = AtOnce<SocialLinks>(Client.GetSocialUrls).Result!;

        Assert.All(new[]
        {
            links.moreStoriesUrl, links.newsUrl, links.facebookUrl, links.facebookAppUrl, links.instagramUrl, links.instagramAppUrl,
            links.twitterUrl, links.twitterAppUrl, links.vkUrl, links.storePageUrl,
        }, Assert.Null);
    }

    [Fact]
    public void A_store_page_with_a_query_takes_the_id_as_one_more_parameter()
    {
        // `with` makes a changed copy, so the shared `Sets` stays as it is for the other tests.
        Prepare(1, 3, translated: false, Sets with { StoreDetailsUrl = "https://store.example/d?hl=en" });

        Assert.Equal("https://store.example/d?hl=en&id=p.q", AtOnce<SocialLinks>(Client.GetSocialUrls).Result!.storePageUrl);
    }
}
