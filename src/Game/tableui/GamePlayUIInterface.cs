/// <summary>
/// The single door into and out of the table view: each operation passes its arguments to the table view
/// controller; what the player does at the table comes out as one of four events. Holds no table state.
/// </summary>
public class GamePlayUIInterface : MonoBehaviour
{
    public const string ObjectName = "GamePlayUIInterface";

    static GamePlayUIInterface? instance;
    static bool missingTargetLogged;

    public GamePlayUIController? gamePlayUIController;

    public event Action<BetOption, long> LocalPlayerActionEvent = delegate { };
    public event Action LocalPlayerWillLeave = delegate { };
    public event Action SpawnDebugMenuEvent = delegate { };
    public event Action LocalPlayerTipEvent = delegate { };

    public static string GetTag() => "[GamePlayUIInterface] ";

    /// <summary>The facade of the loaded scene, created on first use; a new one after every scene change.</summary>
    public static GamePlayUIInterface Instance
    {
        get
        {
            if (!instance)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<GamePlayUIInterface>();
            }
            return instance!;
        }
    }

    protected override void Awake() => FindTarget();

    void FindTarget()
    {
        var go = GameObject.Find(GamePlayUIController.ObjectName);
        gamePlayUIController = go == null ? null : go.GetComponent<GamePlayUIController>();
    }

    /// <summary>The target, looked up again when it is not known yet; none in a scene without the table view (warned once).</summary>
    GamePlayUIController? Target
    {
        get
        {
            if (!gamePlayUIController) FindTarget();
            if (!gamePlayUIController)
            {
                if (!missingTargetLogged) Debug.LogWarning(GetTag() + "no table view in this scene; the view calls do nothing");
                missingTargetLogged = true;
                return null;
            }
            return gamePlayUIController;
        }
    }

    // ---- into the view ----

    public void SetInitGamePlayInformations(InitPlayerInformation[] players, GamePlayInformation info) => Target?.SetInitPlayersInformation(players, info);

    public void StartNewGame(StartNewGameInformation info) => Target?.StartNewGame(info);

    public void AddCardsOnTable(Card[] cards, string? cardStrengthName, int cardStrenght) => Target?.AddCardsOnTable(cards);

    public void AddCardsOnTable(Card card, string? cardStrengthName, int cardStrenght) => Target?.AddCardsOnTable(card);

    public void CardsOnTableAfterJoin(Card[] cards) => Target?.CardsOnTableAfterJoin(cards);

    public void UpdatePotValue(long value) => Target?.UpdatePotValue(value);

    public void AddOpponent(InitPlayerInformation info) => Target?.AddOpponent(info);

    public void RemoveOpponent(int seat) => Target?.RemoveOpponent(seat);

    public void UpdateLocalPlayerInformation(InitPlayerInformation info) => Target?.AddLocalPlayer(info);

    public void UpdatePlayerInformation(SeatUpdateInformation info) => Target?.UpdateSeatInformation(info);

    public void SetPlayerTurnStarted(int seat, float secondsLeft) => Target?.SetPlayerTurnStarted(seat, secondsLeft);

    public void ReceiveTip(string langId, string playerName, int seatNumber, long cash, bool tipEnabled) =>
        Target?.TipReceive(langId, playerName, seatNumber, cash, tipEnabled);

    public void ShowOpponentCard(int seat, Card[] cards, int strength) => Target?.ShowOpponentCards(seat, cards, strength);

    public void EndGame(EndGamePlayerInformation[] infos) => Target?.EndGame(infos);

    /// <summary>The local player's play at this table is over (or on again): the action bar's buttons go (or come back).</summary>
    public void SetLocalPlayerOut(bool value) => Target?.gamePlayButtonController?.SetOutOfPlay(value);

    public void SetCallButtonValue(long value) => Target?.ChangeCallButtonValue(value);

    /// <summary>What a tip costs at the table now.</summary>
    public void SetTipPrice(long price) => Target?.SetTipPrice(price);

    /// <summary>The local turn's raise: what the call costs and the smallest raise on top of it.</summary>
    public void SetRaiseRules(long callPrice, long minimumRaise) => Target?.SetRaiseRules(callPrice, minimumRaise);

    /// <summary>The time the table waits for the deal; 0 without a view.</summary>
    public float GetDealAnimationTime() => Target?.DealAnimationTime() ?? 0f;

    public void SetLocalPlayerCardStrength(string id, int percent) => Target?.SetLocalPlayerCardStrength(id, percent);

    public void SetCardDeal(int seat, bool dealtIn) => Target?.SetCardDeal(seat, dealtIn);

    /// <summary>Moves the dealer button to the seat (after a resynchronisation that loaded another hand).</summary>
    public void SetDealer(int seat) => Target?.SetDealer(seat);

    public void CheckCardsOnTable(Card[] cards)
    {
        var target = Target;
        if (target == null) return;
        target.CheckCurrentCardOnTable(cards);
        target.CheckNumberCardsOnTable(cards);
    }

    // ---- out of the view ----

    public void SendPlayerAction(BetOption action, long actionValue) => LocalPlayerActionEvent(action, actionValue);

    public void SendPlayerAction(BetOption action) => LocalPlayerActionEvent(action, 0);

    public void SendTipEvent() => LocalPlayerTipEvent();

    public void LocalPlayerLeaveTable() => LocalPlayerWillLeave();

    public void SpawnDebugMenu() => SpawnDebugMenuEvent();
}
