/*
 * Turns HTTP requests into calls on one shared AdViewStore and turns the store's outcomes into
 * status codes. ConfigureServices has to run before Map, which takes the store out of the
 * container and hands it to the handlers. A client goes through fill, start, then complete or
 * close; the handlers keep no state between these calls, as the view's progress lives in the
 * store's table. Settings such as the mode are read from the shared AdsOptions at each request, so
 * the test endpoint can change them while the host runs.
 */
using System;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Ads;

/// <summary>
/// The hosted ad network: POST "/ads/fill" {adUnitId, format} hands out one ad {fillId, seconds, title, text} (204 when
/// there is none, 400 for a unit the network does not serve); "/ads/views/{fillId}/start", "/complete" and "/close"
/// follow one view. A view completes only once its length has passed on the host's clock since its start and it was
/// not closed, and then answers its reward {rewardId, currencyType, amount}. The game's server script
/// "ClaimVideoReward" accepts each reward once. With the fault endpoint on, POST "/_test/ads" {mode, seconds}
/// changes how the network answers.
/// </summary>
public sealed class AdsModule : IServiceModule
{
    public const string RoutePrefix = "/ads/";
    public const string TestPath = "/_test/ads";

    /// <summary>
    /// Limit for the JSON bodies read by ReadAsync; the start, complete and close routes take only
    /// the id in the path.
    /// </summary>
    private const int MaxBodyBytes = 4096;

    /// <summary>Our own advertisements: a title and a line each.</summary>
    private static readonly (string title, string text)[] Creatives =
    {
        ("Nalto Hold'em Club", "Sunday tournaments, bigger prizes. Take your seat at the final table."),
        ("Deal me in!", "Invite your friends to a private table and play a hand together."),
        ("VIP Lounge", "Climb the VIP club for more free chips every few hours."),
    };

