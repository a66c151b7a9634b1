using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// The menu screens' fills, each followed by the engine frame that lays it out (updates, layout pass, the old rows
/// destroyed; no drawing): profile, avatars, shop, weekly collection, tournament details, VIP club, daily chooser.
/// Against <see cref="FrameWithoutDrawing"/>, the same frame with nothing filled. The scene is the menu benchmark's
/// (a hidden window: run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class MenuScreensBenchmark
{
    readonly MenuFrameBenchmark menu = new() { Height = 1080 };
    MainManuCanvasesController nav = null!;
    TournamentButtonController firstTournament = null!;

    [GlobalSetup]
    public void Setup()
    {
        menu.Setup();
        nav = MainManuCanvasesController.instance!;
        firstTournament = nav.tournamentsPanel!.GetComponent<ChooseTournamentPanel>()!.tournamentsButtons[0].GetComponent<TournamentButtonController>()!;
        ShopFill();
        DetailsFill();
        // A fill that fills nothing measures nothing.
        if (Screen<ShopCanvasController>(nav.shopCanvasPanel).rows.Count == 0 || Screen<TournamentDetails>(nav.tournamentDetailsPanel).roundDetailParent!.ChildCount == 0)
            throw new InvalidOperationException("the menu has no shop rows or tournament rounds");
    }

    [GlobalCleanup]
    public void Cleanup() => menu.Cleanup();

    static T Screen<T>(GameObject? panel) where T : Component => panel!.GetComponent<T>()!;

    [Benchmark(Baseline = true)]
    public void FrameWithoutDrawing() => Runtime.Tick();

    [Benchmark]
    public void ProfileFill()
    {
        Screen<LocalPlayerPanelController>(nav.playerProfileCanvasPanel).Populate();
        Runtime.Tick();
    }

    [Benchmark]
    public void AvatarsFill()
    {
        Screen<AvatarPanelController>(nav.avatarsPanel).Populate();
        Runtime.Tick();
    }

    [Benchmark]
    public void ShopFill()
    {
        Screen<ShopCanvasController>(nav.shopCanvasPanel).ShopShow(true);
        Runtime.Tick();
    }

    [Benchmark]
    public void CollectionFill()
    {
        Screen<WeeklyCollectionController>(nav.collectionCanvasPanel).PopulatChips();
        Runtime.Tick();
    }

    [Benchmark]
    public void DetailsFill()
    {
        Screen<TournamentDetails>(nav.tournamentDetailsPanel).Populate(firstTournament);
        Runtime.Tick();
    }

    [Benchmark]
    public void VipFill()
    {
        Screen<VipPanelController>(nav.vipCanvasPanel).Populate();
        Runtime.Tick();
    }

    [Benchmark]
    public void DailyFill()
    {
        Screen<ChooseDailyPanelController>(nav.chooseDailyPanel).UpdateInfo();
        Runtime.Tick();
    }
}

/// <summary>
/// Whole frames (engine frame, drawing, presenting) with the menu's countdowns running: home's free-chips countdown
/// and the daily chooser's countdown to midnight, the server time held within one second; and home while every
/// frame is a new second, so the countdown is written each time. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class MenuCountdownFrameBenchmark
{
    readonly MenuFrameBenchmark menu = new();
    DateTime now = new(2026, 12, 28, 18, 52, 51, DateTimeKind.Utc);

    [Params(720, 1080)]
    public int Height { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ProfileClock.serverNow = () => now;
        ProfileClock.zone = TimeZoneInfo.Utc;
        ServerTimeController.sessionVerified = true;
        FreeChipsController.nextFreeChipsCollect = now + new TimeSpan(3, 4, 5);
        menu.Height = Height;
        menu.Setup();
    }

    [GlobalCleanup]
    public void Cleanup() => menu.Cleanup();

    [Benchmark]
    public void HomeCountdownFrame() => menu.Frame();

    [Benchmark]
    public void HomeCountdownNewSecondFrame()
    {
        now = now.AddSeconds(1);
        menu.Frame();
    }

    /// <summary>The daily chooser with today's free entries spent: Play on its gold face, the countdown to midnight.</summary>
    [Benchmark]
    public void DailyCountdownFrame()
    {
        var nav = MainManuCanvasesController.instance!;
        if (nav.currentMenuPanel != nav.chooseDailyPanel)
        {
            TournamentDailyController.DailyPlayedToday = 100;
            nav.DailyTableShowAction();
        }
        menu.Frame();
    }
}
