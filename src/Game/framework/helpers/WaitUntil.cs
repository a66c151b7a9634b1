/// <summary>
/// A wait that a routine can yield: it ends at the first check (once a frame) at which the real-time
/// limit has passed or the condition holds. The condition is asked only while the limit has not passed.
/// Real time ignores the engine's time scale.
/// </summary>
public class WaitUntil : CustomYieldInstruction
{
    /// <summary>Real time since start-up at which the wait ends regardless of the condition.</summary>
    public float waitTime;
    public Func<bool> orPredicate;

    public WaitUntil(float realtime, Func<bool> orPredicate)
    {
        waitTime = Time.RealtimeSinceStartup + realtime;
        this.orPredicate = orPredicate;
    }

    public override bool KeepWaiting => Time.RealtimeSinceStartup < waitTime && !orPredicate();
}
