/// <summary>
/// The local player's action bar: fold/check, call and bet/raise, the raise panel the right button opens, the tip
/// button and the side panels of the table. While another seat acts a press does not act: it chooses the action
/// (lit), which is sent by itself when the local player's turn starts. Decisions leave through the view facade.
/// </summary>
public partial class GamePlayButtonsController : MonoBehaviour
{
    public const string CHECK = "check";
    public const string CALL = "call_value";
    public const string BET = "bet";
    public const string FOLD = "fold";
    public const string RAISE = "raise";
    public const string ALLIN = "all_in";
    public const string CALLANY = "gameplay_callany";

    /// <summary>The device preference that remembers the first-turn tutorial was shown.</summary>
    public const string TutorialPrefsKey = "game_play_tutoria";

    /// <summary>The list of hand types is shown.</summary>
    public static bool cardsIsOpen;

    /// <summary>The last call price given to the bar.</summary>
    public static long lastCallValue;

    public GamePlayButton? leftButton, midButton, rightButton;
    public RaiseSliderController? raiseSliderController;
    public GameObject? chatPanel, menuButtonsList, blend, tipButton, tutorialCanvas;

    /// <summary>The price of a tip, shown on the tip button.</summary>
    public Label? tipPriceLabel;
    public CanvasGroup? mainSettingAnimator, friendCanvasPanel, chooseBuyInPanel, handCardsList;

    public ButtonGamePlayInfo? leftButtonInfo, midButtonInfo, rightButtonInfo;
    public GamePlayUIController? gamePlayCanvasController;

    public bool chatPanelIsOpen, menuButtonsListIsOpen;
    public bool isPlayerBet = true;
    public bool isAllIn;
    public BetOption selectedButton = BetOption.None;
    public bool isButtonsDeactive;
    public bool settingIsOpen, friendsIsOpen, isBuyInOpen;
    public GameObject? tutorial;
    public bool callFold = true;
    public bool tutorialShow;

    public static string GetTag() => "[GamePlayButtonsController] ";

    public static void ResetForTests()
    {
        cardsIsOpen = false;
        lastCallValue = 0;
    }

    protected override void Start()
    {
        leftButtonInfo ??= leftButton?.GetButtonGamePlayInfo();
        midButtonInfo ??= midButton?.GetButtonGamePlayInfo();
        rightButtonInfo ??= rightButton?.GetButtonGamePlayInfo();
        gamePlayCanvasController ??= GetComponent<GamePlayUIController>();
        EscapeButtonEventController.emptyStackAction = OpenCloseMenuButtons;
    }

    protected override void OnDestroy()
    {
        if (EscapeButtonEventController.emptyStackAction == (Action)OpenCloseMenuButtons) EscapeButtonEventController.emptyStackAction = null;
    }

    static GamePlayUIInterface Facade => GamePlayUIInterface.Instance;

    AudioController? Audio => gamePlayCanvasController != null ? gamePlayCanvasController.audioSource : null;

    /// <summary>The local player acts now.</summary>
    public static bool IsPlayerTurn() => GamePlayUIController.GetCurrentPlayingPlayer() == 0;

    public BetOption GetSelectedButton() => selectedButton;

    // ---- labels ----

    static void SetLabel(GamePlayButton? button, string id)
    {
        var label = button?.buttonInfo?.buttonText;
        if (label != null) label.Refresh(id);
    }

    public static LocalizedLabel? GetButtonText(GamePlayButton? button) => button?.buttonInfo?.buttonText;

    public void ResetTextOnButtons()
    {
        if (LocalizationManager.Has(FOLD) && LocalizationManager.Has(CHECK))
        {
            var left = GetButtonText(leftButton);
            if (left != null) left.text = LocalizationManager.GetText(FOLD) + "/" + LocalizationManager.GetText(CHECK);
            callFold = true;
        }
        SetLabel(midButton, CHECK);
        SetLabel(rightButton, CALLANY);
        isPlayerBet = true;
    }

    public void SetLeftButtonText()
    {
        SetLabel(leftButton, FOLD);
        callFold = false;
    }

    /// <summary>"Bet" for the first chips of a betting round, "raise" once there is a bet to raise (before the flop the blinds).</summary>
    public void SetRightButtonText()
    {
        if (isAllIn) return;
        SetLabel(rightButton, isPlayerBet && RaiseSliderController.currentBet <= 0 ? BET : RAISE);
    }

    /// <summary>
    /// The call takes every chip the player has: the middle button calls it (an all-in call of his stack) and the
    /// right one reads all in; no raise is left.
    /// </summary>
    public void ChangeTextToAllIn()
    {
        isAllIn = true;
        long money = gamePlayCanvasController != null ? gamePlayCanvasController.GetPlayerMoney() : 0;
        var label = GetButtonText(midButton);
        if (money > 0) label?.Refresh(CALL, new[] { ValueShortForm.Money(money) });
        SetLabel(rightButton, ALLIN);
    }

