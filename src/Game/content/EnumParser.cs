/// <summary>
/// The keywords of the balance tables, matched exactly (case included, no trimming). A text that is not
/// a keyword gives the enumeration member with value 0.
/// </summary>
public static class EnumParser
{
    /// <summary>
    /// A string-keyed dictionary compares ordinally by default, which is what makes the match
    /// exact; a keyword added here must be spelled just as the tables spell it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Table.Mode> mappedTableMode = new Dictionary<string, Table.Mode>
    {
        ["holdem"] = Table.Mode.Holdem,
        ["tournament"] = Table.Mode.Tournament,
    };

    public static readonly IReadOnlyDictionary<string, Table.Speed> mappedTableSpeed = new Dictionary<string, Table.Speed>
    {
        ["normal"] = Table.Speed.Normal,
        ["fast"] = Table.Speed.Fast,
    };

    /// <summary>
    /// These keys are whole phrases with a capital first letter, unlike the lower-case keywords of
    /// the other maps, so "all players fold" does not match.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, AIBehaviourCondition> mappedAIConditions = new Dictionary<string, AIBehaviourCondition>
    {
        ["All players fold"] = AIBehaviourCondition.AllPlayersFolded,
        ["One player called"] = AIBehaviourCondition.OnePlayerCalled,
        ["One player raised"] = AIBehaviourCondition.OnePlayerRaised,
        ["Somebody raises after you"] = AIBehaviourCondition.SomebodyRaisesAfterYou,
    };

    /// <summary>
    /// The whole text is looked up, so "call20" is a keyword of its own and is not read as "call"
    /// with a number.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, AIBehaviourAction> mappedAIActions = new Dictionary<string, AIBehaviourAction>
    {
        ["raise"] = AIBehaviourAction.Raise,
        ["call"] = AIBehaviourAction.Call,
        ["call20"] = AIBehaviourAction.Call20,
        ["fold"] = AIBehaviourAction.Fold,
    };

    /// <summary>
    /// DayOfWeek.Sunday has the value 0, so a text that fails to match, such as "Monday" with a
    /// capital, gives Sunday just as "sunday" does.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, DayOfWeek> mappedDayOfWeek = new Dictionary<string, DayOfWeek>
    {
        ["monday"] = DayOfWeek.Monday,
        ["tuesday"] = DayOfWeek.Tuesday,
        ["wednesday"] = DayOfWeek.Wednesday,
        ["thursday"] = DayOfWeek.Thursday,
        ["friday"] = DayOfWeek.Friday,
        ["saturday"] = DayOfWeek.Saturday,
        ["sunday"] = DayOfWeek.Sunday,
    };

    public static readonly IReadOnlyDictionary<string, IAPType> mappedIAPType = new Dictionary<string, IAPType>
    {
        ["soft"] = IAPType.Soft,
        ["hard"] = IAPType.Hard,
        ["special"] = IAPType.Special,
    };

    public static Table.Mode ParseTableMode(string? text) => ParseEnum(text, mappedTableMode);

    public static Table.Speed ParseSpeed(string? text) => ParseEnum(text, mappedTableSpeed);

    public static AIBehaviourCondition ParseAICondition(string? text) => ParseEnum(text, mappedAIConditions);

    public static AIBehaviourAction ParseAIAction(string? text) => ParseEnum(text, mappedAIActions);

    public static DayOfWeek ParseDayOfWeek(string? text) => ParseEnum(text, mappedDayOfWeek);

    public static IAPType ParseIAPType(string? text) => ParseEnum(text, mappedIAPType);

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key. The result alone
    /// does not tell a failed match from the keyword of the member with value 0; a caller that must
    /// know has to look in the map itself.
    /// </summary>
    public static T ParseEnum<T>(string? text, IReadOnlyDictionary<string, T> map) where T : struct, Enum
        => text != null && map.TryGetValue(text, out T value) ? value : default;
}
