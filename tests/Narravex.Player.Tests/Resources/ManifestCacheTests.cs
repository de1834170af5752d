using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>The cache folder side of the download cache: entries, names, listing, locations, clean-up and local encryption.</summary>
[Collection(ManifestCollection.Name)]
public sealed class ManifestCacheTests
{
    private const string Hash = "0123456789abcdef0123456789abcdef";
    private const string Key = "0123456789abcdef0123456789abcdef";

    private static byte[] Body(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [InlineData("../x")]
    [InlineData("../../0123456789abcdef0123456789")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef/123456789abcdef")]
    [InlineData("")]
    [InlineData(null)]
    public void An_entry_whose_hash_is_not_32_hex_digits_is_dropped_with_a_log_line(string? hash)
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([
            new ManifestEntry("bad.png", hash, h.Server.BaseUrl + "bad"),
            new ManifestEntry("good.png", Hash.ToUpperInvariant(), h.Server.BaseUrl + "good"),
        ]);

        Assert.Equal(["good.png"], provider.Entries.Keys);
        Assert.Contains("\"bad.png\" was dropped", h.Log.Text);
        Assert.Null(h.Load(provider, "bad.png"));
        Assert.Empty(h.Server.Requests);
    }

    [Theory]
    [InlineData("Pictures\\Hero.PNG", "pictures/hero.png")]
    [InlineData("a/B/c", "a/b/c")]
    [InlineData(null, null)]
    public void Paths_are_normalised_to_forward_slashes_and_lower_case(string? path, string? expected) =>
        Assert.Equal(expected, ManifestResourceProvider.NormalizePath(path));

    [Theory]
    [InlineData("video/intro.mp4", Hash + ".mp4")]
    [InlineData("video/intro.MP4", Hash)]
    [InlineData("video/intro.Mp4", Hash)]
    [InlineData("video/intro.mp4.bak", Hash)]
    [InlineData("pictures/hero.png", Hash)]
    [InlineData("mp4", Hash)]
    public void Only_an_exact_mp4_extension_gives_the_cache_file_an_extension(string path, string expected) =>
        Assert.Equal(expected, ManifestResourceProvider.GetLocalFileName(new ManifestEntry(path, Hash, "https://x/y")));

    [Fact]
    public void A_later_entry_replaces_an_earlier_one_with_the_same_normalised_path_and_listing_cuts_the_prefix()
    {
        var other = "fedcba9876543210fedcba9876543210";
        var provider = new ManifestResourceProvider([
            new ManifestEntry("Pictures/A.png", Hash, "https://x/1"),
            new ManifestEntry("pictures\\a.png", other, "https://x/2"),
            new ManifestEntry("Pictures/Sub/B.png", Hash, "https://x/3"),
            new ManifestEntry("Sounds/C.ogg", Hash, "https://x/4"),
        ], loadFromWeb: false, localCachePath: null, localCacheRoot: null);

        Assert.Equal(other, provider.Entries["pictures/a.png"].hash);
        Assert.Equal(["pictures/a.png", "pictures/sub/b.png", "sounds/c.ogg"], ProviderCalls.ListOnce(provider, "", prefix: false)!.Order());
        Assert.Equal(["/a.png", "/sub/b.png"], ProviderCalls.ListOnce(provider, "Pictures", prefix: false)!.Order());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_an_instance_without_a_cache()
    {
        using var h = new ManifestHarness();
        var file = Path.Combine(h.Root, "a-file");
        File.WriteAllBytes(file, [1]);

        var provider = new ManifestResourceProvider([], true, Path.Combine(file, "cache"), null);

        Assert.Null(provider.LocalCachePath);
        Assert.Null(provider.GetLocalPath(new ManifestEntry("a", Hash, "https://x/a")));
    }

    [Fact]
    public void Without_a_cache_folder_every_load_downloads_again_and_nothing_is_stored()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([h.Entry("a.bin", "a", Body("a"))], withCache: false);

        Assert.Equal(Body("a"), h.Load(provider, "a.bin"));
        Assert.Equal(Body("a"), h.Load(provider, "a.bin"));

        Assert.Equal(2, h.Server.CountOf("a"));
        Assert.False(Directory.Exists(h.CachePath));
    }

    [Fact]
    public void Without_downloading_a_file_missing_from_the_cache_is_null_and_nothing_is_fetched()
    {
        using var h = new ManifestHarness();
        var provider = new ManifestResourceProvider([h.Entry("a.bin", "a", Body("a"))], false, h.CachePath, null);

        Assert.Null(ProviderCalls.LoadOnce(provider, "a.bin"));
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void Local_paths_are_the_cache_file_the_address_of_a_keyless_file_or_nothing()
    {
        using var h = new ManifestHarness();
        var cached = h.Entry("cached.png", "cached", Body("cached"));
        var keyless = h.Entry("keyless.png", "keyless", Body("keyless"));
        var keyed = h.Entry("keyed.png", "keyed", Body("keyed"), key: Key);
        var provider = h.Provider([cached, keyless, keyed]);
        Assert.NotNull(h.Load(provider, "cached.png"));
        var offline = new ManifestResourceProvider([keyless], false, h.CachePath, null);

        Assert.Equal(Path.Combine(h.CachePath, cached.hash!), LocalPath(provider, "Cached.png"));
        Assert.Equal(keyless.url, LocalPath(provider, "keyless.png"));
        Assert.Null(LocalPath(provider, "keyed.png"));
        Assert.Null(LocalPath(provider, "unknown.png"));
        Assert.Null(LocalPath(offline, "keyless.png"));
        Assert.Equal(keyless.url, LocalPath(h.Provider([keyless], withCache: false), "keyless.png"));
    }

    [Fact]
    public void Clean_up_removes_strangers_and_temporary_files_and_keeps_entries_the_set_and_subfolders()
    {
        using var h = new ManifestHarness();
        var picture = new ManifestEntry("a.png", Hash, "https://x/a");
        var video = new ManifestEntry("v.mp4", "fedcba9876543210fedcba9876543210", "https://x/v");
        var provider = new ManifestResourceProvider([picture, video], true, h.CachePath, null);
        string[] names = [Hash, video.hash + ".mp4", Hash + ".tmp", "stranger", "kept.bin", "11111111111111111111111111111111"];
        foreach (var name in names)
            File.WriteAllBytes(Path.Combine(h.CachePath, name), [1]);
        var sub = Path.Combine(h.CachePath, "sub");
        Directory.CreateDirectory(sub);
        File.WriteAllBytes(Path.Combine(sub, "inner"), [1]);
        var keep = new HashSet<string> { "kept.bin" };

        provider.CleanCache(keep);

        Assert.Equal(new[] { Hash, video.hash + ".mp4", "kept.bin" }.Order(), Directory.GetFiles(h.CachePath).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(sub, "inner")));
        Assert.Contains(Hash, keep);
        // Without a cache folder there is nothing to clean.
        new ManifestResourceProvider([picture], true, null, null).CleanCache(null);
    }

    [Fact]
    public void A_cache_file_is_written_whole_through_a_temporary_file_that_does_not_stay()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([]);
        var path = Path.Combine(h.CachePath, Hash);
        File.WriteAllBytes(path, Body("older"));

        provider.WriteCacheFile(path, Body("newer"));
        provider.WriteCacheFile(path, null);

        Assert.Equal(Body("newer"), File.ReadAllBytes(path));
        Assert.Equal([Hash], Directory.GetFiles(h.CachePath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_locally_encrypted_file_is_stored_encrypted_and_reads_back_with_its_zero_fill()
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("secret.txt", "secret", Body("forty bytes of a story, told in secret!!"), key: Key);
        entry.encryptLocal = true;
        var provider = h.Provider([entry]);
        var body = Body("forty bytes of a story, told in secret!!");

        Assert.Equal(body, h.Load(provider, "secret.txt"));

        var stored = File.ReadAllBytes(Path.Combine(h.CachePath, entry.hash!));
        Assert.Equal(64, stored.Length);
        Assert.NotEqual(body, stored[..body.Length]);
        Assert.Equal([.. body, .. new byte[64 - body.Length]], h.Load(provider, "secret.txt")!);
        Assert.Equal(1, h.Server.CountOf("secret"));
        // The stored file is ciphertext, so it is not offered for reading directly.
        Assert.Null(LocalPath(provider, "secret.txt"));
    }

    [Fact]
    public void A_cache_file_that_does_not_decrypt_is_fetched_again()
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("secret.txt", "secret", Body("content"), key: Key);
        entry.encryptLocal = true;
        var provider = h.Provider([entry]);
        // Not a whole number of blocks: it cannot be one of ours.
        File.WriteAllBytes(Path.Combine(h.CachePath, entry.hash!), [1, 2, 3]);

        Assert.Equal(Body("content"), h.Load(provider, "secret.txt"));
        Assert.Equal(1, h.Server.CountOf("secret"));
    }

    [Theory]
    [InlineData("N4RV7X2Q-K8MD-5HT3-B9WC-6PJ1LZ0F", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", true)]
    [InlineData("n4rv7x2q-k8md-5ht3-b9wc-6pj1lz0f", false)]
    [InlineData("N4RV7X2Q-K8MD-5HT3-B9WC-6PJ1LZ0", false)]
    [InlineData("-4RV7X2Q-K8MD-5HT3-B9WC-6PJ1LZ0F", false)]
    [InlineData("N4RV7X2Q--8MD-5HT3-B9WC-6PJ1LZ0F", false)]
    [InlineData("N4RV7X2Q K8MD-5HT3-B9WC-6PJ1LZ0F", false)]
    [InlineData(null, false)]
    public void The_initialisation_vector_setting_takes_only_its_form(string? value, bool accepted)
    {
        try
        {
            if (accepted)
            {
                ManifestResourceProvider.InitializationVector = value!;
                Assert.Equal(value, ManifestResourceProvider.InitializationVector);
            }
            else
            {
                Assert.Throws<ArgumentException>(() => ManifestResourceProvider.InitializationVector = value!);
            }
        }
        finally
        {
            ManifestResourceProvider.ResetShared();
        }
    }

    private static string? LocalPath(ResourceProvider provider, string path)
    {
        using var scope = new CurrentProviderScope(provider);
        Assert.True(ResourceProvider.TryGetLocalPath(path, out var location));
        return location;
    }
}
