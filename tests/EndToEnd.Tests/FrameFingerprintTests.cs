/*
 * Builds a small canvas with an image and a label, then compares fingerprints taken before and
 * after one change. Runtime, Screen and TextMetrics are static state, so the constructor sets them
 * up for each case and Dispose resets the runtime. A Runtime.Step follows each change, before the
 * next fingerprint is taken.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.UI;

namespace EndToEndTests;

/// <summary>Frames that would look the same have the same fingerprint; any visible change gives another.</summary>
public class FrameFingerprintTests : IDisposable
{
    private readonly FrameFingerprint fingerprint = new();
    private readonly Label label;
    private readonly Image box;
    private readonly Texture2D texture = new(4, 4);

    public FrameFingerprintTests()
    {
        Runtime.Reset(new ManualClock());
        Screen.Width = 1280;
        Screen.Height = 720;
        TextMetrics.Install(new TextMetrics.EstimatedMeasurer());
        var canvas = UIFactory.Canvas("Canvas");
        box = UIFactory.Image(canvas.Transform, "Box", Engine.Color.White);
        ((RectTransform)box.Transform).Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50), Vector2.Zero);
        label = UIFactory.Label(canvas.Transform, "Text", "Hello", 30);
        Runtime.Step(1f / 60f);
    }

    private int Take() => (int)fingerprint.Take(1280, 720);

    [Theory]
    [InlineData("text")]
    [InlineData("colour")]
    [InlineData("place")]
    [InlineData("hidden")]
    [InlineData("texture")]
    [InlineData("texture pixels")]
    [InlineData("window size")]
    public void AVisibleChangeChangesIt(string change)
    {
        box.Sprite = Sprite.Create(texture);
        Runtime.Step(1f / 60f);
        int before = Take();
        // Two takes with nothing changed must agree, otherwise the difference checked at the end
        // would prove nothing.
        Assert.Equal(before, Take());
        switch (change)
        {
            case "text": label.Text = "Hellp"; break;
            case "colour": box.Color = new Engine.Color(1f, 1f, 0.99f, 1f); break;
            case "place": ((RectTransform)box.Transform).Place(Vector2.Zero, new Vector2(11, 10), new Vector2(100, 50), Vector2.Zero); break;
            case "hidden": label.GameObject.SetActive(false); break;
            // The new texture has the same 4 by 4 size, so size alone cannot tell them apart.
            case "texture": box.Sprite = Sprite.Create(new Texture2D(4, 4)); break;
            // No pixel is set first: the Apply call alone must count as a change.
            case "texture pixels": texture.Apply(); break;
        }
        Runtime.Step(1f / 60f);
        // The scene stays as it was and only the height passed in grows by one.
        int after = change == "window size" ? (int)fingerprint.Take(1280, 721) : Take();
        Assert.NotEqual(before, after);
    }

    public void Dispose() => Runtime.Reset(new ManualClock());
}
