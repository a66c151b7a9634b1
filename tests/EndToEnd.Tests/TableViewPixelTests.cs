using Engine;
using Engine.UI;
using Raylib_cs;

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
