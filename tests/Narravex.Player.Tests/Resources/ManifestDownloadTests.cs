using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>One-file downloads through the shared host against the loopback server: checks, retries, headers, time-outs.</summary>
[Collection(ManifestCollection.Name)]
public sealed class ManifestDownloadTests
{
    private const string Key = "0123456789abcdef0123456789abcdef";

    private static byte[] Body(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void A_download_is_stored_under_its_hash_and_read_back_from_the_cache()
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("Pictures/Hero.png", "hero", Body("hero picture"));
        var provider = h.Provider([entry]);

        Assert.Equal(Body("hero picture"), h.Load(provider, "pictures/hero.PNG"));
        var cached = Path.Combine(h.CachePath, entry.hash!);
        Assert.Equal(Body("hero picture"), File.ReadAllBytes(cached));
        Assert.Equal([entry.hash!], Directory.GetFiles(h.CachePath).Select(Path.GetFileName));

        var again = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "Pictures/Hero.png", again.Add);
        Assert.Equal(Body("hero picture"), Assert.Single(again));
        Assert.Equal(1, h.Server.CountOf("hero"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(int.MaxValue, false)]
    public void Failed_attempts_are_retried_at_once_at_most_four_more_times(int failuresBefore, bool loads)
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("a.bin", "a", Body("content"), failuresBefore: failuresBefore);
        var provider = h.Provider([entry]);

        var bytes = h.Load(provider, "a.bin");

        Assert.Equal(loads, bytes is not null);
        Assert.Equal(Math.Min(failuresBefore + 1L, 5), h.Server.CountOf("a"));
        Assert.Equal(loads, File.Exists(Path.Combine(h.CachePath, entry.hash!)));
        // Immediate retries: every attempt of the chain went out without frame time passing.
        Assert.Equal(0, h.AnsweredAt, 3);
    }

    [Theory]
    [InlineData(HashHeader.None, true)]
    [InlineData(HashHeader.Lower, true)]
    [InlineData(HashHeader.Upper, true)]
    [InlineData(HashHeader.Wrong, false)]
    public void The_hash_header_when_sent_must_match_the_body_in_either_case(HashHeader header, bool loads)
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("a.bin", "a", Body("content"), header: header);
        // The list may give the hash in capitals too.
        entry.hash = entry.hash!.ToUpperInvariant();
        var provider = h.Provider([entry]);

