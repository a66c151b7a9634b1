/*
 * Shows the toolkit's controls, labels, layout groups, image modes and tweens in seven panels,
 * made by one method each and called in turn from Build. The panels stand in three columns, at x
 * 40, 672 and 1304, and all three columns end at y 960. The buttons and sliders answer through
 * closures that write to a caption in the same panel. What moves does so in three ways: endless
 * tweens, an animator stepped by GalleryController, and the GalleryFader component at the end.
 */
using System.Numerics;
using static GalleryScene;

/// <summary>Gallery page: every control and graphic of the toolkit.</summary>
internal static class GalleryWidgetsPage
{
    public static void Build(RectTransform page, GalleryController controller)
    {
        Buttons(page, controller);
        Controls(page);
        ScrollList(page);
        Labels(page);
        Layouts(page);
        Images(page);
        Motion(page, controller);
    }

    private static void Buttons(RectTransform page, GalleryController controller)
    {
        var s = Section(page, "Buttons", 40, 24, 600, 300);
        // Made before the buttons because their handlers capture it. The count itself is kept on
        // the controller, shared by the four buttons.
        var counter = Caption(s, "Presses: 0", 24, 250, 552, 24);
        var colors = GameArt.ButtonColors;
        string[] names = { "Fold", "Check", "Raise", "All in" };
        for (int i = 0; i < 4; i++)
        {
            // Entry 0 of ButtonColors is passed over, so the array needs at least five entries for
            // these four buttons.
            var b = UIFactory.Button(s, names[i], names[i], colors[i + 1], 34);
            // The remainder gives the column and the quotient the row: button 3 lands at x 24 +
            // 282 = 306 and y 64 + 92 = 156.
            At(b, 24 + (i % 2) * 282, 64 + (i / 2) * 92, 270, 80);
            b.OnClick.AddListener(() => { controller.Presses++; counter.Text = "Presses: " + GalleryController.Count(controller.Presses); });
        }
        var disabled = UIFactory.Button(s, "Disabled", "Disabled", colors[3], 28);
        At(disabled, 330, 246, 246, 48);
        disabled.Interactable = false;
        // A check for the eye: this text can appear only if a button that is not interactable
        // still reports a click.
        disabled.OnClick.AddListener(() => counter.Text = "a disabled button was pressed (fault)");
    }

    private static void Controls(RectTransform page)
    {
        var s = Section(page, "Toggles, slider, text field", 40, 340, 600, 330);
        // The group ties the three sizes together so that one is on at a time, starting with
        // "Medium" (i == 1). Sound and Vibration are not given the group and switch independently.
        var group = s.GameObject.AddComponent<ToggleGroup>();
        string[] sizes = { "Small", "Medium", "Large" };
        for (int i = 0; i < 3; i++)
        {
            var t = UIFactory.Toggle(s, sizes[i], sizes[i], i == 1);
            At(t, 24 + i * 190, 64, 180, 52);
            t.Group = group;
        }
        var sound = UIFactory.Toggle(s, "Sound", "Sound on", true);
        At(sound, 24, 126, 260, 52);
        var vib = UIFactory.Toggle(s, "Vibration", "Vibration", false);
        At(vib, 300, 126, 260, 52);

        // The text repeats the slider's starting value of 40, since the handler runs only once the
        // value changes. The caption also has to exist before the handler that writes to it.
        var value = Caption(s, "Bet: 40 BB", 420, 196, 160, 26, TextAnchor.MiddleRight);
        value.Color = Palette.Text;
        var slider = UIFactory.Slider(s, "Slider", 1, 100, 40, Palette.Raise);
        At(slider, 24, 190, 380, 44);
        // Whole steps mean that the cast to int in the handler drops nothing.
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(v => value.Text = "Bet: " + GalleryController.Count((int)v) + " BB");

        var field = UIFactory.InputField(s, "Name", "Type your name…");
        At(field, 24, 252, 552, 60);
        field.CharacterLimit = 24;
    }

