/// <summary>The badges an opponent of a level in the range may wear ("ai_badge_restrictions").</summary>
public partial class AIRandomTrophyCase
{
    public IntRange levelRange = new IntRange();
    public int[] trophyIndices = Array.Empty<int>();
}
