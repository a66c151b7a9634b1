using System;
using System.Buffers;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;

namespace Services.Realtime;

/// <summary>
/// A property value as the service stores it: the canonical wire text of a typed value
/// (["s",text], ["i",int], ["l",long], ["d",double], ["b",bool] or ["h",{key: value}] with keys in ordinal order)
/// and, for scalars, the value itself for lobby filters. Two values are equal exactly when their texts are.
/// </summary>
public sealed class PropValue
{
    const int MaxDepth = Contracts.Realtime.RealtimeLimits.MaxNesting;

    /// <summary>Texts up to this many characters are also kept as scalars; longer ones are read from the wire text when asked.</summary>
    const int KeptTextLength = 256;

    readonly byte[] utf8;
    readonly object? scalar;
    readonly bool longText;

    PropValue(byte[] utf8, object? scalar)
    {
        this.utf8 = utf8;
        if (scalar is string { Length: > KeptTextLength })
            longText = true;
        else
            this.scalar = scalar;
    }

    /// <summary>The canonical wire text, as UTF-8 (the only copy the service keeps of a value).</summary>
    public ReadOnlySpan<byte> Utf8 => utf8;

    /// <summary>The canonical wire text.</summary>
    public string Json => System.Text.Encoding.UTF8.GetString(utf8);

    /// <summary>Length of the wire text in UTF-8 bytes.</summary>
    public int Bytes => utf8.Length;

    /// <summary>string, int, long, double or bool; null for a nested table.</summary>
    public object? Scalar => longText ? ReadText() : scalar;

    string ReadText()
    {
        using var document = JsonDocument.Parse(utf8);
        return document.RootElement[1].GetString()!;
    }

    public bool SameAs(PropValue? other) => other != null && utf8.AsSpan().SequenceEqual(other.utf8);

    /// <summary>Reads a typed value; a JSON null gives null (delete); anything malformed gives an error text.</summary>
    public static PropValue? Parse(JsonElement element, out string? error)
    {
        error = null;
        if (element.ValueKind == JsonValueKind.Null) return null;
        // The canonical text is about as long as the value's own: one buffer of that size, not a series of growing ones.
        var buffer = new ArrayBufferWriter<byte>(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(element).Length + 16);
        object? scalar;
        using (var writer = new Utf8JsonWriter(buffer))
        {
            if (!WriteCanonical(element, writer, 0, out scalar, out error)) return null;
        }
        return new PropValue(buffer.WrittenSpan.ToArray(), scalar);
    }

    static bool WriteCanonical(JsonElement element, Utf8JsonWriter writer, int depth, out object? scalar, out string? error)
    {
        scalar = null;
        error = null;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2)
        {
            error = "a value must be a [type, value] pair";
            return false;
        }
        var tagElement = element[0];
        var value = element[1];
        if (tagElement.ValueKind != JsonValueKind.String)
        {
            error = "a value type must be text";
            return false;
        }
        var tag = tagElement.GetString();
        writer.WriteStartArray();
        writer.WriteStringValue(tag);
        switch (tag)
        {
            case ValueTags.Text when value.ValueKind == JsonValueKind.String:
                var text = value.GetString()!;
                writer.WriteStringValue(text);
                scalar = text;
                break;
            case ValueTags.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                writer.WriteNumberValue(i);
                scalar = i;
                break;
            case ValueTags.Long when value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l):
                writer.WriteNumberValue(l);
                scalar = l;
                break;
            case ValueTags.Double when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d):
                writer.WriteNumberValue(d);
                scalar = d;
                break;
            case ValueTags.Bool when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                var b = value.GetBoolean();
                writer.WriteBooleanValue(b);
                scalar = b;
                break;
            case ValueTags.Table when value.ValueKind == JsonValueKind.Object:
                if (depth >= MaxDepth)
                {
                    error = "nested tables are too deep";
                    return false;
                }
                writer.WriteStartObject();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in value.EnumerateObject().OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (!seen.Add(member.Name))
                    {
                        error = "duplicate key " + member.Name;
                        return false;
                    }
                    writer.WritePropertyName(member.Name);
                    if (member.Value.ValueKind == JsonValueKind.Null)
                    {
                        writer.WriteNullValue();
                        continue;
                    }
                    if (!WriteCanonical(member.Value, writer, depth + 1, out _, out error)) return false;
                }
                writer.WriteEndObject();
                break;
            default:
                error = "bad value of type " + tag;
                return false;
        }
        writer.WriteEndArray();
        return true;
    }

    /// <summary>True when the element is a well-formed typed value or null (no copy is made).</summary>
    public static bool IsValid(JsonElement element, int depth = 0)
    {
        if (element.ValueKind == JsonValueKind.Null) return true;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2) return false;
        var tag = element[0];
        var value = element[1];
        if (tag.ValueKind != JsonValueKind.String) return false;
        if (tag.ValueEquals(ValueTags.Text)) return value.ValueKind == JsonValueKind.String;
        if (tag.ValueEquals(ValueTags.Int)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _);
        if (tag.ValueEquals(ValueTags.Long)) return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _);
        if (tag.ValueEquals(ValueTags.Double)) return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d);
        if (tag.ValueEquals(ValueTags.Bool)) return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
        if (!tag.ValueEquals(ValueTags.Table) || value.ValueKind != JsonValueKind.Object || depth >= MaxDepth) return false;
        foreach (var member in value.EnumerateObject())
            if (!IsValid(member.Value, depth + 1)) return false;
        return true;
    }

    /// <summary>Reads a {key: value} object of typed values; null values mean deletion.</summary>
    public static Dictionary<string, PropValue?>? ParseTable(JsonElement element, out string? error)
    {
        error = null;
        var table = new Dictionary<string, PropValue?>(StringComparer.Ordinal);
        if (element.ValueKind == JsonValueKind.Undefined || element.ValueKind == JsonValueKind.Null) return table;
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = "properties must be an object";
            return null;
        }
        foreach (var member in element.EnumerateObject())
        {
            if (member.Name.Length == 0 || member.Name.Length > Contracts.Realtime.RealtimeLimits.MaxKeyLength)
            {
                error = "bad property key";
                return null;
            }
            var value = Parse(member.Value, out error);
            if (error != null) return null;
            table[member.Name] = value;
        }
        return table;
    }

    public static void WriteTable(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, PropValue?>> table)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in table)
        {
            writer.WritePropertyName(key);
            if (value == null) writer.WriteNullValue();
            else writer.WriteRawValue(value.Utf8, skipInputValidation: true);
        }
        writer.WriteEndObject();
    }
}
