using System.Text.Json;

namespace Narravex.StoryServer;

/// <summary>
/// The accounts as a state file keeps them across runs: user name, the password's salt and salted SHA-256 (never
/// the password), balances, language, timestamps, saves, nicknames and purchases. Written to a temporary file
/// (owner-only) and renamed over the state file, so a stop mid-write leaves the previous state whole.
/// </summary>
internal static class AccountState
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static byte[] Serialize(IEnumerable<Account> accounts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("accounts");
            foreach (var a in accounts.OrderBy(a => a.Username, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("username", a.Username);
                w.WriteBase64String("salt", a.Salt);
                w.WriteBase64String("passwordHash", a.PasswordHash);
                w.WriteString("identifier", a.Identifier);
                w.WriteNumber("ticket", a.Ticket);
                w.WriteNumber("ruby", a.Ruby);
                w.WriteNumber("point", a.Point);
                w.WriteNumber("lang", a.Lang);
                w.WriteNumber("freeTicketTimeStamp", a.FreeTicketTimeStamp);
                w.WriteNumber("videoBonusTimeStamp", a.VideoBonusTimeStamp);
                w.WriteString("email", a.Email);
                w.WriteStartArray("saves");
                foreach (var (key, save) in a.Progress.Saves.OrderBy(s => (s.Key.DramaId, s.Key.EpisodeId, s.Key.SaveSlot, s.Key.LanguageId)))
                {
                    w.WriteStartObject();
                    w.WriteNumber("dramaId", key.DramaId);
                    w.WriteNumber("episodeId", key.EpisodeId);
                    w.WriteNumber("saveSlot", key.SaveSlot);
                    w.WriteNumber("languageId", key.LanguageId);
                    w.WriteNumber("storyId", save.StoryId);
                    w.WriteNumber("chapterId", save.ChapterId);
                    w.WriteNumber("commandId", save.CommandId);
                    w.WriteString("data", save.Data);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartObject("nicknames");
                foreach (var (drama, name) in a.Progress.Nicknames.OrderBy(n => n.Key))
                    w.WriteString(drama.ToString(System.Globalization.CultureInfo.InvariantCulture), name);
                w.WriteEndObject();
                w.WriteStartObject("purchases");
                foreach (var (product, count) in EconomyContent.Purchases(a).OrderBy(p => p.Key, StringComparer.Ordinal))
                    w.WriteNumber(product, count);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The accounts of the state file (none when there is no file). A file that does not read is renamed aside
    /// ("….bad", one line on the error output) and the server starts empty.
    /// </summary>
    public static List<Account> Load(string path, AccountDefaults defaults)
    {
        if (!File.Exists(path))
            return [];
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var accounts = new List<Account>();
            foreach (var e in document.RootElement.GetProperty("accounts").EnumerateArray())
            {
                var a = new Account(e.GetProperty("username").GetString()!, e.GetProperty("salt").GetBytesFromBase64(),
                    e.GetProperty("passwordHash").GetBytesFromBase64(), e.GetProperty("identifier").GetString()!)
                {
                    Ticket = e.GetProperty("ticket").GetInt32(),
                    Ruby = e.GetProperty("ruby").GetInt32(),
                    Point = e.GetProperty("point").GetInt32(),
                    Lang = e.GetProperty("lang").GetInt32(),
                    FreeTicketTimeStamp = e.GetProperty("freeTicketTimeStamp").GetInt32(),
                    VideoBonusTimeStamp = e.GetProperty("videoBonusTimeStamp").GetInt32(),
                    Email = e.GetProperty("email").GetString(),
                };
                a.Progress.ChapterBonus = defaults.ChapterBonus;
                foreach (var s in e.GetProperty("saves").EnumerateArray())
                {
                    a.Progress.Saves[new SaveKey(s.GetProperty("dramaId").GetInt32(), s.GetProperty("episodeId").GetInt32(),
                            s.GetProperty("saveSlot").GetInt32(), s.GetProperty("languageId").GetInt32())] =
                        new StoredSave(s.GetProperty("storyId").GetInt32(), s.GetProperty("chapterId").GetInt32(),
                            s.GetProperty("commandId").GetInt32(), s.GetProperty("data").GetString());
                }
                foreach (var n in e.GetProperty("nicknames").EnumerateObject())
                    a.Progress.Nicknames[int.Parse(n.Name, System.Globalization.CultureInfo.InvariantCulture)] = n.Value.GetString();
                var purchases = EconomyContent.Purchases(a);
                foreach (var p in e.GetProperty("purchases").EnumerateObject())
                    purchases[p.Name] = p.Value.GetInt32();
                accounts.Add(a);
            }
            return accounts;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            File.Move(path, path + ".bad", overwrite: true);
            Console.Error.WriteLine($"The server state {path} does not read ({e.Message}); it was moved to {path}.bad and the server starts empty.");
            return [];
        }
    }

    public static void Write(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, OwnerOnly);
        File.Move(temporary, path, overwrite: true);
    }
}
