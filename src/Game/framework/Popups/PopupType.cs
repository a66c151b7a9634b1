/// <summary>The template kinds of popups; the manager finds templates by it.</summary>
public enum PopupType
{
    Custom = 0,
    Normal = 1,
    Debug = 2,
    AccountSwitch = 3,
}
