#if DEBUG
using System.Globalization;

/// <summary>
/// Debug builds: drives the table view without a table, feeding the view facade with made-up players, seats,
/// cards, pots and showdowns (the engine's generator draws them; ranges include the minimum, not the maximum).
/// </summary>
public class DebugUI : MonoBehaviour
{
    public List<SeatUpdateInformation> seats = new();

    static GamePlayUIInterface View => GamePlayUIInterface.Instance;

    public static Card RandCard() => new((CardSuit)Random.Range(0, 4), (CardRank)Random.Range(2, 15));

    public static Card[] RandCards(int count) => Enumerable.Range(0, count).Select(_ => RandCard()).ToArray();

    public static Card[] randCardsOnTable() => RandCards(Random.Range(0, 6));

    public static Card[] randCardsOnHand() => RandCards(2);

    public SeatUpdateInformation RandSeat(int seat) => new()
    {
        seatNumber = seat,
        money = Random.Range(10, 1000000),
        postMoney = Random.Range(10, 1000000),
        level = Random.Range(1, 999),
        lastAction = BetOption.Call,
    };

    InitPlayerInformation RandPlayer(int seat)
    {
        var info = RandSeat(seat);
        seats.Add(info);
        var player = new InitPlayerInformation
        {
            nickName = "Pluto " + Random.Range(1, 100).ToString(CultureInfo.InvariantCulture),
            avatarId = Random.Range(1, 13).ToString(CultureInfo.InvariantCulture),
            seatUpdateInformation = info,
        };
        if (seat == 0)
        {
            player.cardsOnHand = randCardsOnHand();
            player.cardStrength = Random.Range(1, 100);
            player.cardStrengthName = "Test value";
        }
        return player;
    }

    public void InitGamePlay()
    {
        seats = new List<SeatUpdateInformation>();
        var players = new List<InitPlayerInformation> { RandPlayer(0) };
        for (int i = 0; i < 3; i++) players.Add(RandPlayer(Random.Range(1, 9)));
        View.SetInitGamePlayInformations(players.ToArray(), new GamePlayInformation
        {
            cardsOnTable = randCardsOnTable(),
            potValuel = Random.Range(100, 10000000),
            currentPlayingPlayer = 0,
            bigBlindValue = 100,
            gameSpeed = 8,
        });
    }

    public void AddOpponent(int whereAddOpponent) => View.AddOpponent(RandPlayer(whereAddOpponent));

    public void RemoveOpponent(int position) => View.RemoveOpponent(position);

    public void AddCardToTable() => View.AddCardsOnTable(RandCard(), "", 0);

    public void UpdatePlayer(int position, int nextPlayingPlayer, BetOption action, int value)
    {
        var seat = RandSeat(position);
        seat.lastAction = action;
        View.SetCallButtonValue(value);
        View.UpdatePlayerInformation(seat);
    }

    public void UpdatePotValue(int potValue) => View.UpdatePotValue(potValue);

    public void StartNewGame(int newStartPlayer)
    {
        for (int i = 0; i < seats.Count; i++)
        {
            var fresh = RandSeat(seats[i].seatNumber);
            fresh.postMoney = 0;
            fresh.lastAction = BetOption.None;
            seats[i] = fresh;
        }
    }

    public void ShowCards(int position) => View.ShowOpponentCard(position, randCardsOnHand(), 50);

    public void EndGame(int[] positions) => View.EndGame(positions.Select(p => new EndGamePlayerInformation
    {
        seatUpdateInformation = RandSeat(p),
        cardsOnHand = randCardsOnHand(),
        cardStrength = 50,
    }).ToArray());
}
#endif
