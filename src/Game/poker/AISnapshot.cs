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

    /// <summary>The opponent's raise limit, raise count and the phase they belong to.</summary>
    public int raisesLimit;
    public int raisesCount;
    /// <summary>
    /// Kept as a plain integer beside the count, because a restored count can only be judged
    /// against the phase it was counted in.
    /// </summary>
    public int raisesCountPhase;

    /// <summary>The opponent's bluff, which lasts until the next hand starts.</summary>
    public bool isBluffing;
    public string? currentBluffTable;

    /// <summary>
    /// Member names are the contract with ReadJson, which matches them exactly, case included. A
    /// new field needs an entry in both methods; written here alone, it would be dropped on reading
    /// and come back as its default.
    /// </summary>
    internal void WriteJson(PokerJsonWriter writer)
    {
        writer.BeginObject()
            .Member("id", id)
            .Member("seed", seed)
            .Member("state", state)
            .Member("personaId", personaId)
            .Member("raisesLimit", raisesLimit)
            .Member("raisesCount", raisesCount)
            .Member("raisesCountPhase", raisesCountPhase)
            .Member("isBluffing", isBluffing)
            .Member("currentBluffTable", currentBluffTable)
            .EndObject();
    }

    /// <summary>
    /// Fills a fresh object member by member, so the order in the JSON does not matter. A member
    /// that is absent leaves its field at the default: null, 0 or false.
    /// </summary>
    internal static AISnapshot ReadJson(System.Text.Json.JsonElement obj)
    {
        var result = new AISnapshot();
        PokerJsonReader.ForEachMember(obj, (name, value) =>
        {
            // There is no default case, so an unknown name is ignored and a snapshot carrying
            // extra members still loads.
            switch (name)
            {
                case "id": result.id = PokerJsonReader.NullableString(value); break;
                case "seed": result.seed = PokerJsonReader.Int(value); break;
                // Takes the number as it stands in the JSON; it is not forced to 0.
                case "state": result.state = PokerJsonReader.Int(value); break;
                case "personaId": result.personaId = PokerJsonReader.NullableString(value); break;
                case "raisesLimit": result.raisesLimit = PokerJsonReader.Int(value); break;
                case "raisesCount": result.raisesCount = PokerJsonReader.Int(value); break;
                case "raisesCountPhase": result.raisesCountPhase = PokerJsonReader.Int(value); break;
                case "isBluffing": result.isBluffing = PokerJsonReader.Bool(value); break;
                case "currentBluffTable": result.currentBluffTable = PokerJsonReader.NullableString(value); break;
            }
        });
        return result;
    }
}
