/// <summary>
/// The realtime service's shared network clock, in seconds, agreeing across the devices of a room.
/// The multiplayer client installs its reading in <see cref="Source"/>; until then (and headless) the
/// engine's real time since start-up stands in.
/// </summary>
public static class NetworkClock
{
    public static Func<double>? Source { get; set; }

    public static double Now => Source?.Invoke() ?? Time.RealtimeSinceStartupAsDouble;
}
