/*
 * Runs two timed presentations over the table: the result of a hand and the tip notices. EndGame
 * stops the turn, redraws the reported seats and hands the winners to a coroutine that steps
 * through them, marking the board cards held in boardViews. TipReceive queues notices for a second
 * coroutine, which shows them one after another while lockTip keeps seat updates off the tip
 * button. BuildShowdown has to run first, since it creates the labels and animators used here;
 * ResetAnimations brings the display back to rest for the next hand.
 */
using System.Numerics;

/// <summary>The end of a hand on screen (cards turned up, losers greyed, winners presented one by one) and the tips.</summary>
public partial class GamePlayUIController
{
    public Animator? showdownAnimator;
    public CanvasGroup? showdownCardName;
    public LocalizedLabel? cardNameText;

    /// <summary>Seconds each winner is presented.</summary>
    public float waitForNextWinner = 1f;

    public Animator? tipAnimator;
    public LocalizedLabel? tipTextLabel;
    public GameObject? tipButton;
    public readonly Queue<TipInfo> tipQueue = new();
    /// <summary>
    /// True while a tip notice is up. UpdateSeat then leaves the tip button alone, so a seat update
    /// cannot switch it back on before HideTip decides.
    /// </summary>
    public bool lockTip;
    /// <summary>
    /// Set from the first queued tip until Tips finds the queue empty; TipReceive tests it so that
    /// a single loop works the queue.
    /// </summary>
    public Coroutine? tiping;

    /// <summary>Seconds between two tips shown, and how long one shows.</summary>
    public const float TipEvery = 3.5f, TipShows = 3f;

    public const string TipTextId = "gameplay_tip";

    static readonly AnimatorController ShowdownController = MakeShowdownController();
    static readonly AnimatorController TipController = MakeTipController();

    /// <summary>
    /// No trigger leads to "Showdown": EndGame and ResetShowdown enter the states by name through
    /// Play.
    /// </summary>
    static AnimatorController MakeShowdownController()
    {
        var controller = new AnimatorController("Showdown").State("ShowdownIdle").State("Showdown").Bool("PlayerWave");
        controller.DefaultState = "ShowdownIdle";
        return controller;
    }

    static AnimatorController MakeTipController()
    {
        var controller = new AnimatorController("Tip").State("Hidden").State("Shown").OnTrigger("Show", "Shown").OnTrigger("Hide", "Hidden");
        controller.DefaultState = "Hidden";
        return controller;
    }

    /// <summary>The winning hand's name above the board and the tip line above the pot.</summary>
    void BuildShowdown(RectTransform table)
    {
        var name = UIFactory.Image(table, "ShowdownName", new Color(0.05f, 0.07f, 0.1f, 0.85f), GameArt.Pill);
        ((RectTransform)name.Transform).Place(new Vector2(0.5f, 0.5f), FeltCentre + new Vector2(0, 262), new Vector2(360, 52));
        name.RaycastTarget = false;
        var label = UIFactory.Label(name.Transform, "Text", "", 32, Palette.Gold);
        label.FontStyle = FontStyle.Bold;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 16;
        label.MaxSize = 32;
        ((RectTransform)label.Transform).Stretch(16, 0, 16, 0);
        cardNameText = label.GameObject.AddComponent<LocalizedLabel>();
        showdownCardName = name.GameObject.AddComponent<CanvasGroup>();
        showdownCardName.BlocksRaycasts = false;
        showdownAnimator = name.GameObject.AddComponent<Animator>();
        showdownAnimator.Controller = ShowdownController;
        // The state shows the panel by switching its image, and further down its text, on and off.
        // The group's alpha is left free for Winners, which uses it to hide a panel without a hand
        // name.
        showdownAnimator.StateEntered += state => name.Enabled = state == "Showdown";
        label.Enabled = false;
        showdownAnimator.StateEntered += state => label.Enabled = state == "Showdown";

        // Centred 122 below the felt centre, against 10 below for the board cards, so the line
        // lies under the board.
        var tip = UIFactory.Image(table, "TipLine", new Color(0.05f, 0.07f, 0.1f, 0.88f), GameArt.Pill);
        ((RectTransform)tip.Transform).Place(new Vector2(0.5f, 0.5f), FeltCentre + new Vector2(0, -122), new Vector2(460, 48));
        tip.RaycastTarget = false;
        var tipText = UIFactory.Label(tip.Transform, "Text", "", 26, Palette.Gold);
        tipText.Wrap = false;
        tipText.BestFit = true;
        tipText.MinSize = 14;
        tipText.MaxSize = 26;
        // The line carries a player's name, so markup typed into a name has to appear as plain
        // characters.
        tipText.RichText = false;
        ((RectTransform)tipText.Transform).Stretch(16, 0, 16, 0);
        tipTextLabel = tipText.GameObject.AddComponent<LocalizedLabel>();
        tipTextLabel.localizationId = TipTextId;
        tipTextLabel.localizationParams = new[] { "" };
        tipAnimator = tip.GameObject.AddComponent<Animator>();
        tipAnimator.Controller = TipController;
        var tipGroup = tip.GameObject.AddComponent<CanvasGroup>();
        tipGroup.BlocksRaycasts = false;
        tipAnimator.StateEntered += state => tipGroup.Alpha = state == "Shown" ? 1 : 0;
        // The handler sets the alpha only when a state is entered, so the hidden start is set by
        // hand.
        tipGroup.Alpha = 0;
    }

