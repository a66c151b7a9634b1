/*
 * Checks which object receives a pointer press when several could, and which event system delivers
 * it. Tests place overlapping buttons or covers at fixed coordinates, click a chosen point and
 * compare counters raised by the OnClick listeners. The cases cover sibling order, canvas sort
 * order, CanvasGroup settings, masks and disabled or inactive graphics. A recurring rule is that
 * the topmost graphic that takes raycasts ends the search, even if it is invisible or its button
 * refuses to act. The last test checks the Escape key at frame level and needs no interface
 * objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

public class UIEventRoutingTests : UITest
{
    [Fact]
    public void PressGoesToTheTopmostGraphicOnly()
    {
        int below = 0, above = 0;
        ButtonAt(Canvas.Transform, "Below", 100, 100, 200, 200).OnClick.AddListener(() => below++);
        ButtonAt(Canvas.Transform, "Above", 150, 150, 200, 200).OnClick.AddListener(() => above++);
        // The two squares overlap from 150 to 300 on both axes, so 200 lies in both and 120 only
        // in the lower one. Each counter must end at 1.
        Click(200, 200); // overlap: the later sibling is on top
        Click(120, 120); // only the lower one
        Assert.Equal(1, above);
        Assert.Equal(1, below);
    }

    [Fact]
    public void SiblingOrderDecidesWhichIsOnTop()
    {
        int a = 0, b = 0;
        var first = ButtonAt(Canvas.Transform, "A", 100, 100, 200, 200);
        first.OnClick.AddListener(() => a++);
        ButtonAt(Canvas.Transform, "B", 100, 100, 200, 200).OnClick.AddListener(() => b++);
        // Both buttons cover the same area and B was created later, so only this move can put A on
        // top.
        first.Transform.SetAsLastSibling();
        Click(150, 150);
        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void HigherSortOrderCanvasIsOnTopWhateverTheCreationOrder()
    {
        var popupCanvas = UIFactory.Canvas("Popups", sortOrder: 10);
        var low = UIFactory.Canvas("Low", sortOrder: -5);
        int popup = 0, game = 0, lowHits = 0;
        ButtonAt(popupCanvas.Transform, "Popup", 0, 0, 400, 400).OnClick.AddListener(() => popup++);
        ButtonAt(Canvas.Transform, "Game", 0, 0, 400, 400).OnClick.AddListener(() => game++);
        ButtonAt(low.Transform, "Low", 0, 0, 800, 800).OnClick.AddListener(() => lowHits++);
        // All three buttons cover (100, 100), where the canvas with sort order 10 wins although
        // Low was created after it. Only the 800 wide button reaches (600, 600).
        Click(100, 100);
        Click(600, 600);
        Assert.Equal((1, 0, 1), (popup, game, lowHits));
    }

    // Backdrop group settings -> whether the button underneath is reached.
    [Theory]
    [InlineData(true, false)]   // a backdrop that blocks raycasts swallows the press
    [InlineData(false, true)]   // a group that lets raycasts through passes it to what is below
    public void CanvasGroupRaycastSwitchDecidesWhetherPressesFallThrough(bool blocks, bool reachesButton)
    {
        int pressed = 0;
        ButtonAt(Canvas.Transform, "Button", 100, 100).OnClick.AddListener(() => pressed++);
        var overlay = UIFactory.Node("Overlay", Canvas.Transform);
        overlay.Stretch();
        // The group sits on the overlay while the graphic that covers the button is its child Dim,
        // so the setting has to work downwards from the parent.
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        UIFactory.Image(overlay, "Dim", new Color(0, 0, 0, 0.5f));
        ((RectTransform)overlay.Find("Dim")!).Stretch();
        Click(120, 120);
        Assert.Equal(reachesButton ? 1 : 0, pressed);
    }

    [Fact]
    public void AnInvisibleGraphicThatBlocksStillSwallowsPresses()
    {
        int pressed = 0;
        ButtonAt(Canvas.Transform, "Button", 100, 100).OnClick.AddListener(() => pressed++);
        var cover = Box(Canvas.Transform, "Cover", 0, 0, 500, 500);
        // Alpha affects only what is seen; the cover keeps taking presses until RaycastTarget is
        // switched off on the graphic itself.
        cover.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        Click(120, 120);
        Assert.Equal(0, pressed);
        cover.RaycastTarget = false;
        Click(120, 120);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void NonInteractableButtonOnTopSwallowsThePressWithoutActing()
    {
        int below = 0, top = 0;
        ButtonAt(Canvas.Transform, "Below", 100, 100).OnClick.AddListener(() => below++);
        var disabled = ButtonAt(Canvas.Transform, "Top", 100, 100);
        disabled.OnClick.AddListener(() => top++);
        // The refused press is not handed on to the button below, so both counters stay at 0.
        disabled.Interactable = false;
        Click(120, 120);
        Assert.Equal((0, 0), (below, top));
    }

    [Fact]
    public void PressOnAChildLabelReachesTheButton()
    {
        int pressed = 0;
        var b = ButtonAt(Canvas.Transform, "B", 100, 100, 300, 100);
        b.OnClick.AddListener(() => pressed++);
        var label = UIFactory.Label(b.Transform, "Text", "Press me");
        // Makes the label, which is stretched over the button, the graphic that is hit. The press
        // must then find its way up to the button that owns the label.
        label.RaycastTarget = true;
        ((RectTransform)label.Transform).Stretch();
        Click(250, 150);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void ReleasingOutsideTheButtonIsNoClick()
    {
        int pressed = 0;
        ButtonAt(Canvas.Transform, "B", 100, 100).OnClick.AddListener(() => pressed++);
        // Press, move and release are spread over separate frames, because a click depends on
        // where the button is released as well as where it was pressed.
        Input.SetPointerCanvas(new Vector2(120, 120));
        Input.PressButton(0);
        Frame();
        Input.SetPointerCanvas(new Vector2(600, 600));
        Frame();
        Input.ReleaseButton(0);
        Frame();
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void MaskHidesChildrenOutsideItFromPresses()
    {
        int pressed = 0;
        var viewport = UIFactory.Node("Viewport", Canvas.Transform);
        viewport.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200), Vector2.Zero);
        viewport.GameObject.AddComponent<RectMask>();
        // The row reaches from 150 to 250 vertically but the mask ends at 200. A press at 230 is
        // inside the row yet cut off by the mask, while 170 is inside both.
        ButtonAt(viewport, "Row", 0, 150, 200, 100).OnClick.AddListener(() => pressed++);
        Click(100, 230); // the part of the row beyond the mask
        Assert.Equal(0, pressed);
        Click(100, 170);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void InactiveAndDisabledGraphicsTakeNoPresses()
    {
        int pressed = 0;
        ButtonAt(Canvas.Transform, "Below", 100, 100).OnClick.AddListener(() => pressed++);
        var cover = Box(Canvas.Transform, "Cover", 0, 0, 500, 500);
        cover.Enabled = false;
        Click(120, 120);
        // The cover is enabled again before its object is deactivated, so the second click tests
        // inactivity alone. One click for each case gives 2.
        cover.Enabled = true;
        cover.GameObject.SetActive(false);
        Click(120, 120);
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void OnlyTheCurrentEventSystemRoutesPresses()
    {
        int pressed = 0;
        ButtonAt(Canvas.Transform, "B", 100, 100).OnClick.AddListener(() => pressed++);
        // A newly created event system becomes the current one, and disabling it hands the role
        // back to the earlier one. The first two clicks count once each, so they are not routed
        // twice; with none enabled the third is lost, leaving 2.
        var second = UIFactory.EventSystem();
        Assert.Same(second, EventSystem.Current);
        Click(120, 120);
        second.Enabled = false;
        Assert.Same(Events, EventSystem.Current);
        Click(120, 120);
        Events.Enabled = false;
        Assert.Null(EventSystem.Current);
        Click(120, 120);
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void BackKeyIsEscapePressedThisFrame()
    {
        Input.PressKey(KeyCode.Escape);
        Assert.True(Input.BackPressedThisFrame);
        // Starts a new input frame directly: the key is still down, but the press belongs to the
        // frame before.
        Input.BeginFrame();
        Assert.False(Input.BackPressedThisFrame); // held, not pressed again
        // Only a release followed by another press counts as a new one.
        Input.ReleaseKey(KeyCode.Escape);
        Input.PressKey(KeyCode.Escape);
        Assert.True(Input.BackPressedThisFrame);
    }
}
