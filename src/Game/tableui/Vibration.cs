/// <summary>The device's vibration, when the player has it switched on.</summary>
public static class Vibration
{
    public static void Vibrate()
    {
        if (PlayerData.VibrationEnabled) Handheld.Vibrate();
    }
}
