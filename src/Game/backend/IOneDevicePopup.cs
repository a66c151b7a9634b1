/// <summary>
/// The one-device popup as the session take-over sees it: open until closed. The popup catalogue provides the
/// real one through <see cref="PlayFabSessionController.OpenOneDevicePopup"/>.
/// </summary>
public interface IOneDevicePopup
{
    /// <summary>True while the popup exists (also while it is closing).</summary>
    bool IsOpen { get; }

    /// <summary>Closes the popup; nothing when it is already closing or closed.</summary>
    void Close();
}
