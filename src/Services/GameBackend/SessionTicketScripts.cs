using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace Services.GameBackend;

/// <summary>
/// "SetSessionTicket": makes the call's "SessionTicket" the account's registered ticket (one device per
/// account). The ticket must be one this account logged in with, so a device can only register its own.
/// </summary>
public sealed class SetSessionTicketScript : IServerScript
{
    public string Name => "SetSessionTicket";

    public bool ChecksSessionTicket => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        if (!args.TryGetProperty(ScriptOperations.SessionTicketArgument, out var ticket) || ticket.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(ticket.GetString()))
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "SessionTicket is required.");
        var hash = HostSecrets.Hash(ticket.GetString()!);
        var owner = BackendStore.Scalar(ctx.Connection, ctx.Transaction, "SELECT account_id FROM tickets WHERE ticket_hash = $h AND title_id = $t", ("$h", hash), ("$t", ctx.TitleId));
        if (owner as string != ctx.AccountId)
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "SessionTicket is not a ticket of this account.");
        BackendStore.Execute(ctx.Connection, ctx.Transaction, "UPDATE accounts SET registered_ticket_hash = $h WHERE account_id = $a", ("$h", hash), ("$a", ctx.AccountId));
        return ScriptResult.Ok();
    }
}

/// <summary>"CheckSessionTicket": ResultType 0 when the call's ticket is the registered one; the host answers 7 otherwise.</summary>
public sealed class CheckSessionTicketScript : IServerScript
{
    public string Name => "CheckSessionTicket";

    public bool Writes => false;

    public ScriptResult Run(ScriptContext ctx, JsonElement args) => ScriptResult.Ok();
}
