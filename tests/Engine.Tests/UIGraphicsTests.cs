/*
 * Checks what the UI draws and how it lays elements out. The drawing tests build elements under
 * the inherited Canvas, let UIGraph.Draw walk the canvases, and examine what reached a painter:
 * Recorder copies the batches so that areas, edges and colours can be measured afterwards, while
 * Counter keeps nothing so that allocations can be. Most text tests skip drawing and read
 * TextLayout results, whose expected numbers follow from estimated glyph metrics. The layout group
 * tests must call LayoutRebuilder.Rebuild before they read a rectangle or size. The atlas tests
 * pack solid-coloured sprites and read pixels back from the packed pages.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

public class UIGraphicsTests : UITest
{
    /// <summary>Collects what a walk of the canvases would draw.</summary>
    private sealed class Recorder : IUIPainter
    {
        /// <summary>
        /// One entry per DrawTriangles call, in paint order. Tests call Single() on it, so they
        /// also require that an image arrives as one batch.
        /// </summary>
        public readonly List<(Texture2D? Texture, bool Grey, UIVertex[] Vertices)> Meshes = new();
        public readonly List<(string Text, Vector2 TopLeft, float Size, Color Color)> Texts = new();
        public int Clips;

        /// <summary>
        /// A span cannot be stored in a list, so the vertices are copied out before the call
        /// returns.
        /// </summary>
        public void DrawTriangles(Texture2D? texture, bool grey, ReadOnlySpan<UIVertex> vertices) => Meshes.Add((texture, grey, vertices.ToArray()));

        public void DrawText(Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, Color color, bool grey) => Texts.Add((text, topLeft, pixelSize, color));

        public void PushClip(Rect pixels) => Clips++;

        public void PopClip() { }
    }

    /// <summary>
    /// Sums the triangle areas of a vertex list in which every three entries form a triangle,
    /// taking half the absolute cross product so that winding does not matter. Overlapping
    /// triangles would be counted twice, so a fill that overlaps itself shows up as too large an
    /// area.
    /// </summary>
    private static float Area(UIVertex[] v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i].Position;
            var q = v[i + 1].Position;
            var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    // method, origin, amount -> share of the rectangle covered
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.75f)]  // sweeps by angle: whole eighths give exact shares
    [InlineData(FillMethod.Radial360, 2, 1f)]
    public void FillsCoverTheirShareOfTheRectangle(FillMethod method, int origin, float amount)
    {
        var image = Box(Canvas.Transform, "Fill", 0, 0, 200, 200);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        // Precision 0 compares whole square pixels, which absorbs the rounding of the radial
        // geometry. For example, a horizontal fill of 0.3 must cover 0.3 * 40000 = 12000.
        Assert.Equal(amount * 200 * 200, Area(rec.Meshes.Single().Vertices), 0);
    }

    /// <summary>
    /// Area alone cannot tell which side was cut away, so this looks at the edges. The box runs
    /// from x 100 to 300, and half of it must span 100 to 200. Fill method and origin are left at
    /// their defaults, which the test thereby pins to horizontal from the left.
    /// </summary>
    [Fact]
    public void HorizontalFillFromTheLeftKeepsTheLeftEdge()
    {
        var image = Box(Canvas.Transform, "Fill", 100, 100, 200, 50);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        var xs = rec.Meshes.Single().Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(100, xs.Min(), 2);
        Assert.Equal(200, xs.Max(), 2);
    }

    /// <summary>
    /// The setter clamps to 0..1, so -2 reads back as 0 and 3 as 1. A fill of 0 must not reach the
    /// painter at all, not even as an empty batch.
    /// </summary>
    [Fact]
    public void EmptyFillDrawsNothingAndFillIsClamped()
    {
        var image = Box(Canvas.Transform, "Fill", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillAmount = -2;
        Assert.Equal(0f, image.FillAmount);
        image.FillAmount = 3;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        Assert.Empty(rec.Meshes);
    }

    [Fact]
    public void DrawingFollowsSortOrderThenSiblingOrderAndSkipsHiddenBranches()
    {
        // Created before the boxes on the other canvas, yet expected last: sort order 5 outranks
        // creation order.
        var top = UIFactory.Canvas("Top", 5);
        Box(top.Transform, "T", 0, 0, 10, 10).Color = Color.Red;
        Box(Canvas.Transform, "A", 0, 0, 10, 10).Color = Color.Green;
        var b = Box(Canvas.Transform, "B", 0, 0, 10, 10);
        b.Color = Color.Blue;
        var hidden = Box(Canvas.Transform, "H", 0, 0, 10, 10);
        // An inactive object and a group with alpha 0 must both yield no mesh. A fully transparent
        // batch would add a fourth colour to the list and fail the comparison.
        hidden.GameObject.SetActive(false);
        var faded = Box(Canvas.Transform, "F", 0, 0, 10, 10);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, rec.Meshes.Select(m => m.Vertices[0].Color));
    }

    /// <summary>
    /// Alpha is multiplied along the chain of groups: the box in Inner gets 0.5 * 0.5 = 0.25. Own
    /// sits under the same Outer group but ignores it, so its box keeps 0.99 instead of 0.495. The
    /// result is read from the vertex colours, where the walk has already applied it.
    /// </summary>
    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUnlessAGroupIgnoresItsParents()
    {
        var outer = UIFactory.Node("Outer", Canvas.Transform);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFactory.Node("Inner", outer);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box(inner, "I", 0, 0, 10, 10);
        var own = UIFactory.Node("Own", outer);
        var g = own.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.99f;
        g.IgnoreParentGroups = true;
        Box(own, "O", 0, 0, 10, 10);
        var rec = new Recorder();
        UIGraph.Draw(rec);
        Assert.Equal(new[] { 0.25f, 0.99f }, rec.Meshes.Select(m => m.Vertices[0].Color.A));
        Assert.Equal(0.99f, g.Alpha); // read back as set
    }

    /// <summary>
    /// The grey look is requested through the painter's flag, so the test checks that flag and not
    /// the vertex colours.
    /// </summary>
    [Fact]
    public void BlockedMaterialAsksForGrey()
    {
        var image = Box(Canvas.Transform, "I", 0, 0, 10, 10);
        image.Material = UIMaterial.Blocked;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        Assert.True(rec.Meshes.Single().Grey);
    }

    // amount -> share covered, sweeping the other way round
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.6f)]
    public void CounterClockwiseRadialFillCoversItsShare(float amount)
    {
        Image Radial(string name, bool clockwise)
        {
            var image = Box(Canvas.Transform, name, 0, 0, 200, 100);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillClockwise = clockwise;
            image.FillAmount = amount;
            return image;
        }
        var image = Radial("Fill", clockwise: false);
        var rec = new Recorder();
        UIGraph.Draw(rec);
        // Both start at the bottom: the mirror image of a clockwise sweep, so of the same area on a centred rectangle.
        Radial("Mirror", clockwise: true);
        // The first image must be off before the second walk, or Single() would find two meshes.
        // For the same reason the mirror is created after the first walk.
        image.Enabled = false;
        var clockwise = new Recorder();
        UIGraph.Draw(clockwise);
        Assert.Equal(Area(clockwise.Meshes.Single().Vertices), Area(rec.Meshes.Single().Vertices), 1);
    }

    /// <summary>Counts what a walk draws without keeping any of it.</summary>
    private sealed class Counter : IUIPainter
    {
        public int Vertices;

        public void DrawTriangles(Texture2D? texture, bool grey, ReadOnlySpan<UIVertex> vertices) => Vertices += vertices.Length;

        public void DrawText(Font font, FontStyle style, string text, Vector2 topLeft, float pixelSize, Color color, bool grey) => Vertices += text.Length;

        public void PushClip(Rect pixels) { }

        public void PopClip() { }
    }

    /// <summary>
    /// The scene mixes a sliced image, a radial and a horizontal fill, a plain box, a label with a
    /// shadow inside a mask, and a second canvas to sort, so that an allocation in any of these
    /// drawing paths makes the test fail.
    /// </summary>
    [Fact]
    public void DrawingAScreenThatDidNotChangeAllocatesNothing()
    {
        var sliced = UIFactory.Image(Canvas.Transform, "Sliced", Color.White, new Sprite(new Texture2D(64, 64), border: new Vector4(16, 16, 16, 16)));
        ((RectTransform)sliced.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        sliced.Type = ImageType.Sliced;
        foreach (var method in new[] { FillMethod.Radial360, FillMethod.Horizontal })
        {
            var fill = Box(Canvas.Transform, "Fill", 500, 0, 200, 200);
            fill.Type = ImageType.Filled;
            fill.FillMethod = method;
            fill.FillAmount = 0.6f;
        }
        Box(Canvas.Transform, "Plain", 0, 300, 50, 50);
        var mask = UIFactory.Node("Mask", Canvas.Transform);
        mask.GameObject.AddComponent<RectMask>();
        var label = UIFactory.Label(mask, "Label", "Pot $ 1 500", 36, Color.White);
        label.Shadow = true;
        UIFactory.Canvas("Top", sortOrder: 5);
        var counter = new Counter();
        // The first walks lay the label out and make what the comparisons need once.
        UIGraph.Draw(counter);
        UIGraph.Draw(counter);
        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not disturb it. Nothing but the walks may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) UIGraph.Draw(counter);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing for the wrong reason: a walk that draws nothing would allocate
        // nothing either.
        Assert.True(counter.Vertices > 0);
    }

    /// <summary>
    /// The image type is not set here, so the test also expects a sprite with a border to be sliced
    /// without being asked.
    /// </summary>
    [Fact]
    public void SlicedImageKeepsItsCornersAtBorderSize()
    {
        var tex = new Texture2D(64, 64);
        var sprite = new Sprite(tex, border: new Vector4(16, 16, 16, 16));
        var image = UIFactory.Image(Canvas.Transform, "S", Color.White, sprite);
        ((RectTransform)image.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        var rec = new Recorder();
        UIGraph.Draw(rec);
        var v = rec.Meshes.Single().Vertices;
        // Nine patches of two triangles, with three vertices each: 54.
        Assert.Equal(9 * 6, v.Length);
        // Window pixels: x of the inner columns at 16 and 384.
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 16f, 384f, 400f }, xs);
    }

    /// <summary>
    /// The last column counts the spans. "a &lt;color=#FF0000FF&gt;red&lt;/color&gt; word" splits
    /// into "a ", "red" and " word" when rich, and stays one span when not. Eight-digit and
    /// six-digit colours are both read, while an unknown colour or another tag leaves the text in
    /// one piece.
    /// </summary>
    [Theory]
    [InlineData("plain", false, 1)]
    [InlineData("a <color=#FF0000FF>red</color> word", true, 3)]
    [InlineData("a <color=#FF0000FF>red</color> word", false, 1)]
    [InlineData("<color=#00FF00>short form</color>", true, 1)]
    [InlineData("<color=nonsense>kept</color>", true, 1)]
    [InlineData("<b>bold is not understood</b>", true, 1)]
    public void OnlyTheColourTagIsUnderstoodAndOnlyWhenAsked(string text, bool rich, int spans)
    {
        var parsed = TextLayout.ParseColorTags(text, rich);
        Assert.Equal(spans, parsed.Count);
        if (!rich) Assert.Equal(text, parsed[0].Text);
        // With an unreadable colour, both the opening and the closing tag must survive as plain
        // text.
        if (text.Contains("nonsense")) Assert.Equal(text.Replace("</color>", "</color>"), string.Concat(parsed.Select(p => p.Text)));
    }

    /// <summary>
    /// The last two hex digits are alpha: 80 is 128, hence 128 / 255. A run outside the tag has a
    /// null colour, which differs from an explicit white.
    /// </summary>
    [Fact]
    public void ColourTagColoursItsRun()
    {
        var parsed = TextLayout.ParseColorTags("a <color=#FF000080>b</color>", true);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), parsed[1].Color);
        Assert.Null(parsed[0].Color);
    }

    [Fact]
    public void LabelsAreNotRichUnlessToldSo()
    {
        var l = UIFactory.Label(Canvas.Transform, "L", "<color=#FF0000FF>x</color>");
        // Without this the tag could be broken at its spaces or the box edge, and the first run
        // would not have to hold the whole text.
        l.Wrap = false;
        Assert.False(l.RichText);
        Assert.Equal("<color=#FF0000FF>x</color>", l.CurrentLayout.Lines[0].Runs[0].Text);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndBetweenCjkCharacters()
    {
        // Estimated metrics: 0.55 em a Latin character, 1 em a CJK one; size 20 gives 11 and 20 units.
        var words = TextLayout.Layout("aaaa bbbb cccc", Font.Default, FontStyle.Normal, 20, 90, 1000, TextAnchor.UpperLeft, true, false, false);
        // Two words need 9 * 11 = 99 units and the width is 90, so each word gets a line of its
        // own. The space at the break belongs to neither run.
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, words.Lines.Select(l => l.Runs[0].Text));
        var cjk = TextLayout.Layout("日本語日本語", Font.Default, FontStyle.Normal, 20, 70, 1000, TextAnchor.UpperLeft, true, false, false);
        // Three characters take 60 of the 70 units and a fourth would need 80, so the break falls
        // between characters without any space.
        Assert.Equal(new[] { "日本語", "日本語" }, cjk.Lines.Select(l => l.Runs[0].Text));
        var hard = TextLayout.Layout("one\ntwo", Font.Default, FontStyle.Normal, 20, 1000, 1000, TextAnchor.UpperLeft, true, false, false);
        // The width of 1000 would hold both words, so the second line can come from the newline
        // alone.
        Assert.Equal(2, hard.Lines.Count);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var l = UIFactory.Label(Canvas.Transform, "L", "abcdefghij"); // 5.5 em wide
        ((RectTransform)l.Transform).SizeDelta = new Vector2(110, 100);
        l.Wrap = false;
        l.BestFit = true;
        l.MinSize = 10;
        l.MaxSize = 64;
        // 110 units / 5.5 em = 20, whereas size 21 would need 115.5. The height of 100 is not what
        // limits it.
        Assert.Equal(20, l.RenderedFontSize);
        ((RectTransform)l.Transform).SizeDelta = new Vector2(10, 100);
        // Size 10 still needs 55 units in a box 10 wide, so MinSize is a floor and the text
        // overflows. Reading the property after the box changed must also give a fresh result, not
        // the earlier 20.
        Assert.Equal(10, l.RenderedFontSize); // nothing fits: the smallest size
    }

    /// <summary>
    /// At size 20, "ab" is 2 * 11 = 22 wide and a line is 24 high. Centred in 100 by 100 that
    /// leaves (100 - 22) / 2 = 39 and (100 - 24) / 2 = 38, and in the far corner 78 and 76. Top is
    /// measured downwards from the top of the box.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 39f, 38f)]
    [InlineData(TextAnchor.LowerRight, 78f, 76f)]
    public void AlignmentPlacesTheTextInItsBox(TextAnchor anchor, float x, float top)
    {
        var r = TextLayout.Layout("ab", Font.Default, FontStyle.Normal, 20, 100, 100, anchor, false, false, false);
        Assert.Equal(x, r.Lines[0].Runs[0].X, 2);
        Assert.Equal(top, r.Lines[0].Top, 2);
    }

    /// <summary>
    /// Two lines take 48 of the 50 units and a third would end at 72. A line that does not fit
    /// completely is dropped as a whole.
    /// </summary>
    [Fact]
    public void TruncationDropsLinesBelowTheBox()
    {
        var r = TextLayout.Layout("a\nb\nc\nd", Font.Default, FontStyle.Normal, 20, 100, 50, TextAnchor.UpperLeft, true, true, false);
        Assert.Equal(2, r.Lines.Count); // 24 units a line
    }

    [Fact]
    public void ShadowIsDrawnBeneathTheText()
    {
        var l = UIFactory.Label(Canvas.Transform, "L", "hi", 28, Color.White);
        l.Shadow = true;
        var rec = new Recorder();
        UIGraph.Draw(rec);
        // The recorder keeps paint order, so index 0 is what the text is painted over. The shadow
        // is the same string drawn once more at an offset.
        Assert.Equal(2, rec.Texts.Count);
        Assert.Equal(l.ShadowColor, rec.Texts[0].Color);
        Assert.True(rec.Texts[0].TopLeft.Y > rec.Texts[1].TopLeft.Y);
    }

    /// <summary>
    /// The listener is bound to a component on the button's own object. Cloning must point that
    /// binding, and TargetGraphic, at the matching components of the copy, so pressing the copy
    /// leaves the prototype's counter at 0.
    /// </summary>
    [Fact]
    public void ClonedButtonCallsItsOwnCopysHandler()
    {
        var proto = ButtonAt(Canvas.Transform, "Proto", 0, 0);
        var handler = proto.GameObject.AddComponent<PressCounter>();
        proto.OnClick.AddListener(handler.Pressed);
        var copy = EngineObject.Instantiate(proto.GameObject, Canvas.Transform);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, handler.Count);
        Assert.Equal(1, copy.GetComponent<PressCounter>()!.Count);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => { });
        Assert.Equal(1, proto.OnClick.ListenerCount); // no shared list
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
    }

    /// <summary>
    /// A component with a named method gives the listener a target that exists in both prototype
    /// and copy, so the two counts can tell which one was called.
    /// </summary>
    public sealed class PressCounter : MonoBehaviour
    {
        public int Count;
        public void Pressed() => Count++;
    }

    /// <summary>
    /// B is moved to the front, so it starts at the left padding, x = 20, and A follows at 20 + 80
    /// + 10 = 110. With y growing upwards, both sit at 100 - 10 (top padding) - 40 = 50.
    /// </summary>
    [Fact]
    public void LayoutGroupsPlaceChildrenInSiblingOrder()
    {
        var row = UIFactory.Node("Row", Canvas.Transform);
        row.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(500, 100), Vector2.Zero);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.Padding = new Padding(20, 0, 10, 0);
        var a = Box(row, "A", 0, 0, 50, 40);
        var b = Box(row, "B", 0, 0, 80, 40);
        b.Transform.SetAsFirstSibling();
        LayoutRebuilder.Rebuild(row);
        Assert.Equal(new Rect(20, 50, 80, 40), ((RectTransform)b.Transform).WorldRect);
        Assert.Equal(new Rect(110, 50, 50, 40), ((RectTransform)a.Transform).WorldRect);
        a.Transform.SetParent(Canvas.Transform, false); // re-parenting takes it out of the row
        LayoutRebuilder.Rebuild(row);
        Assert.Equal(new Rect(20, 50, 80, 40), ((RectTransform)b.Transform).WorldRect);
    }

    /// <summary>
    /// Three columns need 3 * 90 + 2 * 10 = 290 of the 300 units and a fourth would need 390, so
    /// the fourth cell wraps. The first row lies at 300 - 50 = 250, the second at 250 - 10 - 50 =
    /// 190. The boxes' own size of 1 by 1 gives way to CellSize.
    /// </summary>
    [Fact]
    public void GridFillsRowsFromTheTopLeft()
    {
        var grid = UIFactory.Node("Grid", Canvas.Transform);
        grid.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(90, 50);
        g.CellSpacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 4).Select(i => Box(grid, "C" + i, 0, 0, 1, 1)).ToArray();
        LayoutRebuilder.Rebuild(grid);
        Assert.Equal(new Rect(0, 250, 90, 50), ((RectTransform)cells[0].Transform).WorldRect);
        Assert.Equal(new Rect(200, 250, 90, 50), ((RectTransform)cells[2].Transform).WorldRect);
        Assert.Equal(new Rect(0, 190, 90, 50), ((RectTransform)cells[3].Transform).WorldRect);
    }

    [Fact]
    public void ExpandingColumnSharesItsHeightAndFitterGrowsWithContent()
    {
        var col = UIFactory.Node("Col", Canvas.Transform);
        col.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 300), Vector2.Zero);
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = v.ChildForceExpandWidth = v.ChildForceExpandHeight = true;
        var kids = Enumerable.Range(0, 3).Select(i => Box(col, "K" + i, 0, 0, 1, 1)).ToArray();
        LayoutRebuilder.Rebuild(col);
        // The column's 300 units are split evenly into 3 * 100, and the full width of 200 goes to
        // every child, overriding their 1 by 1 size.
        Assert.All(kids, k => Assert.Equal(new Vector2(200, 100), ((RectTransform)k.Transform).Size));

        var list = UIFactory.Node("List", Canvas.Transform);
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 10), Vector2.Zero);
        var lv = list.GameObject.AddComponent<VerticalLayoutGroup>();
        lv.Spacing = 5;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Box(list, "R" + i, 0, 0, 200, 40);
        LayoutRebuilder.Rebuild(list);
        // Four rows of 40 and three gaps of 5 make 175, replacing the initial height of 10.
        Assert.Equal(175f, list.Size.Y);
    }
}

public class UISpriteAtlasTests
{
    /// <summary>
    /// Fills the whole texture with one colour, so that any pixel read back from a page tells which
    /// sprite it came from.
    /// </summary>
    private static Sprite Solid(int w, int h, Color c, string name)
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return new Sprite(t, border: new System.Numerics.Vector4(2, 2, 2, 2), name: name);
    }

    [Fact]
    public void PackedSpritesKeepTheirPixelsBordersAndNamesOnSharedPages()
    {
        var red = Solid(30, 20, Color.Red, "red");
        var blue = Solid(50, 40, Color.Blue, "blue");
        var huge = Solid(300, 10, Color.Green, "huge");
        // Red is passed twice to show that a duplicate is accepted. Huge is wider than maxItem, so
        // it stays off the pages and maps to itself.
        var map = SpriteAtlas.Pack(new[] { red, blue, huge, red }, pageSize: 128, padding: 4, maxItem: 100);
        Assert.Same(huge, map[huge]);
        var r = map[red];
        var b = map[blue];
        Assert.Same(r.Texture, b.Texture);
        Assert.Equal(red.Border, r.Border);
        Assert.Equal("red", r.Name);
        Assert.Equal(new System.Numerics.Vector2(30, 20), r.Size);
        Assert.Equal(Color.Red, r.Texture.GetPixel((int)r.PixelRect.X, (int)r.PixelRect.Y));
        Assert.Equal(Color.Red, r.Texture.GetPixel((int)r.PixelRect.X - 1, (int)r.PixelRect.Y)); // edge repeated into the gap
        // XMax and YMax lie just past the sprite, so its last pixel is one less on both axes.
        Assert.Equal(Color.Blue, b.Texture.GetPixel((int)b.PixelRect.XMax - 1, (int)b.PixelRect.YMax - 1));
        // The rectangles are too close if, with 4 pixels of padding added, they overlap on both
        // axes. A gap of at least 4 on one axis is enough to pass.
        Assert.False(r.PixelRect.X < b.PixelRect.XMax + 4 && b.PixelRect.X < r.PixelRect.XMax + 4
            && r.PixelRect.Y < b.PixelRect.YMax + 4 && b.PixelRect.Y < r.PixelRect.YMax + 4, "pictures overlap or touch");
    }

    /// <summary>
    /// A 140-pixel page has room for two 60-pixel sprites across and two down, since three would
    /// need 180 even without padding. Four sprites fill the first page and the other two need a
    /// second.
    /// </summary>
    [Fact]
    public void PicturesThatDoNotFitOnePageGoOnTheNext()
    {
        var sprites = Enumerable.Range(0, 6).Select(i => Solid(60, 60, Color.White, "s" + i)).ToArray();
        var map = SpriteAtlas.Pack(sprites, pageSize: 140, padding: 2, maxItem: 100);
        Assert.Equal(2, sprites.Select(s => map[s].Texture).Distinct().Count());
    }
}
