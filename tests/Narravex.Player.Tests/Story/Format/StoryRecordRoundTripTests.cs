using System.Reflection;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Format;

namespace Narravex.Player.Tests.Story.Format;

[Collection(DefaultRecordRegistryCollection.Name)]
public class StoryRecordRoundTripTests
{
    private static readonly SerializeOptions Stored = new() { Compress = false };

    private static readonly (string StoredName, Type Type)[] AllRecords = [.. StoryRecordTypes.All, .. Narravex.Player.Scene.SceneRecordTypes.All, .. Narravex.Player.Nodes.NodeRecordTypes.All];

    public static TheoryData<string> StoredNames => new(AllRecords.Select(r => r.StoredName));

    [Theory]
    [MemberData(nameof(StoredNames))]
    public void EveryStoryRecordRoundTripsToIdenticalBytes(string storedName)
    {
        var type = AllRecords.Single(r => r.StoredName == storedName).Type;
        var record = Filled(type, 1);

        var first = BinarySerializer.Serialize(record, Stored)!;
        var errors = new List<string>();
        var read = BinarySerializer.Deserialize<object>(first, new DeserializeOptions { OnError = errors.Add });
        var second = BinarySerializer.Serialize(read, Stored)!;

        Assert.Empty(errors);
        Assert.IsType(type, read);
        Assert.Equal(Convert.ToHexString(first), Convert.ToHexString(second));
        Assert.Contains($"{storedName}", System.Text.Encoding.UTF8.GetString(first));
    }

    [Fact]
    public void AChapterOfEveryCommandRoundTripsCompressed()
    {
        var commands = StoryRecordTypes.All.Where(r => typeof(Command).IsAssignableFrom(r.Type))
            .Select((r, i) => (Command)Filled(r.Type, i)).ToArray();
        var chapter = new Chapter { id = "all", states = [new Chapter.CommandState { id = "s", commands = commands }, new Chapter.CommandState { id = "t", commands = [] }] };

        var first = BinarySerializer.Serialize(chapter)!;
        var read = BinarySerializer.Deserialize<Chapter>(first)!;

        Assert.Equal(commands.Select(c => c.GetType()), read.states![0].commands!.Select(c => c!.GetType()));
        Assert.Equal(FormatBytes.BodyOf(first), FormatBytes.BodyOf(BinarySerializer.Serialize(read)!));
    }

    [Fact]
    public void TheStoryChapterWritesTheDocumentedBody()
    {
        var chapter = new Chapter
        {
            id = "c1",
            states = [new Chapter.CommandState { id = "s1", commands = [new Jump { id = "j1", startTime = 0.5f, nextID = "s1" }] }],
        };
        var test = BinarySerializer.Serialize(TestRecords.SmallChapter(), new SerializeOptions { Registry = TestRecords.NewRegistry() })!;

        Assert.Equal(FormatBytes.BodyOf(test), FormatBytes.BodyOf(BinarySerializer.Serialize(chapter)!));
    }

    /// <summary>A record with every member set away from its default, nested records included.</summary>
    private static object Filled(Type type, int seed)
    {
        var record = Activator.CreateInstance(type)!;
        var n = seed;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            field.SetValue(record, ValueFor(field.FieldType, field.Name, ++n));
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanRead && p.CanWrite))
            property.SetValue(record, ValueFor(property.PropertyType, property.Name, ++n));
        return record;
    }

    private static object? ValueFor(Type type, string name, int n)
    {
        if (type == typeof(string)) return $"{name}-{n} ünï";
        if (type == typeof(float)) return n + 0.25f;
        if (type == typeof(int)) return -n;
        if (type == typeof(bool)) return true;
        if (type.IsEnum) return Enum.GetValues(type).GetValue(n % Enum.GetValues(type).Length);
        if (type == typeof(List<string>)) return new List<string> { $"{name}-a", "shared", "shared" };
        if (type == typeof(string[])) return new[] { $"{name}-a", "shared" };
        if (type == typeof(Dictionary<string, string>)) return new Dictionary<string, string> { ["k"] = $"{name}-{n}", ["shared"] = "shared" };
        if (type.IsArray)
        {
            var items = RecordsOf(type.GetElementType()!, n);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in RecordsOf(type.GetGenericArguments()[0], n))
                list.Add(item);
            return list;
        }

        if (type == typeof(HashSet<string>)) return new HashSet<string>(StringComparer.Ordinal) { $"{name}-a", "shared" };
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(OrderedDictionary<,>))
            && type.GetGenericArguments()[0] == typeof(string))
        {
            var map = (System.Collections.IDictionary)Activator.CreateInstance(type)!;
            var entries = RecordsOf(type.GetGenericArguments()[1], n);
            // Maps of maps (ordered display tables) hold a filled inner map rather than records.
            if (entries.Count == 0 && n < 10_000 && ValueFor(type.GetGenericArguments()[1], name, n * 10) is { } inner)
                entries = [inner];
            for (var i = 0; i < entries.Count; i++)
                map.Add($"{name}-{i}", entries[i]);
            return map;
        }

        // A member of an abstract record type holds one of its concrete records.
        if (type.IsAbstract) return RecordsOf(type, n).FirstOrDefault();
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null) return Filled(type, n * 10);
        throw new InvalidOperationException($"no test value for {type} {name}");
    }

    /// <summary>Filled records for a collection; abstract item types get a mix of concrete records, as command lists hold.</summary>
    private static List<object> RecordsOf(Type item, int n)
    {
        // Records that hold their own kind (description trees) stop nesting after a few levels.
        if (n > 10_000) return [];
        var kinds = AllRecords.Select(r => r.Type).Where(t => item.IsAssignableFrom(t)).Take(3).ToArray();
        return kinds.Select((kind, i) => Filled(kind, n * 10 + i)).ToList();
    }
}
