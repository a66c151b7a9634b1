/// <summary>The bluff-chance parameters (the "bluff_parameters" table, ids 1 to 10 in field order).</summary>
public partial class AIBluffParameters
{
    /// <summary>
    /// Bounds for the opponent's share of the table's cash; CalculateBluffChance divides by their
    /// difference, so equal bounds make the whole chance 0.
    /// </summary>
    public float minStackFactor;
    public float maxStackFactor;
    public float minEhsFactor;
    public float maxEhsFactor;
    /// <summary>
    /// Weights count relative to their sum: 2.33 against 1 gives the stack about 70% of the result.
    /// </summary>
    public float stackModifier;
    public float ehsModifier;
    /// <summary>
    /// Scales the finished weighted average, so 0.25 caps the early-position chance at 0.25.
    /// </summary>
    public float earlyPositionModifier;
    public float middlePositionModifier;
    public float latePositionModifier;
    public float blindsPositionModifier;

    public AIBluffParameters()
    {
        minStackFactor = 0.01f;
        maxStackFactor = 0.5f;
        minEhsFactor = 0.05f;
        maxEhsFactor = 0.7f;
        stackModifier = 2.33f;
        ehsModifier = 1f;
        earlyPositionModifier = 0.25f;
        middlePositionModifier = 0.5f;
        latePositionModifier = 0.75f;
        blindsPositionModifier = 1f;
    }
}
