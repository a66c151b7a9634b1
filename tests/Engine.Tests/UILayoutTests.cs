/*
 * Checks how anchors, pivot, anchored position and size delta turn into world rectangles. Tests
 * set the window size, create a canvas, add nodes through Child and compare WorldRect, which is in
 * canvas units with y growing upwards. The expected numbers depend on the canvas scaling: it is
 * never smaller than 1920 by 1080 here and grows along one axis when the window has another aspect
 * ratio.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

public class UILayoutTests : EngineTest
{
    /// <summary>
    /// Screen is static and one test changes it. xUnit creates a new instance for every test case,
    /// so this restores a 16:9 window, and with it a 1920 by 1080 canvas, each time.
    /// </summary>
    public UILayoutTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// The size delta is added to the span between the anchors. With equal anchors it is the size
    /// itself, while anchors from 0 to 1 with -40 give 1920 - 40 = 1880.
    /// </summary>
    private static RectTransform Child(Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = UIFactory.Node("n", parent);
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    // Window size, anchors, pivot, anchored position, size delta -> expected world rectangle (canvas units).
    [Theory]
    // 16:9 windows keep the reference canvas 1920x1080.
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 860, 490, 200, 100)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 200, 100, 10, 20, 200, 100)]
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 200, 100, 1710, 970, 200, 100)]
    // A wider window widens the canvas: right-anchored elements follow the right edge.
    [InlineData(2560, 1080, 1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 200, 100, 2350, 970, 200, 100)]
    [InlineData(2560, 1080, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 1180, 490, 200, 100)]
    // A taller window keeps the width and grows the height.
    [InlineData(1080, 1080, 0f, 1f, 0f, 1f, 0f, 1f, 0, 0, 100, 100, 0, 1820, 100, 100)]
    // Stretched across the width with insets.
    [InlineData(1280, 720, 0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, -40, 90, 20, 0, 1880, 90)]
    [InlineData(2560, 1080, 0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, -40, 90, 20, 0, 2520, 90)]
    public void AnchorsAndPivotsPlaceRectanglesInTheScaledCanvas(int w, int h, float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivX, float pivY, float posX, float posY, float sizeX, float sizeY, float ex, float ey, float ew, float eh)
    {
        // Set before the canvas is created, so its scaling is based on this window. A 1080 by 1080
        // window gives a 1920 by 1920 canvas, where a box 100 high at the top starts at y = 1820.
        Screen.Width = w;
        Screen.Height = h;
        var canvas = UIFactory.Canvas("c");
        var rt = Child(canvas.Transform, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));
        var r = rt.WorldRect;
        Assert.Equal(ex, r.X, 2);
        Assert.Equal(ey, r.Y, 2);
        Assert.Equal(ew, r.Width, 2);
        Assert.Equal(eh, r.Height, 2);
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentsPivotAndScale()
    {
        var canvas = UIFactory.Canvas("c");
        var panel = Child(canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new(400, 300));
        // Scaling happens around the pivot, here the lower left corner, so that corner stays put
        // while 400 by 300 shrinks to 200 by 150. The child inherits the scale and measures 50
        // instead of 100.
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var inner = Child(panel, new(1, 1), new(1, 1), new(1, 1), new(0, 0), new(100, 100));
        var r = inner.WorldRect;
        // Panel lower-left at (1060, 590), its top-right at +200/+150 after scaling.
        Assert.Equal(1060 + 200 - 50, r.X, 2);
        Assert.Equal(590 + 150 - 50, r.Y, 2);
        Assert.Equal(50, r.Width, 2);
    }

    /// <summary>
    /// The anchored position has to be worked out from the node's own anchors, not copied. B lies
    /// at (1920 - 100, 1080 - 100), and A, anchored at the origin, needs (1820, 980) to get there.
    /// </summary>
    [Fact]
    public void WorldPositionWritesBackIntoAnchoredPosition()
    {
        var canvas = UIFactory.Canvas("c");
        var a = Child(canvas.Transform, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(10, 10));
        var b = Child(canvas.Transform, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-100, -100), new(10, 10));
        a.Position = b.Position;
        Assert.Equal(new Vector2(1820, 980), a.AnchoredPosition);
        Assert.Equal(b.WorldRect, a.WorldRect);
    }

    /// <summary>
    /// OffsetMax moves the upper right corner relative to its anchor, so the top goes to 1080 + 300
    /// = 1380. The lower edge must not move with it, although position and size both change.
    /// </summary>
    [Fact]
    public void OffsetsMoveTheEdgesOfAStretchedRectangle()
    {
        var canvas = UIFactory.Canvas("c");
        var rt = UIFactory.Node("chat", canvas.Transform);
        rt.Stretch();
        rt.OffsetMax = new Vector2(0, 300);
        var r = rt.WorldRect;
        Assert.Equal(0, r.Y, 2);
        Assert.Equal(1380, r.YMax, 2);
        Assert.Equal(new Vector2(0, 300), rt.OffsetMax);
        Assert.Equal(Vector2.Zero, rt.OffsetMin);
    }

    /// <summary>
    /// The prototype is stretched along the top edge, so a copy that lost its anchors but kept its
    /// size delta of -40 would end up with a different rectangle.
    /// </summary>
    [Fact]
    public void ClonedTemplateKeepsItsPlacement()
    {
        var canvas = UIFactory.Canvas("c");
        var proto = Child(canvas.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-40, 80));
        var copy = (RectTransform)EngineObject.Instantiate(proto.GameObject, canvas.Transform).Transform;
        Assert.Equal(proto.AnchorMin, copy.AnchorMin);
        Assert.Equal(proto.AnchorMax, copy.AnchorMax);
        Assert.Equal(proto.WorldRect, copy.WorldRect);
    }
}
