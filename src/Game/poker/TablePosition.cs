/// <summary>Coarse seat class used by the computer opponents' decision tables.</summary>
public enum TablePosition
{
    Blinds = 0,
    Early = 1,
    Mid = 2,
    Late = 3,
}
