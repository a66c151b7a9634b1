/// <summary>
/// Connects the table controller with the table view: turns the table's events into view calls carrying small
/// records, and the view's events (the player's actions) into table calls. Every handler catches and logs its
/// own fault, so a view fault never stops the table's hand loop. Seat and hand records are built in
/// GameUIBridge.Seats.cs, the end of a hand in GameUIBridge.Showdown.cs.
/// </summary>
public partial class GameUIBridge : MonoBehaviour
{
    public const int MaxPlayers = 9;
    public const string ObjectName = "GameUIBridge";

    /// <summary>Seconds between a tap and the bet it sends.</summary>
    public const float ActionDelay = 0.1f;

    /// <summary>Seconds after a sent bet during which further taps are dropped.</summary>
    public const float ActionCooldown = 0.5f;

    public Game? game;
    public List<Card> lastCommunityCards = new();
    public Coroutine? strengthRefreshingCoroutine;
    public string?[] playerIdsInSeats = Array.Empty<string?>();
    public bool isPassingPlayerAction;

    /// <summary>The press being passed on has reached the table; only its cooldown is left.</summary>
    bool actionSent;

    /// <summary>Counts the presses passed on, so an earlier press's cooldown never ends a later one's.</summary>
    int actionNumber;
    public bool alreadyInitialized;

    Game? subscribed;
    GamePlayUIInterface? subscribedFacade;

    public static string GetTag() => "[UIBridge] ";

    static GamePlayUIInterface View => GamePlayUIInterface.Instance;

    protected override void Start() => StartCoroutine(WaitForGame());

    IEnumerator WaitForGame()
    {
        while (!game)
            yield return null;
        Subscribe(game!);
    }

    /// <summary>Listens to the table and the view; fills the view at once when the table is already initialised.</summary>
    public void Subscribe(Game table)
    {
        if (subscribed != null) return;
        game = table;
        subscribed = table;
        table.NewRoundStartedEvent += OnNewRoundStarted;
        table.PlayerCardsDealtEvent += OnPlayerCardsDealt;
        table.CommunityCardsDealtEvent += OnCommunityCardsDealt;
        table.PotValueChangedEvent += OnPotValueChanged;
        table.PlayerTurnStartedEvent += OnPlayerTurnStarted;
        table.PlayerTurnEndedEvent += OnPlayerTurnEnded;
        table.PlayerReceivedCardsEvent += OnPlayerReceivedCards;
        table.RoundEndedEvent += OnRoundEnded;
        table.PlayersRefreshedEvent += OnPlayersRefreshed;
        table.WillLeaveGameEvent += OnWillLeaveGame;
        table.FastForwardingFinishedEvent += OnFastForwardingFinished;
        table.TipEvent += OnTip;
        var facade = View;
        subscribedFacade = facade;
        facade.LocalPlayerTipEvent += OnLocalPlayerTip;
        facade.LocalPlayerActionEvent += OnLocalPlayerAction;
        facade.LocalPlayerWillLeave += OnLocalPlayerWillLeave;
        facade.SpawnDebugMenuEvent += OnSpawnDebugMenu;
        if (table.Initialized) Guard("filling the view", InitializeView);
        else table.InitializedEvent += OnInitialized;
    }

    protected override void OnDestroy()
    {
        var table = subscribed;
        if (table != null)
        {
            table.NewRoundStartedEvent -= OnNewRoundStarted;
            table.PlayerCardsDealtEvent -= OnPlayerCardsDealt;
            table.CommunityCardsDealtEvent -= OnCommunityCardsDealt;
            table.PotValueChangedEvent -= OnPotValueChanged;
            table.PlayerTurnStartedEvent -= OnPlayerTurnStarted;
            table.PlayerTurnEndedEvent -= OnPlayerTurnEnded;
            table.PlayerReceivedCardsEvent -= OnPlayerReceivedCards;
            table.RoundEndedEvent -= OnRoundEnded;
            table.PlayersRefreshedEvent -= OnPlayersRefreshed;
            table.WillLeaveGameEvent -= OnWillLeaveGame;
            table.FastForwardingFinishedEvent -= OnFastForwardingFinished;
            table.TipEvent -= OnTip;
            table.InitializedEvent -= OnInitialized;
        }
        subscribed = null;
        if (PopupContentLinks.LeaveTable == (Action)LeaveThroughView) PopupContentLinks.LeaveTable = PopupContentLinks.NoTableToLeave;
        var facade = subscribedFacade;
        if (facade != null)
        {
            facade.LocalPlayerTipEvent -= OnLocalPlayerTip;
            facade.LocalPlayerActionEvent -= OnLocalPlayerAction;
            facade.LocalPlayerWillLeave -= OnLocalPlayerWillLeave;
            facade.SpawnDebugMenuEvent -= OnSpawnDebugMenu;
        }
        subscribedFacade = null;
    }

