/// <summary>When a row of a computer opponent's decision table applies.</summary>
public enum AIBehaviourCondition
{
    None = 0,
    AllPlayersFolded = 1,
    OnePlayerCalled = 2,
    OnePlayerRaised = 3,
    SomebodyRaisesAfterYou = 4,
}
