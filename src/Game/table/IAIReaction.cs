/// <summary>
/// A row of a computer opponent's decision table, before or after the flop: when it applies, and per seat
/// position the action and the id of the bluff tables to switch to ("0": no bluffing).
/// </summary>
public interface IAIReaction
{
    AIBehaviourCondition Condition { get; }

    AIBehaviourAction GetActionForPosition(TablePosition position);

    string GetBluffTableForPosition(TablePosition position);
}

/// <summary>The position lookups both reaction types share.</summary>
public static class AIReactionLookup
{
    /// <summary>Blinds, Early, Mid or Late picks its own value; any other position gets <paramref name="other"/>.</summary>
    public static T ForPosition<T>(TablePosition position, T early, T mid, T late, T blinds, T other) => position switch
    {
        TablePosition.Blinds => blinds,
        TablePosition.Early => early,
        TablePosition.Mid => mid,
        TablePosition.Late => late,
        _ => other,
    };
}
