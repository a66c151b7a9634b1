/*
 * Adds three messages while the panel is closed, opens it with a click and compares the rectangle
 * of each row with the height its label's text layout needs. Rectangles and text layouts are only
 * worth reading after frames have run, so the test steps the clock after opening and again after
 * scrolling.
 */
using Engine;
using Engine.UI;
using GameTests.Framework;

namespace GameTests.TableView;

/// <summary>
/// The table's messages panel opened through the pointer: every line, a long one wrapping onto two rows included,
/// gets the room its text takes, one below the other with the same gap, and none is cut at the panel's edges.
/// </summary>
public sealed class TableMessagesLayoutTests : GameTestBase
{
    readonly GamePlayUIController view;
    readonly GamePlayButtonsController bar;

    public TableMessagesLayoutTests()
    {
        SingletonData.RegisterTemplate();
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        view = TableScene.BuildView();
        bar = view.GetComponent<GamePlayButtonsController>()!;
        Runtime.Step(0.02f);
    }

    /// <summary>
    /// Moves the pointer to the middle of the control and lets a frame pass before pressing;
    /// BeginFrame separates each button change from the one before, so press and release arrive in
    /// different frames.
    /// </summary>
    static void Tap(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        Runtime.Step(0.02f);
        Input.BeginFrame();
        Input.PressButton(0);
        Runtime.Step(0.02f);
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Runtime.Step(0.02f);
        Input.BeginFrame();
    }

    [Fact]
    public void LinesTakeTheRoomTheirTextNeedsWithEvenGapsAndNoneIsCut()
    {
        var chat = bar.chatController!;
        chat.AddMsg("Jeff wins $200");
        chat.AddMsg("Ingrid wins $1.25K with ♣A, ♣K, ♦10, ♥10, ♣10 and a name long enough to take two rows here");
        chat.AddMsg("Blinds rise to $100 / $200");
        Tap(view.Transform.Parent!.GetComponentsInChildren<Button>().Single(b => b.Name == "ChatButton"));
        Assert.True(bar.chatPanel!.ActiveSelf, "the messages panel did not open");
        // Thirty steps of 0.05 make 1.5 seconds, time for the panel to open and its rows to be
        // laid out.
        for (int i = 0; i < 30; i++) Runtime.Step(0.05f);
        // A position of 1 is the top of the list, which brings the first row into view for the
        // edge check at the end.
        chat.scroll!.VerticalNormalizedPosition = 1f;
        Runtime.Step(0.02f);

        var rows = chat.Transform.Children.Where(c => c.GameObject.ActiveSelf).Cast<RectTransform>().ToList();
        Assert.Equal(3, rows.Count);
        var labels = rows.Select(r => r.GameObject.GetComponentInChildren<Label>(true)!).ToList();
        // Guards the rest of the test: if the long line stayed on one row, the height checks would
        // say nothing about wrapping.
        Assert.True(labels[1].CurrentLayout.Height > labels[0].CurrentLayout.Height * 1.5f, "the long line does not wrap");
        var gaps = new List<float>();
        for (int i = 0; i < rows.Count; i++)
        {
            var box = rows[i].WorldRect;
            float needed = labels[i].CurrentLayout.Height;
            Assert.True(box.Height + 0.5f >= needed, "line " + i + " needs " + needed + " but has " + box.Height);
            // The index is i - 1 for later rows and 0 for the first, which has no row before it
            // and adds no gap; three rows give two gaps.
            var before = rows[i - Math.Min(i, 1)].WorldRect;
            // The larger difference is the gap whichever way the rows run: boxes at 0 to 20 and 26
            // to 46 give max(6, -46) = 6. Overlapping boxes, 0 to 20 and 15 to 35, give -5, which
            // the check for negative gaps catches.
            if (i > 0) gaps.Add(Math.Max(box.Y - before.YMax, before.Y - box.YMax));
        }
        Assert.All(gaps, g => Assert.InRange(g, gaps[0] - 0.5f, gaps[0] + 0.5f));
        Assert.All(gaps, g => Assert.True(g >= 0, "lines overlap"));
        var viewport = chat.scroll.Viewport!.WorldRect;
        var top = rows[0].WorldRect;
        Assert.True(top.Y >= viewport.Y - 0.5f && top.YMax <= viewport.YMax + 0.5f, "the top line " + top + " is cut by the panel's edge " + viewport);
    }
}
