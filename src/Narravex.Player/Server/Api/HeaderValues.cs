using System.Text;

namespace Narravex.Player.Server.Api;

/// <summary>Turns any text into a value an HTTP request header can carry, so no value can stop a call from being sent.</summary>
/// <remarks>Referrers come from links and install data an outsider writes: a line break would start a header of
/// the sender's choosing, and the web layer refuses both line breaks and non-ASCII text, which would fail every
/// attempt of the call.</remarks>
internal static class HeaderValues
{
    /// <summary>The longest value sent, in characters.</summary>
    public const int MaximumLength = 256;

    /// <summary>
    /// Removes control characters, percent-encodes every other non-ASCII character as its UTF-8 bytes ("é" becomes
    /// "%C3%A9"), and stops before the value would pass <see cref="MaximumLength"/>, never inside an escape.
    /// Plain ASCII of that length or less comes back unchanged.
    /// </summary>
    public static string Clean(string value)
    {
        if (IsPlain(value))
            return value;
        var text = new StringBuilder(Math.Min(value.Length, MaximumLength));
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c))
                continue;
            if (c < 0x80)
            {
                if (text.Length + 1 > MaximumLength)
                    break;
                text.Append(c);
                continue;
            }
            if (Rune.TryGetRuneAt(value, i, out var rune))
                i += rune.Utf16SequenceLength - 1;
            else
                rune = Rune.ReplacementChar;
            var count = rune.EncodeToUtf8(utf8);
            if (text.Length + 3 * count > MaximumLength)
                break;
            for (var b = 0; b < count; b++)
                text.Append('%').Append(utf8[b].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static bool IsPlain(string value)
    {
        if (value.Length > MaximumLength)
            return false;
        foreach (var c in value)
        {
            if (c < 0x20 || c >= 0x7F)
                return false;
        }
        return true;
    }
}
