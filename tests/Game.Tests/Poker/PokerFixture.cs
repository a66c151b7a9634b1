namespace GameTests.Poker;

/// <summary>Small builders for rounds and seated players; a seat's player is called "s" + seat.</summary>
internal static class PokerFixture
{
    public static string Id(int seat) => "s" + seat;

    public static GamePlayer Player(int seat, long cash = 10_000)
    {
        var player = new GamePlayer { id = Id(seat), nickName = "Player " + seat, seatIndex = seat };
        player.SetInitialCash(cash);
        return player;
    }

    public static List<GamePlayer> Players(params int[] seats) => seats.Select(s => Player(s)).ToList();

    /// <summary>A round of those seats; everybody took part in the last hand unless <paramref name="lastHand"/> says otherwise.</summary>
    public static GameRound Round(int[] seats, int dealerStart, int[]? lastHand = null, int seed = 12345)
    {
        var round = new GameRound();
        var lastIds = (lastHand ?? seats).Select(Id).ToList();
        round.Setup(1, Players(seats), dealerStart, lastIds);
        round.deck.SetRNGState(seed, 0);
        return round;
    }

    public static RoundPlayer P(this GameRound round, int seat) => round.GetPlayer(Id(seat))!;

    public static int[] SeatsOf(IEnumerable<RoundPlayer> players) => players.Select(p => p.seatIndex).ToArray();

    /// <summary>Logs a bet directly (no cash, no cost rule) in the given phase and sub-round.</summary>
    public static void Log(this GameRound round, int seat, RoundPhase phase, int subRound, BetOption option, long amount)
    {
        round.AddPlayerBetAction(Id(seat), phase, subRound, option, amount);
    }
}
