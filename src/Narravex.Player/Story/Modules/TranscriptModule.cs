using System.Buffers;
using System.Globalization;
using System.Text;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Story.Modules;

/// <summary>
/// The dialogue shown so far, as "speaker: text" lines for the backlog, kept in whole states: the lines of the
/// state being played stay pending until the next state is prepared. Listens to text commands without taking them.
/// Stored per language and episode in the user data store.
/// </summary>
public sealed class TranscriptModule : EngineModule
{
    private readonly StringBuilder _committed = new();
    private readonly StringBuilder _pending = new();
    private string? _fileName;
    private string? _lastText;

    /// <summary>
    /// The stored name of an episode's transcript: "{lang}/backlog" for the first episode (position 1),
    /// "{lang}/backlog{n}" for the later ones; null when the language is not a plain name.
    /// </summary>
    public static string? FileNameFor(string? language, int episodePosition)
    {
        if (!PlainNames.IsPlain(language))
            return null;
        return episodePosition <= 1
            ? language + "/backlog"
            : string.Format(CultureInfo.InvariantCulture, "{0}/backlog{1}", language, episodePosition);
    }

    /// <summary>The name the transcript was read from and is written to.</summary>
    public string? FileName => _fileName;

    /// <summary>Takes <paramref name="name"/> as the file name and replaces the committed lines with what is stored under it.</summary>
    public void Read(string? name)
    {
        _fileName = name;
        _committed.Clear();
        if (!PlainNames.IsPlainPath(name))
            return;
        if (UserDataStore.ReadText(name) is { Length: > 0 } text)
            _committed.Append(text);
    }

    /// <summary>Stores the committed lines (not the current state's); false when the name is not plain or the write failed.</summary>
    /// <remarks>
    /// A long episode's transcript is written after every tap that saves, so its UTF-8 goes from the builder's chunks
    /// into a pooled buffer with no string of the whole history in between. One encoder spans the chunks, so a
    /// character split between two of them still encodes as one.
    /// </remarks>
    public bool Write()
    {
        if (!PlainNames.IsPlainPath(_fileName))
            return false;
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(_committed.Length));
        try
        {
            var encoder = Encoding.UTF8.GetEncoder();
            var length = 0;
            foreach (var chunk in _committed.GetChunks())
                length += encoder.GetBytes(chunk.Span, buffer.AsSpan(length), flush: false);
            length += encoder.GetBytes(ReadOnlySpan<char>.Empty, buffer.AsSpan(length), flush: true);
            return UserDataStore.WriteBytes(_fileName, buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The committed lines followed by the current state's.</summary>
    public string GetText() => _committed.ToString() + _pending;

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        _committed.Clear();
        _pending.Clear();
    }

    public void SetEnabled(bool enabled)
    {
    }

    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        _committed.Append(_pending);
        _pending.Clear();
    }

    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        if (command is Text text)
            timeline.AddEvent(null, text.startTime, _ => OnText(text));
        return false;
    }

    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets) => _pending.Clear();

    public void UpdateModule(Timeline timeline, float dt)
    {
    }

    private void OnText(Text command)
    {
        if (command.disableTyping && command.text == _lastText)
            return;
        _lastText = command.text;
        var engine = Engine.Instance;
        var speaker = engine is null ? command.speaker : engine.SubstituteVariables(command.speaker);
        var line = engine is null ? command.text : engine.SubstituteVariables(command.text);
        if (!string.IsNullOrEmpty(speaker))
            _pending.Append(speaker).Append(": ");
        _pending.Append(line).Append('\n');
    }
}
