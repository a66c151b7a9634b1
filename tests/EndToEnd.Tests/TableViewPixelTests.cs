using Engine;
using Engine.UI;
using Raylib_cs;

namespace EndToEndTests;

/// <summary>
/// The table view fed through its facade with nine seats, drawn into a render texture: a few pixels are checked
/// at a tolerance, and with TABLE_VIEW_SHOTS set to a folder the frames are written there to be looked at.
/// </summary>
public class TableViewPixelTests
{
    static readonly string[] Names = { "", "Mila", "Artem", "Kenji", "Sofia", "Bruno", "Lena", "Omar", "Yuki" };

    static Card C(CardSuit suit, CardRank rank) => new(suit, rank);

    static void Feed(GamePlayUIInterface facade)
    {
        var players = Enumerable.Range(0, 9).Select(s => new InitPlayerInformation
        {
            nickName = s == 0 ? "You" : Names[s],
            seatUpdateInformation = new SeatUpdateInformation { seatNumber = s, money = 1000 + s * 2350, lastAction = BetOption.None, level = 3 + s },
        }).ToArray();
        facade.SetInitGamePlayInformations(players, new GamePlayInformation { bigBlindValue = 100, gameSpeed = 20 });
        for (int s = 0; s < 9; s++) facade.SetCardDeal(s, true);
        facade.StartNewGame(new StartNewGameInformation
        {
            dealerPosition = 3,
            playerCards = new[] { C(CardSuit.Hearts, CardRank.Ace), C(CardSuit.Spades, CardRank.Ace) },
            seatsUpdateInformation = players.Select(p => p.seatUpdateInformation).ToArray(),
        });
    }

