using BenchmarkDotNet.Attributes;

/// <summary>
/// The start-up's drawing of every picture of the game (cards, chips, table, avatars, icons, tournament art),
/// before the atlases are packed: the largest share of the time from launch to the first screen. No window is needed.
/// </summary>
[MemoryDiagnoser]
public class StartupArtBenchmark
{
    [Benchmark]
    public void DrawEveryPicture() => GameArt.DrawAll();
}
