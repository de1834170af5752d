using System.Globalization;
using Narravex.StoryServer;

// Runs the loopback story server by hand:
// `dotnet run --project tools/Narravex.StoryServer.Host -- [--port N] [--story FOLDER] [--state FILE]`.
// --story publishes a folder the story builder made; --state keeps the accounts in FILE across runs.
// The client secret it accepts comes from NARRAVEX_CLIENT_SECRET, the same variable the player reads.

const string Usage = "usage: Narravex.StoryServer.Host [--port N] [--story FOLDER] [--state FILE]";
var secret = Environment.GetEnvironmentVariable("NARRAVEX_CLIENT_SECRET");
if (string.IsNullOrEmpty(secret))
{
    Console.Error.WriteLine("Set NARRAVEX_CLIENT_SECRET to the client secret the server should accept.");
    return 2;
}

var port = 0;
string? story = null, state = null;
for (var i = 0; i < args.Length; i += 2)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) && chosen <= 65535:
            port = chosen;
            break;
        case "--story" when !string.IsNullOrEmpty(value):
            story = value;
            break;
        case "--state" when !string.IsNullOrEmpty(value):
            state = value;
            break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

var started = DateTime.UtcNow;
await using var server = new LoopbackServer(new StoryServerOptions { ClientSecret = secret, Port = port, StatePath = state })
{
    Clock = () => (DateTime.UtcNow - started).TotalSeconds,
};
await server.StartAsync();
// Published once started: the banners' pictures are named by the server's own address.
if (story is not null)
{
    try
    {
        PublishedStory.Publish(server, story);
    }
    catch (InvalidDataException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
}
if (story is not null)
    Console.WriteLine($"Serving {story} (manifest {server.Login.ManifestPath})");
Console.WriteLine($"API endpoint:   {server.ApiUrl}");
Console.WriteLine($"Token endpoint: {server.TokenUrl}");
Console.WriteLine("Press Ctrl+C to stop.");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
var printed = 0;
server.Changed += () =>
{
    var journal = server.Journal;
    lock (stop)
    {
        for (; printed < journal.Count && journal[printed].Answer is not null; printed++)
            Console.WriteLine(journal[printed]);
    }
};
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
