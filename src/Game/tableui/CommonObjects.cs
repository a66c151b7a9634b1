/// <summary>Carried by each seat panel: the panel's common parts.</summary>
public class CommonObjects : MonoBehaviour
{
    public LocalizedLabel? lastAction;
    public Label? money;
    public Label? level;
    public Image? avatarImage;
    public GameObject? timePanel;
    public Image? timeImage;
    public GameObject? gemImage;
    public Image? colorIndicator;
    public GameObject? dealer;
}
