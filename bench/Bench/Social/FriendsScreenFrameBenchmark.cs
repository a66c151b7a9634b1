/*
 * Times whole frames of the friends screen in a hidden Raylib window. Setup starts the engine,
 * opens the window, fills the screen with generated friends and runs frames before measuring
 * begins. Both benchmarks go through Frame, which feeds input and ticks the engine with a drawing
 * callback; ScrollingFrame first moves the list. The renderer, screen and frame counter are
 * shared, so state carries over from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;
using Raylib_cs;

namespace Bench.Social;

/// <summary>
/// A frame of the friends screen shown with 500 friends who play (a third of them online), idle and while its list
/// scrolls: one engine frame plus drawing and presenting it (goal: under 8 ms at 1280x720). Needs a display
/// (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class FriendsScreenFrameBenchmark
{
    const int Friends = 500;
    UIRenderer? renderer;
    FriendPanelController? screen;
    int frame;

    [Params(720, 1080)]
    public int Height { get; set; }

    /// <summary>
    /// Multiplying before the integer division keeps the width exact: 720 gives 11520 / 9 = 1280,
    /// and 1080 gives 1920.
    /// </summary>
    int Width => Height * 16 / 9;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new SystemClock());
        Screen.Width = Width;
        Screen.Height = Height;
        Application.CommandLineArgs = Array.Empty<string>();
        Engine.Resources.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib applies this flag when the window is created, so it must come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "friends screen benchmark");
        renderer = new UIRenderer();
        GameArt.Load();
        var records = new List<FacebookUserData>();
        for (int i = 0; i < Friends; i++)
        {
            var account = "acct" + i;
            records.Add(new FacebookUserData { playfabID = account, facebookID = (100000000000000L + i).ToString(System.Globalization.CultureInfo.InvariantCulture), soft = (1000 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), lv = i % 90, avatarId = (1 + i % 8).ToString(System.Globalization.CultureInfo.InvariantCulture), bestTrophie = (i % 5).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            // Every third friend is online: i = 3 gets location 1 and Online, i = 4 gets location
            // 2 and Offline.
            Chat.SetData(account, (Chat.FriendLocation)(1 + i % 3), i % 3 == 0 ? Platform.Chat.ChatUserStatus.Online : Platform.Chat.ChatUserStatus.Offline, new Chat.GameInfo("1", "room" + i));
        }
        screen = FriendsScreen.Build();
        FriendPanelController.TurnOnPanel(screen.GetComponent<CanvasGroup>());
        FriendPanelController.TurnOnPanel(screen.friendInGamePanel);
        screen.PopulateInGameFriends(records.Select(r => new FacebookFriend(r.facebookID!, "Friend " + r.playfabID)).ToList());
        screen.SetFriendsInfo(SocialMedia.MergeWithPresence(records));
        // These 90 frames keep the screen's first frames out of the measurement.
        for (int i = 0; i < 90; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer goes first, while the window's graphics context still exists.
        renderer?.Dispose();
        Raylib.CloseWindow();
        Runtime.Quit();
    }

    [Benchmark]
    public void Frame()
    {
        renderer!.FeedInput();
        Runtime.Tick(() =>
        {
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
        });
    }

    /// <summary>The list moving a little each frame, top to bottom and back.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        var scroll = screen!.friendInGamePanel!.GetComponentInChildren<ScrollRect>()!;
        frame++;
        // Position 1 is the top and 0 the bottom: remainder 199 gives 0, and the next frame,
        // remainder 0, jumps back to 1.
        scroll.VerticalNormalizedPosition = 1f - (frame % 200) / 199f;
        Frame();
    }
}
