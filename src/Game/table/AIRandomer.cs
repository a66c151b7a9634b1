/// <summary>
/// Draws computer-opponent identities (persona, name, gender, avatar, level, badge) and persona refreshes
/// with the engine's generator. The draws differ between devices: the room's master makes them and
/// publishes the results in the room, so every device sees the same opponent.
/// </summary>
public static class AIRandomer
{
    /// <summary>A drawn identity.</summary>
    public class AIPack
    {
        public string? personaId;
        public string? name;
        public string? gender;
        public string? avatarId;

        /// <summary>Badge index, 0 for none.</summary>
        public int gemIndex;
        public int level;
    }

    /// <summary>The level range of a draw that names none.</summary>
    public static IntRange DefaultLevelRange => new IntRange(5, 250);

    /// <summary>The configuration the draws read; the game's own unless a test hands another.</summary>
    public static GameData? data;

    static GameData Data => data ?? GameData.Instance;

    public static AIPack GetNext() => GetNext(DefaultLevelRange);

    /// <summary>A random persona and an identity for it; an empty pack when no persona is defined.</summary>
    public static AIPack GetNext(IntRange levelRange)
    {
        string? personaId = GetPersonaId();
        return personaId == null ? new AIPack() : GetNext(personaId, levelRange);
    }

    public static AIPack GetNext(string personaId) => GetNext(personaId, DefaultLevelRange);

    /// <summary>A random persona and an identity whose name nobody at the table carries yet.</summary>
    public static AIPack GetNext(IntRange levelRange, ICollection<string> namesInUse)
    {
        string? personaId = GetPersonaId();
        return personaId == null ? new AIPack() : GetNext(personaId, levelRange, namesInUse);
    }

    /// <summary>
    /// The identity draw, in this order: a name row (name and gender), an avatar for the gender, a level in
    /// the range (both ends included), and a badge of the first badge rule whose levels hold it. The name is
    /// one that nobody in <paramref name="namesInUse"/> carries (while the list has one), and never one that reads
    /// like the table's own tags ("BigBlind" beside the "Big blind" tag).
    /// </summary>
    public static AIPack GetNext(string personaId, IntRange levelRange, ICollection<string>? namesInUse = null)
    {
        GameData config = Data;
        var pack = new AIPack { personaId = personaId };
        List<AIAppearance> names = NamesToDraw(config.aiAppearances, namesInUse);
        if (names.Count > 0)
        {
            AIAppearance appearance = names[Random.Range(0, names.Count)];
            pack.name = appearance.name;
            pack.gender = appearance.gender;
        }
        else
        {
            Debug.LogWarning(GetTag() + "no opponent names are defined");
        }
        pack.avatarId = SingletonData.Instance?.GetRandomAvatarIdForGender(pack.gender) ?? "1";
        pack.level = DrawInclusive(levelRange.min, levelRange.max);

        AIRandomTrophyCase? badges = config.aiRandomTrophyCases.Find(c => c.levelRange.ContainsValue(pack.level, true));
        if (badges != null && badges.trophyIndices.Length > 0)
            pack.gemIndex = badges.trophyIndices[Random.Range(0, badges.trophyIndices.Length)];
        return pack;
    }

    /// <summary>The name rows a draw chooses among: free names that read like no tag, else any that reads like none, else all.</summary>
    static List<AIAppearance> NamesToDraw(List<AIAppearance> all, ICollection<string>? namesInUse)
    {
        var plain = all.Where(a => !ReadsLikeATableTag(a.name)).ToList();
        if (namesInUse == null || namesInUse.Count == 0) return plain.Count > 0 ? plain : all;
        var free = plain.Where(a => a.name == null || !namesInUse.Contains(a.name, StringComparer.OrdinalIgnoreCase)).ToList();
        return free.Count > 0 ? free : plain.Count > 0 ? plain : all;
    }

    /// <summary>Words of the seat tags and the dealer button that a name must not read as, or begin with (letters only).</summary>
    static readonly string[] TagWords = { "smallblind", "bigblind", "blind", "dealer", "button", "allin", "fold", "check" };

    /// <summary>Whole tags a name must not be (a given name may well begin with them, "Bethany", "Callum").</summary>
    static readonly string[] WholeTagWords = { "bet", "call", "raise", "win", "winner", "sb", "bb", "empty" };

    /// <summary>Whether a name reads like one of the table's tags: "BigBlind", "Big_Blind", "AllInAndy", "Fold".</summary>
    public static bool ReadsLikeATableTag(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        string letters = new string(name.Where(char.IsLetter).Select(char.ToLowerInvariant).ToArray());
        return TagWords.Any(w => letters.StartsWith(w, StringComparison.Ordinal)) || WholeTagWords.Contains(letters);
    }

    /// <summary>The id of a random persona; none when no persona is defined.</summary>
    public static string? GetPersonaId()
    {
        List<AIPersonaDefinition> personas = Data.aiPersonas;
        return personas.Count == 0 ? null : personas[Random.Range(0, personas.Count)].id;
    }

    /// <summary>Hands until the next persona refresh: from the minimum up to the maximum, the maximum excluded.</summary>
    public static int GetRoundsUntilRefresh()
    {
        GlobalVars vars = Data.globalVars;
        return Random.Range(vars.minTurnsForAiRedraw, vars.maxTurnsForAiRedraw);
    }

    /// <summary>A whole number from min to max, both included (min when the range is empty).</summary>
    static int DrawInclusive(int min, int max)
    {
        if (max <= min)
            return min;
        if (max == int.MaxValue)
            return min == int.MinValue ? Random.Range(min, max) : Random.Range(min - 1, max) + 1;
        return Random.Range(min, max + 1);
    }

    public static string GetTag() => "[AIRandomer] ";
}
