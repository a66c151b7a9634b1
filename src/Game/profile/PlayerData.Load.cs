using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// Loading the profile: once at start-up after the backend login, and again when the account logic has
/// switched the account. A synchronisation that fails does not let the session run on values that would
/// never be saved: the player is told (the connection-failure popup) and the store is started again after
/// a growing pause, until it succeeds; nothing is written meanwhile.
/// </summary>
public static partial class PlayerData
{
    /// <summary>Pauses before the next attempt after 1, 2, 3 … failed synchronisations, in seconds of real time.</summary>
    public static readonly IReadOnlyList<float> SyncRetryDelays = new[] { 2f, 4f, 8f, 16f, 30f };

    static int syncFailures;
    static double? retryAt;

    /// <summary>Numbers the store starts of the load; only the newest one's failure counts.</summary>
    static int storeAttempt;
    static Popup? failurePopup;

    /// <summary>Shows the connection-failure popup; tests replace it.</summary>
    internal static Func<Popup?> connectionFailurePopup = () => PopupContent.CreateConnectionFailurePopup();

    /// <summary>Whether the backend login is done; tests hand their own.</summary>
    internal static Func<bool> loggedIn = () => PlayFabAuthentication.LoggedIn;

    /// <summary>Failed synchronisations since the last successful load.</summary>
    public static int SyncFailures => syncFailures;

    /// <summary>
    /// Waits for the backend login, starts the preference store and waits until the profile is loaded; a
    /// failed synchronisation is retried (see <see cref="OnFail"/>) while the routine keeps waiting.
    /// </summary>
    public static IEnumerator LoadPlayerData()
    {
        InstallHooks();
        while (!loggedIn())
            yield return null;
        loaded = false;
        retryAt = null;
        ProfileSaver.Ensure();
        StartStore();
        while (!loaded)
            yield return null;
    }

    /// <summary>
    /// The store is ready: reads every group and ends the load. When the account differs from the one whose
    /// profile is in memory, the memory is first put back to the initial values and the previous account's
    /// unsaved groups are dropped, so no group of the new account that was never stored keeps the old values.
    /// </summary>
    public static void OnSuccess()
    {
        string? account = currentAccount();
        if (everLoaded && loadedAccount != account)
        {
            DropPendingSaves();
            ResetToInitial();
        }
        else if (everLoaded)
        {
            FlushSaves();
        }
        everLoaded = true;
        loadedAccount = account;
        syncFailures = 0;
        retryAt = null;
        CloseFailurePopup();

        LoadGrefs1();
        LoadGrefs2();
        LoadGrefs3();
        LoadGrefs4();
        LoadGrefs5();
        if (string.IsNullOrEmpty(customPlayFabID))
            LoadGrefs6();
        else
            SaveGrefs6();
        LoadGrefsCurrency();
        RefreshDayOfAccomplishmentsMaxVipLv();
        loaded = true;
        if (announceAfterLoad)
        {
            announceAfterLoad = false;
            RaiseProfileChanged();
        }
    }

    static bool announceAfterLoad;

    /// <summary>
    /// This device has taken the account back from another one, which may have stored newer values meanwhile: the
    /// pending groups are written (they are this device's latest changes), the store synchronises again key by key,
    /// and every group is read again and announced before play goes on.
    /// </summary>
    public static void Resynchronise()
    {
        if (!everLoaded)
            return;
        FlushSaves();
        loaded = false;
        announceAfterLoad = true;
        StartStore();
    }

    /// <summary>
    /// The store replaced values by the backend's outside a load (a change of this device was refused as older): the
    /// groups kept under those keys are read again, unless a newer change of theirs waits to be written, and announced.
    /// </summary>
    static void OnValuesFromBackend(IReadOnlyList<string> keys)
    {
        if (!everLoaded || loadedAccount != currentAccount())
            return;
        var read = false;
        foreach (var key in keys.Where(k => !pendingGroups.Contains(k)))
        {
            Action? load = key switch
            {
                Grefs1Key => LoadGrefs1,
                GrefsCurrencyKey => LoadGrefsCurrency,
                Grefs2Key => LoadGrefs2,
                Grefs3Key => LoadGrefs3,
                Grefs4Key => LoadGrefs4,
                Grefs5Key => LoadGrefs5,
                Grefs6Key => LoadGrefs6,
                _ => null,
            };
            load?.Invoke();
            read |= load != null;
        }
        if (read)
            RaiseProfileChanged();
    }

    /// <summary>
    /// The store's synchronisation failed: the player is told once per failure streak and the store is
    /// started again after the next pause of <see cref="SyncRetryDelays"/>. The load stays open and nothing
    /// in memory is written.
    /// </summary>
    public static void OnFail(ErrorType errorType, string msg)
    {
        syncFailures++;
        float delay = SyncRetryDelays[Math.Min(syncFailures, SyncRetryDelays.Count) - 1];
        Debug.LogWarning(GetTag() + "profile synchronisation failed (" + errorType + "), attempt " + syncFailures + "; trying again in " + delay + " s");
        if (failurePopup == null)
            failurePopup = connectionFailurePopup();
        retryAt = Time.RealtimeSinceStartup + delay;
        ProfileSaver.Ensure();
    }

    /// <summary>Called every frame by the saver: starts the store again once the pause after a failure has passed.</summary>
    internal static void RetryDueSynchronisation()
    {
        if (retryAt == null || Time.RealtimeSinceStartup < retryAt.Value)
            return;
        retryAt = null;
        StartStore();
    }

    /// <summary>
    /// Starts the store's synchronisation. When the load starts it again before an earlier attempt answered
    /// (the start-up sequence repeated), the earlier attempt's failure is no failure of the load: the newer
    /// attempt reports, so no popup and no retry follow from the older one.
    /// </summary>
    static void StartStore()
    {
        int attempt = ++storeAttempt;
        store.Init(OnSuccess, (errorType, msg) =>
        {
            if (attempt != storeAttempt)
            {
                Debug.Log(GetTag() + "an earlier synchronisation ended (" + errorType + ") after a newer one started; waiting for the newer one");
                return;
            }
            OnFail(errorType, msg);
        });
    }

    static void CloseFailurePopup()
    {
        if (failurePopup != null)
            failurePopup.ForceClose();
        failurePopup = null;
    }
}