    static void Step(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 30f) Runtime.Step(1f / 30f);
    }

    [DisplayFact]
    public void ATableOfNineShowsTheFeltTheBoardAndThePot()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Runtime.Reset(new ManualClock());
            Screen.Width = w;
            Screen.Height = h;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(w, h, "table view");
            try
            {
                TableScene.BuildView();
                Runtime.Step(1f / 30f);
                var facade = GamePlayUIInterface.Instance;
                Feed(facade);
                Step(0.35f);
                Shot(w, h, "dealing", null);
                Step(4f);
                long[] bets = { 100, 100, 50, 0, 100, 300, 300, 0, 300 };
                for (int s = 1; s < 9; s++)
                    facade.UpdatePlayerInformation(new SeatUpdateInformation { seatNumber = s, money = 1000 + s * 2350 - bets[s], postMoney = bets[s], lastAction = s == 3 || s == 7 ? BetOption.Fold : s >= 5 ? BetOption.Raise : BetOption.Call });
                facade.UpdatePotValue(1250);
                facade.SetPlayerTurnStarted(0, 14);
                Step(0.5f);
                Shot(w, h, "turn", null);
                facade.AddCardsOnTable(new[] { C(CardSuit.Clubs, CardRank.Ace), C(CardSuit.Diamonds, CardRank.King), C(CardSuit.Hearts, CardRank.Nine) }, null, 0);
                Step(0.1f);
                Shot(w, h, "bets-flying", null);
                Step(1f);
                facade.UpdatePotValue(2500);
                facade.SetLocalPlayerCardStrength("three_of_a_kind", 87);
                Step(0.05f);
                Shot(w, h, "flop", image =>
                {
                    float k = h / 1080f;
                    Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)(x * k), (int)(y * k));
                    // The felt left of the board, a board card's white face, the pot's amount pill under its chips.
                    var felt = At(520, 470);
                    Assert.True(felt.G > felt.R + 30 && felt.G > felt.B + 10, $"felt at (520, 470) is ({felt.R},{felt.G},{felt.B})");
                    var card = At(960 - 124 + 40, 545);
                    Assert.True(card.R > 200 && card.G > 200 && card.B > 200, $"board card face is ({card.R},{card.G},{card.B})");
                    bool gold = false;
                    for (int y = 300; y < 360 && !gold; y += 2)
                        for (int x = 920; x < 1000 && !gold; x += 2)
                            gold |= At(x, y) is var c && c.R > 150 && c.B < 140 && c.R > c.B + 60;
                    Assert.True(gold, "no chip colour where the pot stands");
                });
            }
            finally
            {
                Raylib.CloseWindow();
                Runtime.Reset(new ManualClock());
            }
        }
    }

    static EndGamePlayerInformation Ending(int seat, bool winner, string name, Card[]? cards, bool[]? onTable = null, bool[]? onHand = null) => new()
    {
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = seat, money = 5000, lastAction = winner ? BetOption.Win : BetOption.Call, level = 4 },
        cardsOnHand = cards,
        isWinner = winner,
        cardsName = name,
        winCardsOnTable = onTable ?? new bool[5],
        winCardsOnHand = onHand ?? new bool[2],
    };

    [DisplayFact]
    public void TheBarTheRaisePanelTheShowdownATipAndTheTutorialAreDrawn()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            Runtime.Reset(new ManualClock());
            PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
            Screen.Width = w;
            Screen.Height = h;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(w, h, "table view");
            try
            {
                var view = TableScene.BuildView();
                var bar = view.gamePlayButtonController!;
                Runtime.Step(1f / 30f);
                var facade = GamePlayUIInterface.Instance;
                Feed(facade);
                Step(4f);
                facade.RemoveOpponent(8);
                for (int s = 1; s < 8; s++)
                    facade.UpdatePlayerInformation(new SeatUpdateInformation { seatNumber = s, money = 1000 + s * 2350 - 200, postMoney = s == 3 || s == 7 ? 0 : 200, lastAction = s == 3 || s == 7 ? BetOption.Fold : s == 4 ? BetOption.Raise : BetOption.Call });
                facade.UpdatePotValue(1400);
                facade.SetCallButtonValue(200);
                facade.SetPlayerTurnStarted(5, 14);
                bar.LeftAction();
                Step(0.3f);
                Shot(w, h, "preselect", image =>
                {
                    float k = h / 1080f;
                    // Left of the label, on the button's face.
                    var c = Raylib.GetImageColor(image, (int)((1920 - 30 - 2 * 280 - 230) * k), (int)((1080 - 22 - 45) * k));
                    Assert.True(c.R > 150 && c.G < 110 && c.B < 110, $"the chosen fold button is ({c.R},{c.G},{c.B}), not lit red");
                });
                bar.LeftAction();
                facade.SetPlayerTurnStarted(0, 14);
                bar.RightAction();
                Step(0.3f);
                Shot(w, h, "slider", null);
                bar.raiseSliderController!.AllInButtonAction();
                Step(0.3f);
                Shot(w, h, "slider-gold", null);
                bar.RightAction();
                bar.raiseSliderController.OpenCloseRaiseButtonPanel();
                Step(0.3f);

                facade.AddCardsOnTable(new[] { C(CardSuit.Hearts, CardRank.Two), C(CardSuit.Hearts, CardRank.Seven), C(CardSuit.Hearts, CardRank.King), C(CardSuit.Clubs, CardRank.Nine), C(CardSuit.Hearts, CardRank.Four) }, null, 0);
                Step(1.5f);
                var flush = new[] { true, true, true, false, true };
                facade.EndGame(new[]
                {
                    Ending(5, true, "flush", new[] { C(CardSuit.Hearts, CardRank.Queen), C(CardSuit.Spades, CardRank.Three) }, flush, new[] { true, false }),
                    Ending(1, false, "", new[] { C(CardSuit.Spades, CardRank.King), C(CardSuit.Diamonds, CardRank.King) }),
                    Ending(2, false, "", new[] { C(CardSuit.Clubs, CardRank.Ace), C(CardSuit.Diamonds, CardRank.Queen) }),
                    Ending(0, false, "", new[] { C(CardSuit.Hearts, CardRank.Ace), C(CardSuit.Spades, CardRank.Ace) }),
                });
                Step(0.6f);
                Shot(w, h, "showdown-name", null);
                Step(0.55f);
                Shot(w, h, "showdown-chips", null);
                Step(0.6f);
                Shot(w, h, "showdown", null);
                Step(2f);

                facade.StartNewGame(new StartNewGameInformation { dealerPosition = 1, seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), playerCards = new[] { C(CardSuit.Clubs, CardRank.Ten), C(CardSuit.Clubs, CardRank.Jack) } });
                Step(4f);
                facade.AddCardsOnTable(new[] { C(CardSuit.Spades, CardRank.Ten), C(CardSuit.Diamonds, CardRank.Jack), C(CardSuit.Hearts, CardRank.Queen), C(CardSuit.Clubs, CardRank.King), C(CardSuit.Spades, CardRank.Ace) }, null, 0);
                Step(1.5f);
                var straight = new[] { true, true, true, true, true };
                facade.EndGame(new[]
                {
                    Ending(2, true, "straight", new[] { C(CardSuit.Hearts, CardRank.Two), C(CardSuit.Spades, CardRank.Three) }, straight),
                    Ending(6, true, "straight", new[] { C(CardSuit.Diamonds, CardRank.Four), C(CardSuit.Clubs, CardRank.Five) }, straight),
                });
                Step(2.55f);
                Shot(w, h, "split", null);
                Step(2f);

                facade.ReceiveTip("tip", "Sofia", 4, 9000, true);
                Step(0.25f);
                Shot(w, h, "tip", null);
                Step(4f);

                PlayerPrefs.DeleteKey(GamePlayButtonsController.TutorialPrefsKey);
                facade.StartNewGame(new StartNewGameInformation { dealerPosition = 2, seatsUpdateInformation = Array.Empty<SeatUpdateInformation>(), playerCards = new[] { C(CardSuit.Diamonds, CardRank.Nine), C(CardSuit.Diamonds, CardRank.Eight) } });
                Step(4f);
                facade.SetPlayerTurnStarted(0, 20);
                Step(0.3f);
                Shot(w, h, "tutorial", null);
                Step(10f);
                Shot(w, h, "tutorial-hands", null);
                Step(5f);
                Shot(w, h, "tutorial-hand", null);
                bar.IfTutorialDestroy();
                Step(0.1f);
                bar.OpenCloseMenuButtons();
                Step(0.1f);
                Shot(w, h, "menu", null);
                bar.OpenCloseMenuButtons();
                bar.OpenSettings();
                Step(0.6f);
                Shot(w, h, "settings", null);
                bar.CloseSettings();
                bar.OpenCloseShowHandCardsList();
                Step(0.1f);
                Shot(w, h, "hand-types", null);
                bar.OpenCloseShowHandCardsList();
                bar.BuyInPanelShowAction("N2", 100, 2000, 10000, "room-7");
                Step(0.8f);
                Shot(w, h, "buyin", null);
                bar.CloseChooseBuyIn();
                Step(0.5f);
#if DEBUG
                view.debug!.SetActive(true);
                Step(0.1f);
                Shot(w, h, "debug-overlay", null);
                var table = (RectTransform)GameObject.Find("TableViewCanvas")!.Transform;
                GameDebugMenu.Spawn(table, null);
                Step(0.1f);
                Shot(w, h, "debug-menu", null);
                DebugUIMenu.Build(table);
                Step(0.1f);
                Shot(w, h, "cheats", null);
#endif
            }
            finally
            {
                Raylib.CloseWindow();
                Runtime.Reset(new ManualClock());
            }
        }
    }

    static void Shot(int w, int h, string name, Action<Raylib_cs.Image>? check)
    {
        using var renderer = new Desktop.Rendering.UIRenderer();
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.DrawCanvases(h);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        try
        {
            var dir = Environment.GetEnvironmentVariable("TABLE_VIEW_SHOTS");
            if (!string.IsNullOrEmpty(dir)) Raylib.ExportImage(image, Path.Combine(dir, $"table-{name}-{w}x{h}.png"));
            check?.Invoke(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
        }
    }
}
