using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>Bulk downloads: the progress sequence, the space test, unknown paths and reuse of an older cache.</summary>
[Collection(ManifestCollection.Name)]
public sealed class ManifestBulkDownloadTests
{
    private static byte[] Body(string text) => Encoding.UTF8.GetBytes(text);

    private static (ManifestHarness, ManifestResourceProvider) ThreeFiles(int failuresOfSecond = 0)
    {
        var h = new ManifestHarness();
        var provider = h.Provider([
            h.Entry("a.png", "a", Body("file a"), sizeKb: 10),
            h.Entry("b.png", "b", Body("file b"), sizeKb: 20, failuresBefore: failuresOfSecond),
            h.Entry("c.png", "c", Body("file c"), sizeKb: 30),
        ]);
        return (h, provider);
    }

    public static TheoryData<int, (int, int, bool, bool)[]> ProgressCases => new()
    {
        { 0, [(0, 60, false, false), (10, 60, false, false), (30, 60, false, false), (60, 60, false, true)] },
        // A failure that a retry mends does not show in the progress.
        { 2, [(0, 60, false, false), (10, 60, false, false), (30, 60, false, false), (60, 60, false, true)] },
        { int.MaxValue, [(0, 60, false, false), (10, 60, false, false), (10, 60, false, true)] },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_counts_the_list_kilobytes_of_completed_files(int failuresOfSecond, (int, int, bool, bool)[] expected)
    {
        var (h, provider) = ThreeFiles(failuresOfSecond);
        using var _ = h;

        var reports = h.Download(provider, ["a.png", "b.png", "c.png"]);

        Assert.Equal(expected, reports);
        // A failed file ends the download: the files after it are not tried.
        Assert.Equal(failuresOfSecond == int.MaxValue ? 0 : 1, h.Server.CountOf("c"));
    }

    [Fact]
    public void Cached_files_a_repeated_path_and_an_empty_list_are_not_fetched_again()
    {
        var (h, provider) = ThreeFiles();
        using var _ = h;
        Assert.NotNull(h.Load(provider, "a.png"));

        Assert.Equal([(0, 0, false, true)], h.Download(provider, []));
        Assert.Equal([(0, 0, false, true)], h.Download(provider, ["a.png", "A.PNG"]));
        Assert.Equal(20, provider.GetDownloadSizeKb(["a.png", "b.png"]));

        Assert.Equal([(0, 40, false, false), (20, 40, false, false), (40, 40, false, true)], h.Download(provider, ["b.png", "B.png"]));
        Assert.Equal(1, h.Server.CountOf("b"));
        Assert.Equal(30, provider.GetDownloadSizeKb(["a.png", "b.png", "c.png"]));
    }

    [Fact]
    public void A_failing_file_listed_at_zero_kilobytes_still_ends_in_a_failure_report()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([
            h.Entry("a.png", "a", Body("a"), sizeKb: 10),
            h.Entry("empty.txt", "empty", Body(""), sizeKb: 0, failuresBefore: int.MaxValue),
        ]);

        Assert.Equal(11, provider.GetDownloadSizeKb(["a.png", "empty.txt"]));
        // Every file counts at least one kilobyte, so the figures of the last report differ.
        Assert.Equal([(0, 11, false, false), (10, 11, false, false), (10, 11, false, true)], h.Download(provider, ["a.png", "empty.txt"]));
    }

    [Fact]
    public void A_path_the_list_does_not_hold_is_logged_and_fails_the_download()
    {
        var (h, provider) = ThreeFiles();
        using var _ = h;

        var reports = h.Download(provider, ["a.png", "missing.png", "c.png"]);

        // The unknown path counts one kilobyte that never arrives, so the final figures differ.
        Assert.Equal([(0, 41, false, false), (10, 41, false, false), (10, 41, false, true)], reports);
        Assert.Contains("\"missing.png\"", h.Log.Text);
        Assert.Equal(0, h.Server.CountOf("c"));
    }

