/*
 * Connects the leaderboard code to the host in two phases: ConfigureServices registers the store,
 * its clock, the scripts and the helper actions, and Map later adds the route that serves archive
 * files. Scripts and route share the single store instance, so a file written during a rollover is
 * served from the same database.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;
using Services.Hosting;

namespace Services.Leaderboards;

/// <summary>
/// Leaderboards: the scripts for values, positions, rows, statistic versions and names, the archive scripts, the
/// helper endpoint's archive and reset-interval actions, and the archive files ("/archives/{title}/{statistic}/{version}.txt").
/// </summary>
public sealed class LeaderboardsModule : IServiceModule
{
    public string Name => "Leaderboards";

    public void ConfigureServices(IServiceCollection services, ServiceHostOptions options)
    {
        services.AddSingleton<LeaderboardClock>();
        services.AddSingleton<LeaderboardStore>();
        services.AddSingleton<ArchiveAddresses>();
        services.AddServerScript<SubmitScript>();
        services.AddServerScript<GetScoreScript>();
        services.AddServerScript<GetPreviousScoreScript>();
        services.AddServerScript<GetPositionScript>();
        services.AddServerScript<GetLeaderboardCountScript>();
        services.AddServerScript<GetPlayersScript>();
        services.AddServerScript<GetPlayersAroundScript>();
        services.AddServerScript<GetPlayerStatisticVersionsScript>();
        services.AddServerScript<GetNamesScript>();
        services.AddServerScript<GetArchiveLeaderboardsDataScript>();
        services.AddServerScript<GetPreviousLeaderboardsDataScript>();
        services.AddServerScript<GetPreviousLeaderboardsDataByDateScript>();
        // Registrations under one interface add up instead of replacing each other, so all three
        // actions remain available to a consumer that asks for the whole set.
        services.AddSingleton<IHelperAction, ArchiveLeaderboardsAction>();
        services.AddSingleton<IHelperAction, ArchiveLeaderboardsWebGlAction>();
        services.AddSingleton<IHelperAction, LeaderboardDataAction>();
    }

    public void Map(WebApplication app)
    {
        // Resolving the store here runs its constructor, so the tables exist before the route can
        // be called.
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        app.MapGet(ArchiveAddresses.RoutePrefix + "{titleId}/{statistic}/{file}", (string titleId, string statistic, string file) =>
        {
            // The suffix test comes first because the slice needs at least four characters.
            // NumberStyles.None admits digits only: "3.txt" gives version 3, while "-3.txt" and
            // "+3.txt" are not found.
            if (!file.EndsWith(".txt", System.StringComparison.Ordinal)
                || !int.TryParse(file[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var version)
                || !LeaderboardStore.IsValidId(statistic))
                return Results.NotFound();
            // Null covers a version still running as well as an unknown title, statistic or
            // version, and the client gets the same 404 for each.
            var content = store.ArchiveFile(titleId, statistic, version);
            return content == null ? Results.NotFound() : Results.Text(content, "text/plain; charset=utf-8");
        });
    }
}
