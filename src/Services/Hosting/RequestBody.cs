using System;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Services.Hosting;

/// <summary>
/// Reading a JSON request body the same careful way in every endpoint: a byte bound, strict UTF-8, and no text that
/// could not be turned into a string later (a lone surrogate escape such as "\ud800" parses, but throws once an
/// operation reads it, far from the place that can answer a clear error).
/// </summary>
public static class RequestBody
{
    public enum Fault
    {
        None,
        NotJson,
        NotAnObject,
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The whole body, at most <paramref name="maxBytes"/> long (else the exception of <paramref name="tooLarge"/>),
    /// or null when the client broke it off.
    /// </summary>
    public static async Task<byte[]?> ReadAsync(HttpContext http, int maxBytes, Func<Exception> tooLarge)
    {
        if (http.Request.ContentLength > maxBytes)
            throw tooLarge();
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                    throw tooLarge();
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw tooLarge();
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>Parses a JSON object whose every text is valid; the fault says what is wrong otherwise.</summary>
    public static (JsonObject? body, Fault fault) ParseObject(byte[] bytes, JsonDocumentOptions options = default)
    {
        try
        {
            StrictUtf8.GetCharCount(bytes);
            if (!TextsAreValid(bytes, options))
                return (null, Fault.NotJson);
            return JsonNode.Parse(bytes, documentOptions: options) is JsonObject body ? (body, Fault.None) : (null, Fault.NotAnObject);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
        {
            return (null, Fault.NotJson);
        }
    }

    /// <summary>False when the JSON holds a text or key that is not valid UTF-16 once unescaped (a lone surrogate).</summary>
    public static bool TextsAreValid(ReadOnlySpan<byte> json, JsonDocumentOptions options = default)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
            MaxDepth = options.MaxDepth,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