    public void ChangeButtonsTextIfAction(BetOption action)
    {
        if (isButtonsDeactive) return;
        switch (action)
        {
            case BetOption.ForcedBet:
            case BetOption.AllIn:
                SetLeftButtonText();
                break;
            case BetOption.Raise:
                isPlayerBet = false;
                SetLeftButtonText();
                break;
        }
    }

    // ---- the call price ----

    public void ChangeCallButtonValue(long value)
    {
        if (value == lastCallValue || isButtonsDeactive) return;
        lastCallValue = value;
        long money = gamePlayCanvasController != null ? gamePlayCanvasController.GetPlayerMoney() : 0;
        // A chosen call is for one price: it lapses when the price changes (call any stays).
        if (selectedButton == BetOption.Call) TurnOffButton(midButton);
        if (value < money)
        {
            if (value == 0) return;
            var label = GetButtonText(midButton);
            label?.Refresh(CALL, new[] { ValueShortForm.Money(value) });
        }
        else
        {
            ChangeTextToAllIn();
        }
    }

    public void CheckButtonsAfterTip(long cash)
    {
        if (lastCallValue >= cash) ChangeTextToAllIn();
    }

    // ---- colours and lighting ----

    static Color ButtonColor(int index)
    {
        var colors = SingletonData.Instance?.buttonColors;
        return colors != null && index >= 0 && index < colors.Length ? colors[index] : Palette.Text;
    }

    /// <summary>The lit colour of a button by its place: left fold, middle call, right raise (all-in in all-in mode).</summary>
    public int ColorIndex(GamePlayButton button) => button.GetButtonPosition() switch
    {
        ButtonGamePlayInfo.ButtonPosition.left => 1,
        ButtonGamePlayInfo.ButtonPosition.mid => 2,
        ButtonGamePlayInfo.ButtonPosition.right => isAllIn ? 4 : 3,
        _ => 0,
    };

    public GamePlayButton? GetButtonFromEnum(BetOption option) => option switch
    {
        BetOption.Fold or BetOption.CallFold => leftButton,
        BetOption.Call => midButton,
        BetOption.Raise => rightButton,
        _ => null,
    };

    void TurnOffButton(GamePlayButton? button)
    {
        Audio?.TurnOnButton();
        if (button == null) return;
        selectedButton = BetOption.None;
        button.TurnOff(ButtonColor(0));
    }

    void TurnOnButton(GamePlayButton? button)
    {
        if (button == null) return;
        button.animator?.ResetTrigger("Normal");
        button.TurnOn(ButtonColor(ColorIndex(button)));
    }

    public void ResetButtons()
    {
        TurnOffButton(leftButton);
        TurnOffButton(midButton);
        TurnOffButton(rightButton);
    }

    public void ResetPlayerState() => TurnOffButton(GetButtonFromEnum(selectedButton));

    public void TurnOffButtonAfterAddCard() => TurnOffButton(GetButtonFromEnum(selectedButton));

    public void CheckIfDisableSelectedButton()
    {
        if (selectedButton == BetOption.Call) TurnOffButton(midButton);
    }

    void ChangeSelectedButton(BetOption action)
    {
        if (action == selectedButton)
        {
            TurnOffButton(GetButtonFromEnum(action));
            return;
        }
        if (selectedButton != BetOption.None) TurnOffButton(GetButtonFromEnum(selectedButton));
        TurnOnButton(GetButtonFromEnum(action));
        selectedButton = action;
    }

    public void SetAnimationOnActiveButtons(string animationName)
    {
        foreach (var button in Buttons)
            button.animator?.Play(button.Interactable && animationName.Length > 0 ? animationName : "Disable");
    }

    IEnumerable<GamePlayButton> Buttons => new[] { leftButton, midButton, rightButton }.Where(b => b != null)!;

    // ---- presses ----

    public void LeftAction() => PressedButton(callFold ? BetOption.CallFold : BetOption.Fold);

    public void MidAction() => PressedButton(BetOption.Call);

    public void RightAction()
    {
        if (!IsPlayerTurn())
        {
            PressedButton(BetOption.Raise);
            return;
        }
        if (isAllIn)
        {
            SendAction(BetOption.AllIn);
            DeactivePlayerButtons();
            return;
        }
        OpenCloseRaiseSlider();
    }

    public void GamePlayButtonAction(GamePlayButton button)
    {
        switch (button.GetButtonPosition())
        {
            case ButtonGamePlayInfo.ButtonPosition.left: LeftAction(); break;
            case ButtonGamePlayInfo.ButtonPosition.mid: MidAction(); break;
            case ButtonGamePlayInfo.ButtonPosition.right: RightAction(); break;
        }
    }

    public void OpenCloseRaiseSlider() => raiseSliderController?.OpenCloseRaiseButtonPanel();

