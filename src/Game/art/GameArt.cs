using System.Diagnostics;
using System.Threading.Tasks;

/// <summary>
/// Every generated picture of the game, drawn once at start-up by our own code (shapes and gradients)
/// and kept for the run. Also gives the user-interface toolkit its default skin.
/// </summary>
internal static class GameArt
{
    private static bool loaded;

    public static Sprite CardFace { get; private set; } = null!;
    public static Sprite CardBack { get; private set; } = null!;
    public static Sprite CardShadow { get; private set; } = null!;
    public static Sprite CardGlow { get; private set; } = null!;
    /// <summary>Indexed hearts 0, spades 1, diamonds 2, clubs 3.</summary>
    public static Sprite[] Suits { get; private set; } = Array.Empty<Sprite>();
    /// <summary>Rank pictures, Two at 0 to Ace at 12.</summary>
    public static Sprite[] RedRanks { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] BlackRanks { get; private set; } = Array.Empty<Sprite>();
    /// <summary>[denomination][size index]: white, red, blue, green, black, purple at 48, 96 and 192 pixels.</summary>
    public static Sprite[][] Chips { get; private set; } = Array.Empty<Sprite[]>();
    public static Sprite[] ChipSides { get; private set; } = Array.Empty<Sprite>();
    public static Sprite Table { get; private set; } = null!;
    public static Sprite Background { get; private set; } = null!;
    public static Sprite DealerButton { get; private set; } = null!;
    /// <summary>Avatar id n is entry n - 1.</summary>
    public static Sprite[] Avatars { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] Gems { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] VipBadges { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] TournamentCups { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] TournamentCities { get; private set; } = Array.Empty<Sprite>();
    public static Sprite[] TournamentFlags { get; private set; } = Array.Empty<Sprite>();
    public static IReadOnlyDictionary<string, Sprite> Icons { get; private set; } = new Dictionary<string, Sprite>();
    public static Sprite Button { get; private set; } = null!;
    public static Sprite Pill { get; private set; } = null!;
    public static Sprite Panel { get; private set; } = null!;
    public static Sprite GoldRimPanel { get; private set; } = null!;
    public static Sprite Field { get; private set; } = null!;
    public static Sprite Shadow { get; private set; } = null!;
    public static Sprite Knob { get; private set; } = null!;
    public static Sprite Check { get; private set; } = null!;
    public static Sprite Ring { get; private set; } = null!;
    public static Sprite Disc { get; private set; } = null!;
    public static Sprite Glow { get; private set; } = null!;

    public static string GetTag() => "[GameArt] ";

    /// <summary>How long drawing everything took (milliseconds), for the log.</summary>
    public static double LoadMilliseconds { get; private set; }

    /// <summary>The colours of the table's action buttons and seat indicators: off, fold, call, raise, all-in, forced bet.</summary>
    public static Color[] ButtonColors => new[] { Color.Hex("#5B6472"), Palette.Fold, Palette.Call, Palette.Raise, Palette.AllIn, Palette.Gold };

    public static Sprite Icon(string name) => Icons.TryGetValue(name, out var s) ? s : Icons["info"];

