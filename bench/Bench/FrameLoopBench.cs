/*
 * Steps a runtime on a manual clock that holds one object per component, so the measured time is
 * the engine's own step with nothing drawn.
 */
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>The frame loop's own cost with many live components that each have an Update.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public sealed class Spinner : MonoBehaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.ConsoleEnabled = false;
        Runtime.Reset(new ManualClock());
        for (int i = 0; i < Components; i++)
        {
            var go = new GameObject("s" + i);
            go.AddComponent<Spinner>();
        }
        // This step runs before measuring, keeping any first-frame work for the new components out
        // of the figures.
        Runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void OneFrame() => Runtime.Step(1f / 60f);
}
