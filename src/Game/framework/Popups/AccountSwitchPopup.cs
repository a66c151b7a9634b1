/// <summary>A normal popup with two extra body lines for the two accounts.</summary>
public class AccountSwitchPopup : NormalPopUpController
{
    /// <summary>
    /// Separate from the inherited CurrentAccountDisplay, which SetCurrentAccountExplicit fills.
    /// </summary>
    public LocalizedLabel? bodyDisplayExtraCurrentAccount;
    public LocalizedLabel? bodyDisplayExtraLinkedAccount;

    /// <summary>
    /// In a chain, call this before the inherited setters: they return Popup, which lacks it.
    /// </summary>
    public AccountSwitchPopup SetBodyExplicitExtraCurrentAccount(string text)
    {
        if (bodyDisplayExtraCurrentAccount != null) bodyDisplayExtraCurrentAccount.text = text;
        return this;
    }

    public AccountSwitchPopup SetBodyExplicitExtraLinkedAccount(string text)
    {
        // Assigning text fixes it across language changes; without a label the call does nothing.
        if (bodyDisplayExtraLinkedAccount != null) bodyDisplayExtraLinkedAccount.text = text;
        return this;
    }
}
