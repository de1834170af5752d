using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Bench;

/// <summary>
/// What the zip provider's checks (bounded growth towards the declared size, length and checksum)
/// cost against reading an entry straight into a buffer of its declared size.
/// </summary>
[MemoryDiagnoser]
public class ZipProviderBench
{
    private byte[] _zip = [];
    private ZipArchive _archive = null!;
    private ZipResourceProvider _provider = null!;

    [Params(64 * 1024, 4 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var data = new byte[Size];
        // Half random, half runs: something a deflater has work to do on, like picture data.
        for (var i = 0; i < data.Length; i++)
            data[i] = (i / 64 % 2 == 0) ? (byte)random.Next(256) : (byte)(i / 64);
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry("pictures/p.bin", CompressionLevel.Optimal).Open();
            stream.Write(data);
        }
        _zip = memory.ToArray();
        _archive = new ZipArchive(new MemoryStream(_zip), ZipArchiveMode.Read);
        _provider = new ZipResourceProvider(new MemoryStream(_zip));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _archive.Dispose();
        _provider.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Unchecked()
    {
        var entry = _archive.GetEntry("pictures/p.bin")!;
        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(buffer);
        return buffer.Length;
    }

    [Benchmark]
    public int Provider()
    {
        var length = 0;
        ResourceProvider.LoadData(_provider, "Pictures/P.bin", bytes => length = bytes!.Length);
        return length;
    }
}
