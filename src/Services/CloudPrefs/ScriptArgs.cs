/*
 * Reads one named field per call from a script's arguments, in the same order each time: presence,
 * then JSON kind, then size or range. An explicit JSON null counts as missing. Bad fields leave
 * through Invalid, so callers see one exception type for them. The arguments must be a JSON
 * object, because TryGetProperty throws InvalidOperationException on other kinds.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using Services.GameBackend;

namespace Services.CloudPrefs;

/// <summary>
/// Typed readers of a server script's JSON arguments. A missing optional field gives the fallback; a field of the
/// wrong kind throws a <see cref="BackendException"/> with InvalidParams, which the script host turns into a script
/// error that the client reads as invalid parameters.
/// </summary>
public static class ScriptArgs
{
    /// <summary>
    /// Relies on OptionalString for the kind and length checks, then refuses missing, null and
    /// empty text alike. Text of blanks only passes.
    /// </summary>
    public static string RequiredString(JsonElement args, string name, int maxLength = 256)
    {
        var text = OptionalString(args, name, maxLength);
        if (string.IsNullOrEmpty(text))
            throw Invalid($"{name} is required.");
        return text;
    }

    /// <summary>
    /// Null means missing; an empty text comes back as it is, so a caller can tell the two apart.
    /// </summary>
    public static string? OptionalString(JsonElement args, string name, int maxLength = 256)
    {
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw Invalid($"{name} must be a text.");
        var text = value.GetString()!;
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. The
        // limit is inclusive: with 256, a length of 256 passes and 257 throws.
        if (text.Length > maxLength)
            throw Invalid($"{name} is longer than {maxLength} characters.");
        return text;
    }

    public static int RequiredInt(JsonElement args, string name)
    {
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw Invalid($"{name} is required.");
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 2147483648, which are refused, not rounded or cut.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw Invalid($"{name} must be a 32-bit integer.");
        return number;
    }

    /// <summary>
    /// The fallback covers only a missing or null field; a malformed number still throws.
    /// </summary>
    public static int OptionalInt(JsonElement args, string name, int fallback)
    {
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw Invalid($"{name} must be a 32-bit integer.");
        return number;
    }

    public static bool OptionalBool(JsonElement args, string name, bool fallback)
    {
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        // JSON true and false are separate kinds, so the kind is itself the value; 1 or the text
        // "true" throws.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Invalid($"{name} must be true or false."),
        };
    }

    /// <summary>An optional array of texts (empty when missing), at most maxCount long.</summary>
    public static List<string> StringArray(JsonElement args, string name, int maxCount, int maxLength = 256)
    {
        var list = new List<string>();
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return list;
        if (value.ValueKind != JsonValueKind.Array)
            throw Invalid($"{name} must be an array of texts.");
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw Invalid($"{name} must be an array of texts.");
            var text = item.GetString()!;
            // Unlike OptionalString, an empty entry is refused here.
            if (text.Length == 0 || text.Length > maxLength)
                throw Invalid($"Entries of {name} must have 1 to {maxLength} characters.");
            list.Add(text);
            // Tested after adding, so exactly maxCount entries pass and the next one ends the
            // walk: with 2, the third throws.
            if (list.Count > maxCount)
                throw Invalid($"{name} holds more than {maxCount} entries.");
        }
        return list;
    }

    /// <summary>An optional array of 32-bit integers (empty when missing), at most maxCount long.</summary>
    public static List<int> IntArray(JsonElement args, string name, int maxCount)
    {
        // Order and duplicates are kept as sent.
        var list = new List<int>();
        if (!args.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return list;
        if (value.ValueKind != JsonValueKind.Array)
            throw Invalid($"{name} must be an array of integers.");
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var number))
                throw Invalid($"{name} must be an array of integers.");
            list.Add(number);
            if (list.Count > maxCount)
                throw Invalid($"{name} holds more than {maxCount} entries.");
        }
        return list;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw, also inside a
    /// switch expression.
    /// </summary>
    public static BackendException Invalid(string message) => new(BackendErrors.InvalidParams, message);
}
