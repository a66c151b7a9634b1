/// <summary>A routine run on a host component, with a completion callback and a stop operation.</summary>
public class UniversalCoroutine
{
    public IEnumerator routine;
    public MonoBehaviour anchorBehaviour;

    /// <summary>The running proxy routine's handle; none until started.</summary>
    public Coroutine? coro;

    public Action? finishAction;

    private UniversalCoroutine(MonoBehaviour anchorBehaviour, IEnumerator routine, Action? finishAction)
    {
        this.anchorBehaviour = anchorBehaviour;
        this.routine = routine;
        this.finishAction = finishAction;
    }

    /// <summary>Starts <paramref name="routine"/> on the host; <paramref name="finishAction"/> runs once it has ended.</summary>
    public static UniversalCoroutine Start(MonoBehaviour anchorBehaviour, IEnumerator routine, Action? finishAction)
    {
        var universal = new UniversalCoroutine(anchorBehaviour, routine, finishAction);
        universal.coro = anchorBehaviour.StartCoroutine(universal.Proxy());
        return universal;
    }

    private IEnumerator Proxy()
    {
        yield return routine;
        Finish();
    }

    /// <summary>Calls the completion callback, then stops the routine.</summary>
    public void Finish()
    {
        finishAction?.Invoke();
        Stop();
    }

    /// <summary>Stops the routine without calling the completion callback; nothing once the host is gone.</summary>
    public void Stop()
    {
        if (coro != null && anchorBehaviour)
        {
            anchorBehaviour.StopCoroutine(coro);
        }
    }
}
