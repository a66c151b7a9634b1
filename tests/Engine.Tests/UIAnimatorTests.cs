/*
 * Checks how an Animator walks through the states of an AnimatorController: by trigger, by bool,
 * at the end of a clip and by a direct Play. Most tests build the Panel controller, attach it with
 * Make, change parameters and then run frames, since transitions are taken while frames run and
 * not when a parameter is set. Clip lengths are compared with frame counts at about 60 frames a
 * second, so changing a clip duration means recalculating the counts. The remaining tests cover
 * clip events, switching off and on, and cloning.
 */
using Engine;
using Engine.UI;

namespace EngineTests;

public class UIAnimatorTests : UITest
{
    /// <summary>A panel's states as the menus use them.</summary>
    private static AnimatorController Panel() => new AnimatorController("Panel")
        .State("Menu_Idle_Hide")
        .State("Shown", new AnimationClip("show", 0.3f).GroupAlpha("", 0, 1))
        .State("Left", new AnimationClip("left", 0.3f).GroupAlpha("", 1, 0))
        .State("Right", new AnimationClip("right", 0.3f).GroupAlpha("", 1, 0))
        .OnTrigger("Show", "Shown")
        .OnTrigger("GoLeft", "Left", from: "Shown")
        .OnTrigger("GoRight", "Right", from: "Shown")
        .AfterClip("Left", "Menu_Idle_Hide")
        .AfterClip("Right", "Menu_Idle_Hide")
        .OnBool("sizeUp", true, "Shown", "Right");

