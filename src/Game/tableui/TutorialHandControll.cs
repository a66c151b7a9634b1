using System.Numerics;

/// <summary>
/// The first-turn tutorial: three hint clouds in turn (the cards, the list of hands, the strength bar), 10 s each,
/// and a pointing hand when the player still has not acted after three quarters of the turn.
/// </summary>
public class TutorialHandControll : MonoBehaviour
{
    public const string ObjectName = "TableTutorial";
    public const float CloudSeconds = 10f;

    public GameObject? hand, cardsCloud, handsCloud, strengthCloud;
    public Coroutine? showHandEnumerator;

    protected override void Start()
    {
        cardsCloud?.SetActive(true);
        handsCloud?.SetActive(false);
        strengthCloud?.SetActive(false);
        hand?.SetActive(false);
        StartCoroutine(Clouds());
        showHandEnumerator = StartCoroutine(ShowHand(SeatPanelController.GetRoundTime()));
    }

    IEnumerator Clouds()
    {
        yield return new WaitForSeconds(CloudSeconds);
        cardsCloud?.SetActive(false);
        handsCloud?.SetActive(true);
        GamePlayButtonsController.SetCardsList(true);
        yield return new WaitForSeconds(CloudSeconds);
        GamePlayButtonsController.SetCardsList(false);
        handsCloud?.SetActive(false);
        strengthCloud?.SetActive(true);
        yield return new WaitForSeconds(CloudSeconds);
        Destroy(GameObject);
    }

    IEnumerator ShowHand(float turnTime)
    {
        yield return new WaitForSeconds(0.75f * turnTime);
        if (GamePlayUIController.GetCurrentPlayingPlayer() == 0) hand?.SetActive(true);
    }

    /// <summary>Whether one of the hint clouds is on screen.</summary>
    public bool CloudShown => IsShown(cardsCloud) || IsShown(handsCloud) || IsShown(strengthCloud);

    static bool IsShown(GameObject? cloud) => cloud != null && cloud.ActiveInHierarchy;

    Game? table;

    protected override void Update()
    {
        // A turn that runs out while the player reads a cloud is not held against him (the away rule).
        if (CloudShown)
        {
            table ??= FindObjectOfType<Game>(includeInactive: true);
            table?.TutorialHintShown();
        }
        if (GamePlayUIController.GetCurrentPlayingPlayer() == 0) return;
        if (showHandEnumerator != null) StopCoroutine(showHandEnumerator);
        showHandEnumerator = null;
        if (hand != null && hand.ActiveSelf) hand.SetActive(false);
    }

    public void HideCardsAfterClick()
    {
        handsCloud?.SetActive(false);
        GamePlayButtonsController.SetCardsList(false);
    }

    protected override void OnDestroy() => GamePlayButtonsController.SetCardsList(false);

    /// <summary>The overlay's template, kept inactive in the bar's space: clouds near what they explain.</summary>
    public static GameObject BuildTemplate(RectTransform parent)
    {
        var root = UIFactory.Node(ObjectName, parent);
        root.Stretch();
        var tutorial = root.GameObject.AddComponent<TutorialHandControll>();
        // Near the local cards (bottom centre), over the list of hands (top left), beside the strength bar.
        tutorial.cardsCloud = Cloud(root, "CardsCloud", "tutorial_cards_cloud", new Vector2(0.5f, 0), new Vector2(220, 350));
        tutorial.handsCloud = Cloud(root, "HandsCloud", "tutorial_hands_cloud", new Vector2(0, 1), new Vector2(610, -590));
        tutorial.strengthCloud = Cloud(root, "StrengthCloud", "tutorial_strength_cloud", new Vector2(0.5f, 0), new Vector2(220, 300));
        // A gold arrow pointing down at the action buttons.
        var hand = UIFactory.Image(root, "Hand", Palette.Gold, GameArt.Icon("back"));
        var handRt = (RectTransform)hand.Transform;
        handRt.Place(new Vector2(1, 0), new Vector2(-560, 150), new Vector2(80, 80));
        handRt.LocalEulerZ = 90;
        hand.RaycastTarget = false;
        tutorial.hand = hand.GameObject;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    static GameObject Cloud(RectTransform parent, string name, string id, Vector2 anchor, Vector2 position)
    {
        var cloud = UIFactory.Image(parent, name, new Color(0.97f, 0.97f, 0.94f, 0.97f), GameArt.Panel);
        ((RectTransform)cloud.Transform).Place(anchor, position, new Vector2(420, 110), new Vector2(0, anchor.Y));
        cloud.RaycastTarget = false;
        var text = UIFactory.Label(cloud.Transform, "Text", "", 26, Palette.TextOnLight);
        ((RectTransform)text.Transform).Stretch(18, 10, 18, 10);
        text.GameObject.AddComponent<LocalizedLabel>().Refresh(id);
        return cloud.GameObject;
    }
}
