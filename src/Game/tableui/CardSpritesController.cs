using System.Numerics;

/// <summary>
/// One card on the table: composes its face from the suit and rank pictures, remembers the card it shows and plays
/// its animations. States "CardHide" and "CardIdle"; triggers "Deal" (turns face up as it lands), "SizeUp" (lifts
/// and glows), "StrokeOn" (gold outline), "ToDark" (darkens) and "SizeDown" (back to its size).
/// </summary>
public class CardSpritesController : MonoBehaviour
{
    public Image? suitImage, smallSuitImage, rankImage;
    public Animator? animator;
    public CardSuit suit;
    public CardRank rank;
    public Image? glow, dark;
    public CanvasGroup? group;

    /// <summary>How much of a darkened card's light is left.</summary>
    public const float DarkLight = 0.45f;

    public static readonly string[] Triggers = { "SizeUp", "StrokeOn", "ToDark", "SizeDown" };

    public static readonly AnimatorController Controller = MakeController();

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController("Card")
            .State("CardHide").State("CardIdle").State("CardDeal").State("CardSizeUp").State("CardStroke").State("CardDark").State("CardSizeDown")
            .OnTrigger("Deal", "CardDeal").OnTrigger("SizeUp", "CardSizeUp").OnTrigger("StrokeOn", "CardStroke")
            .OnTrigger("ToDark", "CardDark").OnTrigger("SizeDown", "CardSizeDown");
        controller.DefaultState = "CardIdle";
        return controller;
    }

    /// <summary>Makes a card view on a card built by the art: its pictures, a halo, a shade and the animator.</summary>
    public static CardSpritesController Attach(RectTransform card)
    {
        var c = card.GameObject.AddComponent<CardSpritesController>();
        c.rankImage = card.Find("Rank")?.GameObject.GetComponent<Image>();
        c.smallSuitImage = card.Find("SmallSuit")?.GameObject.GetComponent<Image>();
        c.suitImage = card.Find("Pip")?.GameObject.GetComponent<Image>();
        c.glow = ArtWidgets.AddGlow(card);
        c.glow.Color = Palette.Gold;
        c.glow.GameObject.SetActive(false);
        c.dark = ArtWidgets.AddDarken(card, 1f - DarkLight);
        c.dark.GameObject.SetActive(false);
        c.group = card.GameObject.AddComponent<CanvasGroup>();
        c.group.BlocksRaycasts = false;
        c.animator = card.GameObject.AddComponent<Animator>();
        c.animator.StateEntered += c.Draw;
        c.animator.Controller = Controller;
        return c;
    }

    void Draw(string state)
    {
        var rt = (RectTransform)Transform;
        if (group != null) group.Alpha = state == "CardHide" ? 0 : 1;
        switch (state)
        {
            case "CardHide":
            case "CardIdle":
                Tween.KillAll(rt);
                rt.LocalScale = Vector3.One;
                glow?.GameObject.SetActive(false);
                dark?.GameObject.SetActive(false);
                break;
            case "CardDeal":
                // Turns face up as it lands: the face opens from its middle.
                rt.LocalScale = new Vector3(0.05f, 1, 1);
                Tween.Scale(rt, Vector3.One, 0.2f).SetEase(Ease.OutSine);
                break;
            case "CardSizeUp":
                dark?.GameObject.SetActive(false);
                glow?.GameObject.SetActive(true);
                Tween.Scale(rt, 1.12f, 0.2f).SetEase(Ease.OutSine);
                break;
            case "CardStroke":
                dark?.GameObject.SetActive(false);
                glow?.GameObject.SetActive(true);
                break;
            case "CardDark":
                glow?.GameObject.SetActive(false);
                dark?.GameObject.SetActive(true);
                break;
            case "CardSizeDown":
                glow?.GameObject.SetActive(false);
                Tween.Scale(rt, 1f, 0.2f).SetEase(Ease.OutSine);
                break;
        }
    }

    public void SetCardGraphics(CardSuit cardSuit, CardRank cardRank)
    {
        suit = cardSuit;
        rank = cardRank;
        var data = SingletonData.Instance;
        if (data == null || cardRank < CardRank.Two || cardRank > CardRank.Ace) return;
        int s = (int)cardSuit, r = (int)cardRank - 2;
        bool red = cardSuit is CardSuit.Hearts or CardSuit.Diamonds;
        var ranks = red ? data.cardRedRankSprites : data.cardBlackRankSprites;
        if (s >= 0 && s < data.cardSuitSprites.Length)
        {
            if (suitImage != null) suitImage.Sprite = data.cardSuitSprites[s];
            if (smallSuitImage != null) smallSuitImage.Sprite = data.cardSuitSprites[s];
        }
        if (rankImage != null && r < ranks.Length) rankImage.Sprite = ranks[r];
    }

    public void HideCard()
    {
        foreach (var t in Triggers) animator?.ResetTrigger(t);
        animator?.Play("CardHide");
    }

    public void PlayIdle() => animator?.Play("CardIdle");

    public void ShowdownWin() => animator?.SetTrigger("SizeUp");

    public void ShowdownLose() => animator?.SetTrigger("ToDark");

    public void ShowdownSizeDownCard() => animator?.SetTrigger("SizeDown");

    public bool CheckIsCardMatch(CardSuit cardSuit, CardRank cardRank) => suit == cardSuit && rank == cardRank;

    /// <summary>The state the card is drawn in.</summary>
    public string? State => animator?.CurrentStateName;
}
