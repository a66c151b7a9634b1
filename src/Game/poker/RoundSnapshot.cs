/*
 * Turns the state of one poker hand into a JSON object and back. WriteJson emits the fields under
 * fixed names, and ReadJson starts from a blank snapshot and fills it by matching those names, so
 * member order in the input does not matter. Bets and queued bets are nested objects, each with
 * its own private write and read pair. Enums cross as their integer values, so renumbering an enum
 * changes the meaning of snapshots already written.
 */
using System.Text.Json;

/// <summary>The current hand of a table snapshot: who plays, the bet log and the deck seed.</summary>
public class RoundSnapshot
{
    public int roundIndex;

    /// <summary>The hand's phase when written; a load replays the hand instead of reading it.</summary>
    public RoundPhase roundPhase;

    /// <summary>Participants' ids in seat order.</summary>
    public string[]? participatingPlayerIds;

    public string[]? lastRoundParticipatingPlayerIds;

    /// <summary>Each participant's <c>winningsReceived</c>, in seat order.</summary>
    public bool[]? winningsStatus;

    /// <summary>The bet log in log order.</summary>
    public BettingResult[]? bets;

    public int deckSeed;

    /// <summary>The chosen dealer's seat.</summary>
    public int dealerSeat;

    /// <summary>The queued remote bets in queue order.</summary>
    public GameRound.QueuedBet[]? queuedBets;

    /// <summary>
    /// The member names here are repeated as literals in ReadJson. Renaming one on this side alone
    /// raises no error there: the field just keeps its default after a load.
    /// </summary>
    internal void WriteJson(PokerJsonWriter writer)
    {
        writer.BeginObject()
            .Member("roundIndex", roundIndex)
            .Member("roundPhase", (int)roundPhase)
            .Array("participatingPlayerIds", participatingPlayerIds, static (w, id) => w.Value(id))
            .Array("lastRoundParticipatingPlayerIds", lastRoundParticipatingPlayerIds, static (w, id) => w.Value(id))
            .Array("winningsStatus", winningsStatus, static (w, received) => w.Value(received))
            .Array("bets", bets, WriteBet)
            .Member("deckSeed", deckSeed)
            .Member("dealerSeat", dealerSeat)
            .Array("queuedBets", queuedBets, WriteQueuedBet)
            .EndObject();
    }

    /// <summary>
    /// A field whose member is absent keeps its initial value: 0 for the numbers, null for the
    /// arrays. Callers must therefore be ready for null arrays.
    /// </summary>
    internal static RoundSnapshot ReadJson(JsonElement obj)
    {
        var result = new RoundSnapshot();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            // There is no default case, so an unknown name is skipped and a snapshot with extra
            // members still loads.
            switch (name)
            {
                case "roundIndex": result.roundIndex = PokerJsonReader.Int(value); break;
                // The cast does not check the range: an integer with no matching RoundPhase name
                // is stored as it is.
                case "roundPhase": result.roundPhase = (RoundPhase)PokerJsonReader.Int(value); break;
                case "participatingPlayerIds": result.participatingPlayerIds = PokerJsonReader.Array(value, PokerJsonReader.String); break;
                case "lastRoundParticipatingPlayerIds": result.lastRoundParticipatingPlayerIds = PokerJsonReader.Array(value, PokerJsonReader.String); break;
                case "winningsStatus": result.winningsStatus = PokerJsonReader.Array(value, PokerJsonReader.Bool); break;
                // Each element passes through PokerJsonReader.Object, which is given ReadBet to
                // build the bet from its members.
                case "bets": result.bets = PokerJsonReader.Array(value, e => PokerJsonReader.Object(e, ReadBet)); break;
                case "deckSeed": result.deckSeed = PokerJsonReader.Int(value); break;
                case "dealerSeat": result.dealerSeat = PokerJsonReader.Int(value); break;
                case "queuedBets": result.queuedBets = PokerJsonReader.Array(value, e => PokerJsonReader.Object(e, ReadQueuedBet)); break;
            }
        });
        return result;
    }

    private static void WriteBet(PokerJsonWriter writer, BettingResult? bet)
    {
        if (bet == null)
        {
            // A null entry is written as a JSON null instead of being left out, so later bets keep
            // their positions: bet, null, bet gives three elements.
            writer.Null();
            return;
        }
        writer.BeginObject()
            .Member("betIndex", bet.betIndex)
            .Member("playerId", bet.playerId)
            .Member("roundPhase", (int)bet.roundPhase)
            .Member("bettingRoundIndex", bet.bettingRoundIndex)
            .Member("chosenOption", (int)bet.chosenOption)
            .Member("amount", bet.amount)
            .EndObject();
    }

    /// <summary>
    /// Mirrors the names in WriteBet; a member that is missing leaves the value the BettingResult
    /// constructor gave.
    /// </summary>
    private static BettingResult ReadBet(JsonElement obj)
    {
        var bet = new BettingResult();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "betIndex": bet.betIndex = PokerJsonReader.Int(value); break;
                // A null id becomes an empty string here, whereas ReadQueuedBet keeps null.
                case "playerId": bet.playerId = PokerJsonReader.NullableString(value) ?? ""; break;
                case "roundPhase": bet.roundPhase = (RoundPhase)PokerJsonReader.Int(value); break;
                case "bettingRoundIndex": bet.bettingRoundIndex = PokerJsonReader.Int(value); break;
                case "chosenOption": bet.chosenOption = (BetOption)PokerJsonReader.Int(value); break;
                // Read as a 64-bit number, so an amount such as 3000000000, beyond the int range,
                // survives.
                case "amount": bet.amount = PokerJsonReader.Long(value); break;
            }
        });
        return bet;
    }

    private static void WriteQueuedBet(PokerJsonWriter writer, GameRound.QueuedBet? queued)
    {
        if (queued == null)
        {
            // As in WriteBet, the null holds the entry's place, which keeps the queue order
            // intact.
            writer.Null();
            return;
        }
        writer.BeginObject()
            .Member("index", queued.index)
            .Member("playerId", queued.playerId)
            .Member("option", (int)queued.option)
            .Member("value", queued.value)
            .EndObject();
    }

    /// <summary>
    /// The names must match WriteQueuedBet, which uses the shorter "option" and "value" where a
    /// logged bet has "chosenOption" and "amount".
    /// </summary>
    private static GameRound.QueuedBet ReadQueuedBet(JsonElement obj)
    {
        var queued = new GameRound.QueuedBet();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "index": queued.index = PokerJsonReader.Int(value); break;
                // Null is kept, so a queued bet without a player id stays distinct from one with
                // an empty id.
                case "playerId": queued.playerId = PokerJsonReader.NullableString(value); break;
                case "option": queued.option = (BetOption)PokerJsonReader.Int(value); break;
                case "value": queued.value = PokerJsonReader.Long(value); break;
            }
        });
        return queued;
    }
}
