using System.Globalization;

/// <summary>
/// The spawn countdown on the shared network clock: it remembers the spawn case it runs for, so that an
/// unchanged situation does not restart it.
/// </summary>
public class AISpawnGameTimer : GameTimer
{
    public AISpawnTable.Case? currentSpawnCase;

    /// <summary>When set, start requests are ignored (nothing sets it).</summary>
    public bool suppressed;

    public bool IsRunning => Enabled;

    /// <summary>Ignored while suppressed, or while the countdown runs for the same case; otherwise (re)starts it.</summary>
    public void StartTimer(float seconds, AISpawnTable.Case? spawnCase)
    {
        if (suppressed || (IsRunning && ReferenceEquals(currentSpawnCase, spawnCase)))
            return;
        currentSpawnCase = spawnCase;
        StartTimer(seconds);
    }

    public string GetDebugString()
    {
        string state = IsRunning
            ? TimeUntilEnd.ToString(CultureInfo.InvariantCulture) + "\n" + currentSpawnCase
            : "disabled";
        return "AI Spawn Timer: " + state + " | suppressed: " + suppressed;
    }
}
