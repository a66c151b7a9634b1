/// <summary>One computer opponent of a table snapshot.</summary>
public class AISnapshot
{
    /// <summary>The opponent's player id.</summary>
    public string? id;

    /// <summary>The opponent's generator seed.</summary>
    public int seed;

    /// <summary>Always 0.</summary>
    public int state;

    public string? personaId;

    internal void WriteJson(PokerJsonWriter writer)
    {
        writer.BeginObject()
            .Member("id", id)
            .Member("seed", seed)
            .Member("state", state)
            .Member("personaId", personaId)
            .EndObject();
    }

    internal static AISnapshot ReadJson(System.Text.Json.JsonElement obj)
    {
        var result = new AISnapshot();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            switch (name)
            {
                case "id": result.id = PokerJsonReader.NullableString(value); break;
                case "seed": result.seed = PokerJsonReader.Int(value); break;
                case "state": result.state = PokerJsonReader.Int(value); break;
                case "personaId": result.personaId = PokerJsonReader.NullableString(value); break;
            }
        });
        return result;
    }
}
