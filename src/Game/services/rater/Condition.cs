/*
 * Compares a value from the game with a target, both fetched through getters at each test so that
 * changes on either side count at once. Setting the operator builds the matching evaluator;
 * IsSatisfied runs it through Compare and turns an unreadable value into false, and GetDebugString
 * shows both sides with the outcome.
 */
using System.Globalization;

namespace Nalto.Rater.Controller;

public enum ConditionOperator
{
    Equal = 0,
    NotEqual = 1,
    LessThan = 2,
    LEqualThan = 3,
    GreaterThan = 4,
    GEqualThan = 5,
}

/// <summary>One test on the player's session that the rating prompt needs.</summary>
public interface ICondition
{
    bool IsSatisfied();

    string GetDebugString();
}

/// <summary>A game value compared with a target each time it is asked.</summary>
public class Condition<T> : ICondition where T : IComparable<T>
{
    public Func<T>? targetValueGetter;
    public Func<T>? gameValueGetter;
    public Func<bool> conditionEvaluator = () => false;
    ConditionOperator op;

    public Condition(Func<T>? targetValueGetter, Func<T>? gameValueGetter, ConditionOperator comparisonOperator)
    {
        this.targetValueGetter = targetValueGetter;
        this.gameValueGetter = gameValueGetter;
        // Goes through the property, not the op field, because the setter also builds
        // conditionEvaluator; otherwise it would stay at its default, which is never satisfied.
        ComparisonOperator = comparisonOperator;
    }

    public ConditionOperator ComparisonOperator
    {
        get => op;
        set
        {
            op = value;
            conditionEvaluator = Build(value);
        }
    }

    /// <summary>
    /// An operator outside the enum gives an evaluator that is always false.
    /// </summary>
    Func<bool> Build(ConditionOperator o) => o switch
    {
        ConditionOperator.Equal => () => Compare() == 0,
        ConditionOperator.NotEqual => () => Compare() != 0,
        ConditionOperator.LessThan => () => Compare() < 0,
        ConditionOperator.LEqualThan => () => Compare() <= 0,
        ConditionOperator.GreaterThan => () => Compare() > 0,
        ConditionOperator.GEqualThan => () => Compare() >= 0,
        _ => () => false,
    };

    /// <summary>
    /// The game value is on the left: game 3 against target 5 gives a negative number, so LessThan
    /// holds and GEqualThan does not.
    /// </summary>
    int Compare() => gameValueGetter!().CompareTo(targetValueGetter!());

    /// <summary>Whether the game value stands to the target as the operator says; one that cannot be read is not satisfied.</summary>
    public bool IsSatisfied()
    {
        if (targetValueGetter == null || gameValueGetter == null)
            return false;
        try
        {
            // Both getters run inside this call, so a missing target or a failed cast is caught
            // below; other exceptions pass to the caller.
            return conditionEvaluator();
        }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException or NullReferenceException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives, for example, "3 [GEqualThan] 5 = False". The getters run again for the outcome.
    /// </summary>
    public string GetDebugString() =>
        Show(gameValueGetter) + " [" + op + "] " + Show(targetValueGetter) + " = " + (IsSatisfied() ? "True" : "False");

    /// <summary>
    /// "null" stands for no getter or a null text, "?" for a getter that failed.
    /// </summary>
    static string Show(Func<T>? getter)
    {
        if (getter == null)
            return "null";
        try
        {
            return Convert.ToString(getter(), CultureInfo.InvariantCulture) ?? "null";
        }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException or NullReferenceException)
        {
            return "?";
        }
    }
}
