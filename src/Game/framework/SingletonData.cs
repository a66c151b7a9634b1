using System.Numerics;

/// <summary>
/// The holder of the table's shared art and anchor points, made from the template resource
/// "SingletonData" on first use in each scene (it goes with the scene and is made again on the next use).
/// </summary>
public class SingletonData : MonoBehaviour
{
    public const string TemplatePath = "SingletonData";

    public static SingletonData? instance;

    public GameObject? cardStartPosition;
    public Sprite[] cardSuitSprites = Array.Empty<Sprite>();
    public Sprite[] cardRedRankSprites = Array.Empty<Sprite>();
    public Sprite[] cardBlackRankSprites = Array.Empty<Sprite>();
    public GameObject? chipsStartPosition;
    public GameObject? tipEndPosition;
    public Color[] buttonColors = Array.Empty<Color>();
    public Sprite[] avatarImages = Array.Empty<Sprite>();
    public Sprite[] prizes = Array.Empty<Sprite>();

    public static SingletonData? Instance
    {
        get
        {
            if (instance == null)
            {
                var template = Resources.LoadTemplate(TemplatePath);
                if (template != null) EngineObject.Instantiate(template);
            }
            return instance;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// An avatar id for a computer opponent of a gender, drawn with the engine's generator: "m" gives
    /// 6 up to the number of avatars, "f" gives 2 to 5, anything else "1".
    /// </summary>
    public string GetRandomAvatarIdForGender(string? gender)
    {
        switch (gender)
        {
            case "m":
                return (Random.Range(5, avatarImages.Length) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case "f":
                return (Random.Range(1, 5) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            default:
                return "1";
        }
    }

    /// <summary>Registers the template with the generated art; anchor points in reference-resolution units.</summary>
    public static void RegisterTemplate()
    {
        Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        GameArt.Load();
        var root = UIFactory.Node("SingletonData");
        root.Stretch();
        var data = root.GameObject.AddComponent<SingletonData>();
        data.cardStartPosition = Point(root, "CardStartPosition", new Vector2(960, 760));
        data.chipsStartPosition = Point(root, "ChipsStartPosition", new Vector2(960, 600));
        data.tipEndPosition = Point(root, "TipEndPosition", new Vector2(960, 900));
        data.cardSuitSprites = GameArt.Suits;
        data.cardRedRankSprites = GameArt.RedRanks;
        data.cardBlackRankSprites = GameArt.BlackRanks;
        data.buttonColors = GameArt.ButtonColors;
        data.avatarImages = GameArt.Avatars;
        data.prizes = GameArt.Gems;
        return root.GameObject;
    }

    private static GameObject Point(RectTransform parent, string name, Vector2 canvasPoint)
    {
        var rt = UIFactory.Node(name, parent);
        rt.Place(Vector2.Zero, canvasPoint, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        return rt.GameObject;
    }
}
