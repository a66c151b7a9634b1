using Engine.UI;

/// <summary>One button of a popup, bound to its popup and its index; a press reports the index to the popup.</summary>
public class PopupButton : MonoBehaviour
{
    public enum Variant
    {
        Normal = 0,
        Green = 1,
        VideoAd = 2,
    }

    public const string NormalButtonPrefabPath = "Prefabs/Popups/Buttons/PopupNormalButton";
    public const string GreenButtonPrefabPath = "Prefabs/Popups/Buttons/PopupGreenButton";
    public const string VideoButtonPrefabPath = "Prefabs/Popups/Buttons/PopupVideoButton";

    public Popup? control;
    public LocalizedLabel? labelDisplay;
    public Image? buttonImage;
    public int buttonIndex;

    private Button? boundButton;

    protected override void Awake()
    {
        // Bound on each copy: a listener made on the template would call the template.
        boundButton = GetComponent<Button>();
        boundButton?.OnClick.AddListener(Pressed);
    }

    protected override void OnDestroy() => boundButton?.OnClick.RemoveListener(Pressed);

    public static string PathOf(Variant variant) => variant switch
    {
        Variant.VideoAd => VideoButtonPrefabPath,
        Variant.Green => GreenButtonPrefabPath,
        _ => NormalButtonPrefabPath,
    };

    /// <summary>A new button of this look under <paramref name="parent"/>.</summary>
    public static PopupButton? Create(Variant variant, Transform parent)
    {
        PopupTemplates.EnsureRegistered();
        return CreationHelper.Spawn<PopupButton>(PathOf(variant), string.Empty, parent, false);
    }

    public void Init(Popup popup, int index)
    {
        control = popup;
        buttonIndex = index;
    }

    public void SetLabel(string labelId) => labelDisplay?.Refresh(labelId);

    public void Pressed()
    {
        if (control != null) control.ButtonAction(buttonIndex);
    }
}
