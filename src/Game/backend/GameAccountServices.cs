using System.Numerics;
using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;

/// <summary>The account logic's view of the player profile.</summary>
public sealed class PlayerDataAccountProfile : IAccountProfile
{
    public int ExpLv => PlayerData.ExpLv;

    public BigInteger Soft => PlayerData.Soft;

    public long Hard => PlayerData.Hard;

    public void SetNick(string nick) => PlayerData.Nick = nick;

    public bool IsFacebookWasConnected
    {
        get => PlayerData.IsFacebookWasConnected;
        set => PlayerData.IsFacebookWasConnected = value;
    }

    public void AddSoftFromFacebookConnect() => PlayerData.AddSoftFromFacebookConnect();

    public string CustomPlayFabID
    {
        get => PlayerData.CustomPlayFabID;
        set => PlayerData.CustomPlayFabID = value;
    }

    public string PurchasePlayFabID
    {
        get => PlayerData.PurchasePlayFabID;
        set => PlayerData.PurchasePlayFabID = value;
    }

    public void SaveGrefs6() => PlayerData.SaveGrefs6();

    public void OnSuccess() => PlayerData.OnSuccess();

    public void RaiseChangeNotifications() => PlayerData.RaiseProfileChanged();
}

/// <summary>
/// The account logic's view of the synchronised preference store. Unsent changes are the profile's groups not yet
/// written to the store, and the store's queued or travelling entries; a flush writes the groups and waits until the
/// store has sent everything (or gives up after a failed send or <see cref="FlushTimeLimit"/> seconds).
/// </summary>
public sealed class CloudAccountPreferences : IAccountPreferences
{
    public const float FlushTimeLimit = 30f;

    public string Get(string key, string defaultValue) => PlayerPrefsManager.Get(key, defaultValue);

    public void Init(EmptyResult? OnSuccess, Error? OnFail) => PlayerPrefsManager.Init(OnSuccess, OnFail);

    public bool HasUnsentChanges => PlayerData.PendingGroups.Count > 0 || StoreBusy;

    private static bool StoreBusy =>
        PlayerPrefsManager.keysToSend.Count > 0 || PlayerPrefsManager.keysToRemove.Count > 0
        || (PlayerPrefsManager.sendCoroutine != null && !PlayerPrefsManager.sendCoroutine.IsDone);

    public void Flush(EmptyResult? OnSuccess, Error? OnFail)
    {
        PlayerData.FlushSaves();
        if (!StoreBusy)
        {
            OnSuccess?.Invoke();
            return;
        }
        PlayFabHelper.PlayFabController.StartCoroutine(WaitForStore(OnSuccess, OnFail));
    }

    private static IEnumerator WaitForStore(EmptyResult? OnSuccess, Error? OnFail)
    {
        var failures = PlayerPrefsManager.failedSends;
        var until = Time.RealtimeSinceStartup + FlushTimeLimit;
        while (StoreBusy)
        {
            if (PlayerPrefsManager.failedSends > failures || Time.RealtimeSinceStartup > until || !PlayerPrefsManager.IsReady)
            {
                OnFail?.Invoke(ErrorType.Other, "The latest changes could not be sent.");
                yield break;
            }
            yield return null;
        }
        OnSuccess?.Invoke();
    }
}

/// <summary>The realtime client's sign-in and disconnection as the account logic uses them.</summary>
public static class GameRealtime
{
    public static void SignIn() => PhotonPlayerStateKeeper.Instance?.LoginSuccess(null);

    public static void Disconnect()
    {
        if (RealtimeNetwork.HasClient)
            RealtimeNetwork.Client.Disconnect();
    }
}
