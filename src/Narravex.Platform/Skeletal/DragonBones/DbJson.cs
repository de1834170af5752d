/*
 * Reads single values out of a parsed JSON tree and turns a value of the wrong kind into a
 * DbFormatException whose message names it. The readers that take a key go through TryValue, which
 * folds an absent key, a JSON null and a parent that is not an object into one answer, "no value";
 * the reader then gives its default, or else checks the kind. Objects and Numbers build on Array,
 * and Index on the Number overload that takes a value. No state is kept between calls.
 */
using System.Text.Json;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>Damage found while reading a file: the parse stops and gives nothing.</summary>
internal sealed class DbFormatException(string message) : Exception(message);

/// <summary>
/// Typed reads of JSON values that refuse the wrong kind of value: an absent key or a null gives the default, a value
/// of another kind (a list where an object belongs, a string where a number belongs) is damage.
/// </summary>
internal static class DbJson
{
    /// <summary>
    /// For an element already in hand, such as the root or a list entry. A JSON null is refused
    /// here, unlike in the readers that take a key.
    /// </summary>
    public static void RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new DbFormatException($"{what} is a JSON {Kind(element)}, not an object");
    }

    public static JsonElement? Object(JsonElement parent, string key)
    {
        if (!TryValue(parent, key, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.Object)
            throw new DbFormatException($"\"{key}\" is a JSON {Kind(value)}, not an object");
        return value;
    }

    public static JsonElement? Array(JsonElement parent, string key)
    {
        // Null means there is no list; an empty list still comes back as a list, so a caller that
        // treats both alike must also test the length.
        if (!TryValue(parent, key, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.Array)
            throw new DbFormatException($"\"{key}\" is a JSON {Kind(value)}, not a list");
        return value;
    }

    /// <summary>The entries of a list that must be objects (nulls are skipped).</summary>
    public static IEnumerable<JsonElement> Objects(JsonElement parent, string key)
    {
        // As an iterator this runs only while the caller enumerates: a value that is not a list
        // throws at the first step, and a bad entry throws after the ones before it were handed
        // out.
        if (Array(parent, key) is not { } list)
            yield break;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null)
                continue;
            if (item.ValueKind != JsonValueKind.Object)
                throw new DbFormatException($"an entry of \"{key}\" is a JSON {Kind(item)}, not an object");
            yield return item;
        }
    }

    public static string? String(JsonElement parent, string key, string? fallback = null)
    {
        if (!TryValue(parent, key, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.String)
            throw new DbFormatException($"\"{key}\" is a JSON {Kind(value)}, not a string");
        return value.GetString();
    }

    public static float Number(JsonElement parent, string key, float fallback)
    {
        if (!TryValue(parent, key, out var value))
            return fallback;
        return Number(value, key);
    }

    public static float Number(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw new DbFormatException($"\"{what}\" is a JSON {Kind(value)}, not a number");
        // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a float, so the
        // finite check has to follow the cast.
        float number = (float)value.GetDouble();
        if (!float.IsFinite(number))
            throw new DbFormatException($"\"{what}\" is not a finite number");
        return number;
    }

    public static bool Bool(JsonElement parent, string key, bool fallback)
    {
        if (!TryValue(parent, key, out var value))
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new DbFormatException($"\"{key}\" is a JSON {Kind(value)}, not true or false"),
        };
    }

    /// <summary>A whole number in [0, <paramref name="limit"/>).</summary>
    public static int Index(JsonElement value, int limit, string what)
    {
        float number = Number(value, what);
        // 2.5 fails because its floor is 2, and a limit of 0 refuses every number.
        if (number < 0 || number >= limit || number != MathF.Floor(number))
            throw new DbFormatException($"{what} {number} is outside 0..{limit - 1}");
        return (int)number;
    }

    /// <summary>Every entry of a list of numbers, times <paramref name="scale"/>.</summary>
    public static float[] Numbers(JsonElement parent, string key, float scale = 1)
    {
        if (Array(parent, key) is not { } list)
            return [];
        var numbers = new float[list.GetArrayLength()];
        int i = 0;
        // A null entry is refused, not skipped as in Objects, because positions carry meaning in a
        // number list and a gap would shift the rest.
        foreach (var item in list.EnumerateArray())
            numbers[i++] = Number(item, key) * scale;
        return numbers;
    }

    private static bool TryValue(JsonElement parent, string key, out JsonElement value)
    {
        // The kind test must come first, since TryGetProperty throws on an element that is not an
        // object.
        if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        value = default;
        return false;
    }

    private static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "list",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
