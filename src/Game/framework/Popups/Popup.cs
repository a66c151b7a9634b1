using Engine.UI;

/// <summary>
/// One modal message box: header, body, a row of buttons, an optional cancel button and, in the
/// account-switch layout, two account lines. Made by the popup manager from a template, configured by
/// chained setters, handed to the manager by <see cref="Finish"/>, shown while it is the top of the
/// manager's stack, and closed by a button, the back key or its owner.
/// </summary>
public class Popup : MonoBehaviour, IEscapeHandler
{
    public const int EscapeButtonIndex = -1;
    public const int CancelButtonIndex = -2;

    public PopupType type = PopupType.Normal;

    /// <summary>Closing first re-announces the player's profile to the screens.</summary>
    public bool ClosedEventCourutine;

    public LocalizedLabel? labelDisplay;
    public LocalizedLabel? bodyDisplay;
    public LocalizedLabel? LinkedAccountDisplay;
    public LocalizedLabel? CurrentAccountDisplay;
    public Image? background;
    public Transform? bodyGroup;
    public Transform? buttonListParent;
    public PopupButtonParams[] buttonParams = Array.Empty<PopupButtonParams>();
    public List<PopupButton> buttons = new();
    public PopupButton? cancelButton;
    public Action? CancelButtonAction;
    public bool willClose;
    public bool closeableViaEscape = true;
    public bool closeableViaButtons = true;

    /// <summary>The back key runs the cancel button's action instead of the default button's.</summary>
    public bool escapeRunsCancel;

    public bool alwaysOnTop;
    public int alwaysOnTopPriority = -1;
    public int id;
    public bool animatedEntry;
    public bool animatedExit;
    public float exitAnimationTime = 0.35f;

    public event Action<Popup> FinalizedEvent = delegate { };
    public event Action<Popup> WillCloseEvent = delegate { };
    public event Action<Popup> ClosedEvent = delegate { };

    public bool WillClose => willClose;
    public bool CloseableViaEscape => closeableViaEscape;
    public bool CloseableViaButtons => closeableViaButtons;
    public bool AlwaysOnTop => alwaysOnTop;
    public int AlwaysOnTopPriority => alwaysOnTopPriority;
    public int Id => id;

    public virtual string GetTag() => "[Popup] ";

    protected override void OnEnable() => EscapeButtonEventController.Register(this);

    protected override void OnDisable() => EscapeButtonEventController.Deregister(this);

    // ---- setters (each returns the popup) ----

    /// <summary>The header follows a localisation id with parameters, also across language changes.</summary>
    public Popup SetLabel(string labelId, params string[] parameters)
    {
        labelDisplay?.Refresh(labelId, parameters ?? Array.Empty<string>());
        return this;
    }

    /// <summary>The header shows a fixed text, kept across language changes.</summary>
    public Popup SetLabelExplicit(string labelText)
    {
        if (labelDisplay != null) labelDisplay.text = labelText;
        return this;
    }

    /// <summary>A popup without title.</summary>
    public Popup HideLabel()
    {
        if (labelDisplay != null) labelDisplay.GameObject.SetActive(false);
        return this;
    }

    public Popup SetBody(string bodyId, params string[] parameters)
    {
        bodyDisplay?.Refresh(bodyId, parameters ?? Array.Empty<string>());
        return this;
    }

    public Popup SetBodyExplicit(string bodyText)
    {
        if (bodyDisplay != null) bodyDisplay.text = bodyText;
        return this;
    }

    public Popup SetCurrentAccountExplicit(string currentAccount)
    {
        if (CurrentAccountDisplay != null) CurrentAccountDisplay.text = currentAccount;
        return this;
    }

    public Popup SetLinkedAccountExplicit(string linkedAccountText)
    {
        if (LinkedAccountDisplay != null) LinkedAccountDisplay.text = linkedAccountText;
        return this;
    }

