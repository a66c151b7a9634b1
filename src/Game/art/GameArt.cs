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

    /// <summary>
    /// Every picture in one fixed order, and how many of each kind there are (the shape that puts them back:
    /// see <see cref="Assign"/>). The icons come last, in the order of <see cref="IconNames"/>.
    /// </summary>
    internal static List<Sprite> Flatten(out int[] shape, out string[] iconNames)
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
        iconNames = Icons.Keys.ToArray();
        foreach (var name in iconNames) all.Add(Icons[name]);
        shape = new[]
        {
            Suits.Length, RedRanks.Length, BlackRanks.Length, Chips.Length, Chips.Length == 0 ? 0 : Chips[0].Length,
            ChipSides.Length, Avatars.Length, Gems.Length, VipBadges.Length, TournamentCups.Length, TournamentCities.Length,
            TournamentFlags.Length,
        };
        return all;
    }

    /// <summary>Pictures before the groups in <see cref="Flatten"/>.</summary>
    private const int Singles = 18;

    /// <summary>How many pictures a shape and its icons make; −1 when the shape is not one <see cref="Flatten"/> gives.</summary>
    internal static long CountOf(int[] shape, int icons)
    {
        if (shape.Length != 12 || icons < 0 || shape.Any(n => n < 0 || n > 4096)) return -1;
        long count = Singles + icons;
        for (int i = 0; i < shape.Length; i++)
        {
            if (i == 4) continue; // sizes per chip, counted with the chips
            count += i == 3 ? (long)shape[3] * shape[4] : shape[i];
        }
        return count;
    }

    /// <summary>Puts pictures in the order of <see cref="Flatten"/> back in their places.</summary>
    internal static void Assign(IReadOnlyList<Sprite> all, int[] shape, string[] iconNames)
    {
        int at = 0;
        Sprite Next() => all[at++];
        Sprite[] Take(int n) => Enumerable.Range(0, n).Select(_ => Next()).ToArray();
        CardFace = Next(); CardBack = Next(); CardShadow = Next(); CardGlow = Next();
        Table = Next(); Background = Next(); DealerButton = Next();
        Button = Next(); Pill = Next(); Panel = Next(); GoldRimPanel = Next(); Field = Next();
        Shadow = Next(); Knob = Next(); Check = Next(); Ring = Next(); Disc = Next(); Glow = Next();
        Suits = Take(shape[0]);
        RedRanks = Take(shape[1]);
        BlackRanks = Take(shape[2]);
        Chips = Enumerable.Range(0, shape[3]).Select(_ => Take(shape[4])).ToArray();
        ChipSides = Take(shape[5]);
        Avatars = Take(shape[6]);
        Gems = Take(shape[7]);
        VipBadges = Take(shape[8]);
        TournamentCups = Take(shape[9]);
        TournamentCities = Take(shape[10]);
        TournamentFlags = Take(shape[11]);
        var icons = new Dictionary<string, Sprite>();
        foreach (var name in iconNames) icons[name] = Next();
        Icons = icons;
    }

    /// <summary>Moves the pictures onto a few shared textures so a screen draws with few texture changes.</summary>
    private static void PackIntoAtlases()
    {
        var all = Flatten(out var shape, out var iconNames);
        var map = SpriteAtlas.Pack(all, name: "GameArt");
        Assign(all.Select(s => map[s]).ToList(), shape, iconNames);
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

    /// <summary>
    /// Where the pictures are kept between runs: the device data folder (none: drawn every run). Set before the
    /// first <see cref="Load"/>; tests that draw the pictures themselves leave it unset.
    /// </summary>
    public static string? KeptAt { get; set; }

    /// <summary>Whether this run's pictures came from the kept file rather than being drawn.</summary>
    public static bool FromKeptFile { get; private set; }

    /// <summary>
    /// Draws every picture once, or takes them from the file kept by an earlier run of the same build; later
    /// calls return at once.
    /// </summary>
    public static void Load()
    {
        if (loaded) return;
        var watch = Stopwatch.StartNew();
        FromKeptFile = KeptAt != null && ArtCache.TryRead(KeptAt);
        if (!FromKeptFile)
        {
            DrawAll();
            PackIntoAtlases();
            if (KeptAt != null) ArtCache.Write(KeptAt);
        }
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
        Debug.Log(GetTag() + (FromKeptFile ? "pictures read from the kept file in " : "pictures drawn in ")
            + LoadMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }
}
