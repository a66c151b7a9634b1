using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Services.GameBackend;

/// <summary>Outcome codes of the helper endpoint, as the client reads them.</summary>
public enum HelperResultType
{
    Success = 0,
    SecretKeyNotFound = 1,
    GetContentFail = 2,
    InternalError = 3,
    Playfab = 4,
}

/// <summary>The helper endpoint's reply: {"resultType": n, "data": text}.</summary>
public sealed record HelperReply(HelperResultType ResultType, string Data)
{
    public static HelperReply Ok(string data) => new(HelperResultType.Success, data);
}

/// <summary>
/// One action of the helper endpoint "/PlayFab.php", chosen by the form field "type" (0 archived leaderboards,
/// 1 the web variant, 2 leaderboard data). Register with <c>services.AddSingleton&lt;IHelperAction, MyAction&gt;()</c>.
/// </summary>
public interface IHelperAction
{
    int Type { get; }

    /// <summary>Answers for a known title; runs inside its own read connection.</summary>
    HelperReply Run(string titleId, string arg1, string arg2, BackendStore store);
}

/// <summary>
/// The helper endpoint: a form POST to "/PlayFab.php" with "type", "titleID", "arg1" and "arg2". Unknown titles
/// answer SecretKeyNotFound, unknown or unreadable actions InternalError; a failing action never crashes the host.
/// </summary>
public sealed class HelperEndpoint
{
    public const string Path = "/PlayFab.php";

    private readonly BackendStore store;
    private readonly FaultSwitch faults;
    private readonly Dictionary<int, IHelperAction> actions = new();

    public HelperEndpoint(BackendStore store, FaultSwitch faults, IEnumerable<IHelperAction> registered)
    {
        this.store = store;
        this.faults = faults;
        // Registrations come in order (the modules', then a host's extra ones): a later action of a type replaces
        // an earlier one, so a test host can stand in for a module's action.
        foreach (var action in registered)
            actions[action.Type] = action;
    }

    public async Task HandleAsync(HttpContext http)
    {
        var fault = faults.Take("PlayFab.php", null, scriptStage: false);
        if (fault != null)
        {
            await fault.AnswerWithStatusAsync(http).ConfigureAwait(false);
            return;
        }

        HelperReply reply;
        if (!http.Request.HasFormContentType)
        {
            reply = new HelperReply(HelperResultType.InternalError, "The request must be a form.");
        }
        else
        {
            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                form = FormCollection.Empty;
            }
            reply = Answer(form["type"].ToString(), form["titleID"].ToString(), form["arg1"].ToString(), form["arg2"].ToString());
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        var json = new JsonObject { ["resultType"] = (int)reply.ResultType, ["data"] = reply.Data };
        await http.Response.WriteAsync(json.ToJsonString(), http.RequestAborted).ConfigureAwait(false);
    }

    private HelperReply Answer(string type, string titleId, string arg1, string arg2)
    {
        if (!int.TryParse(type, NumberStyles.None, CultureInfo.InvariantCulture, out var actionType))
            return new HelperReply(HelperResultType.InternalError, "The field \"type\" must be an action number.");
        using (var connection = store.Open())
        {
            if (string.IsNullOrEmpty(titleId) || !store.TitleExists(connection, null, titleId))
                return new HelperReply(HelperResultType.SecretKeyNotFound, "Unknown title.");
        }
        if (!actions.TryGetValue(actionType, out var action))
            return new HelperReply(HelperResultType.InternalError, "Unknown action.");
        try
        {
            return action.Run(titleId, arg1, arg2, store);
        }
        catch (Exception e)
        {
            return new HelperReply(HelperResultType.InternalError, "The action failed: " + e.GetType().Name);
        }
    }
}