    /// <summary>Creates one button per entry under <see cref="buttonListParent"/>, in order, bound to its index.</summary>
    public Popup SetButtons(PopupButtonParams[] newButtonParams)
    {
        buttonParams = CheckParams(newButtonParams);
        for (int i = 0; i < buttonParams.Length; i++)
        {
            var button = PopupButton.Create(buttonParams[i].variant, buttonListParent != null ? buttonListParent : Transform);
            if (button == null)
            {
                Debug.LogError(GetTag() + "no template for a " + buttonParams[i].variant + " button");
                continue;
            }
            button.Init(this, i);
            button.SetLabel(buttonParams[i].labelId);
        }
        return this;
    }

    /// <summary>Binds the template's own buttons to the entries instead of creating buttons.</summary>
    public Popup SetButtonDatas(PopupButtonParams[] newButtonParams)
    {
        buttonParams = CheckParams(newButtonParams);
        for (int i = 0; i < buttons.Count && i < buttonParams.Length; i++)
        {
            if (buttons[i] == null) continue;
            buttons[i].Init(this, i);
            buttons[i].SetLabel(buttonParams[i].labelId);
        }
        return this;
    }

    public Popup SetCancelButton(bool cancelButtonActive)
    {
        if (cancelButton != null) cancelButton.GameObject.SetActive(cancelButtonActive);
        return this;
    }

    public Popup SetCancelButton(bool cancelButtonActive, Action? cancelButtonAction)
    {
        CancelButtonAction = cancelButtonAction;
        return SetCancelButton(cancelButtonActive);
    }

    /// <summary>The back key runs the cancel button's action (where the default button's choice cannot be undone).</summary>
    public Popup SetEscapeRunsCancel(bool value)
    {
        escapeRunsCancel = value;
        return this;
    }

    public Popup SetAlwaysOnTop(bool onTop, int priority)
    {
        alwaysOnTop = onTop;
        alwaysOnTopPriority = onTop ? priority : -1;
        return this;
    }

    public Popup SetCloseableViaEscape(bool value)
    {
        closeableViaEscape = value;
        return this;
    }

    public Popup SetCloseableViaButtons(bool value)
    {
        closeableViaButtons = value;
        return this;
    }

    public Popup SetAnimated(bool entry, bool exit)
    {
        animatedEntry = entry;
        animatedExit = exit;
        return this;
    }

    public Popup SetAnimated(bool entry, bool exit, float exitAnimationTimeOverride)
    {
        exitAnimationTime = exitAnimationTimeOverride;
        return SetAnimated(entry, exit);
    }

    public Popup SetAnimatedEntry(bool anim)
    {
        animatedEntry = anim;
        return this;
    }

    public Popup SetAnimatedExit(bool anim)
    {
        animatedExit = anim;
        return this;
    }

    public Popup SetAnimatedExit(bool anim, float exitAnimationTimeOverride)
    {
        exitAnimationTime = exitAnimationTimeOverride;
        return SetAnimatedExit(anim);
    }

    public Popup SetOnClose(Action? action)
    {
        if (action != null) ClosedEvent += _ => action();
        return this;
    }

    public Popup SetOnClose(Action<Popup>? action)
    {
        if (action != null) ClosedEvent += action;
        return this;
    }

    public Popup SetOnCloseCorutine()
    {
        ClosedEventCourutine = true;
        return this;
    }

    /// <summary>Hands the popup to the manager's stack; it shows at once when it is the top.</summary>
    public Popup Finish()
    {
        FinalizedEvent(this);
        return this;
    }

    // ---- behaviour ----

    /// <summary>Called by the manager right after creation.</summary>
    public void Init(int newId)
    {
        id = newId;
        if (cancelButton != null) cancelButton.Init(this, CancelButtonIndex);
    }

    /// <summary>The reaction to button <paramref name="buttonIndex"/>, the cancel button (-2) or the back key (-1).</summary>
    public void ButtonAction(int buttonIndex)
    {
        if (willClose) return;
        Action? action;
        if (buttonIndex == EscapeButtonIndex)
        {
            if (!closeableViaEscape) return;
            action = escapeRunsCancel ? CancelButtonAction : GetBackKeyParams()?.action;
        }
        else if (buttonIndex == CancelButtonIndex)
        {
            action = CancelButtonAction;
        }
        else
        {
            action = buttonIndex >= 0 && buttonIndex < buttonParams.Length ? buttonParams[buttonIndex].action : null;
        }

        action?.Invoke();
        if (closeableViaButtons) Close();
    }

