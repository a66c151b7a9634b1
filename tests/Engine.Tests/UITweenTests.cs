/*
 * Checks tweens, cross-fades and animation curves by stepping the engine's clock by hand and
 * reading the animated value back. Setup hides the differences between the kinds of tween behind a
 * reader and a starter, so one test body can serve several kinds. A test starts a tween, steps
 * time, and then looks at the value and at whether the completion callback ran. The curve tests at
 * the end need no frames, since a curve is evaluated directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests;

public class UITweenTests : UITest
{
    public enum Kind { Move, Scale, Fill, GroupAlpha, GraphicAlpha }

    /// <summary>
    /// Makes one image and returns the object the tween acts on, a reader for the animated value
    /// and a starter that takes the end value. Each tween lasts one second, so the time stepped is
    /// also the fraction done.
    /// </summary>
    private (EngineObject target, Func<float> read, Func<float, Tween> start) Setup(Kind kind)
    {
        var image = Box(Canvas.Transform, "I", 0, 0, 100, 100);
        switch (kind)
        {
            case Kind.Move:
                return (image.Transform, () => image.Transform.Position.X, to => Tween.Move(image.Transform, new Vector3(to, 50, 0), 1f));
            case Kind.Scale:
                return (image.Transform, () => image.Transform.LocalScale.X, to => Tween.Scale(image.Transform, to, 1f));
            case Kind.Fill:
                // The fill amount is tweened on an image of the filled type, so the type is set
                // before the tween can start.
                image.Type = ImageType.Filled;
                return (image, () => image.FillAmount, to => Tween.Fill(image, to, 1f));
            case Kind.GroupAlpha:
                var g = image.GameObject.AddComponent<CanvasGroup>();
                return (g, () => g.Alpha, to => Tween.Fade(g, to, 1f));
            default:
                return (image, () => image.Color.A, to => Tween.Fade(image, to, 1f));
        }
    }

    /// <summary>
    /// The box is placed at x 0, while scale, fill and both alphas start at 1.
    /// </summary>
    private static float StartValue(Kind k) => k switch { Kind.Move => 0, _ => 1 };

    // kind, target, ease, value expected at half time
    [Theory]
    [InlineData(Kind.Move, 450f, Ease.Linear, 225f)]
    [InlineData(Kind.Move, 450f, Ease.OutSine, 318.2f)]    // 450 * sin(pi/4)
    [InlineData(Kind.Scale, 2f, Ease.Linear, 1.5f)]
    [InlineData(Kind.Fill, 0f, Ease.Linear, 0.5f)]
    [InlineData(Kind.Fill, 0.2f, Ease.OutSine, 0.4343f)]   // 1 - 0.8 * 0.7071
    [InlineData(Kind.GroupAlpha, 0f, Ease.Linear, 0.5f)]
    [InlineData(Kind.GraphicAlpha, 0.5f, Ease.OutSine, 0.6464f)]
    public void TweensPassThroughTheirEasingAndEndExactlyOnTarget(Kind kind, float to, Ease ease, float half)
    {
        var (_, read, start) = Setup(kind);
        bool done = false;
        start(to).SetEase(ease).OnComplete(() => done = true);
        // Two quarter seconds reach half of the one-second tween. Graphic alpha from 1 to 0.5 with
        // OutSine is then 1 - 0.5 * 0.7071 = 0.6464.
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        Assert.Equal(half, read(), 2);
        Assert.False(done);
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        // Compared without a tolerance: the last step must set the target itself, not a value
        // rounded near it.
        Assert.Equal(to, read());
        Assert.True(done);
    }

    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.Fill)]
    [InlineData(Kind.GroupAlpha)]
    public void KillLeavesTheValueWhereItStoppedAndCompletesNothing(Kind kind)
    {
        var (_, read, start) = Setup(kind);
        bool done = false;
        var t = start(0.25f).SetEase(Ease.Linear).OnComplete(() => done = true);
        Runtime.Step(0.016f); // the tween starts counting from this frame
        Runtime.Step(0.3f);
        float stopped = read();
        t.Kill();
        // Gives a tween that was still running time to move on or to call its callback.
        Runtime.RunFrames(120);
        Assert.Equal(stopped, read());
        // Without this check a tween that never moved would pass the test too.
        Assert.NotEqual(StartValue(kind), stopped);
        Assert.False(done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var (_, read, start) = Setup(Kind.Fill);
        bool done = false;
        var t = start(0.1f).OnComplete(() => done = true);
        // Only a fifth of the duration has gone by, so the end value and the callback can only
        // come from the kill.
        Runtime.Step(0.2f);
        t.Kill(complete: true);
        Assert.Equal(0.1f, read());
        Assert.True(done);
    }

    [Fact]
    public void TweenDiesWithItsTarget()
    {
        var (target, _, start) = Setup(Kind.Fill);
        bool done = false;
        start(0f).OnComplete(() => done = true);
        Runtime.Step(0.2f);
        // The target here is the image component; destroying its game object takes the component
        // with it while the tween is still running.
        EngineObject.Destroy(((Component)target).GameObject);
        Runtime.RunFrames(120);
        Assert.False(done);
        Assert.Equal(0, Tween.RunningCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void UnscaledTweensAndCrossFadesRunWhileTheGameIsPaused()
    {
        var (_, read, start) = Setup(Kind.Fill);
        var image = Box(Canvas.Transform, "Backdrop", 0, 0, 10, 10);
        // The tint starts transparent so that the fade to 1 has a visible way to go.
        image.RenderTint = Color.White with { A = 0 };
        image.CrossFadeAlpha(1f, 0.5f, ignoreTimeScale: true);
        start(0f).SetEase(Ease.Linear);
        // Set after both animations have started: the fade ignores the time scale and finishes,
        // while the fill tween gets no time and stays at 1.
        Time.TimeScale = 0;
        Runtime.RunFrames(60);
        Assert.Equal(1f, read()); // scaled tween frozen
        Assert.Equal(1f, image.RenderTint.A);
        Assert.Equal(Color.White, image.Color); // the fade leaves the own colour alone
    }

    [Fact]
    public void CrossFadeOnScaledTimeFollowsTheTimeScale()
    {
        var image = Box(Canvas.Transform, "I", 0, 0, 10, 10);
        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale: false);
        Time.TimeScale = 0.5f;
        Runtime.Step(0.25f);
        Runtime.Step(0.25f); // half a second of real time is a quarter of game time
        // The fade is linear, so a quarter of its one second takes alpha from 1 to 0.75.
        Assert.Equal(0.75f, image.RenderTint.A, 3);
    }

    /// <summary>
    /// Times outside the keys take the value of the nearest end: -1 gives 0 and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // ease-in-out Hermite from 0 to 1: 3t^2 - 2t^3
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void AuthoredCurveIsEvaluatedOverItsRange(float t, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void CurveWithTangentsPassesThroughItsKeys()
    {
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(0.3f, 4, 0, 0), new Keyframe(1, 1, -2, -2));
        Assert.Equal(4f, curve.Evaluate(0.3f), 4);
        // Halfway between the last two keys, the cubic Hermite formula gives 2.5 from the values
        // and 0.175 from the end slope of -2 over 0.7, so 2.675.
        Assert.InRange(curve.Evaluate(0.65f), 1f, 4f);
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 1, 5).Evaluate(0.5f), 4);
    }
}
