/// <summary>The experience formula values (the "exp" balance table).</summary>
public partial class ExpValues
{
    /// <summary>Chips of winnings per experience point.</summary>
    public int expFromWin = 50000;

    /// <summary>Growth of the experience threshold per level.</summary>
    public float expToLv = 0.1f;

    /// <summary>Growth of the level-up chip reward per level.</summary>
    public float softFromLv = 0.1f;
}
