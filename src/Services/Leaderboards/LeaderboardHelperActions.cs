using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Services.GameBackend;

namespace Services.Leaderboards;

/// <summary>
/// The helper endpoint's archive action (types 0 and 1): "arg1" a statistic name, "arg2" statistic versions joined
/// by ";". The data is {"urls": [{"iteration": version, "url": address}]} for every asked version that has an
/// archive file; unreadable or unknown versions are left out.
/// </summary>
public class ArchiveLeaderboardsAction : IHelperAction
{
    private readonly ArchiveAddresses addresses;

    public ArchiveLeaderboardsAction(ArchiveAddresses addresses)
    {
        this.addresses = addresses;
    }

    public virtual int Type => 0;

    public HelperReply Run(string titleId, string arg1, string arg2, BackendStore store)
    {
        using var connection = store.Open();
        var definition = LeaderboardStore.IsValidId(arg1) ? LeaderboardStore.FindByStatistic(connection, null, titleId, arg1) : null;
        if (definition == null)
            return new HelperReply(HelperResultType.GetContentFail, "Unknown statistic.");
        var urls = new JsonArray();
        var seen = new HashSet<int>();
        foreach (var part in arg2.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(ArchiveScript.MaxIterations))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) || !seen.Add(version))
                continue;
            if (!LeaderboardStore.IsArchived(connection, null, definition, version))
                continue;
            urls.Add(new JsonObject { ["iteration"] = version, ["url"] = addresses.For(titleId, definition.StatisticName, version) });
        }
        return HelperReply.Ok(new JsonObject { ["urls"] = urls }.ToJsonString());
    }
}

/// <summary>The web variant of the archive action (type 1), with the same answer.</summary>
public sealed class ArchiveLeaderboardsWebGlAction : ArchiveLeaderboardsAction
{
    public ArchiveLeaderboardsWebGlAction(ArchiveAddresses addresses) : base(addresses) { }

    public override int Type => 1;
}

/// <summary>
/// The helper endpoint's leaderboard-data action (type 2): "arg1" a statistic name; the data is its reset interval,
/// "Hour", "Day", "Week" or "Month", or "None" for a leaderboard that never resets.
/// </summary>
public sealed class LeaderboardDataAction : IHelperAction
{
    public int Type => 2;

    public HelperReply Run(string titleId, string arg1, string arg2, BackendStore store)
    {
        using var connection = store.Open();
        var definition = LeaderboardStore.IsValidId(arg1) ? LeaderboardStore.FindByStatistic(connection, null, titleId, arg1) : null;
        return definition == null
            ? new HelperReply(HelperResultType.GetContentFail, "Unknown statistic.")
            : HelperReply.Ok(definition.Interval.ToString());
    }
}

/// <summary>Download addresses of archive files on this host ("/archives/{title}/{statistic}/{version}.txt").</summary>
public sealed class ArchiveAddresses
{
    public const string RoutePrefix = "/archives/";

    private readonly IServiceProvider services;

    public ArchiveAddresses(IServiceProvider services)
    {
        this.services = services;
    }

    public string For(string titleId, string statisticName, int version)
    {
        var baseUrl = BaseUrl();
        return baseUrl + RoutePrefix.TrimStart('/') + Uri.EscapeDataString(titleId) + "/" + Uri.EscapeDataString(statisticName) + "/"
               + version.ToString(CultureInfo.InvariantCulture) + ".txt";
    }

    /// <summary>The address this host answers on, from the server's bound addresses (the port is known only once started).</summary>
    private string BaseUrl()
    {
        var server = services.GetService(typeof(IServer)) as IServer;
        var address = server?.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (address == null)
            return "http://127.0.0.1/";
        var uri = new Uri(address);
        return $"http://127.0.0.1:{uri.Port.ToString(CultureInfo.InvariantCulture)}/";
    }
}
