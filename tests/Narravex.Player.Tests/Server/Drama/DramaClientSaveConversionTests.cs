/*
 * Checks how a load turns what the server stored into the app's save, one table row per case. JSON
 * that carries ids keeps its own name and variables, though the server's story and chapter decide
 * the place. Other data is treated as the older form, with the nickname taken from the server and
 * the command looked up in a remap file of the chapter. That lookup asks for the resource list and
 * then fetches the file; when either step fails, the load still succeeds without a command.
 */
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>How the server's save becomes the app's: JSON saves, the older form and its remap file, over loopback.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientSaveConversionTests(LoopbackServerFixture fixture) : ProgressTest(fixture)
{
    /// <summary>
    /// The remap belongs to a single chapter, here the one at story 2, chapter 4.
    /// </summary>
    private const string RemapPath = "chapters/e2c4" + DramaClient.RemapSuffix;

    public enum Remap
    {
        None,
        Keys10To30,
        Keys5And10,
        Missing,
        Undecodable,
        ListFails,
    }

    /// <summary>
    /// One case: what the server holds, which remap it offers, and the save expected. `Legacy`
    /// marks results built from the older form, `AsksList` those for which the resource list must
    /// be requested.
    /// </summary>
    public sealed record Row(string Name, int Story, int Chapter, int Command, string? Data, Remap Remap, string? Episode,
        string? ChapterId, string? CommandId, bool Legacy, bool AsksList)
    {
        /// <summary>
        /// Gives the test runner a short label in place of the record's full printout.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly string AtTwoFour =
        new SaveData { nickName = "Kept", episodeId = "e2", chapterId = "e2c4", commandId = "s7", variables = new() { ["v"] = "1" } }.ToJson();

    /// <summary>
    /// Differs from `AtTwoFour` only in the chapter, which contradicts the server's place in the
    /// row that uses it.
    /// </summary>
    private static readonly string AtTwoFive =
        new SaveData { nickName = "Kept", episodeId = "e2", chapterId = "e2c5", commandId = "s7", variables = new() { ["v"] = "1" } }.ToJson();

    private const string OldVariables = """{"svar":{"a":"x"},"fvar":{"f":0.5}}""";

    /// <summary>
    /// The remap gives the entry with the smallest key not below the command: 15 falls to 20, 20
    /// hits its own key, and with keys 5 and 10 nothing is left for 15. Command 1 starts the
    /// chapter and needs no lookup. JSON pointing elsewhere is moved to the server's chapter and
    /// loses its command. A place the drama does not have leads to the episode's first chapter,
    /// without asking for the list.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("json at the server's place", 2, 4, 30, AtTwoFour, Remap.None, "e2", "e2c4", "s7", false, false),
        new("json elsewhere is moved", 2, 4, 30, AtTwoFive, Remap.None, "e2", "e2c4", null, false, false),
        new("json that does not read", 2, 4, 1, "{\"nickName\":", Remap.None, "e2", "e2c4", null, true, false),
        new("json without ids", 2, 4, 1, """{"nickName":"Kept"}""", Remap.None, "e2", "e2c4", null, true, false),
        new("older form, command 1", 2, 4, 1, OldVariables, Remap.None, "e2", "e2c4", null, true, false),
        new("remap 10, 20, 30", 2, 4, 15, OldVariables, Remap.Keys10To30, "e2", "e2c4", "under 20", true, true),
        new("remap 10, 20, 30 at a key", 2, 4, 20, OldVariables, Remap.Keys10To30, "e2", "e2c4", "under 20", true, true),
        new("remap 5 and 10", 2, 4, 15, OldVariables, Remap.Keys5And10, "e2", "e2c4", null, true, true),
        new("remap missing", 2, 4, 15, OldVariables, Remap.Missing, "e2", "e2c4", null, true, true),
        new("remap undecodable", 2, 4, 15, OldVariables, Remap.Undecodable, "e2", "e2c4", null, true, true),
        new("resource list fails", 2, 4, 15, OldVariables, Remap.ListFails, "e2", "e2c4", null, true, true),
        new("older form outside the drama", 2, 6, 15, OldVariables, Remap.Keys10To30, "e2", "e2c1", null, false, false),
        new("json outside the drama", 4, 1, 15, AtTwoFive, Remap.None, "e2", "e2c1", null, false, false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_server_save_becomes_the_app_save(Row row)
    {
        Kept.Nicknames[DramaId] = "Ada";
        Keep(116, row.Story, row.Chapter, row.Command, row.Data);
        // An ordinary asset beside the remap, so that the check of fetched paths would reveal a
        // load that downloads more than it needs.
        Client.dramaData!.assets!["pictures/bg.png"] = Server.Cdn.Put("pictures/bg.png", [1, 2, 3]);
        switch (row.Remap)
        {
            case Remap.Keys10To30:
                // Keys are written out of order, so taking the first entry that fits would give 30
                // for command 15 and fail.
                Serve(new() { [30] = "under 30", [10] = "under 10", [20] = "under 20" });
                break;
            case Remap.Keys5And10:
                Serve(new() { [5] = "under 5", [10] = "under 10" });
                break;
            case Remap.Undecodable:
                Client.dramaData.assets[RemapPath] = Server.Cdn.Put(RemapPath, [0x4E, 0x58, 0x00, 0x01, 0xFF]);
                break;
            case Remap.ListFails:
                Serve(new() { [20] = "under 20" });
                // The remap file itself is available here; only the list fails, and so the file
                // must not be fetched.
                Server.EnqueueForCode("020002", Fault.NotMessagePack());
                break;
        }

        var loaded = Load("e2").Result!;

        Assert.Equal((row.Episode, row.ChapterId, row.CommandId), (loaded.episodeId, loaded.chapterId, loaded.commandId));
        // The counter follows the stored command even where the place falls back to "e2c1", unlike
        // a load that finds no save.
        Assert.Equal(row.Command, Client.saveCounter);
        if (row.Legacy)
        {
            Assert.Equal("Ada", loaded.nickName);
            // JSON that does not read gives empty variables, not null.
            var expected = row.Data == OldVariables ? new Dictionary<string, string> { ["a"] = "x", ["f"] = "0.5" } : [];
            Assert.Equal(expected, loaded.variables);
            Assert.Equal(expected, loaded.variablesInit);
        }
        else if (row.ChapterId == "e2c4")
        {
            Assert.Equal("Kept", loaded.nickName);
            Assert.Equal(new Dictionary<string, string> { ["v"] = "1" }, loaded.variables);
        }
        Assert.Equal(row.AsksList, Posted("020002").Length == 1);
        var fetched = Server.RequestsTo(Endpoint.Cdn).Select(e => e.Path).ToArray();
        // A fetch is expected only where a file is served and the list was asked for; the row
        // outside the drama offers a remap that goes untouched.
        Assert.Equal(row.Remap is Remap.Keys10To30 or Remap.Keys5And10 or Remap.Undecodable && row.AsksList
            ? ["/cdn/" + RemapPath] : [], fetched);
    }

    [Fact]
    public void The_resource_list_asked_for_the_remap_is_held_for_later()
    {
        Keep(116, 2, 4, 15, OldVariables);
        Serve(new() { [20] = "under 20" });

        Assert.Equal("under 20", Load("e2").Result!.commandId);
        // The second load gets the same command from the list already held, which is why just one
        // 020002 is counted below.
        Assert.Equal("under 20", Load("e2").Result!.commandId);

        Assert.Single(Posted("020002"));
        Assert.Equal(RemapPath, Assert.Single(Client.resourceList!).path);
    }

    /// <summary>
    /// Puts the file on the CDN and enters what `Put` returns in the drama's assets under the same
    /// path; the lookup needs both.
    /// </summary>
    private void Serve(Dictionary<int, string> remap) =>
        Client.dramaData!.assets![RemapPath] = Server.Cdn.Put(RemapPath, BinarySerializer.Serialize(remap)!);
}