    public string Name => "Ads";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        // This one AdsOptions object is shared by the store, the handlers and the test endpoint,
        // so a mode set there holds from the next request on.
        services.AddSingleton(options.Ads);
        services.AddSingleton<AdViewStore>();
        // The script gets the same store, which is how a reward id made by the complete route can
        // be claimed later.
        services.AddServerScript<ClaimVideoRewardScript>();
    }

    public void Map(WebApplication app)
    {
        // The store's constructor creates its table and indexes, so resolving it here has the
        // schema in place before a route can be called.
        var views = app.Services.GetRequiredService<AdViewStore>();
        // Without the cast the lambda would bind to the RequestDelegate overload, which ignores
        // the returned IResult and would send an empty answer.
        app.MapPost(RoutePrefix + "fill", (Delegate)((HttpContext http) => FillAsync(http, views)));
        app.MapPost(RoutePrefix + "views/{fillId}/start", (string fillId) => Start(views, fillId));
        app.MapPost(RoutePrefix + "views/{fillId}/complete", (string fillId) => Complete(views, fillId));
        // Closing a completed view also answers 200: the store leaves the row alone but finds it.
        // Only an unknown id gives 404.
        app.MapPost(RoutePrefix + "views/{fillId}/close", (string fillId) => views.Close(fillId) == AdViewStore.Outcome.Ok ? Results.Ok() : Results.NotFound());
        if (app.Services.GetRequiredService<ServiceHostOptions>().EnableFaultEndpoint)
            app.MapPost(TestPath, (Delegate)((HttpContext http) => SetModeAsync(http, views.Options)));
    }

    private static async Task<IResult> FillAsync(HttpContext http, AdViewStore views)
    {
        var body = await ReadAsync(http).ConfigureAwait(false);
        if (body == null)
            return Results.BadRequest(Error("The body must be a JSON object."));
        var unit = body["adUnitId"] is JsonValue u && u.TryGetValue<string>(out var unitText) ? unitText : null;
        // A format that is missing, not a string, empty or longer than 32 characters is replaced
        // by the default, not refused.
        var format = body["format"] is JsonValue f && f.TryGetValue<string>(out var formatText) && formatText.Length is > 0 and <= 32 ? formatText : "rewardedVideo";
        // The comparison is case-sensitive. It comes before the mode is looked at, so an unknown
        // unit gets 400 even while the network answers with no ads.
        if (string.IsNullOrEmpty(unit) || !views.Options.AdUnits.Contains(unit, StringComparer.Ordinal))
            return Results.BadRequest(Error("The ad unit \"" + (unit ?? "") + "\" is not served by this network."));
        // NoFill and Error leave before a row is written. Fill and PlayFail both go on to hand out
        // an ad; PlayFail shows only when the ad is started.
        switch (views.Options.Mode)
        {
            case AdsMode.NoFill:
                return Results.NoContent();
            case AdsMode.Error:
                return Results.Json(Error("The ad network failed."), statusCode: StatusCodes.Status500InternalServerError);
        }
        var fillId = views.Fill(unit, format);
        // The cast to uint keeps the index in range, since a hash can be negative: -1 becomes
        // 4294967295, and % 3 gives 0, where a signed -1 % 3 would give -1.
        var creative = Creatives[(int)((uint)StringComparer.Ordinal.GetHashCode(fillId) % Creatives.Length)];
        return Results.Json(new JsonObject
        {
            ["fillId"] = fillId,
            ["seconds"] = views.Options.Seconds,
            ["title"] = creative.title,
            ["text"] = creative.text,
        });
    }

    private static IResult Start(AdViewStore views, string fillId)
    {
        // Checked before the store is called, so the fill stays unstarted and can still be started
        // after a mode change, as long as it has not expired.
        if (views.Options.Mode == AdsMode.PlayFail)
            return Results.Json(Error("The ad could not be played."), statusCode: StatusCodes.Status500InternalServerError);
        // The length comes from the view's row, written at fill time, so a later change of the
        // setting does not alter an ad already handed out.
        var (outcome, seconds) = views.Start(fillId);
        return outcome switch
        {
            AdViewStore.Outcome.Ok => Results.Json(new JsonObject { ["seconds"] = seconds }),
            AdViewStore.Outcome.Unknown => Results.NotFound(),
            AdViewStore.Outcome.Expired => Results.Json(Error("The ad expired."), statusCode: StatusCodes.Status410Gone),
            _ => Results.Conflict(Error("The ad was already shown.")),
        };
    }

    private static IResult Complete(AdViewStore views, string fillId)
    {
        // Calling this again after success is harmless to the client: the store answers the reward
        // id it made the first time.
        var (outcome, rewardId, left) = views.Complete(fillId);
        // TooEarly tells the client how long to wait: a 15-second ad completed 10 seconds after
        // its start gives 409 with secondsLeft 5. The last arm is reached by NotStarted.
        return outcome switch
        {
            AdViewStore.Outcome.Ok => Results.Json(new JsonObject
            {
                ["rewardId"] = rewardId,
                ["currencyType"] = views.Options.CurrencyType,
                ["amount"] = views.Options.RewardAmount,
            }),
            AdViewStore.Outcome.Unknown => Results.NotFound(),
            AdViewStore.Outcome.TooEarly => Results.Conflict(new JsonObject { ["error"] = "The ad has not run to its end.", ["secondsLeft"] = left }),
            AdViewStore.Outcome.Closed => Results.Conflict(Error("The ad was closed before its end.")),
            _ => Results.Conflict(Error("The ad was not started.")),
        };
    }

    private static async Task<IResult> SetModeAsync(HttpContext http, AdsOptions options)
    {
        var body = await ReadAsync(http).ConfigureAwait(false);
        if (body == null)
            return Results.BadRequest();
        // A missing or non-string mode is skipped, while an unknown name refuses the whole body
        // before seconds is applied, so nothing changes.
        if (body["mode"] is JsonValue m && m.TryGetValue<string>(out var modeText))
        {
            if (!AdsOptions.TryParseMode(modeText, out var mode))
                return Results.BadRequest();
            options.Mode = mode;
        }
        // The setter clamps to 1 to 3600, so 0 becomes 1. Views already filled keep the length in
        // their row.
        if (body["seconds"] is JsonValue s && s.TryGetValue<int>(out var seconds))
            options.Seconds = seconds;
        return Results.Ok();
    }

    /// <summary>
    /// Gives null for each kind of unusable body, so that callers need one check and answer 400.
    /// </summary>
    private static async Task<JsonObject?> ReadAsync(HttpContext http)
    {
        byte[]? bytes;
        try
        {
            bytes = await RequestBody.ReadAsync(http, MaxBodyBytes, () => new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge)).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            // An oversized body ends here too, so the 413 carried by the exception is not what the
            // client gets.
            return null;
        }
        if (bytes == null)
            return null;
        var (body, fault) = RequestBody.ParseObject(bytes);
        return fault == RequestBody.Fault.None ? body : null;
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };
}
