namespace Engine;

/// <summary>Resume after this many seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume after this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>A wait of the game's own making, checked once a frame until it stops asking to wait.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Progress of a long operation such as an asynchronous scene load.</summary>
public class AsyncOperation
{
    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    public event System.Action<AsyncOperation> Completed = delegate { };

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed(this);
    }
}