    /// <summary>The showdown display at rest: the name panel ready, the idle state.</summary>
    public void ResetShowdown()
    {
        if (showdownCardName != null) showdownCardName.Alpha = 1;
        showdownAnimator?.Play("ShowdownIdle");
    }

    /// <summary>The showdown reset and every seat back to its plain look.</summary>
    public void ResetAnimations()
    {
        ResetShowdown();
        foreach (var panel in AllPanels)
            if (panel.isOccupied) panel.SetIdle();
    }

    public virtual void EndGame(EndGamePlayerInformation[] infos)
    {
        gamePlayButtonController?.IfTutorialDestroy();
        // IsPlayerTurn compares this with 0, so from here a press on the bar no longer counts as
        // made on the local turn.
        currentPlayingPlayer = -1;
        gamePlayButtonController?.DeactivePlayerButtons();
        // Nobody acts any more: no turn ring keeps running into the presentation.
        foreach (var seatPanel in AllPanels) seatPanel.SetStopPlaying();
        var winners = new List<EndGamePlayerInformation>();
        foreach (var info in infos)
        {
            if (info == null) continue;
            int seat = info.seatUpdateInformation.seatNumber;
            var panel = Panel(seat);
            // A seat outside 0..8 or without a player is passed over entirely, so it cannot enter
            // the winners list either.
            if (panel == null || !panel.isOccupied) continue;
            // Redrawn first, so that the shown cards and the losing look go on top of the updated
            // seat. The turn was already ended above, hence false.
            UpdateSeat(info.seatUpdateInformation, false);
            // Without exactly two cards (null, for instance) the seat is neither turned up nor
            // greyed, yet it can still be a winner.
            if (info.cardsOnHand is { Length: 2 })
            {
                // Seat 0 is left out because its cards were already dealt with their faces by
                // FlyCard.
                if (seat != 0) ShowOpponentCards(seat, info.cardsOnHand, info.cardStrength);
                if (!info.isWinner) panel.ShowdownLose();
            }
            if (info.isWinner) winners.Add(info);
        }
        StartCoroutine(Winners(winners));
        showdownAnimator?.Play("Showdown");
    }

    /// <summary>The winners routine is running.</summary>
    public bool presentingWinners;

