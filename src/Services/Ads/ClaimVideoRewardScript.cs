using System.Text.Json;
using System.Text.Json.Nodes;
using Services.GameBackend;

namespace Services.Ads;

/// <summary>
/// "ClaimVideoReward" {"rewardId": the reward id of a completed view, "claimId": the device's own id of this claim}:
/// accepted once per completed view, whoever asks first; the same claim sent again by the same account is accepted
/// again as a repeat (its first answer may have been lost). Unknown, unfinished, skipped and already claimed ids, and
/// claims past the account's daily limit ("limit"), are refused with the reason, and nothing is written. Answers {"accepted", "repeated", "reason", "currencyType", "amount"}.
/// </summary>
public sealed class ClaimVideoRewardScript : IServerScript
{
    public const int MaxIdLength = 64;

    private readonly AdViewStore views;

    public ClaimVideoRewardScript(AdViewStore views)
    {
        this.views = views;
    }

    public string Name => "ClaimVideoReward";

    public ScriptResult Run(ScriptContext ctx, JsonElement args)
    {
        var rewardId = Text(args, "rewardId");
        if (rewardId == null)
            return ScriptResult.ApiError(BackendErrors.InvalidParams, "rewardId is required.", "rewardId is required.");
        var answer = views.Claim(ctx.Connection, ctx.Transaction, ctx.AccountId, rewardId, Text(args, "claimId"));
        return ScriptResult.Ok(new JsonObject
        {
            ["accepted"] = answer.Accepted,
            ["repeated"] = answer.Repeated,
            ["reason"] = answer.Reason,
            ["currencyType"] = views.Options.CurrencyType,
            ["amount"] = views.Options.RewardAmount,
        });
    }

    private static string? Text(JsonElement args, string name) =>
        args.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 and <= MaxIdLength } text ? text : null;
}
