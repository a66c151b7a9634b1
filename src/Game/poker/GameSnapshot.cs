using System.Text.Json;

/// <summary>
/// A device's picture of the running table: the seated players of the current hand, its computer
/// opponents and the hand as its bet log. Every device stores the text with its CRC-32, and a device that
/// must rebuild the table loads the snapshot most devices agree on.
/// </summary>
public class GameSnapshot
{
    private static readonly Crc32 crc = new();

    /// <summary>The build's long version text; only in a snapshot taken with metadata.</summary>
    public string? version;

    /// <summary>The writing device's local player id; only in a snapshot taken with metadata.</summary>
    public string? localPlayerId;

    /// <summary>The writer's table phase (a load takes the phase from the room).</summary>
    public GamePhase gamePhase;

    public PlayerSnapshot[]? players;

    public AISnapshot[]? ais;

    public RoundSnapshot? roundSnapshot;

    public string SerializeToJson()
    {
        var writer = new PokerJsonWriter();
        writer.BeginObject()
            .Member("version", version)
            .Member("localPlayerId", localPlayerId)
            .Member("gamePhase", (int)gamePhase)
            .Array("players", players, static (w, p) => WriteElement(w, p, static (w2, p2) => p2.WriteJson(w2)))
            .Array("ais", ais, static (w, a) => WriteElement(w, a, static (w2, a2) => a2.WriteJson(w2)))
            .Name("roundSnapshot");
        if (roundSnapshot == null)
            writer.Null();
        else
            roundSnapshot.WriteJson(writer);
        writer.EndObject();
        return writer.ToString();
    }

    /// <summary>The snapshot read from the text; null for a null or empty text and for text that does not read as a snapshot.</summary>
    public static GameSnapshot? DeserializeFromJson(string? json)
    {
        return PokerJsonReader.Read(json, Read);
    }

    /// <summary>The CRC-32 of the text's ASCII bytes, between 0 and 2^32 - 1.</summary>
    public static long GetChecksum(string input)
    {
        return crc.ComputeChecksum(input);
    }

    /// <summary>
    /// The state text to rebuild the table from, given the other players' stored (state, checksum) pairs in
    /// player order; null when nobody has a usable state.
    /// A pair counts only when its text is not empty and its checksum is the text's own checksum (a text
    /// that disagrees with its checksum is damaged or forged and is not counted). Among the checksums with
    /// the highest count, the one that appeared first in player order wins, and the text of the first
    /// player holding it is used: for checksums Y, X, X, Y both have two votes and Y, seen first, wins.
    /// </summary>
    public static string? ChooseMostCommonState(IEnumerable<(string? state, long checksum)> stored)
    {
        var order = new List<long>();
        var counts = new Dictionary<long, int>();
        var firstText = new Dictionary<long, string>();
        foreach ((string? state, long checksum) in stored)
        {
            if (string.IsNullOrEmpty(state) || GetChecksum(state) != checksum)
                continue;
            if (counts.TryGetValue(checksum, out int count))
            {
                counts[checksum] = count + 1;
                continue;
            }
            counts[checksum] = 1;
            firstText[checksum] = state;
            order.Add(checksum);
        }

        string? chosen = null;
        int best = 0;
        foreach (long checksum in order)
        {
            if (counts[checksum] > best)
            {
                best = counts[checksum];
                chosen = firstText[checksum];
            }
        }
        return chosen;
    }

    private static void WriteElement<T>(PokerJsonWriter writer, T? element, Action<PokerJsonWriter, T> write) where T : class
    {
        if (element == null)
            writer.Null();
        else
            write(writer, element);
    }

    private static GameSnapshot Read(JsonElement obj)
    {
        var result = new GameSnapshot();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "version": result.version = PokerJsonReader.NullableString(value); break;
                case "localPlayerId": result.localPlayerId = PokerJsonReader.NullableString(value); break;
                case "gamePhase": result.gamePhase = (GamePhase)PokerJsonReader.Int(value); break;
                case "players": result.players = PokerJsonReader.Array(value, e => PokerJsonReader.Object(e, PlayerSnapshot.ReadJson)); break;
                case "ais": result.ais = PokerJsonReader.Array(value, e => PokerJsonReader.Object(e, AISnapshot.ReadJson)); break;
                case "roundSnapshot": result.roundSnapshot = PokerJsonReader.NullableObject(value, RoundSnapshot.ReadJson); break;
            }
        });
        return result;
    }
}
