/*
 * Converts objects to JSON text and back under one shared set of options, which differ only in
 * indentation between the compact and the pretty form. ToJson and FromJson map typed objects,
 * while TryParse gives the raw document for callers that walk it themselves.
 */
using System;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The game's JSON mapper: records by their public fields in declaration order, enumerations as integers.
/// Reading never throws: text that does not fit gives the default.
/// </summary>
public static class JsonMapper
{
    public static readonly JsonSerializerOptions Options = Create(false);
    public static readonly JsonSerializerOptions PrettyOptions = Create(true);

    /// <summary>
    /// Accepts quoted numbers, comments and trailing commas when reading, so hand-edited text still
    /// loads.
    /// </summary>
    private static JsonSerializerOptions Create(bool pretty) => new()
    {
        IncludeFields = true,
        WriteIndented = pretty,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Serialises by the runtime type, so members of a derived class are written even when the
    /// variable is declared as object.
    /// </summary>
    public static string ToJson(object? value, bool pretty = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), pretty ? PrettyOptions : Options);

    /// <summary>
    /// A failure looks the same as a real default: for int, both "0" and broken text give 0.
    /// </summary>
    public static T? FromJson<T>(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            return default;
        }
    }

    /// <summary>
    /// On success the caller owns the document and should dispose it, since it holds pooled memory.
    /// </summary>
    public static bool TryParse(string? text, out JsonDocument? document)
    {
        document = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