    /// <summary>Moves the pictures onto a few shared textures so a screen draws with few texture changes.</summary>
    private static void PackIntoAtlases()
    {
        var all = new List<Sprite> { CardFace, CardBack, CardShadow, CardGlow, Table, Background, DealerButton, Button, Pill, Panel, GoldRimPanel, Field, Shadow, Knob, Check, Ring, Disc, Glow };
        all.AddRange(Suits);
        all.AddRange(RedRanks);
        all.AddRange(BlackRanks);
        foreach (var sizes in Chips) all.AddRange(sizes);
        all.AddRange(ChipSides);
        all.AddRange(Avatars);
        all.AddRange(Gems);
        all.AddRange(VipBadges);
        all.AddRange(TournamentCups);
        all.AddRange(TournamentCities);
        all.AddRange(TournamentFlags);
        all.AddRange(Icons.Values);
        var map = SpriteAtlas.Pack(all, name: "GameArt");
        Sprite M(Sprite s) => map[s];
        CardFace = M(CardFace); CardBack = M(CardBack); CardShadow = M(CardShadow); CardGlow = M(CardGlow);
        Table = M(Table); Background = M(Background); DealerButton = M(DealerButton);
        Button = M(Button); Pill = M(Pill); Panel = M(Panel); GoldRimPanel = M(GoldRimPanel); Field = M(Field);
        Shadow = M(Shadow); Knob = M(Knob); Check = M(Check); Ring = M(Ring); Disc = M(Disc); Glow = M(Glow);
        Suits = Suits.Select(M).ToArray();
        RedRanks = RedRanks.Select(M).ToArray();
        BlackRanks = BlackRanks.Select(M).ToArray();
        Chips = Chips.Select(sizes => sizes.Select(M).ToArray()).ToArray();
        ChipSides = ChipSides.Select(M).ToArray();
        Avatars = Avatars.Select(M).ToArray();
        Gems = Gems.Select(M).ToArray();
        VipBadges = VipBadges.Select(M).ToArray();
        TournamentCups = TournamentCups.Select(M).ToArray();
        TournamentCities = TournamentCities.Select(M).ToArray();
        TournamentFlags = TournamentFlags.Select(M).ToArray();
        Icons = Icons.ToDictionary(kv => kv.Key, kv => M(kv.Value));
    }

    /// <summary>Entries 0 to count - 1 drawn side by side, in their order.</summary>
    internal static T[] Each<T>(int count, Func<int, T> draw)
    {
        var result = new T[count];
        Parallel.For(0, count, i => result[i] = draw(i));
        return result;
    }

    /// <summary>Draws every picture into its own texture, not yet packed.</summary>
    internal static void DrawAll()
    {
        // No picture depends on another and drawing touches nothing shared, so they are drawn side by side and the
        // start waits for the slowest; the atlases are packed afterwards in one fixed order, the same every run.
        Parallel.Invoke(
            () => CardFace = CardArt.Face(),
            () => CardBack = CardArt.Back(),
            () => CardShadow = CardArt.Shadow(),
            () => CardGlow = CardArt.Glow(),
            () => Suits = CardArt.Suits(),
            () => RedRanks = CardArt.Ranks(Palette.CardRed, "RankRed"),
            () => BlackRanks = CardArt.Ranks(Palette.CardBlack, "RankBlack"),
            () => Chips = Each(ChipArt.Names.Length, d => ChipArt.Sizes.Select(s => ChipArt.Top(d, s)).ToArray()),
            () => ChipSides = Each(ChipArt.Names.Length, d => ChipArt.Side(d)),
            () => Table = TableArt.Table(),
            () => Background = TableArt.Background(),
            () => DealerButton = TableArt.DealerButton(),
            () => Avatars = AvatarArt.All(),
            () => Gems = GemArt.All(),
            () => VipBadges = VipBadgeArt.All(),
            () => TournamentCups = TournamentArt.Cups(),
            () => TournamentCities = TournamentArt.Cities(),
            () => TournamentFlags = TournamentArt.Flags(),
            () => Icons = IconArt.All(),
            () => Button = SkinArt.Button(),
            () => Pill = SkinArt.Pill(),
            () => Panel = SkinArt.Panel(),
            () => GoldRimPanel = SkinArt.GoldRimPanel(),
            () => Field = SkinArt.Field(),
            () => Shadow = SkinArt.Shadow(),
            () => Knob = SkinArt.Knob(),
            () => Check = SkinArt.Check(),
            () => Ring = SkinArt.Ring(),
            () => Disc = SkinArt.Disc(),
            () => Glow = SkinArt.Glow());
    }

    /// <summary>Draws every picture once; later calls return at once.</summary>
    public static void Load()
    {
        if (loaded) return;
        var watch = Stopwatch.StartNew();
        DrawAll();
        PackIntoAtlases();
        UISkin.Panel = Panel;
        UISkin.Button = Button;
        UISkin.Knob = Knob;
        UISkin.Check = Check;
        UISkin.Field = Field;
        UISkin.Text = Palette.Text;
        UISkin.TextSecondary = Palette.TextSecondary;
        UISkin.Accent = Palette.Gold;
        UISkin.Surface = Palette.Surface;
        loaded = true;
        LoadMilliseconds = watch.Elapsed.TotalMilliseconds;
        Debug.Log(GetTag() + "pictures drawn in " + LoadMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }
}
