/*
 * Drives the gallery scene through simulated input and checks what a player would then see. The
 * constructor loads the scene; PressAt, TapKey and ShowPage set pointer or key state, step one
 * frame and clear that state with Input.BeginFrame. Results are read from the object tree, from
 * Manager.stack, which holds the open popups, and from Errors, which collects error lines of the
 * log. Objects are found by name and path, so renaming one in the scene breaks the tests that look
 * for it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameTests.Framework;

/// <summary>The gallery builds, its tabs switch pages, and every popup of the catalogue opens from it without errors.</summary>
public class GalleryTests : PopupTestBase
{
    public GalleryTests()
    {
        // Size and input are set before the scene loads, so that it is built for a known window
        // and with no key or button left over from another test.
        Screen.Width = 1280;
        Screen.Height = 720;
        Input.Reset();
        Application.CommandLineArgs = Array.Empty<string>();
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        Runtime.RunFrames(3);
    }

    /// <summary>
    /// Pages count from 1, as in their object names. The lookup goes through the canvas because it
    /// must also find pages that are switched off.
    /// </summary>
    private static GameObject Page(int n) => GameObject.Find("GalleryCanvas")!.Transform.Find("Pages/Page" + n)!.GameObject;

    [Fact]
    public void TabsShowOnePageAtATime()
    {
        Assert.True(Page(1).ActiveSelf);
        var tabs = GameObject.Find("GalleryCanvas")!.Transform.Find("Header/Tabs")!;
        for (int i = 0; i < GalleryScene.Pages.Length; i++)
        {
            var tab = tabs.GetChild(i).GameObject.GetComponent<Toggle>()!;
            // Press it where a player would.
            Input.SetPointerCanvas(((RectTransform)tab.Transform).WorldRect.Center);
            // Press and release fall in separate frames here, unlike in PressAt, so the tabs are
            // also tried with a button held across a frame.
            Input.PressButton(0);
            Runtime.Step(1f / 60f);
            Input.BeginFrame();
            Input.ReleaseButton(0);
            Runtime.Step(1f / 60f);
            Input.BeginFrame();
            // Tabs count from 0 and pages from 1: tab 0 must show Page1 and hide all the others.
            for (int p = 1; p <= GalleryScene.Pages.Length; p++) Assert.Equal(p == i + 1, Page(p).ActiveSelf);
        }
        Runtime.RunFrames(120);
        Assert.Empty(Errors);
    }

    [Fact]
    public void EveryCataloguePopupOpensAndCloses()
    {
        foreach (var (name, open) in GalleryPopupsPage.Entries)
        {
            // Growth is measured against this count, so a popup left from an earlier entry cannot
            // pass for a new one.
            int before = Manager.stack.Count;
            GalleryPopupsPage.Open(name, open);
            Runtime.RunFrames(40);
            Assert.True(Manager.stack.Count > before, name + " opened nothing");
            // Walks a copy, because closing a popup may change the stack during the loop.
            foreach (var popup in Manager.stack.ToArray()) popup.ForceClose();
            Runtime.RunFrames(90);
        }
        Assert.Empty(Errors);
    }

    private static void PressAt(Transform target)
    {
        // The pointer goes to the middle of the target's laid-out rectangle, so a control that is
        // covered or misplaced does not react, as it would not for a player.
        Input.SetPointerCanvas(((RectTransform)target).WorldRect.Center);
        Input.PressButton(0);
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    private static void TapKey(KeyCode key)
    {
        Input.PressKey(key);
        Input.ReleaseKey(key);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
    }

    private static void ShowPage(int n)
    {
        var tabs = GameObject.Find("GalleryCanvas")!.Transform.Find("Header/Tabs")!;
        PressAt(tabs.GetChild(n - 1));
        Assert.True(Page(n).ActiveSelf);
    }

    [Fact]
    public void EscapeWhileTypingInTheNameFieldEndsTheTypingAndStaysInTheGallery()
    {
        int backs = 0;
        // The counter stands for leaving the gallery: it rises only when Escape gets past
        // everything in front of it.
        EscapeButtonEventController.AddEscapeAction(() => backs++);
        var field = Page(1).GetComponentsInChildren<InputField>().Single(f => f.GameObject.Name == "Name");
        PressAt(field.Transform);
        Assert.True(field.IsFocused);
        Input.TypeText("Anna");
        TapKey(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("Anna", field.Text);
        Assert.Equal(0, backs);
        // With the focus gone, the second Escape must reach the screen action. This shows that the
        // first was taken by the field and that the key itself works.
        TapKey(KeyCode.Escape);
        Assert.Equal(1, backs);
    }

    [Theory]
    [InlineData("Purchase check", false)]
    [InlineData("No internet", false)]
    [InlineData("No internet", true)]
    [InlineData("Update available", true)]
    [InlineData("Connect to Facebook", false)]
    [InlineData("Not enough chips", false)]
    public void EveryPopupOpenedFromThePopupsPageClosesWithTheGallerysControlOrEscape(string entry, bool byEscape)
    {
        int backs = 0;
        EscapeButtonEventController.AddEscapeAction(() => backs++);
        ShowPage(5);
        var grid = Page(5).Transform.GetComponentsInChildren<GridLayoutGroup>().Single().Transform;
        PressAt(grid.Find(entry)!);
        Runtime.RunFrames(40);
        Assert.NotEmpty(Manager.stack);
        // The control lies outside the popup and is fetched while it is shown. The kept reference
        // allows the check at the end that it has been hidden again.
        var close = GameObject.Find("GalleryPopupClose")!.Transform.Find("Close")!;
        if (byEscape) TapKey(KeyCode.Escape);
        else PressAt(close);
        Runtime.RunFrames(60);
        Assert.Empty(Manager.stack);
        // Whichever way the popup was closed, the press must not also count as going back from the
        // gallery.
        Assert.Equal(0, backs);
        Assert.False(close.GameObject.ActiveInHierarchy);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheTableMockShowsEachCardOnceAndEveryLevelBadgeWhole()
    {
        ShowPage(3);
        Runtime.RunFrames(2);
        var page = Page(3).Transform;
        var faces = page.GameObject.GetComponentsInChildren<Image>()
            .Where(i => i.GameObject.Name == "Pip")
            .Select(pip => (pip.Transform.Parent!.Find("Rank")!.GameObject.GetComponent<Image>()!.Sprite, pip.Sprite))
            .ToList();
        Assert.Equal(7, faces.Count); // five on the board, two in the local player's hand
        // A card is the pair of its rank and pip sprites, so two cards may share either one but
        // not both.
        Assert.Equal(faces.Count, faces.Distinct().Count());
        foreach (var badge in page.GameObject.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name == "Level"))
        {
            var text = badge.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
            var lines = text.CurrentLayout.Lines;
            // The laid-out runs joined together equal the text only if nothing was cut off, and
            // the single line rules out wrapping.
            Assert.Equal(text.Text, string.Concat(lines.SelectMany(l => l.Runs).Select(r => r.Text)));
            Assert.Single(lines);
            // The timer ring, where a seat has one, is drawn before (under) the badge.
            var timer = badge.Transform.Parent!.Find("Timer");
            if (timer != null) Assert.True(timer.GetSiblingIndex() < badge.Transform.GetSiblingIndex());
        }
        var allIn = page.GameObject.GetComponentsInChildren<Label>().Single(l => l.Text == "All in" && l.Transform.Parent!.GameObject.Name == "Action");
        // The label sits in the Action object, whose parent is the seat, so the money read below
        // belongs to the same player. Someone who is all in must have nothing left.
        var seat = allIn.Transform.Parent!.Parent!;
        Assert.Equal("$0", seat.Find("Plate/Money")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void OnAWideLowWindowThePopupCatalogueIsCentredAndTheChipAmountClearsItsPlus()
    {
        // The window changes after the scene was loaded at 720 high, so the layout has to follow a
        // resize.
        Screen.Width = 1280;
        Screen.Height = 450;
        ShowPage(5);
        Runtime.RunFrames(2);
        var grid = Page(5).Transform.GetComponentsInChildren<GridLayoutGroup>().Single().Transform;
        var section = ((RectTransform)grid.Parent!).WorldRect;
        // Compared to one decimal place, which leaves room for rounding in the layout.
        Assert.Equal(UIScreen.CanvasSize.X / 2, section.Center.X, 1);

        ShowPage(4);
        Runtime.RunFrames(2);
        var capsule = Page(4).Transform.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "Capsule").Transform;
        var amount = capsule.Find("Amount")!.GameObject.GetComponent<Label>()!;
        var plus = ((RectTransform)capsule.Find("Plus")!).WorldRect;
        var layout = amount.CurrentLayout;
        Assert.Single(layout.Lines);
        // Uses the drawn text and not the label's rectangle, which may be wider. A label starting
        // at 100 whose first run is offset by 4 and whose line is 50 wide ends at 154, and the
        // plus must start beyond that.
        float textRight = ((RectTransform)amount.Transform).WorldRect.X + layout.Lines[0].Runs[0].X + layout.Lines[0].Width;
        Assert.True(textRight < plus.X, "\"" + amount.Text + "\" ends at " + textRight + ", the + starts at " + plus.X);
    }
}
