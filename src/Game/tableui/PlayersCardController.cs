/// <summary>
/// The two hole cards of a seat: turned on and off, revealed ("CardsOpponent", "CardsPlayer"), and highlighted at
/// the showdown once the reveal has turned the faces up.
/// </summary>
public class PlayersCardController : MonoBehaviour
{
    public CardSpritesController? firstCard, secondCard;
    public Animator? animator;
    public float cardDealSpeed = 0.25f;
    public bool isFirstCard = true;
    public bool isCardsActive;
    public bool canShowShowdown;

    /// <summary>Seconds the reveal takes before the faces show.</summary>
    public const float RevealSeconds = 0.25f;

    public static readonly AnimatorController Controller = MakeController();

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController("Cards").State("CardsIdle").State("CardsOpponent").State("CardsPlayer");
        controller.DefaultState = "CardsIdle";
        return controller;
    }

    public static PlayersCardController Attach(GameObject pair)
    {
        var c = pair.AddComponent<PlayersCardController>();
        c.animator = pair.AddComponent<Animator>();
        c.animator.Controller = Controller;
        c.animator.StateEntered += c.OnState;
        return c;
    }

    Tween? reveal;

    void OnState(string state)
    {
        if (state != "CardsOpponent" && state != "CardsPlayer") return;
        // The reveal's end stands for the animation event that lets the showdown highlight in.
        reveal?.Kill();
        reveal = Tween.Delayed(this, RevealSeconds, ShowShowdown);
    }

    public void SetCardDealSpeed(float seconds) => cardDealSpeed = seconds;

    /// <summary>The next card of the pair is dealt: the first, then the second.</summary>
    public void DealCard()
    {
        isCardsActive = true;
        canShowShowdown = false;
        isFirstCard = !isFirstCard;
    }

    public void TurnOnCards()
    {
        foreach (var card in Cards)
            foreach (var t in CardSpritesController.Triggers) card.animator?.ResetTrigger(t);
        foreach (var card in Cards) card.PlayIdle();
        isCardsActive = true;
    }

    public void TurnOffCards()
    {
        animator?.Play("CardsIdle");
        isCardsActive = false;
    }

    public void ShowOpponentCardsAnimation() => animator?.Play("CardsOpponent");

    public void ShowPlayerCardsAnimation() => animator?.Play("CardsPlayer");

    public void ShowShowdown() => canShowShowdown = true;

    IEnumerable<CardSpritesController> Cards => new[] { firstCard, secondCard }.Where(c => c != null)!;

    /// <summary>Outlines the winning hole cards and darkens the others, once the faces show.</summary>
    public void AnimShowdownCards(bool isWin, bool[]? cards) => StartCoroutine(Highlight(isWin, cards));

    IEnumerator Highlight(bool isWin, bool[]? cards)
    {
        while (!canShowShowdown) yield return new WaitForSeconds(0.01f);
        if (isCardsActive && isWin)
        {
            Mark(firstCard, cards != null && cards.Length > 0 && cards[0]);
            Mark(secondCard, cards != null && cards.Length > 1 && cards[1]);
        }
        else
        {
            Mark(firstCard, false);
            Mark(secondCard, false);
        }
    }

    static void Mark(CardSpritesController? card, bool win) => card?.animator?.SetTrigger(win ? "StrokeOn" : "ToDark");
}