    /// <summary>
    /// Adds the animator to a fresh node under the test canvas. The controller is only assigned, so
    /// several animators can share one while each keeps its own state and parameters.
    /// </summary>
    private Animator Make(AnimatorController controller)
    {
        var node = UIFactory.Node("Panel", Canvas.Transform);
        var a = node.GameObject.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    // Triggers set (in order) -> state after a few frames.
    [Theory]
    [InlineData("", "Menu_Idle_Hide")]
    [InlineData("Show", "Shown")]
    [InlineData("GoLeft", "Menu_Idle_Hide")]          // GoLeft only leaves Shown; it waits, unused
    [InlineData("Show,GoLeft", "Left")]
    [InlineData("Show,GoRight", "Right")]
    public void TriggersMoveBetweenTheStatesTheScreenDefined(string triggers, string expected)
    {
        var a = Make(Panel());
        foreach (var t in triggers.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            a.SetTrigger(t);
            // A frame after each trigger lets its transition finish before the next is set: Show
            // reaches Shown, and only from there can GoLeft reach Left.
            Frame();
        }
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void TriggerWaitsUntilAUsableTransitionAndIsConsumedByIt()
    {
        var a = Make(Panel());
        a.SetTrigger("GoLeft");
        Frame();
        Assert.True(a.IsTriggerSet("GoLeft"));
        // Show is set second but applies first, because the waiting GoLeft has no transition out
        // of the idle state. One frame takes one transition, so Left is reached a frame after
        // Shown.
        a.SetTrigger("Show");
        Frame();
        Assert.Equal("Shown", a.CurrentStateName);
        Frame(); // the waiting GoLeft now applies
        Assert.Equal("Left", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("GoLeft"));
    }

    [Fact]
    public void ResetTriggerCancelsAWaitingTrigger()
    {
        var a = Make(Panel());
        a.SetTrigger("Show");
        // Both calls happen before any frame runs, so the animator never gets to see Show as set.
        a.ResetTrigger("Show");
        Frame();
        Assert.Equal("Menu_Idle_Hide", a.CurrentStateName);
    }

    [Fact]
    public void ClipEndLeadsOnAndDrivesProperties()
    {
        var a = Make(Panel());
        // The group sits on the animator's own object, where the clips drive its Alpha: Shown
        // takes it from 0 to 1, Left from 1 to 0.
        var group = a.GameObject.AddComponent<CanvasGroup>();
        a.SetTrigger("Show");
        // Thirty frames last about 0.5 s, enough for the 0.3 s clip to reach its final value.
        Runtime.RunFrames(30);
        Assert.Equal(1f, group.Alpha, 3);
        a.SetTrigger("GoLeft");
        // A single short step catches Left while its clip is still playing; the longer run below
        // passes the clip's end, and AfterClip leads back to the idle state, where alpha stays at
        // 0.
        Runtime.Step(0.016f);
        Assert.Equal("Left", a.CurrentStateName);
        Runtime.RunFrames(30);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal("Menu_Idle_Hide", a.CurrentStateName);
    }

    [Fact]
    public void BoolConditionsFollowTheirValue()
    {
        var a = Make(Panel());
        a.SetTrigger("Show");
        Frame();
        // The Panel transition asks for sizeUp to be true, so false leaves the state at Shown.
        // Unlike a trigger, the bool is not used up by the transition and still reads true
        // afterwards.
        a.SetBool("sizeUp", false);
        Frame();
        Assert.Equal("Shown", a.CurrentStateName);
        a.SetBool("sizeUp", true);
        Frame();
        Assert.Equal("Right", a.CurrentStateName);
        Assert.True(a.GetBool("sizeUp"));
    }

    [Theory]
    [InlineData(1f, 10, "Left")]
    [InlineData(2f, 10, "Menu_Idle_Hide")] // twice as fast: 0.3 s of clip in 10 frames
    [InlineData(0f, 60, "Left")]           // stopped
    public void PlaybackSpeedScalesTheClip(float speed, int frames, string expected)
    {
        // Ten frames are about 0.17 s of play. At speed 1 that is short of the 0.3 s clip, at
        // speed 2 it covers about 0.33 s and the clip ends, and at speed 0 even 60 frames make no
        // progress.
        var a = Make(Panel());
        a.Play("Left");
        a.Speed = speed;
        Runtime.RunFrames(frames);
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void SwitchingOffAndOnReturnsToTheDefaultStateWithParametersCleared()
    {
        var a = Make(Panel());
        a.SetTrigger("Show");
        Frame();
        // No frame runs after these two calls, so both parameters are still pending when the
        // animator is switched off, and the asserts show that the restart clears them.
        a.SetTrigger("GoLeft");
        a.SetBool("sizeUp", true);
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Menu_Idle_Hide", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("GoLeft"));
        Assert.False(a.GetBool("sizeUp"));
        // The same reset must follow from deactivating the whole object, so the state is first
        // moved away from the default again.
        a.Play("Shown");
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("Menu_Idle_Hide", a.CurrentStateName);
    }

    public sealed class Listener : MonoBehaviour
    {
        /// <summary>
        /// Counts the calls that reach ShowShowdown, the method the clip events below refer to by
        /// name.
        /// </summary>
        public int Shown;
        public void ShowShowdown() => Shown++;
    }

    [Fact]
    public void AnimationEventsCallCodeOnceWhenTheirTimePasses()
    {
        var controller = new AnimatorController("Cards")
            .State("CardsIdle")
            .State("CardsPlayer", new AnimationClip("player", 0.5f).Event(0.4f, "ShowShowdown"))
            .State("Looping", new AnimationClip("loop", 0.2f, loop: true).Event(0.1f, "ShowShowdown"));
        var a = Make(controller);
        var listener = a.GameObject.AddComponent<Listener>();
        a.Play("CardsPlayer");
        Runtime.RunFrames(20); // 0.33 s
        Assert.Equal(0, listener.Shown);
        // The event at 0.4 s has now passed, and the clip does not loop, so running well beyond
        // its end adds nothing more.
        Runtime.RunFrames(60);
        Assert.Equal(1, listener.Shown);
        a.Play("Looping");
        // The event falls at 0.1, 0.3, 0.5, 0.7 and 0.9 s, five calls on top of the one from
        // CardsPlayer, which makes 6.
        Runtime.RunFrames(60); // one second: five loops
        Assert.Equal(6, listener.Shown);
    }

    [Fact]
    public void PlayingAnUnknownStateIsLoggedAndIgnored()
    {
        var a = Make(Panel());
        a.Play("Nowhere");
        Assert.Equal("Menu_Idle_Hide", a.CurrentStateName);
    }

    [Fact]
    public void ClonedAnimatorKeepsItsOwnPlaceInTheSharedController()
    {
        var a = Make(Panel());
        // The copy is made before the trigger is set, so anything it showed of Show could only
        // come from state shared through the controller.
        var copy = EngineObject.Instantiate(a.GameObject, Canvas.Transform).GetComponent<Animator>()!;
        a.SetTrigger("Show");
        Frame();
        Assert.Equal("Shown", a.CurrentStateName);
        Assert.Equal("Menu_Idle_Hide", copy.CurrentStateName);
        Assert.False(copy.IsTriggerSet("Show"));
    }
}
