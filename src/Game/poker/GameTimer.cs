/// <summary>
/// A countdown on the shared network clock, so that a time-out ends at the same moment on every device.
/// Disabled (no per-frame check) until started; raises <see cref="Elapsed"/> once when the end passes.
/// A timer whose object is gone never raises it.
/// </summary>
public class GameTimer : MonoBehaviour
{
    /// <summary>Network-clock time of the end.</summary>
    public double endTime;

    public event Action Elapsed = delegate { };

    public string GetTag() => "[GameTimer/" + Name + "] ";

    protected override void Awake()
    {
        Enabled = false;
    }

    /// <summary>Ends <paramref name="seconds"/> from now on the network clock; restarts a running timer.</summary>
    public void StartTimer(float seconds)
    {
        if (IsGone)
            return;
        endTime = NetworkClock.Now + (double)seconds;
        Enabled = true;
    }

    protected override void Update()
    {
        if (IsGone)
            return;
        if (endTime < NetworkClock.Now)
        {
            Enabled = false;
            Elapsed();
        }
    }

    /// <summary>Stops without raising <see cref="Elapsed"/>.</summary>
    public void Stop()
    {
        if (!IsGone)
            Enabled = false;
    }

    /// <summary>Stops and raises <see cref="Elapsed"/> at once, whether or not the timer was running.</summary>
    public void ForceComplete()
    {
        if (IsGone)
            return;
        Enabled = false;
        Elapsed();
    }

    /// <summary>Seconds left on the network clock; negative after the end.</summary>
    public float TimeUntilEnd => (float)(endTime - NetworkClock.Now);

    private bool IsGone => this == null || GameObject == null;
}