    private static void ScrollList(RectTransform page)
    {
        var s = Section(page, "Scroll view (drag or wheel)", 40, 686, 600, 274);
        // Rows go into the content node handed back here, not into the scroll view, so that they
        // move with it.
        var scroll = UIFactory.ScrollView(s, "Scroll", out var content);
        At(scroll, 20, 56, 560, 202);
        scroll.GetComponent<Image>()!.Color = Palette.Shade(Palette.Surface, 0.7f);
        for (int i = 1; i <= 20; i++)
        {
            var rowImage = UIFactory.Image(content, "Row" + i, i % 2 == 0 ? Palette.SurfaceLight : Palette.Surface, GameArt.Panel);
            var le = rowImage.GameObject.AddComponent<LayoutElement>();
            // The height the row asks of the content's layout. Twenty rows of 48 come to 960
            // against a view 202 high, which leaves plenty to scroll.
            le.PreferredHeight = 48;
            // The six chips repeat down the list: row 5 shows chip 5 and row 6 starts again at
            // chip 0.
            var chip = UIFactory.Image(rowImage.Transform, "Chip", Color.White, GameArt.Chips[i % 6][0]);
            ((RectTransform)chip.Transform).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(36, 36), new Vector2(0, 0.5f));
            // Blinds are made from the row number: row 3 reads "blinds 150 / 300". The text starts
            // at 60, clear of the chip, which ends at 48.
            var l = UIFactory.Label(rowImage.Transform, "Text", "Table " + GalleryController.Count(i) + "  ·  blinds " + GalleryController.Count(i * 50) + " / " + GalleryController.Count(i * 100), 24, Palette.Text, TextAnchor.MiddleLeft);
            ((RectTransform)l.Transform).Stretch(60, 0, 12, 0);
        }
    }

    private static void Labels(RectTransform page)
    {
        var s = Section(page, "Labels", 672, 24, 600, 636);
        float x = 24;
        // Each number is printed at its own size. The step grows with the size: 20 moves x on by
        // 20 * 1.3 + 18 = 44. Equal boxes with lower-left alignment let the numbers share a bottom
        // line.
        foreach (var size in new[] { 20, 24, 28, 36, 48, 64 })
        {
            var l = UIFactory.Label(s, "Size" + size, GalleryController.Count(size), size, Palette.Text, TextAnchor.LowerLeft);
            l.Wrap = false;
            At(l, x, 54, size * 1.6f, 76);
            x += size * 1.3f + 18;
        }
        var box = UIFactory.Image(s, "AlignBox", Palette.Shade(Palette.Surface, 0.7f), GameArt.Panel);
        At(box, 24, 140, 552, 96);
        // The three labels fill the same box with the same margins, so alignment alone keeps them
        // apart.
        foreach (var (a, t) in new[] { (TextAnchor.UpperLeft, "upper left"), (TextAnchor.MiddleCenter, "middle centre"), (TextAnchor.LowerRight, "lower right") })
        {
            var l = UIFactory.Label(box.Transform, t, t, 22, Palette.TextSecondary, a);
            ((RectTransform)l.Transform).Stretch(12, 6, 12, 6);
        }
        var para = UIFactory.Label(s, "Wrapped", "Wrapped text breaks between words at the width of its box, and keeps going on the next line as long as it needs.", 24, Palette.Text, TextAnchor.UpperLeft);
        At(para, 24, 250, 552, 96);
        var fitBox = UIFactory.Image(s, "FitBox", Palette.Shade(Palette.Surface, 0.7f), GameArt.Panel);
        At(fitBox, 24, 352, 268, 64);
        // The size may vary between 12 and 40 to fit the space inside the margins, 248 by 56.
        var fit = UIFactory.Label(fitBox.Transform, "BestFit", "Best fit shrinks long text to its box", 40, Palette.Text);
        fit.BestFit = true;
        fit.MinSize = 12;
        fit.MaxSize = 40;
        ((RectTransform)fit.Transform).Stretch(10, 4, 10, 4);
        var shadow = UIFactory.Label(s, "Shadow", "Shadowed", 40, Palette.Gold);
        shadow.Shadow = true;
        shadow.FontStyle = FontStyle.Bold;
        At(shadow, 308, 352, 268, 64);
        // With RichText on, the tags colour the words. The next label carries a tag too but leaves
        // RichText unset, to show how text typed by a player appears.
        var rich = UIFactory.Label(s, "Rich", "Rich text: <color=#27AE60FF>green</color> and <color=#F2994AFF>orange</color> words", 26, Palette.Text, TextAnchor.MiddleLeft);
        rich.RichText = true;
        At(rich, 24, 428, 552, 40);
        var plain = UIFactory.Label(s, "Plain", "Plain (player) text: <color=#FF0000FF>x</color>", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        At(plain, 24, 470, 552, 36);
        // This and the next two lines show whether the fonts cover other scripts: Cyrillic,
        // Japanese, then Chinese and Korean together.
        var ru = UIFactory.Label(s, "Russian", "Русский: Ставка, Пас, Олл-ин", 28, Palette.Text, TextAnchor.MiddleLeft);
        At(ru, 24, 512, 552, 40);
        var ja = UIFactory.Label(s, "Japanese", "日本語: ベット、フォールド、オールイン", 28, Palette.Text, TextAnchor.MiddleLeft);
        At(ja, 24, 556, 552, 40);
        var zh = UIFactory.Label(s, "Chinese", "中文: 下注、弃牌、全押  한국어: 베팅", 24, Palette.TextSecondary, TextAnchor.MiddleLeft);
        At(zh, 24, 598, 552, 34);
    }

    private static void Layouts(RectTransform page)
    {
        var s = Section(page, "Layout groups", 672, 676, 600, 284);
        var row = UIFactory.Node("Row", s);
        At(row, 24, 60, 552, 64);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        // Six chips of 60 and five gaps of 10 take 410 of the 552, so centring leaves 71 on either
        // side.
        h.ChildAlignment = TextAnchor.MiddleCenter;
        for (int d = 0; d < 6; d++)
        {
            var chip = UIFactory.Image(row, "Chip" + d, Color.White, GameArt.Chips[d][1]);
            ((RectTransform)chip.Transform).SizeDelta = new Vector2(60, 60);
        }
        var grid = UIFactory.Node("Grid", s);
        At(grid, 24, 136, 300, 132);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(60, 60);
        g.CellSpacing = new Vector2(12, 12);
        g.Constraint = GridConstraint.FixedColumnCount;
        // Four columns put the eight gems in two rows: 4 * 60 + 3 * 12 = 276 wide and 2 * 60 + 12
        // = 132 high, exactly the node's height.
        g.ConstraintCount = 4;
        // The remainder starts the gems over when there are fewer than eight pictures; an empty
        // array would fail here with a division by zero.
        for (int i = 0; i < 8; i++) UIFactory.Image(grid, "Gem" + i, Color.White, GameArt.Gems[i % GameArt.Gems.Length]);
        var col = UIFactory.Node("Column", s);
        At(col, 340, 136, 236, 132);
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        v.ChildControlWidth = v.ChildControlHeight = true;
        // The group sets the children's sizes itself. Three items share 132 less two gaps of 8,
        // nearly 39 each.
        v.ChildForceExpandWidth = v.ChildForceExpandHeight = true;
        foreach (var (t, c) in new[] { ("First", Palette.Call), ("Second", Palette.Raise), ("Third", Palette.AllIn) })
        {
            var item = UIFactory.Image(col, t, c, GameArt.Pill);
            var l = UIFactory.Label(item.Transform, "Text", t, 22, Palette.Text);
            ((RectTransform)l.Transform).Stretch();
        }
    }

    private static void Images(RectTransform page)
    {
        var s = Section(page, "Images: fills, grey, fade, nine-slice", 1304, 24, 576, 440);
        var track = UIFactory.Image(s, "HTrack", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        At(track, 24, 64, 300, 30);
        var hfill = UIFactory.Image(track.Transform, "Fill", Palette.Raise, GameArt.Pill);
        ((RectTransform)hfill.Transform).Stretch();
        // The filled type is what makes FillAmount cut the picture; the tween then drives the
        // amount from 0 to 1 and, with yoyo, back again.
        hfill.Type = ImageType.Filled;
        hfill.FillMethod = FillMethod.Horizontal;
        Tween.To(hfill, f => hfill.FillAmount = f, 0, 1, 2.5f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true);
        Caption(s, "horizontal fill", 24, 98, 300);

        var vtrack = UIFactory.Image(s, "VTrack", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        At(vtrack, 344, 60, 30, 150);
        var vfill = UIFactory.Image(vtrack.Transform, "Fill", Palette.Call, GameArt.Pill);
        ((RectTransform)vfill.Transform).Stretch();
        vfill.Type = ImageType.Filled;
        vfill.FillMethod = FillMethod.Vertical;
        Tween.To(vfill, f => vfill.FillAmount = f, 0.1f, 1, 1.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true);
        Caption(s, "vertical", 324, 214, 80, 18, TextAnchor.MiddleCenter);

        var avatar = ArtWidgets.Avatar(s, 7, 120, 12);
        At(avatar, 418, 70, 120, 120);
        var ring = ArtWidgets.TimerRing(avatar, Palette.Gold, 14);
        // Without yoyo the ring jumps back to full after 8 seconds, as a new turn would, where the
        // bars beside it run back and forth.
        Tween.To(ring, f => ring.FillAmount = f, 1, 0, 8f).SetEase(Ease.Linear).SetLoops(-1);
        Caption(s, "radial turn timer", 388, 214, 180, 18, TextAnchor.MiddleCenter);

        var normal = ArtWidgets.Avatar(s, 3, 96);
        At(normal, 24, 140, 96, 96);
        // The same picture as the one before, so that the material is the only difference to see.
        var grey = ArtWidgets.Avatar(s, 3, 96);
        At(grey, 140, 140, 96, 96);
        // Runs before the lock is added, so the lock keeps its own colour over the greyed avatar.
        foreach (var g in grey.GameObject.GetComponentsInChildren<Image>()) g.Material = UIMaterial.Blocked;
        var lockIcon = UIFactory.Image(grey, "Lock", Palette.Text, GameArt.Icon("lock"));
        ((RectTransform)lockIcon.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        Caption(s, "normal / blocked (grey)", 24, 240, 240);

        var fade = UIFactory.Image(s, "Fade", Color.White, GameArt.Chips[4][2]);
        At(fade, 24, 290, 110, 110);
        var fader = fade.GameObject.AddComponent<GalleryFader>();
        // The fader does nothing while it has no target, so setting it after AddComponent is in
        // time.
        fader.Target = fade;
        Caption(s, "cross-fade", 24, 404, 140);

        var sliced = UIFactory.Image(s, "Sliced", Palette.Call, GameArt.Button);
        At(sliced, 170, 300, 380, 56);
        var sl = UIFactory.Label(sliced.Transform, "Text", "nine-sliced skin, any width", 24, Palette.Text);
        ((RectTransform)sl.Transform).Stretch();
        var gold = UIFactory.Image(s, "GoldRim", Color.White, GameArt.GoldRimPanel);
        At(gold, 170, 364, 380, 56);
        var gl = UIFactory.Label(gold.Transform, "Text", "best value · gold rim", 24, Palette.Gold);
        ((RectTransform)gl.Transform).Stretch();
    }

    private static void Motion(RectTransform page, GalleryController controller)
    {
        var s = Section(page, "Animator and tweens", 1304, 480, 576, 480);
        // A card whose animator walks through idle, lifted (glowing) and darkened states.
        var holder = UIFactory.Node("CardHolder", s);
        // The holder fixes the place and the card fills it. The clips can then move the card by
        // offsets from 0 to 24 whatever the holder's position is.
        At(holder, 40, 80, 120, 168);
        var card = ArtWidgets.Card(holder, 0, 12, 120);
        card.Stretch();
        // Glow and shade are created at the start, but invisible, because the clips only animate
        // the alpha of children that they find by the names "Glow" and "Dark".
        ArtWidgets.AddGlow(card).Color = Color.Clear;
        ArtWidgets.AddDarken(card, 0);
        // Three states, each entered by its own trigger; an empty path in a clip means the card
        // itself. The Dark clip starts at y 24 and glow 1, the values where Lift ends, so played
        // after Lift it carries on without a jump.
        var controllerDef = new AnimatorController("GalleryCard")
            .State("CardIdle", new AnimationClip("idle", 0.25f).AnchoredY("", 0, 0).GraphicAlpha("Glow", 0, 0).GraphicAlpha("Dark", 0, 0))
            .State("Lift", new AnimationClip("lift", 0.3f).AnchoredY("", 0, 24).GraphicAlpha("Glow", 0, 1).Event(0.3f, go => { }))
            .State("Dark", new AnimationClip("dark", 0.3f).AnchoredY("", 24, 0).GraphicAlpha("Glow", 1, 0).GraphicAlpha("Dark", 0, 0.55f))
            .OnTrigger("SizeUp", "Lift").OnTrigger("ToDark", "Dark").OnTrigger("Reset", "CardIdle");
        var animator = card.GameObject.AddComponent<Animator>();
        animator.Controller = controllerDef;
        var state = Caption(s, "State: CardIdle", 24, 274, 200, 22);
        // From here GalleryController fires these triggers in rotation, one every 1.6 seconds, and
        // writes the current state's name to the caption. The names must match those given to
        // OnTrigger above.
        controller.AddAnimator(animator, new[] { "SizeUp", "ToDark", "Reset" }, state);

        // Tweens: out-sine and linear moves, a scale pulse, a fill, each looping.
        var lane1 = UIFactory.Image(s, "Lane1", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        At(lane1, 240, 80, 312, 56);
        var c1 = UIFactory.Image(lane1.Transform, "Chip", Color.White, GameArt.Chips[1][1]);
        ((RectTransform)c1.Transform).Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(48, 48), new Vector2(0.5f, 0.5f));
        // The chip's pivot is its centre, so x 28 and 284 are equally far from the ends of a lane
        // 312 wide, with 4 to spare beyond the chip's half width of 24.
        Tween.AnchorPosition((RectTransform)c1.Transform, new Vector2(284, 0), 1.4f).SetEase(Ease.OutSine).SetLoops(-1, yoyo: true);
        Caption(s, "move, out-sine", 240, 140, 312);
        var lane2 = UIFactory.Image(s, "Lane2", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        At(lane2, 240, 176, 312, 56);
        var c2 = UIFactory.Image(lane2.Transform, "Chip", Color.White, GameArt.Chips[2][1]);
        ((RectTransform)c2.Transform).Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(48, 48), new Vector2(0.5f, 0.5f));
        // Same distance and time as the lane above, so the easing is the only difference.
        Tween.AnchorPosition((RectTransform)c2.Transform, new Vector2(284, 0), 1.4f).SetEase(Ease.Linear).SetLoops(-1, yoyo: true);
        Caption(s, "move, linear", 240, 236, 312);

        var pulse = UIFactory.Image(s, "Pulse", Color.White, GameArt.DealerButton);
        // At leaves the pivot at the top-left corner, from which the pulse would grow. The next
        // lines move the pivot to the centre and shift the position by half the size to keep the
        // picture in place: 60 + 45 = 105 and -(330 + 45) = -375.
        At(pulse, 60, 330, 90, 90);
        ((RectTransform)pulse.Transform).Pivot = new Vector2(0.5f, 0.5f);
        ((RectTransform)pulse.Transform).AnchoredPosition = new Vector2(105, -375);
        Tween.Scale(pulse.Transform, 1.25f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true);
        Caption(s, "scale", 40, 430, 130, 20, TextAnchor.MiddleCenter);

        var bar = UIFactory.Image(s, "StrengthTrack", Palette.Shade(Palette.Surface, 0.6f), GameArt.Pill);
        At(bar, 240, 300, 312, 28);
        var strength = UIFactory.Image(bar.Transform, "Strength", Palette.Gold, GameArt.Pill);
        ((RectTransform)strength.Transform).Stretch();
        strength.Type = ImageType.Filled;
        Tween.Fill(strength, 0.85f, 0.5f).SetEase(Ease.OutSine).SetDelay(0.5f).SetLoops(-1, yoyo: true);
        Caption(s, "fill to hand strength", 240, 332, 312);
        var group = UIFactory.Image(s, "GroupFade", Palette.AllIn, GameArt.Panel);
        At(group, 240, 380, 312, 60);
        // The group's alpha covers the panel and its label, so one tween fades both together.
        var cg = group.GameObject.AddComponent<CanvasGroup>();
        var gl = UIFactory.Label(group.Transform, "Text", "canvas group alpha", 24, Palette.Text);
        ((RectTransform)gl.Transform).Stretch();
        Tween.Fade(cg, 0.15f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true);
    }
}

/// <summary>Cross-fades an image's render tint in and out on unscaled time.</summary>
internal sealed class GalleryFader : MonoBehaviour
{
    /// <summary>
    /// Set from outside after the component is added; while it is null, Update returns before
    /// changing any state.
    /// </summary>
    public Image? Target;
    /// <summary>
    /// Seconds until the next fade. It starts at 0, so the first fade begins on the first update
    /// that has a target.
    /// </summary>
    private float wait;
    /// <summary>
    /// The end the picture was last sent to. It begins as true, so the first fade goes down to 0.1.
    /// </summary>
    private bool shown = true;

    protected override void Update()
    {
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0 || Target == null) return;
        // A fade lasts 1 second and the next begins after 1.2, leaving 0.2 at rest at either end.
        // The wait is set anew, not added to, so a long frame delays the rhythm and does not cause
        // several fades at once.
        wait = 1.2f;
        shown = !shown;
        Target.CrossFadeAlpha(shown ? 1f : 0.1f, 1f, true);
    }
}
