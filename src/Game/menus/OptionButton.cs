/// <summary>An on/off indicator of the options screen: the face that does not apply is covered.</summary>
public class OptionButton : MonoBehaviour
{
    public GameObject? onBlockImage;
    public GameObject? offBlockImage;

    public void SwitchButton(bool isTurnOn)
    {
        onBlockImage?.SetActive(!isTurnOn);
        offBlockImage?.SetActive(isTurnOn);
    }
}
