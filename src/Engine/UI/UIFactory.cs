using System.Numerics;

namespace Engine.UI;

/// <summary>Sprites the factory gives new widgets; the game sets them from its generated art at start-up.</summary>
public static class UISkin
{
    /// <summary>Rounded panel, nine-sliced, white (tinted by colour).</summary>
    public static Sprite? Panel { get; set; }

    /// <summary>Button face, nine-sliced, white (tinted by colour).</summary>
    public static Sprite? Button { get; set; }

    /// <summary>Round knob of sliders and toggles.</summary>
    public static Sprite? Knob { get; set; }

    /// <summary>Check mark of toggles.</summary>
    public static Sprite? Check { get; set; }

    /// <summary>Text field background, nine-sliced.</summary>
    public static Sprite? Field { get; set; }

    public static Color Text { get; set; } = Color.Hex("#F5F7FA");

    public static Color TextSecondary { get; set; } = Color.Hex("#A9B4C2");

    public static Color Accent { get; set; } = Color.Hex("#F2C94C");

    public static Color Surface { get; set; } = Color.Hex("#1A2333");
}

/// <summary>Builds common widgets out of objects and components, ready to be placed and styled.</summary>
public static class UIFactory
{
    /// <summary>A new object with a rectangle transform under <paramref name="parent"/> (a root when none).</summary>
    public static RectTransform Node(string name, Transform? parent = null)
    {
        var go = GameObject.WithTransform<RectTransform>(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>A full-window canvas at a sort order.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var rt = Node(name);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An event system that reads the mouse and keyboard.</summary>
    public static EventSystem EventSystem(Transform? parent = null)
    {
        var go = new GameObject("EventSystem");
        if (parent != null) go.Transform.SetParent(parent, false);
        go.AddComponent<StandaloneInputModule>();
        return go.AddComponent<EventSystem>();
    }

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var image = Node(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite != null && sprite.HasBorder) image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A rounded panel of the skin in a colour.</summary>
    public static Image Panel(Transform parent, string name, Color color) => Image(parent, name, color, UISkin.Panel);

    public static Label Label(Transform parent, string name, string text, float size = 28, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(name, parent).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? UISkin.Text;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button with a face image (the target graphic) and a child label named "Text".</summary>
    public static Button Button(Transform parent, string name, string text, Color faceColor, float fontSize = 32, Sprite? face = null)
    {
        var image = Image(parent, name, faceColor, face ?? UISkin.Button);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(image.Transform, "Text", text, fontSize, UISkin.Text);
        label.FontStyle = FontStyle.Bold;
        label.Shadow = true;
        ((RectTransform)label.Transform).Stretch(12, 6, 12, 6);
        return button;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn = false)
    {
        var root = Node(name, parent);
        root.SizeDelta = new Vector2(320, 56);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(root, "Background", UISkin.Surface, UISkin.Field ?? UISkin.Panel);
        var bt = (RectTransform)box.Transform;
        bt.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48));
        var check = Image(box.Transform, "Checkmark", UISkin.Accent, UISkin.Check);
        ((RectTransform)check.Transform).Stretch(6, 6, 6, 6);
        check.RaycastTarget = false;
        var label = Label(root, "Label", text, 28, UISkin.Text, TextAnchor.MiddleLeft);
        ((RectTransform)label.Transform).Stretch(64, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: track, fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Color? fill = null)
    {
        var root = Node(name, parent);
        root.SizeDelta = new Vector2(480, 48);
        var track = Image(root, "Background", UISkin.Surface, UISkin.Panel);
        ((RectTransform)track.Transform).Stretch(0, 14, 0, 14);
        var fillArea = Node("Fill Area", root);
        fillArea.Stretch(12, 14, 12, 14);
        var fillImage = Image(fillArea, "Fill", fill ?? UISkin.Accent, UISkin.Panel);
        var fr = (RectTransform)fillImage.Transform;
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = Vector2.One;
        fr.SizeDelta = new Vector2(24, 0);
        fillImage.RaycastTarget = false;
        var handleArea = Node("Handle Slide Area", root);
        handleArea.Stretch(24, 0, 24, 0);
        var handle = Image(handleArea, "Handle", Color.White, UISkin.Knob);
        var hr = (RectTransform)handle.Transform;
        hr.SizeDelta = new Vector2(48, 0);
        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fr;
        slider.HandleRect = hr;
        slider.TargetGraphic = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, float fontSize = 28)
    {
        var bg = Image(parent, name, UISkin.Surface, UISkin.Field ?? UISkin.Panel);
        ((RectTransform)bg.Transform).SizeDelta = new Vector2(480, 64);
        var area = Node("Text Area", bg.Transform);
        area.Stretch(18, 6, 18, 6);
        area.GameObject.AddComponent<RectMask>();
        var ph = Label(area, "Placeholder", placeholder, fontSize, UISkin.TextSecondary, TextAnchor.MiddleLeft);
        ph.Wrap = false;
        ((RectTransform)ph.Transform).Stretch();
        var text = Label(area, "Text", string.Empty, fontSize, UISkin.Text, TextAnchor.MiddleLeft);
        text.Wrap = false;
        ((RectTransform)text.Transform).Stretch();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>A vertical scroll view: masked viewport and a content column that grows with its rows.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, out RectTransform content, float spacing = 8)
    {
        var bg = Image(parent, name, UISkin.Surface, UISkin.Panel);
        var viewport = Node("Viewport", bg.Transform);
        viewport.Stretch(8, 8, 8, 8);
        viewport.GameObject.AddComponent<RectMask>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        content = Node("Content", viewport);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        return scroll;
    }
}
