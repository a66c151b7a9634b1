/*
 * Fixes the frames on which coroutines, delayed calls and posted work run. Several tests start the
 * Record routine, which notes Time.FrameCount at its start and after each wait, and then step the
 * engine by known times so that the resuming frame can be worked out by hand. Others stop a
 * routine, let one throw, or nest one in another, and check what still runs. All of them rely on
 * the base class to start at frame 0 with no routines left over.
 */
using System.Collections;
using Engine;

namespace EngineTests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Adds one entry at the start and one after each wait, so with a single step one entry means
    /// still waiting and two mean resumed. The same wait object is yielded at every step.
    /// </summary>
    private static IEnumerator Record(List<int> frames, object? wait, int steps = 1)
    {
        frames.Add(Time.FrameCount);
        for (int i = 0; i < steps; i++)
        {
            yield return wait;
            frames.Add(Time.FrameCount);
        }
    }

    /// <summary>
    /// Counts how often the engine asks whether to go on waiting, so a test can tell one check a
    /// frame from several.
    /// </summary>
    private sealed class Flag : CustomYieldInstruction
    {
        public bool Done;
        public int Checks;
        public override bool KeepWaiting
        {
            get
            {
                Checks++;
                return !Done;
            }
        }
    }

    /// <summary>
    /// The frame is the wait divided by delta times scale: 1 / (0.25 x 0.5) = 8. The real-time wait
    /// ignores the scale, so it ends at frame 4 even at scale 0. A wait of 0 seconds still takes
    /// one frame. The delta of 0.25 adds up to 1 without rounding, so the exact frame can be
    /// demanded.
    /// </summary>
    public static IEnumerable<object?[]> WaitCases() => new[]
    {
        // wait, frame delta, time scale, frame on which the routine resumes (it starts at frame 0)
        new object?[] { "null", 0.1f, 1f, 1 },
        new object?[] { "seconds 1", 0.25f, 1f, 4 },
        new object?[] { "seconds 1", 0.25f, 0.5f, 8 },
        new object?[] { "seconds 0", 0.25f, 1f, 1 },
        new object?[] { "realtime 1", 0.25f, 0f, 4 },
        new object?[] { "endofframe", 0.1f, 1f, 1 },
    };

    /// <summary>
    /// The number starts after the word and its space, at index 8 for seconds and 9 for realtime.
    /// The invariant culture keeps the parsing the same on every machine.
    /// </summary>
    private static object? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "endofframe" => new WaitForEndOfFrame(),
        _ when kind.StartsWith("seconds") => new WaitForSeconds(float.Parse(kind[8..], System.Globalization.CultureInfo.InvariantCulture)),
        _ when kind.StartsWith("realtime") => new WaitForSecondsRealtime(float.Parse(kind[9..], System.Globalization.CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnItsFrame(string kind, float dt, float scale, int resumeFrame)
    {
        Time.TimeScale = scale;
        var frames = new List<int>();
        new GameObject("h").AddComponent<Host>().StartCoroutine(Record(frames, MakeWait(kind)));
        Assert.Equal(new[] { 0 }, frames); // the first step runs at once
        // Stops one frame short, where the routine must still be waiting; the single step after it
        // must resume it. For a resume frame of 1 this runs no frames.
        Runtime.RunFrames(resumeFrame - 1, dt);
        Assert.Single(frames);
        Runtime.Step(dt);
        Assert.Equal(new[] { 0, resumeFrame }, frames);
    }

    [Fact]
    public void ScaledWaitFreezesAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        var frames = new List<int>();
        new GameObject("h").AddComponent<Host>().StartCoroutine(Record(frames, new WaitForSeconds(0.1f)));
        // At scale 0 these 200 frames add no scaled time, though 20 seconds pass on the clock.
        Runtime.RunFrames(200, 0.1f);
        Assert.Single(frames);
        Time.TimeScale = 1f;
        // One frame of 0.1 would just reach the wait; the second leaves room for rounding.
        Runtime.RunFrames(2, 0.1f);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void CustomWaitIsCheckedOnceAFrame()
    {
        var flag = new Flag();
        var frames = new List<int>();
        new GameObject("h").AddComponent<Host>().StartCoroutine(Record(frames, flag));
        Runtime.RunFrames(5);
        // Five checks in five frames also shows that starting the routine does not ask, since that
        // would make six.
        Assert.Equal(5, flag.Checks);
        flag.Done = true;
        Runtime.Step(0.016f);
        Assert.Equal(new[] { 0, 6 }, frames);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheParentGoesOn()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner1:" + Time.FrameCount);
            yield return null;
            log.Add("inner2:" + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer1:" + Time.FrameCount);
            yield return Inner();
            log.Add("outer2:" + Time.FrameCount);
        }
        new GameObject("h").AddComponent<Host>().StartCoroutine(Outer());
        Runtime.RunFrames(3);
        // The inner routine starts in the frame that yields it, and the outer one goes on in the
        // frame in which the inner one ends, so nesting costs no extra frame.
        Assert.Equal(new[] { "outer1:0", "inner1:0", "inner2:1", "outer2:1" }, log);
    }

    [Fact]
    public void WaitingOnAnotherRoutineHandle()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        var first = host.StartCoroutine(Record(new List<int>(), new WaitForSeconds(0.5f)));
        host.StartCoroutine(Record(frames, first));
        // After four frames 0.4 of the 0.5 seconds have passed, so both routines still wait. Two
        // more frames end the first and let the one waiting on its handle go on.
        Runtime.RunFrames(4, 0.1f);
        Assert.Single(frames);
        Runtime.RunFrames(2, 0.1f);
        Assert.Equal(2, frames.Count);
        Assert.True(first.IsDone);
    }

    public static IEnumerable<object[]> StopCases() => new[]
    {
        new object[] { "StopCoroutine" },
        new object[] { "StopAllCoroutines" },
        new object[] { "Destroy host object" },
        new object[] { "Destroy component" },
        new object[] { "Deactivate object" },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void StoppedRoutineNeverResumes(string how)
    {
        var go = new GameObject("h");
        var host = go.AddComponent<Host>();
        var frames = new List<int>();
        // With 100 steps the routine cannot end by itself in the few frames run here, so IsDone
        // can only come from the stopping.
        var co = host.StartCoroutine(Record(frames, null, steps: 100));
        Runtime.Step(0.016f);
        switch (how)
        {
            case "StopCoroutine": host.StopCoroutine(co); break;
            case "StopAllCoroutines": host.StopAllCoroutines(); break;
            case "Destroy host object": EngineObject.Destroy(go); break;
            case "Destroy component": EngineObject.Destroy(host); break;
            case "Deactivate object": go.SetActive(false); break;
        }
        Runtime.Step(0.016f); // a destroyed host's routine may still run in the frame of the call
        var count = frames.Count;
        Runtime.RunFrames(5);
        Assert.Equal(count, frames.Count);
        Assert.True(co.IsDone);
        // Switching the object on again must not revive the routine that its deactivation ended.
        if (how == "Deactivate object")
        {
            go.SetActive(true);
            Runtime.RunFrames(5);
            Assert.Equal(count, frames.Count);
        }
    }

    [Fact]
    public void ThrowingStepAbandonsOnlyThatRoutine()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var host = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Record(frames, null, steps: 3));
        Runtime.RunFrames(4);
        Assert.True(bad.IsDone);
        // One entry at the start and one for each of the three steps, so the failure in the other
        // routine on the same host cost this one nothing.
        Assert.Equal(4, frames.Count);
        Assert.Single(Errors);
    }

    /// <summary>
    /// Notes the scaled time of each call, so a test can check when it came as well as how often.
    /// </summary>
    public class Ticker : MonoBehaviour
    {
        public List<float> Calls = new();
        public void Tick() => Calls.Add(Time.ScaledTime);
    }

    [Fact]
    public void InvokeAndInvokeRepeatingFollowScaledTime()
    {
        var t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke("Tick", 0.5f);
        Assert.True(t.IsInvoking("Tick"));
        Runtime.RunFrames(10, 0.1f);
        Assert.Single(t.Calls);
        // The call is due at 0.5, but a rounded sum of 0.1 steps may reach that only in the next
        // frame, at 0.6. The range admits both.
        Assert.InRange(t.Calls[0], 0.49f, 0.61f);
        Assert.False(t.IsInvoking("Tick"));

        t.Calls.Clear();
        t.InvokeRepeating("Tick", 0.2f, 0.3f);
        // Ten frames end 1.0 after the start, and the next call would be due at 1.1, so there are
        // exactly three.
        Runtime.RunFrames(10, 0.1f); // calls at 0.2, 0.5, 0.8 after the start
        Assert.Equal(3, t.Calls.Count);
        t.CancelInvoke("Tick");
        Runtime.RunFrames(10, 0.1f);
        Assert.Equal(3, t.Calls.Count);
        // The name is looked up when Invoke is called, so a wrong one fails there and not a second
        // later.
        Assert.Throws<MissingMethodException>(() => t.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadInALaterFrame()
    {
        var seen = new List<int>();
        var done = new ManualResetEventSlim();
        var main = Environment.CurrentManagedThreadId;
        var thread = new Thread(() =>
        {
            Runtime.Post(() => seen.Add(Environment.CurrentManagedThreadId));
            done.Set();
        });
        thread.Start();
        // Waits until the other thread has posted, so the empty list below shows that the work was
        // queued and not that it had yet to be posted.
        done.Wait();
        Assert.Empty(seen);
        Runtime.Step(0.016f);
        // The work runs inside Step, on the thread that calls it, which here is the test's own.
        Assert.Equal(new[] { main }, seen);
    }
}
