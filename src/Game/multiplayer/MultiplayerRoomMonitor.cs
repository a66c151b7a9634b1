using Platform.Realtime;
using K = MultiplayerPropertyKeys;

/// <summary>
/// Turns the realtime client's room notifications into the table's four static events, and sets the local
/// player's display name on the service when a connection is made. It also tells the realtime client when the
/// application goes to the background and comes back, and lets it look at its background time-out once a frame.
/// </summary>
public class MultiplayerRoomMonitor : RealtimeCallbacksBehaviour
{
    /// <summary>While set, seat and extra-information changes raise no <see cref="PlayersChangedEvent"/>.</summary>
    public static bool suppressPropsChangedEvent;

    /// <summary>The local player's nickname as the realtime service shows it.</summary>
    public static Func<string?> localNickname = () => PlayerData.Nick;

    public static event Action PlayersChangedEvent = delegate { };
    public static event Action PlayersCashChangedEvent = delegate { };
    public static event Action RoomLeftEvent = delegate { };
    public static event Action PhotonConnectionFailureEvent = delegate { };

    public static string GetTag() => "[MultiplayerRoomMonitor] ";

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void Update() => RealtimeNetwork.Client.UpdateBackground(Time.RealtimeSinceStartupAsDouble);

    protected override void OnApplicationPause(bool paused) =>
        RealtimeNetwork.Client.SetInBackground(paused, Time.RealtimeSinceStartupAsDouble);

    public override void OnConnected()
    {
        var nick = localNickname();
        if (nick != null) RealtimeNetwork.Client.NickName = nick;
    }

    public override void OnLeftRoom() => RoomLeftEvent();

    public override void OnMasterClientSwitched(RealtimePlayer newMaster) => PlayersChangedEvent();

    public override void OnConnectionFail(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientTimeout) PhotonConnectionFailureEvent();
    }

    public override void OnPlayerEnteredRoom(RealtimePlayer player) => PlayersChangedEvent();

    public override void OnPlayerLeftRoom(RealtimePlayer player) => PlayersChangedEvent();

    public override void OnRoomPropertiesUpdate(PropertyTable changed) => ClassifyRoomChange(changed.Keys);

    /// <summary>At most one event per change: cash alone raises the cash event, seats or identities the players event.</summary>
    public static void ClassifyRoomChange(IEnumerable<string> keys)
    {
        bool seat = false, cash = false, extra = false;
        foreach (var key in keys)
        {
            if (key.StartsWith(K.SeatIdPrefix, StringComparison.Ordinal)) seat = true;
            else if (key.StartsWith(K.SeatCashPrefix, StringComparison.Ordinal)) cash = true;
            else if (key.StartsWith(K.ExtraInfoPrefix, StringComparison.Ordinal)) extra = true;
        }
        if (cash && !seat && !extra) PlayersCashChangedEvent();
        if ((seat || extra) && !suppressPropsChangedEvent) PlayersChangedEvent();
    }

    /// <summary>Forgets every subscriber and the suppression flag (a fresh run in tests).</summary>
    internal static void ResetForTests()
    {
        suppressPropsChangedEvent = false;
        PlayersChangedEvent = delegate { };
        PlayersCashChangedEvent = delegate { };
        RoomLeftEvent = delegate { };
        PhotonConnectionFailureEvent = delegate { };
    }
}
