/*
 * Runs coroutines, scene objects and random picks inside the engine world that GameTestBase resets
 * for each test. Coroutine tests start a routine on an empty Host component, then move the clock
 * by hand with Step or RunFrames and look at a flag or a log list. Nothing advances between those
 * calls, so the place of each assertion shows in which frame a thing happened. The remaining tests
 * check object paths and activity, the shuffle, and the Gaussian helper.
 */
using System.Collections;
using Engine;

namespace GameTests.Framework.Helpers;

public class WaitUntilTests : GameTestBase
{
    /// <summary>
    /// An empty component, needed because a coroutine must be started on a MonoBehaviour attached
    /// to an object.
    /// </summary>
    private sealed class Host : MonoBehaviour
    {
    }

    /// <summary>
    /// Calls done once the engine has resumed the routine, so the flag set by done tells when the
    /// wait ended.
    /// </summary>
    private static IEnumerator WaitThen(CustomYieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void TrueConditionEndsAtFirstCheck()
    {
        var host = new GameObject("host").AddComponent<Host>();
        bool done = false;
        host.StartCoroutine(WaitThen(new WaitUntil(10f, () => true), () => done = true));
        // Starting the routine does not complete the wait, even with a condition that is already
        // true; that takes the next step.
        Assert.False(done);
        Runtime.Step(1f / 60f);
        Assert.True(done);
    }

    [Fact]
    public void ZeroLimitEndsWithoutAskingTheCondition()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int asked = 0;
        bool done = false;
        // The condition counts its calls, so a count of zero proves that the limit is tested
        // first.
        host.StartCoroutine(WaitThen(new WaitUntil(0f, () => { asked++; return false; }), () => done = true));
        Runtime.Step(1f / 60f);
        Assert.True(done);
        Assert.Equal(0, asked);
    }

    [Fact]
    public void LimitUsesRealTimeEvenWhenGameTimeIsFrozen()
    {
        var host = new GameObject("host").AddComponent<Host>();
        Time.TimeScale = 0f;
        bool done = false;
        host.StartCoroutine(WaitThen(new WaitUntil(1f, () => false), () => done = true));
        // The steps add up to 0.5 and then 1.1 seconds against a limit of 1. With a time scale of
        // 0, a wait on game time would not end.
        Runtime.Step(0.5f);
        Assert.False(done);
        Runtime.Step(0.6f);
        Assert.True(done);
    }
}

public class UniversalCoroutineTests : GameTestBase
{
    private sealed class Host : MonoBehaviour
    {
    }

    /// <summary>
    /// Logs before it yields, so step0 is written inside Start and each later step in a following
    /// frame. A count of 0 yields nothing and ends at once.
    /// </summary>
    private static IEnumerator Frames(int count, List<string> log)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("step" + i);
            yield return null;
        }
    }

    [Fact]
    public void FinishActionRunsAfterTheRoutineEnds()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        UniversalCoroutine.Start(host, Frames(2, log), () => log.Add("finished"));
        Assert.Equal(new[] { "step0" }, log);
        // The first frame logs step1 and the second ends the loop and runs the callback. The third
        // shows that nothing more is logged.
        Runtime.RunFrames(3);
        Assert.Equal(new[] { "step0", "step1", "finished" }, log);
    }

    [Fact]
    public void RoutineWithoutWaitsFinishesInsideStart()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int finished = 0;
        UniversalCoroutine started = UniversalCoroutine.Start(host, Frames(0, new List<string>()), () => finished++);
        Assert.Equal(1, finished);
        // The handle is set even though the routine was over before Start returned. The frames
        // that follow check that the callback does not run again.
        Assert.NotNull(started.coro);
        Runtime.RunFrames(2);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void StopEndsTheRoutineWithoutTheCallback()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        UniversalCoroutine routine = UniversalCoroutine.Start(host, Frames(5, log), () => log.Add("finished"));
        routine.Stop();
        Runtime.RunFrames(10);
        Assert.Equal(new[] { "step0" }, log);
    }

    [Fact]
    public void StopAfterTheHostIsDestroyedDoesNothing()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        UniversalCoroutine routine = UniversalCoroutine.Start(host, Frames(5, log), () => log.Add("finished"));
        // The host is gone before Stop is called, so Stop has to accept a dead host without
        // logging an error.
        EngineObject.DestroyImmediate(host.GameObject);
        routine.Stop();
        Runtime.RunFrames(3);
        Assert.Equal(new[] { "step0" }, log);
        Assert.Empty(LoggedErrors);
    }
}

public class SceneHelperTests : GameTestBase
{
    [Fact]
    public void PathRunsFromTheRoot()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.Equal("/A/B/C", c.Transform.GetPath());
        Assert.Equal("/A", a.Transform.GetPath());
    }

    [Fact]
    public void ActiveOnlyWithAllParents()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        Assert.True(b.GetActive());
        a.SetActive(false);
        // GetActive turns false through the parent while the object's own flag, ActiveSelf, stays
        // true.
        Assert.False(b.GetActive());
        Assert.True(b.ActiveSelf);
    }
}

public class RandomPickTests : GameTestBase
{
    [Fact]
    public void ShuffleOfTwoAlwaysSwaps()
    {
        // The random source is not seeded here. A shuffle that could leave the pair in place would
        // be very unlikely to pass 20 rounds.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(new[] { 2, 1 }, new[] { 1, 2 }.Shuffle());
        }
    }

    [Fact]
    public void ShuffleMovesEveryElementInOneCycle()
    {
        Engine.Random.InitState(1234);
        for (int round = 0; round < 50; round++)
        {
            int[] permutation = Enumerable.Range(0, 9).ToArray().Shuffle();
            int position = 0;
            int length = 0;
            // Follows each value to the position it names, starting at 0, until it returns to 0.
            // Nine steps mean that one cycle covers all nine positions; a shuffle into smaller
            // cycles would return earlier.
            do
            {
                Assert.NotEqual(position, permutation[position]);
                position = permutation[position];
                length++;
            }
            while (position != 0);
            Assert.Equal(9, length);
        }
    }

    [Fact]
    public void RandomPicksOfEmptyCollectionsGiveDefaults()
    {
        Assert.Null(Array.Empty<string>().GetRandom());
        Assert.Null(((List<string>?)null).GetRandom());
        Assert.Equal(0, new List<int>().GetRandom());
        Assert.Equal(7, new[] { 7 }.GetRandom());
        Assert.Single(new[] { 5 }.Shuffle());
    }

    [Fact]
    public void GaussianRedrawsAZeroFirstUniform()
    {
        // The leading 0 must be thrown away because its logarithm is infinite. The two 0.25 draws
        // then give 10 + 2 * sqrt(-2 * ln 0.25), about 13.33, the second one making the angle
        // factor 1. The empty queue shows that exactly three numbers were taken.
        var draws = new Queue<float>(new[] { 0f, 0.25f, 0.25f });
        double value = Helper.GetGaussianRandom(10, 2, () => draws.Dequeue());
        Assert.Equal(10 + 2 * Math.Sqrt(-2 * Math.Log(0.25)), value, 6);
        Assert.Empty(draws);
    }

    [Fact]
    public void GaussianIsFinite()
    {
        Engine.Random.InitState(42);
        for (int i = 0; i < 10000; i++)
        {
            Assert.True(double.IsFinite(Helper.GetGaussianRandom(10, 2)));
        }
    }
}
