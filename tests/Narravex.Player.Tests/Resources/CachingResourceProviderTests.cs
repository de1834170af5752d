/*
 * Tests CachingResourceProvider, which fetches addresses from a web server and keeps the bytes in
 * a folder on the device. Load starts a request and returns a list that fills in later; the
 * harness's pump has to run before a fetched answer arrives, whereas a kept file answers before
 * the call returns. Request counts on the test server tell the two apart. The other tests cover
 * what is not kept: failed fetches, names that cannot be a file, and folders or files that cannot
 * be used.
 */
using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

[Collection(ResourceStaticsCollection.Name)]
public sealed class CachingResourceProviderTests : IDisposable
{
    private readonly WebProviderHarness _rig = new();
    /// <summary>
    /// The GUID makes the parent folder unique to each test. The cache folder itself is left for
    /// the provider to create.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "narravex-cache-" + Guid.NewGuid().ToString("N"), "adbanners");

    public void Dispose()
    {
        _rig.Dispose();
        // Removes the parent, and with it whatever a test put beside the cache folder. Delete
        // throws if the parent is missing, so each test must have caused it to be made.
        Directory.Delete(Path.GetDirectoryName(_folder)!, recursive: true);
    }

    /// <summary>
    /// The returned list is live: it may be empty now and receive its answer while the pump runs.
    /// </summary>
    private List<byte[]?> Load(CachingResourceProvider provider, string path)
    {
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, path, answers.Add);
        return answers;
    }

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void AFetchedFileIsKeptUnderTheBase64OfItsAddressAndServedFromTheDeviceNextTime()
    {
        var provider = new CachingResourceProvider(_folder);
        Assert.True(Directory.Exists(_folder));
        var url = _rig.Server.BaseUrl + "banner.png";
        _rig.Server.Serve("/banner.png", [1, 2, 3]);

        var first = Load(provider, url);
        // Nothing may be answered inside the call when the file has to be fetched.
        Assert.Empty(first);
        _rig.Pump.Until(() => first.Count > 0);
        Assert.Equal([1, 2, 3], Assert.Single(first));
        var file = Path.Combine(_folder, Base64(url));
        Assert.Equal(file, provider.CacheFileOf(url));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        // The name with "_" added is where a write is set aside; after an undisturbed fetch
        // nothing may remain there.
        Assert.False(File.Exists(file + "_"));

        // Served from the folder before the call returns, without asking the server.
        _rig.Server.Serve("/banner.png", [9]);
        // The server now holds 9, so getting 1, 2, 3 without running the pump proves that the
        // bytes came from the folder.
        var second = Load(provider, url);
        Assert.Equal([1, 2, 3], Assert.Single(second));
        Assert.Equal(1, _rig.Server.RequestsFor("/banner.png"));
    }

    [Fact]
    public void FailedFetchesAreNotKeptAndAnEmptyPathAnswersNull()
    {
        var provider = new CachingResourceProvider(_folder);
        var url = _rig.Server.BaseUrl + "gone.png";
        var answers = Load(provider, url);
        _rig.Pump.Until(() => answers.Count > 0);
        Assert.Null(Assert.Single(answers));
        Assert.Empty(Directory.GetFiles(_folder));
        // The empty path is answered at once, without the pump.
        Assert.Null(Assert.Single(Load(provider, "")));
    }

    [Fact]
    public void TheSameAddressLoadedTwiceInParallelIsFetchedTwiceAndTheLosingWriteStaysAside()
    {
        var provider = new CachingResourceProvider(_folder);
        var url = _rig.Server.BaseUrl + "twice.png";
        _rig.Server.Serve("/twice.png", [7]);
        // Both loads start before the pump runs, so neither finds a kept file and each asks the
        // server.
        var a = Load(provider, url);
        var b = Load(provider, url);
        _rig.Pump.Until(() => a.Count > 0 && b.Count > 0);
        Assert.Equal([7], Assert.Single(a));
        Assert.Equal([7], Assert.Single(b));
        Assert.Equal(2, _rig.Server.RequestsFor("/twice.png"));
        var file = provider.CacheFileOf(url);
        Assert.True(File.Exists(file));
        // The first write took the final name. The second could not, so its bytes stay under the
        // "_" name, while both callers still got their answer.
        Assert.True(File.Exists(file + "_"));
    }

    [Fact]
    public void AnAddressWhoseNameHoldsASlashIsNeverKeptAndFetchedEveryTime()
    {
        var provider = new CachingResourceProvider(_folder);
        // Runs of "?" (bits 00111111) put a "/" into the Base64 name at one of the alignments.
        var url = Enumerable.Range(1, 6).Select(k => _rig.Server.BaseUrl + "q" + new string('?', k)).First(u => Base64(u).Contains('/'));
        // The "?" starts the query, so the server counts these requests under "/q" however many
        // question marks follow.
        _rig.Server.Serve("/q", [5]);
        // The count must rise with each round: 1, then 2. A kept copy would leave it at 1.
        for (var i = 1; i <= 2; i++)
        {
            var answers = Load(provider, url);
            _rig.Pump.Until(() => answers.Count > 0);
            Assert.Equal([5], Assert.Single(answers));
            Assert.Equal(i, _rig.Server.RequestsFor("/q"));
        }
        // File system entries include folders, so this also shows that the "/" in the name did not
        // create a subfolder.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void AnUnreadableCacheFileCountsAsMissing()
    {
        var provider = new CachingResourceProvider(_folder);
        var url = _rig.Server.BaseUrl + "dir.png";
        _rig.Server.Serve("/dir.png", [4]);
        // A folder in the file's place cannot be read (nor replaced): the bytes are fetched and still handed over.
        Directory.CreateDirectory(provider.CacheFileOf(url));
        var answers = Load(provider, url);
        _rig.Pump.Until(() => answers.Count > 0);
        Assert.Equal([4], Assert.Single(answers));
    }

    [Fact]
    public void AFolderThatCannotBeMadeOnlyMeansNothingIsKept()
    {
        // An ordinary file stands where a parent folder would be needed, so creating the cache
        // folder fails whatever rights the test has. The constructor must not throw, and loads
        // must still deliver.
        var blocker = Path.Combine(Path.GetDirectoryName(_folder)!, "file");
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(blocker, "x");
        var provider = new CachingResourceProvider(Path.Combine(blocker, "inside"));
        var url = _rig.Server.BaseUrl + "p.png";
        _rig.Server.Serve("/p.png", [3]);
        var answers = Load(provider, url);
        _rig.Pump.Until(() => answers.Count > 0);
        Assert.Equal([3], Assert.Single(answers));
    }
}