    /// <summary>Runs a handler's work; a fault is logged, never passed back into the table's event call.</summary>
    static void Guard(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Debug.LogError(GetTag() + what + " failed: " + e);
        }
    }

    Game Table => game ?? throw new InvalidOperationException("no table controller wired");

    bool Suppressed => game == null || game.FastForwarding;

    // ---- lookups ----

    public GamePlayer? GetPlayerAtUISeat(int uiSeat) => game?.players.FirstOrDefault(p => p.uiSeatIndex == uiSeat);

    public GamePlayer? GetPlayerAtTableSeat(int seat) => game?.players.FirstOrDefault(p => p.seatIndex == seat);

    public int GetUISeat(string? playerId) => game?.players.FirstOrDefault(p => p.id == playerId)?.uiSeatIndex ?? 0;

    /// <summary>The local player's price to call, as the table prices it (the whole current bet for a seated player not dealt in); 0 without a local player.</summary>
    public long GetLocalCallPrice()
    {
        var local = game?.LocalPlayer;
        return local == null ? 0 : Table.GetCallPriceForPlayer(local.id);
    }

    /// <summary>An id the table does not seat is announced as view seat 0; only the local player may be there.</summary>
    bool IsKnownTurnPlayer(string id) => GetUISeat(id) != 0 || id == game?.LocalPlayer?.id;

    // ---- table events ----

    public void OnInitialized()
    {
        if (subscribed != null) subscribed.InitializedEvent -= OnInitialized;
        Guard("filling the view", InitializeView);
    }

    public void OnNewRoundStarted()
    {
        if (Suppressed) return;
        Guard("a new hand", lastCommunityCards.Clear);
    }

    public void OnPlayerCardsDealt()
    {
        if (Suppressed) return;
        Guard("the deal", NewHand);
    }

    public void OnCommunityCardsDealt(List<Card> cards, bool replaying)
    {
        if (Suppressed) return;
        Guard("the community cards", () =>
        {
            var fresh = new List<Card>(cards);
            foreach (var shown in lastCommunityCards)
            {
                int i = fresh.FindIndex(c => c.suit == shown.suit && c.rank == shown.rank);
                if (i >= 0) fresh.RemoveAt(i);
            }
            lastCommunityCards = new List<Card>(cards);
            View.AddCardsOnTable(fresh.ToArray(), null, 0);
            UpdateLocalPlayerCardStrength();
        });
    }

    public void OnPotValueChanged(long total)
    {
        if (Suppressed) return;
        Guard("the pot", () => View.UpdatePotValue(total));
    }

    public void OnPlayerTurnStarted(string id)
    {
        if (Suppressed) return;
        Guard("a turn start", () =>
        {
            if (!IsKnownTurnPlayer(id)) return;
            if (id == game!.LocalPlayer?.id)
            {
                // The cooldown keeps a double press from acting twice in one turn; a new turn takes presses again,
                // including the choice the bar plays at its start.
                if (actionSent) isPassingPlayerAction = false;
                Vibration.Vibrate();
                View.SetRaiseRules(GetLocalCallPrice(), Table.CurrentRound.MinimumRaise());
            }
            View.SetPlayerTurnStarted(GetUISeat(id), (float)game.RemainingBetTime);
        });
    }

    public void OnPlayerTurnEnded(string id)
    {
        if (Suppressed) return;
        Guard("a turn end", () =>
        {
            if (!IsKnownTurnPlayer(id)) return;
            View.UpdatePlayerInformation(CreateSeatInfo(GetUISeat(id)));
            View.SetCallButtonValue(GetLocalCallPrice());
        });
    }

    public void OnPlayerReceivedCards(string id)
    {
        if (Suppressed) return;
        Guard("received cards", () => View.UpdatePlayerInformation(CreateSeatInfo(GetUISeat(id))));
    }

    public void OnRoundEnded()
    {
        if (Suppressed) return;
        Guard("the end of the hand", SendEndGame);
    }

    public void OnPlayersRefreshed()
    {
        if (Suppressed) return;
        Guard("the seat refresh", RefreshPlayers);
    }

    public void OnWillLeaveGame(bool disconnected) => Guard("leaving", () => Destroy(GameObject));

    public void OnFastForwardingFinished() => Guard("the end of fast-forwarding", () =>
    {
        if (!alreadyInitialized)
        {
            InitializeView();
        }
        else
        {
            // A resynchronisation may have loaded a later hand: bring every seat, the cards and the pot in line.
            var round = Table.CurrentRound;
            lastCommunityCards = new List<Card>(round.communityCards);
            View.CheckCardsOnTable(round.communityCards.ToArray());
            RefreshPlayers();
            View.SetDealer(DealerUISeat(round));
            for (int seat = 1; seat < MaxPlayers; seat++) View.UpdatePlayerInformation(CreateSeatInfo(seat));
            var local = game!.LocalPlayer;
            if (local != null) View.UpdateLocalPlayerInformation(CreateInitPlayerInfo(0));
            View.UpdatePotValue(round.GetTotalPotValue());
        }
        View.SetCallButtonValue(GetLocalCallPrice());
    });

    public void OnTip(string langId, int tableSeat, bool tipEnabled) => Guard("a tip", () =>
    {
        var tipper = GetPlayerAtTableSeat(tableSeat);
        if (tipper == null)
        {
            Debug.Log(GetTag() + "a tip from table seat " + tableSeat + " where nobody sits any more is dropped");
            return;
        }
        View.ReceiveTip(langId, tipper.nickName, tipper.uiSeatIndex, tipper.cash, tipEnabled);
    });

    // ---- the player's actions ----

    public void OnLocalPlayerAction(BetOption option, long amount)
    {
        if (Suppressed || isPassingPlayerAction) return;
        isPassingPlayerAction = true;
        actionSent = false;
        StartCoroutine(DelayedBet(option, amount, ++actionNumber));
    }

    IEnumerator DelayedBet(BetOption option, long amount, int number)
    {
        yield return new WaitForSecondsRealtime(ActionDelay);
        Guard("a bet", () => SendBet(option, amount));
        actionSent = true;
        yield return new WaitForSecondsRealtime(ActionCooldown);
        if (number == actionNumber) isPassingPlayerAction = false;
    }

    void SendBet(BetOption option, long amount)
    {
        var local = game?.LocalPlayer;
        if (local == null) return;
        option = OptionToSend(option, GetLocalCallPrice());
        game!.AddBet(local.id, option, amount);
        View.UpdatePlayerInformation(CreateSeatInfo(local.uiSeatIndex));
    }

    /// <summary>The pre-selected check-or-fold becomes a check when calling is free, else a fold.</summary>
    public static BetOption OptionToSend(BetOption option, long callPrice) =>
        option != BetOption.CallFold ? option : callPrice == 0 ? BetOption.Call : BetOption.Fold;

    public void OnLocalPlayerTip() => Guard("a tip", () => Table.Tip());

    static void LeaveThroughView() => View.LocalPlayerLeaveTable();

    public void OnLocalPlayerWillLeave() => Guard("leaving", () => Table.LeaveGame());

    public void OnSpawnDebugMenu()
    {
#if DEBUG
        var canvas = GameObject.Find("TableViewCanvas");
        if (canvas != null && Application.IsDebugBuild)
        {
            GameDebugMenu.Spawn((RectTransform)canvas.Transform, game);
            return;
        }
#endif
        Debug.Log(GetTag() + "the table debug menu is not part of this build");
    }
}
