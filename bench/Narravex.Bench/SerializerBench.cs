using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Narravex.Player.Resources;
using Narravex.Player.Format;

namespace Narravex.Bench;

/// <summary>
/// The object-tree serializer on a chapter of mixed commands against MessagePack-CSharp keyed maps
/// of the same records, the compressed read against bare zlib inflation of the same file, and a
/// store write of a 64 KB save against a plain file write.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializerBench
{
    private static readonly RecordRegistry Registry = BenchRecords.NewRegistry();
    private static readonly SerializeOptions Stored = new() { Registry = Registry, Compress = false };
    private static readonly SerializeOptions Compressed = new() { Registry = Registry };
    private static readonly DeserializeOptions Read = new() { Registry = Registry };

    private BenchChapter _chapter = null!;
    private byte[] _storedFile = null!;
    private byte[] _compressedFile = null!;
    private byte[] _messagePack = null!;
    private byte[] _save = null!;
    private string _folder = null!;
    private byte[] _inflateTarget = null!;

    [Params(500, 20_000)]
    public int Commands { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _chapter = BenchRecords.Chapter(Commands);
        _storedFile = BinarySerializer.Serialize(_chapter, Stored)!;
        _compressedFile = BinarySerializer.Serialize(_chapter, Compressed)!;
        _messagePack = MessagePackSerializer.Serialize(_chapter);
        _inflateTarget = new byte[_storedFile.Length];
        var random = new Random(3);
        _save = new byte[64 * 1024];
        for (var i = 0; i < _save.Length; i++)
            _save[i] = (byte)(i % 97 < 60 ? 'a' + i % 13 : random.Next(256));
        _folder = Path.Combine(Path.GetTempPath(), "narravex-bench-" + Guid.NewGuid().ToString("N"));
        UserDataStore.SetPersistentDataFolder(_folder);
        Directory.CreateDirectory(_folder);
        Console.WriteLine($"// {Commands} commands: stored {_storedFile.Length} B, zlib {_compressedFile.Length} B, MessagePack {_messagePack.Length} B");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public BenchChapter ReadMessagePack() => MessagePackSerializer.Deserialize<BenchChapter>(_messagePack);

    [Benchmark, BenchmarkCategory("Read")]
    public BenchChapter? ReadObjectTree() => BinarySerializer.Deserialize<BenchChapter>(_storedFile, Read);

    /// <summary>The floor both readers share: constructing the records, whose ids default to fresh GUIDs.</summary>
    [Benchmark, BenchmarkCategory("Read")]
    public int ConstructRecordsOnly()
    {
        var made = 0;
        for (var i = 0; i < Commands; i++)
        {
            BenchCommand command = (i % 7) switch
            {
                0 => new BenchText(),
                1 => new BenchMove(),
                2 => new BenchJump(),
                3 => new BenchVars(),
                4 => new BenchShake(),
                5 => new BenchChoice(),
                _ => new BenchCount(),
            };
            made += command.id.Length;
        }

        return made;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public byte[] WriteMessagePack() => MessagePackSerializer.Serialize(_chapter);

    [Benchmark, BenchmarkCategory("Write")]
    public byte[]? WriteObjectTree() => BinarySerializer.Serialize(_chapter, Stored);

    [Benchmark(Baseline = true), BenchmarkCategory("CompressedRead")]
    public int InflateOnly()
    {
        using var zlib = new ZLibStream(new MemoryStream(_compressedFile, 14, _compressedFile.Length - 14), CompressionMode.Decompress);
        var total = 0;
        int read;
        while ((read = zlib.Read(_inflateTarget, total, _inflateTarget.Length - total)) > 0)
            total += read;
        return total;
    }

    /// <summary>The reader's own inflation stage alone, into its pooled, growing buffer.</summary>
    [Benchmark, BenchmarkCategory("CompressedRead")]
    public int InflateStageOfReader()
    {
        using var body = BinarySerializer.Inflate(_compressedFile.AsMemory(14), _storedFile.Length - 14, BinarySerializer.DefaultMaxBodyLength)!;
        return body.Length;
    }

    [Benchmark, BenchmarkCategory("CompressedRead")]
    public BenchChapter? ReadCompressedObjectTree() => BinarySerializer.Deserialize<BenchChapter>(_compressedFile, Read);

    [Benchmark(Baseline = true), BenchmarkCategory("StoreWrite")]
    public void WritePlainFile() => File.WriteAllBytes(Path.Combine(_folder, "plain"), _save);

    [Benchmark, BenchmarkCategory("StoreWrite")]
    public bool WriteStore64K() => UserDataStore.Write("save", _save);
}

[MessagePackObject]
[Union(0, typeof(BenchJump))]
[Union(1, typeof(BenchText))]
[Union(2, typeof(BenchMove))]
[Union(3, typeof(BenchVars))]
[Union(4, typeof(BenchShake))]
[Union(5, typeof(BenchChoice))]
[Union(6, typeof(BenchCount))]
public abstract class BenchCommand
{
    [Key("id")]
    public string id = Guid.NewGuid().ToString();

    [Key("startTime")]
    public float startTime;
}

[MessagePackObject]
public sealed class BenchJump : BenchCommand
{
    [Key("nextID")]
    public string? nextID;
}

[MessagePackObject]
public sealed class BenchText : BenchCommand
{
    [Key("speaker")]
    public string? speaker;

    [Key("text")]
    public string? text;

    [Key("disableTyping")]
    public bool disableTyping;
}

public enum BenchEase
{
    Linear,
    InQuad,
    OutQuad,
}

[MessagePackObject]
public sealed class BenchMove : BenchCommand
{
    [Key("objectID")]
    public string? objectID;

    [Key("time")]
    public float time;

    [Key("easing")]
    public BenchEase easing;

    [Key("x")]
    public float x;

    [Key("y")]
    public float y;

    [Key("scale")]
    public float scale = 1;
}

[MessagePackObject]
public sealed class BenchVars : BenchCommand
{
    [Key("objectID")]
    public string? objectID;

    [Key("variables")]
    public Dictionary<string, string> variables = new();
}

[MessagePackObject]
public sealed class BenchShake : BenchCommand
{
    [Key("layers")]
    public List<string>? layers;

    [Key("amountX")]
    public float amountX;

    [Key("amountY")]
    public float amountY;
}

[MessagePackObject]
public sealed class BenchChoice : BenchCommand
{
    [Key("condition")]
    public string? condition;

    [Key("nextID")]
    public string? nextID;

    [Key("text")]
    public string text { get; set; } = "";

    [Key("purchaseID")]
    public string purchaseID { get; set; } = "";
}

[MessagePackObject]
public sealed class BenchColor
{
    [Key("r")]
    public float r = 1;

    [Key("g")]
    public float g = 1;

    [Key("b")]
    public float b = 1;

    [Key("a")]
    public float a = 1;
}

[MessagePackObject]
public sealed class BenchCount : BenchCommand
{
    [Key("count")]
    public int count;

    [Key("color")]
    public BenchColor color = new();

    [Key("failID")]
    public string? failID;
}

[MessagePackObject]
public sealed class BenchState
{
    [Key("id")]
    public string id = Guid.NewGuid().ToString();

    [Key("commands")]
    public BenchCommand[]? commands;
}

[MessagePackObject]
public sealed class BenchChapter
{
    [Key("id")]
    public string id = Guid.NewGuid().ToString();

    [Key("states")]
    public BenchState[]? states;
}

/// <summary>The bench records under story file names, and a chapter of them.</summary>
public static class BenchRecords
{
    public static RecordRegistry NewRegistry()
    {
        var registry = new RecordRegistry();
        registry.RegisterAll(
        [
            ("Narravex.Player.Chapter", typeof(BenchChapter)),
            ("Narravex.Player.Chapter+CommandState", typeof(BenchState)),
            ("Narravex.Player.Commands.Jump", typeof(BenchJump)),
            ("Narravex.Player.Commands.UI.Text", typeof(BenchText)),
            ("Narravex.Player.Commands.Scene2D.MoveObjectXY", typeof(BenchMove)),
            ("Narravex.Player.Commands.Scene2D.SetObjectVars", typeof(BenchVars)),
            ("Narravex.Player.Commands.Scene2D.ShakeCamera", typeof(BenchShake)),
            ("Narravex.Player.Commands.UI.Choice", typeof(BenchChoice)),
            ("Narravex.Player.Commands.QTE.Count", typeof(BenchCount)),
            ("Narravex.Player.Commands.QTE.Rythm+Color", typeof(BenchColor)),
        ]);
        return registry;
    }

    /// <summary>States of 100 commands each, cycling through every command kind, with repeated and unique texts.</summary>
    public static BenchChapter Chapter(int commands)
    {
        var random = new Random(1);
        var states = new List<BenchState>();
        for (var start = 0; start < commands; start += 100)
        {
            var list = new BenchCommand[Math.Min(100, commands - start)];
            for (var k = 0; k < list.Length; k++)
            {
                var i = start + k;
                var t = k * 0.25f;
                list[k] = (i % 7) switch
                {
                    0 => new BenchText { id = $"t{i}", startTime = t, speaker = "Mara", text = $"Line {i}: the lighthouse keeper looks up.", disableTyping = i % 2 == 0 },
                    1 => new BenchMove { id = $"m{i}", startTime = t, objectID = "hero", time = 1.5f, easing = (BenchEase)(i % 3), x = random.NextSingle(), y = -3, scale = 2 },
                    2 => new BenchJump { id = $"j{i}", startTime = t, nextID = $"s{start / 100}" },
                    3 => new BenchVars { id = $"v{i}", startTime = t, objectID = "door", variables = { ["state"] = "open", ["n"] = i.ToString() } },
                    4 => new BenchShake { id = $"k{i}", startTime = t, layers = ["bg", "fg"], amountX = 0.1f, amountY = 0.2f },
                    5 => new BenchChoice { id = $"c{i}", startTime = t, condition = "trust > 1", nextID = "s0", text = "Follow her", purchaseID = "" },
                    _ => new BenchCount { id = $"q{i}", startTime = t, count = i % 9, failID = "s0" },
                };
            }

            states.Add(new BenchState { id = $"s{start / 100}", commands = list });
        }

        return new BenchChapter { id = "bench", states = states.ToArray() };
    }
}

