/// <summary>
/// What the room's master sends before every hand ("SetNextRoundParams"): the hand's number, the deck
/// seed, the seat at which the dealer search starts and who plays.
/// </summary>
public class RoundCreationParams
{
    /// <summary>The hand's number (the room's next round index).</summary>
    public int index;

    /// <summary>The deck seed of the hand; -1 means none, and a hand needs a seed above 0.</summary>
    public int seed;

    /// <summary>The seat at which the dealer search starts: the previous hand's dealer seat + 1.</summary>
    public int dealerSeatIndex;

    /// <summary>Ids of the players who take part.</summary>
    public string[]? players;

    /// <summary>Ids of the previous hand's participants, in seat order.</summary>
    public string[]? lastRoundPlayers;

    public RoundCreationParams()
    {
        seed = -1;
    }

    public string ToJson()
    {
        var writer = new PokerJsonWriter();
        writer.BeginObject()
            .Member("index", index)
            .Member("seed", seed)
            .Member("dealerSeatIndex", dealerSeatIndex)
            .Array("players", players, static (w, id) => w.Value(id))
            .Array("lastRoundPlayers", lastRoundPlayers, static (w, id) => w.Value(id))
            .EndObject();
        return writer.ToString();
    }

    /// <summary>The parameters read from the text; null for a null or empty text and for text that does not read as parameters.</summary>
    public static RoundCreationParams? FromJson(string? json)
    {
        return PokerJsonReader.Read(json, Read);
    }

    private static RoundCreationParams Read(System.Text.Json.JsonElement obj)
    {
        var result = new RoundCreationParams();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "index": result.index = PokerJsonReader.Int(value); break;
                case "seed": result.seed = PokerJsonReader.Int(value); break;
                case "dealerSeatIndex": result.dealerSeatIndex = PokerJsonReader.Int(value); break;
                case "players": result.players = PokerJsonReader.Array(value, PokerJsonReader.String); break;
                case "lastRoundPlayers": result.lastRoundPlayers = PokerJsonReader.Array(value, PokerJsonReader.String); break;
            }
        });
        return result;
    }
}
