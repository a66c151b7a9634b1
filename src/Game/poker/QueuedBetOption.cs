/// <summary>The action a player chose ahead of his turn.</summary>
public enum QueuedBetOption
{
    None = 0,
    CallToValue = 1,
    CallAny = 2,
    CheckOrFold = 3,
}
