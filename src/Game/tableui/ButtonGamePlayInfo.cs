/// <summary>Carried by each of the three action buttons: its place in the bar, its label and its indicator.</summary>
public class ButtonGamePlayInfo : MonoBehaviour
{
    public enum ButtonPosition
    {
        left = 0,
        mid = 1,
        right = 2,
    }

    public ButtonPosition buttonPosition;
    public LocalizedLabel? buttonText;
    public Image? indicator;
}
