/*
 * Checks that a save survives its two forms: JSON text through ToJson and FromJson, and the binary
 * record through BinarySerializer, which RecordRegistry.Default knows under a stored name. Both
 * forms are held against one sample, whose text and object must describe the same save, and
 * AssertSample judges what was read. Separate cases cover text that yields no save and the looser
 * equality of Compare.
 */
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Story.Format;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server;

/// <summary>The save's JSON text as the server keeps it, and its stored record.</summary>
[Collection(DefaultRecordRegistryCollection.Name)]
public sealed class SaveDataTests
{
    private const string Sample =
        """{"nickName":"N","episodeId":"e1","chapterId":"c1","commandId":null,"variables":{"a":"1"},"variablesInit":null}""";

    /// <summary>
    /// Must stay in step with Sample. commandId and variablesInit are left unset because the text
    /// spells them out as null.
    /// </summary>
    private static readonly SaveData SampleSave = new()
    {
        nickName = "N",
        episodeId = "e1",
        chapterId = "c1",
        variables = new() { ["a"] = "1" },
    };

    [Fact]
    public void The_json_is_compact_in_member_order_with_nulls_and_reads_back_equal()
    {
        Assert.Equal(Sample, SampleSave.ToJson());
        AssertSample(SaveData.FromJson(Sample));
    }

    public static TheoryData<string> SameSave => new()
    {
        """{"variablesInit":null,"variables":{"a":"1"},"commandId":null,"chapterId":"c1","episodeId":"e1","nickName":"N"}""",
        """{ "nick\u004Eame" : "\u004E", "episodeId":"e\u0031", "chapterId":"c1", "variables":{"\u0061":"1"} }""",
        "{\n  \"nickName\": \"N\",\n  \"episodeId\": \"e1\",\n  \"chapterId\": \"c1\",\n  \"variables\": {\"a\": \"1\", \"gone\": null}\n}",
    };

    [Theory]
    [MemberData(nameof(SameSave))]
    public void Any_member_order_spacing_or_escaping_reads_the_same(string json) => AssertSample(SaveData.FromJson(json));

    /// <summary>
    /// Missing text, a JSON null, a wrong root, wrong member types and a cut-off object must give
    /// null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"nickName":5}""")]
    [InlineData("""{"variables":["a"]}""")]
    [InlineData("""{"nickName":"N" """)]
    public void Text_that_is_not_a_save_reads_as_none(string? json) => Assert.Null(SaveData.FromJson(json));

    [Fact]
    public void Texts_outside_ascii_and_quotes_survive_the_round_trip()
    {
        // Only the values read back are compared, so ToJson is free to escape the quotes, the
        // Cyrillic letters or the newline.
        var save = new SaveData { nickName = "Zoë \"Z\" <3", variables = new() { ["имя"] = "Ёж\n" } };

        var read = SaveData.FromJson(save.ToJson())!;

        Assert.Equal(save.nickName, read.nickName);
        Assert.Equal(save.variables, read.variables);
    }

    [Fact]
    public void The_stored_record_carries_its_type_name_and_round_trips()
    {
        var bytes = BinarySerializer.Serialize(SampleSave)!;

        Assert.True(RecordRegistry.Default.TryGetType(SaveData.StoredName, out var type));
        Assert.Equal(typeof(SaveData), type);
        AssertSample(BinarySerializer.Deserialize<SaveData>(bytes));
    }

    /// <summary>
    /// Each row is compared with the save built in the test, which has command k1 and variable a =
    /// 1. The first text is shown when the row fails.
    /// </summary>
    public static TheoryData<string, SaveData?, bool> Comparisons => new()
    {
        { "the same place", new() { nickName = "N", episodeId = "e1", chapterId = "c1", commandId = "k1" }, true },
        { "letters in another case", new() { nickName = "n", episodeId = "E1", chapterId = "C1", commandId = "K1" }, true },
        { "other variables", new() { nickName = "N", episodeId = "e1", chapterId = "c1", commandId = "k1", variables = new() { ["a"] = "2" } }, true },
        { "another command", new() { nickName = "N", episodeId = "e1", chapterId = "c1", commandId = "k2" }, false },
        { "another chapter", new() { nickName = "N", episodeId = "e1", chapterId = "c2", commandId = "k1" }, false },
        { "another episode", new() { nickName = "N", episodeId = "e2", chapterId = "c1", commandId = "k1" }, false },
        { "another name", new() { nickName = "M", episodeId = "e1", chapterId = "c1", commandId = "k1" }, false },
        { "no command on one side", new() { nickName = "N", episodeId = "e1", chapterId = "c1" }, false },
        { "no save", null, false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Compare_matches_the_place_and_name_ignoring_case_and_variables(string why, SaveData? other, bool equal)
    {
        var save = new SaveData { nickName = "N", episodeId = "e1", chapterId = "c1", commandId = "k1", variables = new() { ["a"] = "1" } };

        Assert.True(equal == save.Compare(other), why);
        // A null member matches another null one, though the row "no command on one side" shows
        // that null does not match k1.
        Assert.True(new SaveData().Compare(new SaveData()), "two nones are equal");
    }

    private static void AssertSample(SaveData? read)
    {
        Assert.NotNull(read);
        Assert.Equal(("N", "e1", "c1", null), (read.nickName, read.episodeId, read.chapterId, read.commandId));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, read.variables);
        Assert.Null(read.variablesInit);
    }
}
