namespace Engine.UI;

/// <summary>Clips everything below it to its rectangle, for drawing and for presses.</summary>
public sealed class RectMask : Behaviour
{
}
