/// <summary>
/// The options screen: sound, vibration, automatic rebuy and automatic top-off, each an on/off indicator
/// read from the profile at every opening. Sound also sets the engine's global volume.
/// </summary>
public class OptionsPanelController : MonoBehaviour, IMenuScreen
{
    /// <summary>
    /// The numbers ButtonClick accepts. Any other value matches no case there, so the press changes
    /// nothing.
    /// </summary>
    public const int Sound = 1, Vibration = 2, AutoRebuy = 3, AutoTopOff = 4;

    public GameObject? soundButton, vibrationButton, autoRebuyButton, autoTopOffButton;

    public static string GetTag() => "[OptionsPanelController] ";

    protected override void Start() => Populate();

    public void OnMenuOpen(string mode) => Populate();

    public void Populate()
    {
        Set(soundButton, PlayerData.SoundEnabled);
        Set(vibrationButton, PlayerData.VibrationEnabled);
        Set(autoRebuyButton, PlayerData.AutoRebuyEnabled);
        Set(autoTopOffButton, PlayerData.AutoTopOffEnabled);
    }

    /// <summary>
    /// A missing object, or one without an OptionButton, is skipped, so a screen with fewer
    /// indicators still works.
    /// </summary>
    static void Set(GameObject? button, bool on) => button?.GetComponent<OptionButton>()?.SwitchButton(on);

    /// <summary>
    /// Flips the stored setting first, then draws the indicator from the property read again, so it
    /// shows what the profile holds. With vibration on, pressing 2 stores false, and
    /// SwitchButton(false) covers the "on" face and uncovers the "off" one.
    /// </summary>
    public void ButtonClick(int button)
    {
        switch (button)
        {
            case Sound:
                PlayerData.SoundEnabled = !PlayerData.SoundEnabled;
                // The volume follows the new value, so this must come after the flip. Populate
                // redraws the indicator but leaves the volume alone.
                AudioListener.Volume = PlayerData.SoundEnabled ? 1f : 0f;
                Set(soundButton, PlayerData.SoundEnabled);
                break;
            case Vibration:
                PlayerData.VibrationEnabled = !PlayerData.VibrationEnabled;
                Set(vibrationButton, PlayerData.VibrationEnabled);
                break;
            case AutoRebuy:
                PlayerData.AutoRebuyEnabled = !PlayerData.AutoRebuyEnabled;
                Set(autoRebuyButton, PlayerData.AutoRebuyEnabled);
                break;
            case AutoTopOff:
                PlayerData.AutoTopOffEnabled = !PlayerData.AutoTopOffEnabled;
                Set(autoTopOffButton, PlayerData.AutoTopOffEnabled);
                break;
        }
    }
}
