/// <summary>One seated player of a table snapshot.</summary>
public class PlayerSnapshot
{
    public string? id;

    /// <summary>The player's seat cash; only in a snapshot taken with metadata, 0 otherwise.</summary>
    public long moneys;

    public int seatIndex;

    internal void WriteJson(PokerJsonWriter writer)
    {
        writer.BeginObject()
            .Member("id", id)
            .Member("moneys", moneys)
            .Member("seatIndex", seatIndex)
            .EndObject();
    }

    internal static PlayerSnapshot ReadJson(System.Text.Json.JsonElement obj)
    {
        var result = new PlayerSnapshot();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "id": result.id = PokerJsonReader.NullableString(value); break;
                case "moneys": result.moneys = PokerJsonReader.Long(value); break;
                case "seatIndex": result.seatIndex = PokerJsonReader.Int(value); break;
            }
        });
        return result;
    }
}
