/*
 * Wires the game backend into its host in two steps: ConfigureServices registers the singletons,
 * then Map resolves them from the built container and binds the HTTP routes. Client operations go
 * to BackendApi and helper form posts to HelperEndpoint. Map depends on the registrations, because
 * GetRequiredService throws when one is missing. FaultSwitch is a shared singleton, so plans armed
 * through the test routes are the ones HelperEndpoint takes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>
/// The hosted game backend: titles with separate account spaces, logins, links, session tickets, account
/// information, server time, user data, inventory and currency, receipt validation, realtime tokens, server
/// scripts ("/backend/{titleId}/Client/{operation}") and the helper endpoint ("/PlayFab.php").
/// </summary>
public sealed class GameBackendModule : IServiceModule
{
    /// <summary>The game's main title.</summary>
    public const string MainTitleId = "NALTO";

    /// <summary>The title that keeps the purchase-validation accounts.</summary>
    public const string PurchaseTitleId = "NALTOPAY";

    /// <summary>
    /// Map appends the route template straight to this, so the trailing slash must stay:
    /// "/backend/NALTO/Client/LoginWithCustomID" binds titleId "NALTO" and operation
    /// "LoginWithCustomID".
    /// </summary>
    public const string RoutePrefix = "/backend/";

    public static readonly string[] DefaultTitles = { MainTitleId, PurchaseTitleId };

    public string Name => "GameBackend";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        // Constructed here, not lazily by the container, so the key files are created or read
        // during registration and a damaged one stops the start.
        services.AddSingleton(new HostSecrets(options.DataDirectory));
        services.AddSingleton(new BackendStore(options.DataDirectory, DefaultTitles));
        services.AddSingleton<BackendWriteQueue>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton(new AccountCreationThrottle(options.AccountsPerAddressPerMinute));
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<FaultSwitch>();
        services.AddSingleton<HostIdentityTokens>();
        // Forwards to the singleton above; registering the type again would build a second
        // instance.
        services.AddSingleton<IIdentityTokenVerifier>(sp => sp.GetRequiredService<HostIdentityTokens>());
        services.AddSingleton<IRealtimeTokenIssuer>(sp => new RealtimeTokenIssuer(sp.GetRequiredService<HostSecrets>()));
        services.AddSingleton<ServerScriptRegistry>();
        services.AddServerScript<SetSessionTicketScript>();
        services.AddServerScript<CheckSessionTicketScript>();
        services.AddSingleton<AccountOperations>();
        services.AddSingleton<EconomyOperations>();
        services.AddSingleton<ScriptOperations>();
        services.AddSingleton<BackendApi>();
        services.AddSingleton<HelperEndpoint>();
    }

    public void Map(WebApplication app)
    {
        // Resolving before mapping makes a missing dependency fail at startup instead of on the
        // first request.
        var api = app.Services.GetRequiredService<BackendApi>();
        var helper = app.Services.GetRequiredService<HelperEndpoint>();
        var writes = app.Services.GetRequiredService<BackendWriteQueue>();
        // Stopping refuses new writes at once; the queued ones finish and their replies still go out.
        app.Lifetime.ApplicationStopping.Register(() => _ = writes.Stop());
        app.MapPost(RoutePrefix + "{titleId}/Client/{operation}", (HttpContext http, string titleId, string operation) => api.HandleAsync(http, titleId, operation));
        app.MapPost(HelperEndpoint.Path, (HttpContext http) => helper.HandleAsync(http));
        if (app.Services.GetRequiredService<ServiceHostOptions>().EnableFaultEndpoint)
            MapFaultEndpoint(app, app.Services.GetRequiredService<FaultSwitch>());
    }

    private static void MapFaultEndpoint(IEndpointRouteBuilder app, FaultSwitch faults)
    {
        app.MapPost("/_test/faults", async (HttpContext http) =>
        {
            try
            {
                // Malformed or empty JSON throws JsonException and ends as 400, while a literal
                // null body gives a null plan. Omitted fields take the record's defaults, so
                // {"kind":"Timeout"} arms one hold of 30 seconds.
                var plan = await JsonSerializer.DeserializeAsync<FaultRequest>(http.Request.Body, cancellationToken: http.RequestAborted).ConfigureAwait(false);
                // The parse is case-sensitive: "Timeout" is accepted, "timeout" gets 400, as does
                // a missing kind.
                if (plan == null || !Enum.TryParse<FaultKind>(plan.kind, out var kind))
                    return Results.BadRequest();
                // Arm ignores a count of zero or less, so such a request still answers 200 but
                // adds no plan.
                faults.Arm(new FaultPlan
                {
                    Kind = kind,
                    Count = plan.count,
                    Operation = plan.operation,
                    Script = plan.script,
                    ErrorCode = plan.errorCode,
                    ResultType = plan.resultType,
                    Delay = TimeSpan.FromMilliseconds(plan.delayMs),
                });
                return Results.Ok();
            }
            catch (JsonException)
            {
                return Results.BadRequest();
            }
        });
        app.MapDelete("/_test/faults", () =>
        {
            // Drops partly used plans too, so no armed fault carries over into the next test.
            faults.Clear();
            return Results.Ok();
        });
    }

    /// <summary>
    /// The parameter names are the JSON keys, matched case-sensitively, so renaming one changes the
    /// wire format.
    /// </summary>
    private sealed record FaultRequest(string kind, int count = 1, string? operation = null, string? script = null, int errorCode = 1123, int resultType = 6, int delayMs = 30000);
}
