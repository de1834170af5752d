using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Narravex.Player.Server.Transport;

/// <summary>The bearer token of the password grant, as the token endpoint answered it. It has no lifetime on the client.</summary>
public sealed class OAuthToken
{
    /// <summary>1 when the grant created the account; 0 when the answer had no such member.</summary>
    public int is_init;

    public string? token_type;

    /// <summary>As sent by the server; no timer is started from it.</summary>
    public int expires_in;

    /// <summary>The only member that is ever used: it goes into every "Authorization" header.</summary>
    public string? access_token;

    /// <summary>Kept as received; it is never sent back.</summary>
    public string? refresh_token;

    /// <summary>Names the type without its members, so a token that reaches a log shows none of its secrets.</summary>
    public override string ToString() => $"OAuthToken({token_type}, expires_in {expires_in}, is_init {is_init})";

    /// <summary>
    /// Reads a token answer: a JSON object with "token_type", "expires_in", "access_token" and
    /// "refresh_token", and optionally "is_init". Integers may be JSON numbers or strings of decimal digits.
    /// Returns null with the problem's message when the body is no such object or has an "error" member;
    /// the message never holds a member's value other than the server's error text.
    /// </summary>
    public static OAuthToken? Parse(ReadOnlySpan<byte> body, out string? problem)
    {
        var text = Encoding.UTF8.GetString(body).TrimStart('\uFEFF');
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            problem = $"Token answer is not JSON: {e.Message}";
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"Token answer is a JSON {Describe(root.ValueKind)}, not an object";
                return null;
            }
            if (root.TryGetProperty("error", out var error))
            {
                problem = "Oauth error: " + (error.ValueKind == JsonValueKind.String ? error.GetString() : error.GetRawText());
                return null;
            }
            var token = new OAuthToken();
            problem = ReadInteger(root, "is_init", required: false, out token.is_init)
                ?? ReadText(root, "token_type", out token.token_type)
                ?? ReadInteger(root, "expires_in", required: true, out token.expires_in)
                ?? ReadText(root, "access_token", out token.access_token)
                ?? ReadText(root, "refresh_token", out token.refresh_token);
            return problem is null ? token : null;
        }
    }

    private static string? ReadText(JsonElement root, string name, out string? value)
    {
        value = null;
        if (!root.TryGetProperty(name, out var member))
            return $"Token answer has no \"{name}\"";
        switch (member.ValueKind)
        {
            case JsonValueKind.String:
                value = member.GetString();
                return null;
            case JsonValueKind.Null:
                return null;
            default:
                return $"Token answer member \"{name}\" is a JSON {Describe(member.ValueKind)}, not text";
        }
    }

    private static string? ReadInteger(JsonElement root, string name, bool required, out int value)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var member))
            return required ? $"Token answer has no \"{name}\"" : null;
        var read = member.ValueKind switch
        {
            JsonValueKind.Number => member.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(member.GetString(), NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        return read ? null : $"Token answer member \"{name}\" is not a 32-bit decimal integer";
    }

    private static string Describe(JsonValueKind kind) => kind.ToString().ToLowerInvariant();
}
