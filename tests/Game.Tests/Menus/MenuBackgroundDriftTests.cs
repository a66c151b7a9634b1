using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>
/// The menu background's drift moves by whole window pixels, one step at a time and a few times a second, so
/// an idle menu is drawn again rarely; it still travels a whole cell of its pattern each round.
/// </summary>
public sealed class MenuBackgroundDriftTests : IDisposable
{
    private readonly (int W, int H) screen = (Screen.Width, Screen.Height);

    public void Dispose() => (Screen.Width, Screen.Height) = screen;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    public void TheDriftStepsByWholePixelsAFewTimesASecond(int width, int height)
    {
        (Screen.Width, Screen.Height) = (width, height);
        float scale = UIScreen.Scale;
        const float cell = 180, fps = 60;
        int frames = (int)(MenuFirstIterationScene.DriftSeconds * fps);
        var last = MenuFirstIterationScene.DriftOffset(0);
        int changes = 0;
        for (int f = 1; f <= frames; f++)
        {
            var offset = MenuFirstIterationScene.DriftOffset(cell * f / frames);
            float x = offset.X * scale, y = offset.Y * scale;
            Assert.Equal(MathF.Round(x), x, 3);
            Assert.Equal(MathF.Round(y), y, 3);
            if (offset == last) continue;
            changes++;
            Assert.Equal(-1f, (offset.X - last.X) * scale, 3);
            Assert.InRange((offset.Y - last.Y) * scale, -1.001f, 0.001f);
            last = offset;
        }
        Assert.InRange(changes / MenuFirstIterationScene.DriftSeconds, 0.5f, 2f);
        Assert.Equal(-cell, last.X, 0);
    }
}
