using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The reward of a watched video on its way to the player: the backend's "ClaimVideoReward" must accept the ad
/// network's reward id before any chip is paid, so a reward that no completed view backs pays nothing, and each
/// view pays once. The claim is kept in the device preference "VideoRewardClaim" from before it is sent until it
/// is paid or refused; a claim without an answer is sent again, with the same claim id, after the next login (the
/// backend accepts the same claim again, so an answer lost on the way still pays once).
/// </summary>
public static class VideoRewardClaim
{
    public const string PrefsKey = "VideoRewardClaim";
    public const string ScriptName = "ClaimVideoReward";

    public const string Shop = "shop";
    public const string AfterWin = "afterWin";
    public const string NoSoft = "noSoft";

    static bool inFlight;
    static bool resentThisRun;

    public static string GetTag() => "[VideoRewardClaim] ";

    /// <summary>A claim is kept on this device (sent, or waiting to be sent again).</summary>
    public static bool Pending => PlayerPrefs.HasKey(PrefsKey);

    /// <summary>A claim of the player now logged in is kept: no other video is offered until it is settled.</summary>
    public static bool PendingForPlayer => Pending && !KeptForOtherAccount();

    static bool KeptForOtherAccount() =>
        Read()?["account"] is JsonValue a && a.TryGetValue<string>(out var account) && account.Length > 0 && account != PlayFabAuthentication.PlayFabId;

    /// <summary>Keeps the claim, then sends it.</summary>
    public static void Start(string kind, long amount, string? rewardId)
    {
        if (string.IsNullOrEmpty(rewardId))
        {
            Debug.LogWarning(GetTag() + "the network's reward carries no reward id; nothing is paid");
            return;
        }
        if (PendingForPlayer)
        {
            Debug.LogWarning(GetTag() + "a claim is already kept; this reward is not claimed");
            return;
        }
        if (Pending)
            Debug.LogWarning(GetTag() + "an unanswered claim of another account on this device is given up for this one");
        var claim = new JsonObject
        {
            ["rewardId"] = rewardId,
            ["claimId"] = Guid.NewGuid().ToString("N"),
            ["kind"] = kind,
            ["amount"] = amount,
            ["account"] = PlayFabAuthentication.PlayFabId ?? "",
        };
        PlayerPrefs.SetString(PrefsKey, claim.ToJsonString());
        PlayerPrefs.Save();
        Send(claim);
    }

    /// <summary>Once a run, when the player is logged in with the profile loaded, sends a claim kept from before.</summary>
    public static void ResendWhenReady()
    {
        if (resentThisRun || inFlight || !PlayFabAuthentication.LoggedIn || !PlayerData.loaded || !Pending)
            return;
        var claim = Read();
        if (claim == null)
        {
            Debug.LogWarning(GetTag() + "a kept claim could not be read and is dropped");
            Forget();
            return;
        }
        if (claim["account"]?.GetValue<string>() is { Length: > 0 } account && account != PlayFabAuthentication.PlayFabId)
            return; // kept for the account that watched the video
        resentThisRun = true;
        Debug.Log(GetTag() + "sending a reward claim kept from before");
        Send(claim);
    }

    static void Send(JsonObject claim)
    {
        inFlight = true;
        var parameters = new Dictionary<string, object?>
        {
            ["rewardId"] = claim["rewardId"]!.GetValue<string>(),
            ["claimId"] = claim["claimId"]!.GetValue<string>(),
        };
        PlayFabHelper.ExecuteCloudScript(ScriptName, parameters, (value, _) => OnAnswer(claim, value), (error, message, _) =>
        {
            inFlight = false;
            if (error == ErrorType.InvalidParams)
            {
                Debug.LogWarning(GetTag() + "the reward claim was refused (" + message + "); nothing is paid");
                Forget();
                return;
            }
            Debug.LogWarning(GetTag() + "the reward claim got no answer (" + error + "); it is kept and sent again after the next login");
        }, null);
    }

    static void OnAnswer(JsonObject claim, object? value)
    {
        inFlight = false;
        var answer = value as Platform.Backend.JsonObjectValue;
        bool accepted = answer != null && answer.TryGetValue("accepted", out var a) && a is true;
        var current = Read();
        if (current == null || current["claimId"]?.GetValue<string>() != claim["claimId"]!.GetValue<string>())
            return; // already settled
        if (!accepted)
        {
            string reason = answer != null && answer.TryGetValue("reason", out var r) && r is string text ? text : "no reason given";
            Debug.LogWarning(GetTag() + "the reward was refused (" + reason + "); nothing is paid");
            Forget();
            return;
        }
        if (!PlayerData.loaded)
        {
            // Paid once the profile is there to hold the chips.
            resentThisRun = false;
            return;
        }
        string kind = claim["kind"]?.GetValue<string>() ?? "";
        long amount = claim["amount"]?.GetValue<long>() ?? 0;
        // The chips and the end of the claim reach the device's storage together.
        VideoAdController.Pay(kind, amount);
        PlayerData.FlushSaves();
        Forget();
    }

    static JsonObject? Read()
    {
        try
        {
            var node = JsonNode.Parse(PlayerPrefs.GetString(PrefsKey, "")) as JsonObject;
            return node?["rewardId"] is JsonValue r && r.TryGetValue<string>(out _) && node["claimId"] is JsonValue c && c.TryGetValue<string>(out _)
                && node["amount"] is JsonValue m && m.TryGetValue<long>(out _) ? node : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    static void Forget()
    {
        PlayerPrefs.DeleteKey(PrefsKey);
        PlayerPrefs.Save();
    }

    internal static void ResetForTests()
    {
        inFlight = false;
        resentThisRun = false;
    }
}