    void PressedButton(BetOption action)
    {
        if (!IsPlayerTurn())
        {
            ChangeSelectedButton(action);
            return;
        }
        if (action == BetOption.Fold || action == BetOption.Call)
        {
            // A call of everything the player has is his all-in: nothing is left to act with in this hand.
            bool allInCall = action == BetOption.Call && isAllIn;
            SendAction(action);
            lastCallValue = 0;
            if (allInCall) DeactivePlayerButtons();
        }
    }

    /// <summary>The raise panel's confirm button: the chosen raise, or all the chips at the panel's maximum.</summary>
    public void RightRaiseSliderButtonAction()
    {
        var slider = raiseSliderController;
        if (slider == null) return;
        bool allIn = slider.IsAllIn();
        long amount = slider.GetRaiseValue();
        slider.OpenCloseRaiseButtonPanel();
        if (allIn) DeactivePlayerButtons();
        SendAction(BetOption.Raise, amount);
        rightButton?.animator?.Play("Normal");
    }

    public void AllInAction()
    {
        SendAction(BetOption.AllIn);
        DeactivePlayerButtons();
    }

    void SendAction(BetOption option, long raiseAmount = 0)
    {
        if (option == BetOption.Raise)
        {
            Facade.SendPlayerAction(BetOption.Raise, raiseAmount);
            if (isAllIn) DeactivePlayerButtons();
        }
        else
        {
            Facade.SendPlayerAction(option);
        }
        isAllIn = false;
        ResetButtons();
    }

    // ---- the turn ----

    /// <summary>
    /// The local turn has started, so the player is still in the hand: a bar switched off by a redraw of his seat
    /// (a resynchronisation draws a seat that has not acted yet as out of the hand) comes back on, with the call
    /// price it missed while it was off.
    /// </summary>
    public void SwitchOnForTurn()
    {
        if (!isButtonsDeactive) return;
        isButtonsDeactive = false;
        long price = gamePlayCanvasController != null ? gamePlayCanvasController.callValue : lastCallValue;
        lastCallValue = price - 1;
        ChangeCallButtonValue(price);
    }

    public void SetButtonWhenPlayerTurn()
    {
        SetLeftButtonText();
        SetRightButtonText();
        if (selectedButton == BetOption.None) SetAnimationOnActiveButtons("NormalActive");
    }

    public void SendActionIfButtonIsSelected()
    {
        switch (selectedButton)
        {
            case BetOption.Fold: SendAction(BetOption.Fold); break;
            case BetOption.Call:
                bool allInCall = isAllIn;
                SendAction(BetOption.Call);
                if (allInCall) DeactivePlayerButtons();
                break;
            case BetOption.Raise:
                if (isAllIn)
                {
                    SendAction(BetOption.AllIn);
                    DeactivePlayerButtons();
                }
                else
                {
                    SendAction(BetOption.Call);
                }
                break;
            case BetOption.CallFold: SendAction(BetOption.CallFold); break;
        }
        ResetPlayerState();
    }

    /// <summary>
    /// The buttons take presses: on the local turn they invite one ("NormalActive"), while others act they wait for
    /// a choice ahead ("Normal"), so the bar itself tells whose turn it is.
    /// </summary>
    public void ActivePlayerButtons()
    {
        if (isButtonsDeactive) return;
        string look = IsPlayerTurn() && selectedButton == BetOption.None ? "NormalActive" : "Normal";
        foreach (var button in Buttons)
        {
            button.Interactable = true;
            if (!button.isTurnOn) button.animator?.Play(look);
        }
    }

    public void DeactivePlayerButtons()
    {
        isButtonsDeactive = true;
        foreach (var button in Buttons) button.Interactable = false;
        SetAnimationOnActiveButtons("");
        ResetButtons();
        if (raiseSliderController != null && raiseSliderController.IsSliderOpen()) raiseSliderController.OpenCloseRaiseButtonPanel();
    }

    public void StartNewGame()
    {
        isPlayerBet = true;
        isAllIn = false;
        isButtonsDeactive = false;
        lastCallValue = 0;
        ResetTextOnButtons();
        ResetButtons();
    }

    // ---- the tutorial ----

    public void CheckIfShowTutorial()
    {
        if (PlayerPrefs.GetInt(TutorialPrefsKey, 0) != 0 || tutorialCanvas == null) return;
        tutorial = EngineObject.Instantiate(tutorialCanvas, tutorialCanvas.Transform.Parent, false);
        tutorial.SetActive(true);
        PlayerPrefs.SetInt(TutorialPrefsKey, 1);
        PlayerPrefs.Save();
        tutorialShow = true;
    }

    public void IfTutorialDestroy()
    {
        if (!tutorialShow) return;
        if (tutorial != null) Destroy(tutorial);
        tutorial = null;
        tutorialShow = false;
    }

    // ---- the tip ----

    public void LeaveTipOnClickButton()
    {
        var button = tipButton?.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        Facade.SendTipEvent();
    }
}
