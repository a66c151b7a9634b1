/// <summary>A popup with the base behaviour only, for layouts that bring their own.</summary>
public class CustomPopup : Popup
{
}
