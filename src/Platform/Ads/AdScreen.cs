using System;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// The ad drawn with the UI toolkit over everything else (the game's popups included), on a canvas of its own kept
/// across scene loads: a dark backdrop that takes every press, our own art (a big chip on a felt panel) with the
/// ad's title and line, a countdown bar with the seconds left, a close (X) from the start and "Close" once the
/// countdown has ended. The back key does what the X does. The countdown runs on unscaled time.
/// </summary>
public sealed class AdScreen : IAdScreen
{
    public const int SortOrder = 1200;
    public const string CanvasName = "AdScreen";

    private static readonly Color Backdrop = Color.Hex("#0E1420");
    private static readonly Color Felt = Color.Hex("#1E7A4A");
    private static readonly Color FeltDark = Color.Hex("#0B3B24");
    private static readonly Color Gold = Color.Hex("#F2C94C");
    private static readonly Color Grey = Color.Hex("#4A5568");
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.15f);

    private static Sprite? chip;
    private static Sprite? glow;

    /// <summary>Whether an ad screen is open (it then takes the back key).</summary>
    public static bool IsAnyOpen => GameObject.Find(CanvasName) != null;

    private Canvas? canvas;

    public bool IsOpen => canvas != null;

    public void Show(AdScreenContent content, Action finished, Action<bool> closed)
    {
        Dismiss();
        canvas = UIFactory.Canvas(CanvasName, SortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;
        var back = UIFactory.Image(root, "Backdrop", Backdrop);
        ((RectTransform)back.Transform).Stretch();
        var light = UIFactory.Image(root, "Glow", new Color(1f, 1f, 1f, 1f), glow ??= MakeGlow());
        ((RectTransform)light.Transform).Stretch();
        light.RaycastTarget = false;

        var panel = UIFactory.Panel(root, "Panel", FeltDark);
        Place(panel, 0, 40, 1300, 720);
        var inner = UIFactory.Panel(panel.Transform, "Felt", Felt);
        ((RectTransform)inner.Transform).Stretch(10, 10, 10, 10);
        var art = UIFactory.Image(inner.Transform, "Chip", Color.White, chip ??= MakeChip());
        Place(art, -390, 40, 380, 380);
        var title = UIFactory.Label(inner.Transform, "Title", content.Title, 64, Gold, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.Shadow = true;
        Place(title, 200, 160, 700, 110);
        var text = UIFactory.Label(inner.Transform, "Text", content.Text, 36, UISkin.Text, TextAnchor.UpperLeft);
        Place(text, 200, 0, 700, 200);
        var tag = UIFactory.Label(inner.Transform, "Sponsored", "Advertisement", 24, UISkin.TextSecondary, TextAnchor.MiddleLeft);
        Place(tag, -470, 320, 300, 40);

        var pill = UIFactory.Panel(inner.Transform, "PlayNow", Color.Hex("#C9A227"));
        Place(pill, 200, -220, 320, 90);
        pill.RaycastTarget = false;
        var pillText = UIFactory.Label(pill.Transform, "Text", "Play now", 36, Color.Hex("#1B1F24"));
        pillText.FontStyle = FontStyle.Bold;
        ((RectTransform)pillText.Transform).Stretch();

        var barBack = UIFactory.Image(root, "CountdownBack", BarBack);
        Place(barBack, 0, -380, 1300, 24);
        var bar = UIFactory.Image(barBack.Transform, "Countdown", Gold);
        ((RectTransform)bar.Transform).Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var left = UIFactory.Label(root, "SecondsLeft", "", 32, UISkin.Text, TextAnchor.MiddleLeft);
        Place(left, -350, -430, 600, 50);

        // The close mark every other window of the game shows (a thin cross, not the letter).
        var x = UIFactory.Button(root, "CloseX", "\u00D7", Grey, 56);
        ((RectTransform)x.Transform).Place(new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(90, 90));
        var close = UIFactory.Button(root, "Close", "Close", Color.Hex("#27AE60"), 36);
        Place(close, 520, -440, 260, 90);
        close.GameObject.SetActive(false);

        var clock = canvas.GameObject.AddComponent<Countdown>();
        clock.Setup(Math.Max(1, content.Seconds), bar, left, () =>
        {
            close.GameObject.SetActive(true);
            finished();
        });
        var answered = false;
        void Answer(bool afterEnd)
        {
            if (answered)
                return;
            answered = true;
            closed(afterEnd);
        }
        x.OnClick.AddListener(() => Answer(clock.Ended));
        close.OnClick.AddListener(() => Answer(true));
        clock.Back = () => Answer(clock.Ended);
    }

    public void Dismiss()
    {
        if (canvas != null)
            EngineObject.Destroy(canvas.GameObject);
        canvas = null;
    }

    private static void Place(Component widget, float x, float y, float width, float height) =>
        ((RectTransform)widget.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>A casino chip of our own: a coloured disc with six white edge stripes, a gold ring and a dark centre.</summary>
    private static Sprite MakeChip()
    {
        const int size = 256;
        var texture = new Texture2D(size, size, "ad-chip");
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy) / c;
                var angle = MathF.Atan2(dy, dx);
                Color color;
                if (r > 1f)
                    color = Color.Clear;
                else if (r > 0.78f)
                    color = ((int)MathF.Floor((angle + MathF.PI) / (MathF.PI / 6f)) % 2 == 0) ? Color.Hex("#F5F7FA") : Color.Hex("#C0392B");
                else if (r > 0.70f)
                    color = Color.Hex("#C9A227");
                else if (r > 0.52f)
                    color = Color.Hex("#C0392B");
                else if (r > 0.47f)
                    color = Color.Hex("#F2C94C");
                else
                    color = Color.Hex("#7A1F17");
                // A soft edge so the disc is round at every size.
                var alpha = Math.Clamp((1f - r) * c, 0f, 1f) * color.A;
                SetPixel(texture, x, y, color, alpha);
            }
        }
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>A soft light in the middle of the backdrop.</summary>
    private static Sprite MakeGlow()
    {
        const int size = 128;
        var texture = new Texture2D(size, size, "ad-glow");
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                SetPixel(texture, x, y, Color.Hex("#1E7A4A"), Math.Clamp(0.35f * (1f - r), 0f, 1f));
            }
        }
        texture.Apply();
        return Sprite.Create(texture);
    }

    private static void SetPixel(Texture2D texture, int x, int y, Color color, float alpha)
    {
        var i = (y * texture.Width + x) * 4;
        texture.Pixels[i] = (byte)(color.R * 255f);
        texture.Pixels[i + 1] = (byte)(color.G * 255f);
        texture.Pixels[i + 2] = (byte)(color.B * 255f);
        texture.Pixels[i + 3] = (byte)(alpha * 255f);
    }

    /// <summary>Runs the countdown, fills the bar, and hands the back key to the screen.</summary>
    private sealed class Countdown : MonoBehaviour
    {
        private float seconds;
        private float elapsed;
        private Image? bar;
        private Label? left;
        private Action? ended;

        public bool Ended { get; private set; }

        public Action? Back { get; set; }

        public void Setup(int length, Image fill, Label label, Action onEnded)
        {
            seconds = length;
            bar = fill;
            left = label;
            ended = onEnded;
            Show();
        }

        protected override void Update()
        {
            if (Input.BackPressCount > 0)
            {
                Back?.Invoke();
                return;
            }
            if (Ended)
                return;
            elapsed += Time.UnscaledDeltaTime;
            Show();
            if (elapsed >= seconds)
            {
                Ended = true;
                ended?.Invoke();
            }
        }

        private void Show()
        {
            if (bar != null)
                bar.FillAmount = Math.Clamp(elapsed / seconds, 0f, 1f);
            if (left != null)
            {
                var rest = (int)MathF.Ceiling(Math.Max(0f, seconds - elapsed));
                left.Text = rest > 0 ? "Reward in " + rest.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned";
            }
        }
    }
}