    /// <summary>Free megabytes, the extra space to keep, the kilobytes to fetch, and whether the download is refused.</summary>
    [Theory]
    [InlineData(-1, 0, 5000, false)]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(2, 2, 0, true)]
    [InlineData(1, 0, 1, true)]
    [InlineData(2, 0, 1, false)]
    [InlineData(1, 0, 1024, true)]
    [InlineData(2, 0, 1024, false)]
    [InlineData(2, 0, 1025, true)]
    [InlineData(3, 0, 1025, false)]
    [InlineData(3, -5, 1025, false)]
    [InlineData(5, 3, 1025, true)]
    [InlineData(6, 3, 1025, false)]
    public void The_space_test_counts_started_megabytes_and_the_extra_space(int freeMb, int preserveMb, int totalKb, bool refused)
    {
        using var h = new ManifestHarness { FreeMb = freeMb };
        var provider = h.Provider(totalKb == 0 ? [] : [h.Entry("big.bin", "big", Body("big"), sizeKb: totalKb)]);
        var paths = totalKb == 0 ? Array.Empty<string>() : ["big.bin"];

        var reports = h.Download(provider, paths, preserveMb);

        if (refused)
        {
            Assert.Equal([(0, totalKb, true, true)], reports);
            Assert.Empty(h.Server.Requests);
        }
        else
        {
            Assert.Equal((totalKb, totalKb, false, true), reports[^1]);
        }
    }

    [Fact]
    public void Without_a_cache_folder_a_bulk_download_reports_no_space()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([h.Entry("a.png", "a", Body("a"), sizeKb: 10)], withCache: false);

        Assert.Equal(0, provider.GetFreeSpaceMb());
        Assert.Equal([(0, 0, true, true)], h.Download(provider, []));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void After_a_network_failure_the_space_test_uses_the_kilobytes_still_to_come(int freeMbAfterTwoFiles, bool outOfSpace)
    {
        using var h = new ManifestHarness { FreeMb = 5 };
        var provider = h.Provider([
            h.Entry("1.bin", "1", Body("one"), sizeKb: 1024),
            h.Entry("2.bin", "2", Body("two"), sizeKb: 1024),
            h.Entry("3.bin", "3", Body("three"), sizeKb: 1024),
            h.Entry("4.bin", "4", Body("four"), sizeKb: 1024, failuresBefore: int.MaxValue),
        ]);

        // The files fill the disk as they arrive; the third report comes before the third file.
        var reports = h.Download(provider, ["1.bin", "2.bin", "3.bin", "4.bin"],
            onReport: n => { if (n == 3) h.FreeMb = freeMbAfterTwoFiles; });

        Assert.Equal((3072, 4096, outOfSpace, true), reports[^1]);
    }

    [Fact]
    public void Matching_files_of_an_older_cache_are_copied_and_others_downloaded()
    {
        using var h = new ManifestHarness();
        var reused = h.Entry("Pictures/Old.png", "old", Body("old picture"), sizeKb: 5);
        var changed = h.Entry("Pictures/Changed.png", "changed", Body("new content"), sizeKb: 7);
        // An older cache beside the new one whose name begins the same way, with a file in a subfolder.
        var older = Path.Combine(h.Root, "cache.old", "sub");
        Directory.CreateDirectory(older);
        var reusedOld = Path.Combine(older, reused.hash + ".png");
        File.WriteAllBytes(reusedOld, Body("old picture"));
        var changedOld = Path.Combine(older, changed.hash!);
        File.WriteAllBytes(changedOld, Body("damaged"));
        var provider = h.Provider([reused, changed], cacheRoot: h.Root);

        var reports = h.Download(provider, ["pictures/old.png", "pictures/changed.png"]);

        Assert.Equal((12, 12, false, true), reports[^1]);
        Assert.Equal(0, h.Server.CountOf("old"));
        Assert.Equal(1, h.Server.CountOf("changed"));
        Assert.Equal(Body("old picture"), File.ReadAllBytes(Path.Combine(h.CachePath, reused.hash!)));
        Assert.Equal(Body("new content"), File.ReadAllBytes(Path.Combine(h.CachePath, changed.hash!)));
        // The older cache is only read, and the refused copy left nothing behind.
        Assert.Equal(Body("old picture"), File.ReadAllBytes(reusedOld));
        Assert.Equal(Body("damaged"), File.ReadAllBytes(changedOld));
        Assert.Equal(new[] { reused.hash, changed.hash }.Order(), Directory.GetFiles(h.CachePath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_older_copy_of_a_locally_encrypted_file_is_stored_encrypted()
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("secret.txt", "secret", Body("old secret"), sizeKb: 1, key: "0123456789abcdef0123456789abcdef");
        entry.encryptLocal = true;
        var older = Path.Combine(h.Root, "older");
        Directory.CreateDirectory(older);
        File.WriteAllBytes(Path.Combine(older, entry.hash!), Body("old secret"));
        var provider = h.Provider([entry], cacheRoot: h.Root);

        Assert.Equal((1, 1, false, true), h.Download(provider, ["secret.txt"])[^1]);

        Assert.Equal(0, h.Server.CountOf("secret"));
        Assert.Equal(32, File.ReadAllBytes(Path.Combine(h.CachePath, entry.hash!)).Length);
        Assert.Equal(Body("old secret"), h.Load(provider, "secret.txt")![..10]);
    }

    [Fact]
    public void The_older_cache_walk_skips_the_cache_folder_and_keeps_the_last_file_of_a_name()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([], cacheRoot: h.Root);
        File.WriteAllBytes(Path.Combine(h.CachePath, "inside"), [1]);
        Directory.CreateDirectory(Path.Combine(h.Root, "z"));
        File.WriteAllBytes(Path.Combine(h.Root, "top.bin"), [1]);
        File.WriteAllBytes(Path.Combine(h.Root, "z", "top.png"), [2]);

        var map = provider.EnumerateRoot();

        Assert.NotNull(map);
        Assert.False(map.ContainsKey("inside"));
        Assert.Equal(Path.Combine(h.Root, "z", "top.png"), map["top"]);
        Assert.Null(h.Provider([]).EnumerateRoot());
    }
}
