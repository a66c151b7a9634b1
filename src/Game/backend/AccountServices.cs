using System.Numerics;
using Nalto.PlayFabPhotonPlugin;

/// <summary>What the account logic reads and writes of the player's profile (chips, gold, level, nickname, the connect reward, both custom ids).</summary>
public interface IAccountProfile
{
    int ExpLv { get; }

    BigInteger Soft { get; }

    long Hard { get; }

    /// <summary>Sets the nickname (the profile cuts and cleans it and announces the change).</summary>
    void SetNick(string nick);

    /// <summary>Whether this account ever got the social connect reward; writing it saves the profile group that holds it.</summary>
    bool IsFacebookWasConnected { get; set; }

    /// <summary>Adds the social connect reward's chips.</summary>
    void AddSoftFromFacebookConnect();

    /// <summary>The custom id of the main account (saved with <see cref="SaveGrefs6"/>).</summary>
    string CustomPlayFabID { get; set; }

    /// <summary>The custom id of the purchase-validation account (saved with <see cref="SaveGrefs6"/>).</summary>
    string PurchasePlayFabID { get; set; }

    void SaveGrefs6();

    /// <summary>Reloads the whole profile from the synchronised preferences.</summary>
    void OnSuccess();

    /// <summary>Raises the gold, nickname, chips, VIP level and VIP points notifications, in this order.</summary>
    void RaiseChangeNotifications();
}

/// <summary>What the account logic uses of the synchronised preference store.</summary>
public interface IAccountPreferences
{
    /// <summary>The device's copy of a key once the store is ready, else the default.</summary>
    string Get(string key, string defaultValue);

    /// <summary>Loads the mirror for the logged-in account (a different account than the last one replaces the device's copy) and synchronises.</summary>
    void Init(EmptyResult? OnSuccess, Error? OnFail);

    /// <summary>Whether changes of the current account wait to be sent.</summary>
    bool HasUnsentChanges { get; }

    /// <summary>Sends the waiting changes now; OnSuccess once the backend holds them.</summary>
    void Flush(EmptyResult? OnSuccess, Error? OnFail);
}

/// <summary>
/// Where the account logic reaches the rest of the game: the player profile, the synchronised preferences, the
/// realtime and chat sign-in (the menu's avatar panel and tutorial are reached through their instances).
/// Tests and tools put in the stand-ins below (an in-memory profile, no synchronised preferences).
/// </summary>
public static class AccountServices
{
    public static IAccountProfile Profile = new PlayerDataAccountProfile();

    public static IAccountPreferences Preferences = new CloudAccountPreferences();

    /// <summary>Realtime and chat authentication for the logged-in account (connects them when disconnected).</summary>
    public static Action RealtimeSignIn = GameRealtime.SignIn;

    /// <summary>Disconnects the realtime client's own connection.</summary>
    public static Action RealtimeDisconnect = GameRealtime.Disconnect;

    internal static void ResetForTests()
    {
        Profile = new PlayerDataAccountProfile();
        Preferences = new CloudAccountPreferences();
        RealtimeSignIn = GameRealtime.SignIn;
        RealtimeDisconnect = GameRealtime.Disconnect;
    }
}

/// <summary>An in-memory profile with the starting figures, for tests and tools that run the account logic without the player profile.</summary>
public sealed class LocalAccountProfile : IAccountProfile
{
    public int ExpLv { get; set; } = 1;

    public BigInteger Soft { get; set; } = GlobalVars.initialSoftCurrency;

    public long Hard { get; set; }

    public string Nick { get; private set; } = "";

    public bool IsFacebookWasConnected { get; set; }

    public string CustomPlayFabID { get; set; } = "";

    public string PurchasePlayFabID { get; set; } = "";

    /// <summary>The connect reward's chips.</summary>
    public Func<long> ConnectAward { get; set; } = () => GameData.Instance.globalVars.facebookLoginAward;

    public int Grefs6Saves { get; private set; }

    public int Reloads { get; private set; }

    public event Action Changed = delegate { };

    public void SetNick(string nick)
    {
        Nick = nick.Length > 25 ? nick[..25] : nick;
        Changed();
    }

    public void AddSoftFromFacebookConnect()
    {
        Soft += ConnectAward();
        Changed();
    }

    public void SaveGrefs6() => Grefs6Saves++;

    public void OnSuccess() => Reloads++;

    public void RaiseChangeNotifications() => Changed();
}

/// <summary>No synchronised preferences: every read gives its default and nothing waits to be sent.</summary>
public sealed class LocalAccountPreferences : IAccountPreferences
{
    public string Get(string key, string defaultValue) => defaultValue;

    public void Init(EmptyResult? OnSuccess, Error? OnFail) => OnSuccess?.Invoke();

    public bool HasUnsentChanges => false;

    public void Flush(EmptyResult? OnSuccess, Error? OnFail) => OnSuccess?.Invoke();
}
