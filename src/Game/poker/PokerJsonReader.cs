using System.Text.Json;

/// <summary>
/// Reads the poker engine's JSON records leniently about layout and strictly about types: members may
/// come in any order, unknown members are skipped, missing ones keep the record's defaults, but a value
/// of the wrong kind (a text for a number, a fraction for an integer, a null id) makes the whole text
/// unreadable.
/// </summary>
internal static class PokerJsonReader
{
    internal sealed class FormatError(string message) : Exception(message);

    /// <summary>The record read from <paramref name="json"/> by <paramref name="read"/>, or null when the text is empty, null or unreadable.</summary>
    public static T? Read<T>(string? json, Func<JsonElement, T> read) where T : class
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            return read(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (FormatError)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A text or member name holding an escaped surrogate without its partner ("\uD800" alone) is
            // valid JSON but no valid text: the parser refuses to read it, and so does the record.
            return null;
        }
    }

    public static void ForEachMember(JsonElement obj, Action<string, JsonElement> member)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new FormatError("object expected");
        foreach (JsonProperty property in obj.EnumerateObject())
            member(property.Name, property.Value);
    }

    public static int Int(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw new FormatError("32-bit integer expected");
        return result;
    }

    public static long Long(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long result))
            throw new FormatError("64-bit integer expected");
        return result;
    }

    public static bool Bool(JsonElement value)
    {
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatError("boolean expected"),
        };
    }

    public static string? NullableString(JsonElement value)
    {
        return value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => value.GetString(),
            _ => throw new FormatError("text expected"),
        };
    }

    public static string String(JsonElement value)
    {
        return NullableString(value) ?? throw new FormatError("text expected, not null");
    }

    /// <summary>An array member: null stays null; every element must read with <paramref name="element"/>.</summary>
    public static T[]? Array<T>(JsonElement value, Func<JsonElement, T> element)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Array)
            throw new FormatError("array expected");
        var result = new T[value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
            result[i++] = element(item);
        return result;
    }

    /// <summary>An object element of an array: a null element is refused.</summary>
    public static T Object<T>(JsonElement value, Func<JsonElement, T> read)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatError("object expected");
        return read(value);
    }

    /// <summary>An object member that may be null.</summary>
    public static T? NullableObject<T>(JsonElement value, Func<JsonElement, T> read) where T : class
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        return Object(value, read);
    }
}
