/*
 * Converts property values to and from tagged JSON and reads plain fields out of service messages.
 * WriteValue and ReadValue handle single values, WriteTable and ReadTable whole tables, and the
 * two readers call each other for nested tables. The tag preserves the exact type, so an int and a
 * long of equal value stay distinct after a round trip. Typed values are strict and throw on what
 * they don't know, while Text, Int, Double and Bool return a default for a missing or mistyped
 * field. The class holds no state.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;

namespace Platform.Realtime;

/// <summary>
/// Typed values on the wire: ["s",text], ["i",int], ["l",long], ["d",double], ["b",bool],
/// ["h",{key: value}] (keys in ordinal order, so equal tables have equal texts), null for none.
/// </summary>
internal static class WireCodec
{
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        // Null and tables are finished here because they don't fit the tag-and-scalar array that
        // the second switch fills.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                return;
            case PropertyTable table:
                writer.WriteStartArray();
                writer.WriteStringValue(ValueTags.Table);
                writer.WriteStartObject();
                // Sorting makes the text independent of insertion order, so ValueText can be used
                // to compare nested tables.
                foreach (var key in table.Keys.OrderBy(k => k, StringComparer.Ordinal))
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, table[key]);
                }
                writer.WriteEndObject();
                writer.WriteEndArray();
                return;
        }
        // The array is open before the type is checked, so when a case below throws, the output is
        // incomplete and the caller must discard it.
        writer.WriteStartArray();
        switch (value)
        {
            case string s:
                writer.WriteStringValue(ValueTags.Text);
                writer.WriteStringValue(s);
                break;
            case int i:
                writer.WriteStringValue(ValueTags.Int);
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteStringValue(ValueTags.Long);
                writer.WriteNumberValue(l);
                break;
            case double d:
                // JSON numbers have no form for NaN or the infinities.
                if (!double.IsFinite(d)) throw new ArgumentException("Only finite doubles can be sent");
                writer.WriteStringValue(ValueTags.Double);
                writer.WriteNumberValue(d);
                break;
            case bool b:
                writer.WriteStringValue(ValueTags.Bool);
                writer.WriteBooleanValue(b);
                break;
            default:
                // Nothing is converted implicitly: a float, a byte or an enumeration value ends
                // here, so callers must cast to one of the types above first.
                throw new ArgumentException("Values of type " + value.GetType().Name + " cannot be sent");
        }
        writer.WriteEndArray();
    }

    /// <summary>The wire text of one value.</summary>
    public static string ValueText(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        // Disposing the writer flushes it into the buffer, so this must end before WrittenSpan is
        // read.
        using (var writer = new Utf8JsonWriter(buffer)) WriteValue(writer, value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes a bare object without the table tag, which is the form ReadTable expects. Top-level
    /// keys keep the order of the sequence; only tables nested as values are sorted.
    /// </summary>
    public static void WriteTable(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> table)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in table)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    /// <summary>Reads a typed value; throws <see cref="FormatException"/> on anything else.</summary>
    public static object? ReadValue(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2 || element[0].ValueKind != JsonValueKind.String)
            throw new FormatException("not a typed value");
        var value = element[1];
        // Tag and content must agree, otherwise the default case throws. The int tag with
        // 3000000000 fails because it exceeds the int range, while the long tag accepts it and
        // yields a long.
        switch (element[0].GetString())
        {
            case ValueTags.Text when value.ValueKind == JsonValueKind.String: return value.GetString();
            case ValueTags.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i): return i;
            case ValueTags.Long when value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l): return l;
            case ValueTags.Double when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d): return d;
            case ValueTags.Bool when value.ValueKind is JsonValueKind.True or JsonValueKind.False: return value.GetBoolean();
            case ValueTags.Table when value.ValueKind == JsonValueKind.Object: return ReadTable(value);
            default: throw new FormatException("bad typed value");
        }
    }

    /// <summary>
    /// Anything but an object, JSON null included, gives an empty table; a malformed value inside
    /// an object still throws from ReadValue.
    /// </summary>
    public static PropertyTable ReadTable(JsonElement element)
    {
        var table = new PropertyTable();
        if (element.ValueKind != JsonValueKind.Object) return table;
        foreach (var member in element.EnumerateObject()) table[member.Name] = ReadValue(member.Value);
        return table;
    }

    /// <summary>
    /// Null covers both a missing field and one that isn't a string. As in the three readers below,
    /// the message itself must be a JSON object, or TryGetProperty throws.
    /// </summary>
    public static string? Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// A fraction such as 2.5 or a number beyond the int range also reads as 0, so callers cannot
    /// tell these from a real 0.
    /// </summary>
    public static int Int(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : 0;

    public static double Double(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) ? d : 0;

    /// <summary>
    /// The fallback applies to a non-boolean value as well as a missing one; RoomReply passes true
    /// so that a room without flags counts as open and visible.
    /// </summary>
    public static bool Bool(JsonElement message, string name, bool fallback = false) =>
        message.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : fallback;
}
