using System.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Format;

namespace Narravex.Player.Tests.Story.Format;

/// <summary>Damaged copies of valid files: every truncation and many random flips.</summary>
public class RobustnessTests
{
    private const long MaxAllocatedPerRead = 16 << 20;

    // A guard against hangs, far above any real read; speed is measured by the benchmarks.
    private static readonly TimeSpan MaxPerRead = TimeSpan.FromSeconds(5);

    private static readonly RecordRegistry Registry = TestRecords.NewRegistry();

    public static TheoryData<string, byte[]> Corpus()
    {
        var compressed = new SerializeOptions { Registry = Registry };
        var stored = new SerializeOptions { Registry = Registry, Compress = false };
        var small = BinarySerializer.Serialize(TestRecords.SmallChapter(), stored)!;
        var strings = Enumerable.Range(0, 300).Select(i => $"k{i}").ToList();
        return new TheoryData<string, byte[]>
        {
            { "small, stored", small },
            { "small, version 1", [.. "TBSD"u8, 1, .. small[14..]] },
            { "small, zlib", BinarySerializer.Serialize(TestRecords.SmallChapter(), compressed)! },
            { "mixed, stored", BinarySerializer.Serialize(TestRecords.MixedChapter(30), stored)! },
            { "mixed, zlib", BinarySerializer.Serialize(TestRecords.MixedChapter(60), compressed)! },
            { "mixed, enum names", BinarySerializer.Serialize(TestRecords.MixedChapter(20), new SerializeOptions { Registry = Registry, Compress = false, EnumsAsStrings = true })! },
            { "two-byte pool", BinarySerializer.Serialize(strings.Concat(strings).ToList(), stored)! },
            { "maps of lists", BinarySerializer.Serialize(new Dictionary<string, List<int>> { ["a"] = [1, 2], ["b"] = [], ["c"] = [3] }, stored)! },
        };
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void DamagedFilesReadAsValueNothingOrFormatFailure(string name, byte[] file)
    {
        var random = new Random(name.GetHashCode(StringComparison.Ordinal) ^ file.Length);
        var outcomes = new int[3];
        for (var length = 0; length < file.Length; length++)
            outcomes[ReadSafely(file[..length], $"{name} cut to {length}", length % 2 == 0)]++;

        for (var i = 0; i < 1500; i++)
        {
            var copy = (byte[])file.Clone();
            var flips = 1 + random.Next(3);
            for (var f = 0; f < flips; f++)
                copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            outcomes[ReadSafely(copy, $"{name} flip {i}", i % 2 == 0)]++;
        }

        // The damage reached the reader's checks, and some copies still gave a tree.
        Assert.True(outcomes[(int)Outcome.Failed] > 0 && outcomes[(int)Outcome.Value] > 0, $"{name}: {string.Join(", ", outcomes)}");
    }

    private enum Outcome
    {
        Value,
        Nothing,
        Failed,
    }

    private static int ReadSafely(byte[] file, string what, bool withFactory)
    {
        var reports = 0;
        var options = new DeserializeOptions
        {
            Registry = Registry,
            OnError = _ => reports++,
            TypeFactory = withFactory ? _ => new TestJump() : null,
        };
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var outcome = Outcome.Nothing;
        try
        {
            // Read as each root type of the corpus, so intact trees come back as values.
            var value = BinarySerializer.Deserialize<object>(file, options) ?? BinarySerializer.Deserialize<List<string>>(file, options)
                ?? (object?)BinarySerializer.Deserialize<Dictionary<string, List<int>>>(file, options);
            if (value != null) outcome = Outcome.Value;
            _ = BinarySerializer.Deserialize<TestChapter>(file, options);
        }
        catch (BinaryFormatException)
        {
            // The whole read failed, as damaged bodies do.
            outcome = Outcome.Failed;
        }
        catch (Exception e)
        {
            Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }

        Assert.True(clock.Elapsed < MaxPerRead, $"{what} took {clock.Elapsed}");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MaxAllocatedPerRead, $"{what} allocated too much");
        return (int)outcome;
    }

    [Fact]
    public void DamagedStoreFilesUnpackWithoutThrowing()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"{i}:{i * i};")));
        var packed = UserDataStore.Pack(data);
        var random = new Random(5);
        for (var length = 0; length < packed.Length; length++)
            Assert.Null(UserDataStore.Unpack(packed[..length]));

        for (var i = 0; i < 3000; i++)
        {
            var copy = (byte[])packed.Clone();
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var result = UserDataStore.Unpack(copy);
            Assert.True(result == null || result.AsSpan().SequenceEqual(data), $"flip {i} gave other data");
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < MaxAllocatedPerRead, $"flip {i} allocated too much");
        }
    }
}
