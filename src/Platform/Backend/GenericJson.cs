using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Backend;

/// <summary>
/// The backend client's generic JSON values: objects are <see cref="JsonObjectValue"/>, arrays
/// <see cref="JsonArrayValue"/>, texts string, true/false bool, null null, and numbers ulong (non-negative
/// integers), long (negative integers) or double (everything else). Objects and arrays print as their JSON text.
/// </summary>
public static class GenericJson
{
    public static object? FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObjectValue();
                foreach (var property in element.EnumerateObject())
                    obj[property.Name] = FromElement(property.Value);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArrayValue();
                foreach (var item in element.EnumerateArray())
                    array.Add(FromElement(item));
                return array;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                if (element.TryGetUInt64(out var unsigned))
                    return unsigned;
                if (element.TryGetInt64(out var signed))
                    return signed;
                return element.GetDouble();
            default:
                return null;
        }
    }

    /// <summary>Parses JSON text into a generic value; false (and null) on bad text.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            value = FromElement(document.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The compact JSON text of a generic value (or of any value System.Text.Json can write, fields included).</summary>
    public static string ToJson(object? value)
    {
        var builder = new StringBuilder();
        Write(builder, value);
        return builder.ToString();
    }

    internal static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true };

    private static void Write(StringBuilder builder, object? value)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                break;
            case string text:
                builder.Append(JsonSerializer.Serialize(text));
                break;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                break;
            case ulong or long or int or uint or short or ushort or byte or sbyte:
                builder.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                builder.Append(JsonSerializer.Serialize(value));
                break;
            case IDictionary<string, object?> map:
                builder.Append('{');
                var first = true;
                foreach (var (key, item) in map)
                {
                    if (!first)
                        builder.Append(',');
                    first = false;
                    builder.Append(JsonSerializer.Serialize(key)).Append(':');
                    Write(builder, item);
                }
                builder.Append('}');
                break;
            case IList<object?> list:
                builder.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        builder.Append(',');
                    Write(builder, list[i]);
                }
                builder.Append(']');
                break;
            default:
                builder.Append(JsonSerializer.Serialize(value, value.GetType(), FieldOptions));
                break;
        }
    }
}

/// <summary>A JSON object of the backend client's reader; prints as its JSON text.</summary>
public sealed class JsonObjectValue : Dictionary<string, object?>
{
    public JsonObjectValue() : base(StringComparer.Ordinal)
    {
    }

    public override string ToString() => GenericJson.ToJson(this);
}

/// <summary>A JSON array of the backend client's reader; prints as its JSON text.</summary>
public sealed class JsonArrayValue : List<object?>
{
    public override string ToString() => GenericJson.ToJson(this);
}
