using Narravex.Player.Server;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server;

/// <summary>Reading the content manifest and listing its assets.</summary>
public sealed class CdnManifestTests
{
    [Fact]
    public void Missing_attributes_and_elements_read_as_none_or_empty()
    {
        var manifest = CdnManifest.Parse("""
            <manifest>
              <episodes>
                <episode>
                  <assets><asset path="a.png"/><asset hash="h"/></assets>
                  <chapters>
                    <chapter path="c1.json"><assets/></chapter>
                    <chapter canvas="c2.canvas"><assets/><metrics><m k="K"/><m v="V"/></metrics></chapter>
                  </chapters>
                </episode>
                <episode/>
              </episodes>
            </manifest>
            """)!;

        Assert.Null(manifest.dataPath);
        var episode = manifest.episodes[0];
        Assert.Equal([("a.png", null), (null, "h")], episode.assets.Select(a => (a.path, a.hash)));
        Assert.Equal([("c1.json", null), (null, "c2.canvas")], episode.chapters.Select(c => (c.path, c.canvas)));
        Assert.Null(episode.chapters[0].metrics);
        Assert.Equal([("K", null), (null, "V")], episode.chapters[1].metrics!.Select(m => (m.k, m.v)));
        Assert.Empty(manifest.episodes[1].assets);
        Assert.Empty(manifest.episodes[1].chapters);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<manifest>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE manifest SYSTEM \"http://127.0.0.1:1/evil.dtd\"><manifest/>")]
    [InlineData("<!DOCTYPE m [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><manifest data=\"&b;\"/>")]
    public void Text_that_is_no_plain_manifest_gives_none(string? text) => Assert.Null(CdnManifest.Parse(text));

    [Fact]
    public void All_assets_keep_first_places_take_later_hashes_and_drop_empty_paths_and_chapter_files()
    {
        var manifest = CdnManifest.Parse("""
            <manifest data="d.bin">
              <episodes>
                <episode>
                  <assets><asset path="x.png" hash="1"/><asset path="" hash="2"/><asset path="c1.json" hash="3"/></assets>
                  <chapters>
                    <chapter path="c1.json" canvas="y.png">
                      <assets><asset path="y.png" hash="4"/><asset path="z.png" hash="5"/><asset path="x.png" hash="6"/></assets>
                    </chapter>
                  </chapters>
                </episode>
                <episode>
                  <assets><asset path="w.png" hash="7"/><asset path="z.png" hash="8"/></assets>
                  <chapters><chapter path="w.png"><assets/></chapter></chapters>
                </episode>
              </episodes>
            </manifest>
            """)!;

        Assert.Equal([("x.png", "6"), ("z.png", "8")], manifest.AllAssets().Select(a => (a.path, a.hash)));
    }
}