    public virtual void EscapeButtonAction() => ButtonAction(EscapeButtonIndex);

    /// <summary>The label of the button that declines what a popup offers.</summary>
    public const string CancelLabelId = "cancel_popup_button";

    /// <summary>
    /// The entry the back key uses: on a popup that offers a Cancel, that Cancel (the back key never buys, opens a shop
    /// or starts a video); else the default entry.
    /// </summary>
    public PopupButtonParams? GetBackKeyParams() =>
        Array.Find(buttonParams, p => p != null && p.labelId == CancelLabelId) ?? GetDefaultParams();

    /// <summary>The entry the back key uses: the first default one, else the first one, else none.</summary>
    public PopupButtonParams? GetDefaultParams()
    {
        var found = Array.Find(buttonParams, p => p != null && p.isDefault);
        if (found != null) return found;
        return buttonParams.Length > 0 ? buttonParams[0] : null;
    }

    public void Close() => CloseSequence();

    /// <summary>Closes whatever the closeable flags say; for owners of popups that buttons and the back key may not close.</summary>
    public void ForceClose() => CloseSequence();

    public void PrepareToShow()
    {
        if (animatedEntry) AnimateEntry();
    }

    public void PrepareToHide(bool immediate)
    {
        if (animatedExit && !immediate) AnimateExit();
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    public bool IsActive() => GameObject.ActiveSelf;

    /// <summary>The backdrop fades in from transparent over half a second of real time.</summary>
    public virtual void AnimateEntry()
    {
        if (background == null) return;
        background.RenderTint = new Color(1f, 1f, 1f, 0f);
        background.CrossFadeAlpha(1f, 0.5f, true);
    }

    /// <summary>The backdrop fades out over half a second of real time.</summary>
    public virtual void AnimateExit()
    {
        if (background == null) return;
        background.CrossFadeAlpha(0f, 0.5f, true);
    }

    private void CloseSequence()
    {
        if (willClose || IsDestroyed) return;
        willClose = true;
        Raise(WillCloseEvent);
        if (IsDestroyed) return;
        if (ClosedEventCourutine && GameObject.ActiveInHierarchy)
            StartCoroutine(ClosingWithProfile());
        else
            ContinueClosing();
    }

    private IEnumerator ClosingWithProfile()
    {
        yield return LoadPlayerPrefsFacebok();
        ContinueClosing();
    }

    /// <summary>One frame later, every screen that shows the profile re-reads it, the avatar panel last.</summary>
    private IEnumerator LoadPlayerPrefsFacebok()
    {
        yield return null;
        PlayerData.RaiseProfileChanged();
        PopupContentLinks.RefreshAvatarPanel();
    }

    private void ContinueClosing()
    {
        if (!animatedExit || !GameObject.ActiveInHierarchy)
        {
            ClosingFinished();
            return;
        }
        PrepareToHide(false);
        StartCoroutine(WaitForExit());
    }

    private IEnumerator WaitForExit()
    {
        yield return new WaitForSecondsRealtime(exitAnimationTime);
        ClosingFinished();
    }

    private void ClosingFinished()
    {
        Raise(ClosedEvent);
        Destroy(GameObject);
        FinalizedEvent = delegate { };
        WillCloseEvent = delegate { };
        ClosedEvent = delegate { };
    }

    /// <summary>
    /// Runs every handler of a closing event; one that throws is logged and the rest still run, so a
    /// failing owner never leaves a closing popup on screen holding the back key.
    /// </summary>
    private void Raise(Action<Popup> handlers)
    {
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Popup>)handler)(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private PopupButtonParams[] CheckParams(PopupButtonParams[]? entries)
    {
        entries ??= Array.Empty<PopupButtonParams>();
        if (Array.IndexOf(entries, null) >= 0) throw new ArgumentException(GetTag() + "every button entry must be present", nameof(entries));
        return entries;
    }
}