    /// <summary>
    /// With waitForNextWinner at 1, two winners take about 4 seconds: 1 before the first, then 1 +
    /// 0.5 for each.
    /// </summary>
    IEnumerator Winners(List<EndGamePlayerInformation> winners)
    {
        if (winners.Count == 0) yield break;
        presentingWinners = true;
        if (string.IsNullOrEmpty(winners[0].cardsName))
        {
            // Stays at 0 for the whole presentation; ResetShowdown puts it back to 1.
            if (showdownCardName != null) showdownCardName.Alpha = 0;
        }
        else
        {
            cardNameText?.Refresh(winners[0].cardsName);
        }
        yield return new WaitForSeconds(waitForNextWinner);
        for (int w = 0; w < winners.Count; w++)
        {
            var winner = winners[w];
            if (!string.IsNullOrEmpty(winner.cardsName)) cardNameText?.Refresh(winner.cardsName);
            var panel = Panel(winner.seatUpdateInformation.seatNumber);
            panel?.ShowdownWin(winner.winCardsOnHand ?? Array.Empty<bool>());
            var onTable = winner.winCardsOnTable ?? Array.Empty<bool>();
            for (int i = 0; i < BoardCards; i++)
            {
                var card = boardViews[i];
                if (card == null) continue;
                // Places beyond the array count as not winning: flags {true, false, true} raise
                // cards 0 and 2 and grey 1, 3 and 4. Places never laid are null and skipped.
                if (i < onTable.Length && onTable[i]) card.ShowdownWin();
                else card.ShowdownLose();
            }
            yield return new WaitForSeconds(waitForNextWinner);
            // Only between winners is the look undone, so the next one's flags start from plain
            // cards; the last winner's look stays until the table is reset.
            if (w + 1 < winners.Count)
            {
                panel?.CardsToDarkAnim();
                for (int i = 0; i < BoardCards; i++)
                {
                    var card = boardViews[i];
                    if (card == null) continue;
                    if (i < onTable.Length && onTable[i]) card.ShowdownSizeDownCard();
                    else card.PlayIdle();
                }
            }
            yield return new WaitForSeconds(waitForNextWinner * 0.5f);
        }
        yield return null;
        presentingWinners = false;
    }

    public void ShowOpponentCards(int seat, Card[] cards, int strength)
    {
        // Seats 1 to 8 are drawn by opponent panels, which makes the cast below valid; seat 0 has
        // another panel type.
        if (seat < 1 || seat >= Seats || cards is not { Length: 2 }) return;
        audioSource?.ShowCard();
        var panel = (OpponentSeatPanelController)Panel(seat)!;
        panel.ShowCards(cards);
        panel.ShowCardsStrength(strength);
    }

    // ---- tips ----

    public virtual void TipReceive(string langId, string playerName, int seatNumber, long cash, bool tipEnabled)
    {
        tipQueue.Enqueue(new TipInfo(langId, playerName, seatNumber, cash, tipEnabled));
        tiping ??= StartCoroutine(Tips());
    }

    IEnumerator Tips()
    {
        while (tipQueue.Count > 0)
        {
            ShowTip(tipQueue.Dequeue());
            // Longer than TipShows, so a notice is hidden at 3 s and the next appears at 3.5 s;
            // HideTip of one tip never cuts into another. A tip arriving during the wait is taken
            // by the same loop.
            yield return new WaitForSeconds(TipEvery);
        }
        tiping = null;
    }

    void ShowTip(TipInfo tip)
    {
        if (tipTextLabel != null) tipTextLabel.Refresh(TipTextId, new[] { tip.playerName ?? "" });
        var panel = Panel(tip.seatNumber);
        if (panel != null)
        {
            panel.Tip();
            // The cash of a tip record is the seat's chips, not the size of the tip.
            panel.moneyLabel!.Text = ValueShortForm.Money(tip.cash);
            if (tip.seatNumber == 0)
            {
                // The maximum counts chips already posted: 900 in cash with 100 posted gives 1000.
                RaiseSliderController.SetMax(tip.cash + panel.GetPostMoney());
                // A smaller stack can turn the standing call into an all-in: with 500 left, a call
                // price of 600 switches the bar over.
                gamePlayButtonController?.CheckButtonsAfterTip(tip.cash);
            }
        }
        lockTip = true;
        // A trigger stays set until a transition uses it, so a leftover "Hide" could close the
        // notice just opened.
        tipAnimator?.ResetTrigger("Hide");
        tipAnimator?.SetTrigger("Show");
        StartCoroutine(HideTip(tip.tipEnabled));
    }

    IEnumerator HideTip(bool tipEnabled)
    {
        yield return new WaitForSeconds(TipShows);
        lockTip = false;
        var button = tipButton?.GetComponent<Button>();
        // When tipEnabled is false the button keeps its state, and the next update of seat 0 sets
        // it from the player's money.
        if (tipEnabled && button != null) button.Interactable = true;
        tipAnimator?.SetTrigger("Hide");
    }
}
