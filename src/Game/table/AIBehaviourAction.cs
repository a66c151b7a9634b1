/// <summary>What a computer opponent's decision table tells it to do.</summary>
public enum AIBehaviourAction
{
    Call = 0,
    Raise = 1,
    Fold = 2,
    Call20 = 3,
}
