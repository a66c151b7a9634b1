using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Http;

namespace Platform.Backend;

/// <summary>
/// The client of the hosted game backend. Every operation takes its request, a success callback, a failure
/// callback and optional custom data that comes back in the reply; callbacks run on the main thread in a later
/// frame. A successful login makes that account the one every later request acts for (its session ticket goes
/// in the "X-Authorization" header); a failed login leaves the client as it was. Nothing here writes a log line.
/// </summary>
public sealed partial class BackendClient
{
    public const string TicketHeader = "X-Authorization";
    public static readonly Uri DefaultBaseUrl = new("http://127.0.0.1:27800/");

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private Uri baseUrl;

    public BackendClient(Uri? baseUrl = null)
    {
        this.baseUrl = baseUrl ?? DefaultBaseUrl;
    }

    /// <summary>
    /// The bytes a text takes in a request body as this client writes it, without its quotes: the writer escapes
    /// every character outside printable ASCII, and quotes and a few others, as six bytes ("\u00e9"); a character
    /// outside the basic plane takes two such escapes.
    /// </summary>
    public static int EncodedSize(string text) => JsonEncodedText.Encode(text, WriteOptions.Encoder).EncodedUtf8Bytes.Length;

    /// <summary>The client the game uses; the desktop program points it at the service host it started or joined.</summary>
    public static BackendClient Default { get; set; } = new();

    /// <summary>The service host's address ("http://127.0.0.1:27800/").</summary>
    public Uri BaseUrl
    {
        get => baseUrl;
        set => baseUrl = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The backend title every request goes to.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>The session ticket of the last successful login; null before. Never log it.</summary>
    public string? SessionTicket { get; private set; }

    /// <summary>The account of the last successful login.</summary>
    public string? PlayFabId { get; private set; }

    public bool IsClientLoggedIn => !string.IsNullOrEmpty(SessionTicket);

    /// <summary>The longest wait for one reply, in seconds.</summary>
    public float RequestTimeoutSeconds { get; set; } = 15f;

    /// <summary>Forgets the login (the next requests that need one fail with NotAuthenticated).</summary>
    public void ForgetLogin()
    {
        SessionTicket = null;
        PlayFabId = null;
    }

    /// <summary>
    /// Sends one operation with a request record (null for none) and parses the reply's data into TResult.
    /// Operations are named as the service names them ("GetTime", "LinkSteamAccount"...).
    /// </summary>
    public void Send<TResult>(string operation, object? request, Action<TResult>? onSuccess, Action<BackendError>? onError, object? customData = null)
        where TResult : BackendResult, new()
    {
        Send(operation, request, data =>
        {
            var result = data.Deserialize<TResult>(ReadOptions) ?? throw new JsonException("empty reply");
            result.CustomData = customData;
            return result;
        }, onSuccess, onError, customData);
    }

    internal void Send<TResult>(string operation, object? request, Func<JsonNode, TResult> parse, Action<TResult>? onSuccess, Action<BackendError>? onError, object? customData)
    {
        var body = request == null ? "{}" : JsonSerializer.Serialize(request, request.GetType(), WriteOptions);
        var headers = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(SessionTicket))
            headers[TicketHeader] = SessionTicket;
        var url = new Uri(baseUrl, "backend/" + Uri.EscapeDataString(TitleId) + "/Client/" + Uri.EscapeDataString(operation)).ToString();
        var http = HttpRequest.Post(url, Encoding.UTF8.GetBytes(body), "application/json", headers, RequestTimeoutSeconds);
        http.Completed += done =>
        {
            if (!TryReadEnvelope(done, customData, out var data, out var error))
            {
                onError?.Invoke(error!);
                return;
            }
            TResult result;
            try
            {
                result = parse(data!);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
            {
                onError?.Invoke(new BackendError { HttpCode = done.StatusCode, Error = BackendErrorCode.JsonParseError, ErrorName = "JsonParseError", ErrorMessage = "The reply could not be read.", CustomData = customData });
                return;
            }
            onSuccess?.Invoke(result);
        };
    }

    private static bool TryReadEnvelope(HttpRequest done, object? customData, out JsonNode? data, out BackendError? error)
    {
        data = null;
        error = null;
        JsonObject? envelope = null;
        if (done.StatusCode != 0 && done.Bytes.Length > 0)
        {
            envelope = ParseEnvelope(done.Bytes);
        }
        if (envelope == null)
        {
            var connection = done.StatusCode == 0;
            error = new BackendError
            {
                HttpCode = done.StatusCode,
                Error = connection ? BackendErrorCode.ConnectionError : BackendErrorCode.JsonParseError,
                ErrorName = connection ? "ConnectionError" : "JsonParseError",
                ErrorMessage = connection ? done.Error : "The reply is not the backend's JSON envelope.",
                CustomData = customData,
            };
            return false;
        }
        if (done.StatusCode == 200 && envelope["data"] is JsonNode payload)
        {
            data = payload;
            return true;
        }
        error = new BackendError
        {
            HttpCode = done.StatusCode,
            Error = envelope["errorCode"] is JsonValue code && code.TryGetValue<int>(out var number) ? number : BackendErrorCode.JsonParseError,
            ErrorName = envelope["error"] is JsonValue name && name.TryGetValue<string>(out var text) ? text : "Unknown",
            ErrorMessage = envelope["errorMessage"] is JsonValue message && message.TryGetValue<string>(out var words) ? words : "",
            CustomData = customData,
        };
        return false;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions EnvelopeOptions = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// The reply body as a JSON object, or null. Bytes that are not UTF-8 and objects that repeat a key are refused
    /// here: the reader would otherwise throw later, inside the completion, and the call would never answer.
    /// </summary>
    internal static JsonObject? ParseEnvelope(byte[] bytes)
    {
        try
        {
            StrictUtf8.GetCharCount(bytes);
            return JsonNode.Parse(bytes, documentOptions: EnvelopeOptions) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    private void LoginSend(string operation, object request, Action<LoginResult>? onSuccess, Action<BackendError>? onError, object? customData)
    {
        Send<LoginResult>(operation, request, result =>
        {
            SessionTicket = result.SessionTicket;
            PlayFabId = result.PlayFabId;
            onSuccess?.Invoke(result);
        }, onError, customData);
    }
}