        Assert.Equal(loads, h.Load(provider, "a.bin") is not null);
        Assert.Equal(loads ? 1 : 5, h.Server.CountOf("a"));
    }

    [Theory]
    [InlineData(HashHeader.None)]
    [InlineData(HashHeader.Lower)]
    public void A_body_whose_md5_differs_from_the_entry_never_reaches_the_cache(HashHeader header)
    {
        using var h = new ManifestHarness();
        // With Lower the header carries the entry's hash, so only the body's own MD5 gives the substitute away.
        var entry = h.Entry("a.bin", "a", Body("the real content"), header: header, substitute: Body("something else"));
        var provider = h.Provider([entry]);

        Assert.Null(h.Load(provider, "a.bin"));
        Assert.Equal(5, h.Server.CountOf("a"));
        Assert.Empty(Directory.GetFiles(h.CachePath));
        Assert.Contains("did not match its hash", h.Log.Text);
    }

    [Fact]
    public void A_key_is_sent_in_the_server_side_encryption_headers()
    {
        using var h = new ManifestHarness();
        var entry = h.Entry("a.bin", "a", Body("secret content"), key: Key);
        var provider = h.Provider([entry]);

        Assert.NotNull(h.Load(provider, "a.bin"));

        var headers = Assert.Single(h.Server.Requests).Headers;
        Assert.Equal("AES256", headers["x-amz-server-side-encryption-customer-algorithm"]);
        Assert.Equal("MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=", headers["x-amz-server-side-encryption-customer-key"]);
        Assert.Equal("hRasmdxgYDKV3nvbahU1MA==", headers["x-amz-server-side-encryption-customer-key-MD5"]);
    }

    [Fact]
    public void A_file_without_a_key_is_fetched_without_encryption_headers()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([h.Entry("a.bin", "a", Body("plain"))]);

        Assert.NotNull(h.Load(provider, "a.bin"));
        Assert.DoesNotContain(Assert.Single(h.Server.Requests).Headers.Keys, k => k.StartsWith("x-amz-", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("http://files.example.com/a")]
    [InlineData("ftp://127.0.0.1/a")]
    public void A_key_never_goes_to_an_address_that_is_neither_https_nor_loopback(string url)
    {
        using var h = new ManifestHarness();
        var entry = new ManifestEntry("a.bin", ManifestResourceProvider.ComputeMd5Hex(Body("x")), url, Key);
        var provider = h.Provider([entry]);

        Assert.Null(h.Load(provider, "a.bin"));
        Assert.Equal(0, h.Traffic.Started);
        Assert.Contains("must use https", h.Log.Text);
    }

    [Fact]
    public void A_stalled_attempt_times_out_on_the_runtime_clock_and_the_next_one_is_made_at_once()
    {
        using var h = new ManifestHarness();
        ManifestResourceProvider.RequestTimeout = TimeSpan.FromSeconds(2);
        var provider = h.Provider([h.Entry("a.bin", "a", Body("late"), stallsBefore: 1)]);

        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "a.bin", answers.Add);
        h.Expect(() => answers.Count > 0, "the answer");

        Assert.Equal(Body("late"), Assert.Single(answers));
        Assert.Equal(2, h.Server.CountOf("a"));
        Assert.Equal(2.0, h.Clock.Seconds, 1);
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_file_after_five_timed_out_attempts()
    {
        using var h = new ManifestHarness();
        ManifestResourceProvider.RequestTimeout = TimeSpan.FromSeconds(2);
        var provider = h.Provider([h.Entry("a.bin", "a", Body("never"), stallsBefore: int.MaxValue)]);

        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "a.bin", answers.Add);
        h.Expect(() => answers.Count > 0, "the answer");

        Assert.Null(Assert.Single(answers));
        Assert.Equal(5, h.Server.CountOf("a"));
        Assert.Equal(10.0, h.Clock.Seconds, 1);
    }

    [Fact]
    public void The_host_lets_five_requests_run_with_the_limit_of_four_and_the_sixth_waits()
    {
        using var h = new ManifestHarness();
        var entries = Enumerable.Range(0, 6).Select(i => h.Entry($"f{i}.bin", $"f{i}", Body($"file {i}"), stallsBefore: 1)).ToList();
        var provider = h.Provider(entries);

        var answers = new List<byte[]?>();
        foreach (var e in entries)
            ResourceProvider.LoadData(provider, e.path, answers.Add);
        h.PumpUntil(() => false, 1);

        var host = ManifestResourceProvider.GetHost();
        Assert.Equal(ManifestResourceProvider.HostObjectName, host.EngineObject.Name);
        Assert.Equal(4, host.MaxConnections);
        Assert.Equal(5, host.ActiveRequests);
        Assert.Equal(5, h.Server.Arrivals);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_destroyed_host_drops_its_requests_and_the_next_request_gets_a_new_one()
    {
        using var h = new ManifestHarness();
        var provider = h.Provider([h.Entry("a.bin", "a", Body("a"), stallsBefore: 1), h.Entry("b.bin", "b", Body("b"))]);
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, "a.bin", answers.Add);
        h.PumpUntil(() => h.Server.Parked == 1, 1);
        var first = ManifestResourceProvider.GetHost();

        first.EngineObject.Destroy();
        h.PumpUntil(() => false, 1);
        Assert.Empty(answers);

        Assert.Equal(Body("b"), h.Load(provider, "b.bin"));
        var second = ManifestResourceProvider.GetHost();
        Assert.NotSame(first, second);
        Assert.Equal(0, second.ActiveRequests);
        Assert.Empty(answers);
    }
}
