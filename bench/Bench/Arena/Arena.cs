/*
 * Measures how well each computer opponent plays by running it through many simulated hands and
 * turning the chip results into averages. Run reads the options, loads the balance tables once,
 * then calls Play for each chosen persona and both baselines, printing one line per match. Play
 * builds a fresh table for its match, sums the results hand by hand and divides at the end. The
 * configuration has to be loaded before the first match, because loading it also resets the engine
 * runtime that the matches tick.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Nalto.GoogleDriveAccess;

/// <summary>
/// Self-play of every persona against calling stations and against random players:
/// <c>arena [--hands N] [--seed S] [--persona ID]</c>. Prints bb/100 with a 95 % interval, VPIP and PFR per persona and
/// baseline, and the hands played a second.
/// </summary>
public static class Arena
{
    public sealed class Figures
    {
        public string persona = "";
        public ArenaBaseline baseline;
        public int hands;
        public double bbPer100;
        /// <summary>
        /// Half the width of the interval: Run prints bbPer100 minus and plus this value.
        /// </summary>
        public double interval95;
        /// <summary>
        /// A fraction of the hands from 0 to 1, which the P0 format prints as a percentage.
        /// </summary>
        public double vpip;
        public double pfr;
        /// <summary>
        /// Averaged over the baseline seats, so it compares directly with the persona's single
        /// seat.
        /// </summary>
        public double baselineBbPer100;
        public double baselineVpip;
        public double baselinePfr;
        public double handsPerSecond;
    }

    public static int Run(string[] args)
    {
        int hands = 20000;
        int seed = 1;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Stepping i past the value keeps it from being read as an option. An option in last
            // place without a value is skipped like an unknown word, while a number that does not
            // parse makes int.Parse throw.
            if (args[i] == "--persona" && i + 1 < args.Length)
                only = args[++i];
            else if (args[i] == "--hands" && i + 1 < args.Length)
                hands = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed" && i + 1 < args.Length)
                seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        GameData data = LoadPackagedConfiguration();
        Console.WriteLine($"arena: {hands} hands per match, seed {seed}, blinds {ArenaTable.Blind / 2}/{ArenaTable.Blind}, stacks of 100 big blinds, 6 seats");
        Console.WriteLine("persona  style                 vs                bb/100  (95 % interval)    VPIP   PFR | baseline bb/100  VPIP   PFR | hands/s");
        var styles = ReadStyles();
        foreach (AIPersonaDefinition persona in data.aiPersonas.Where(p => only == null || p.id == only))
        {
            foreach (ArenaBaseline baseline in new[] { ArenaBaseline.CallingStation, ArenaBaseline.Random })
            {
                Figures f = Play(data, persona.id, baseline, hands, seed);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-8} {1,-21} {2,-15} {3,8:F1}  ({4,7:F1} … {5,7:F1})  {6,5:P0} {7,5:P0} | {8,15:F1} {9,5:P0} {10,5:P0} | {11,7:F0}",
                    persona.id, styles.GetValueOrDefault(persona.id, ""), baseline, f.bbPer100, f.bbPer100 - f.interval95, f.bbPer100 + f.interval95,
                    f.vpip, f.pfr, f.baselineBbPer100, f.baselineVpip, f.baselinePfr, f.handsPerSecond));
            }
        }
        return 0;
    }

    /// <summary>The packaged balance tables, as the game loads them.</summary>
    public static GameData LoadPackagedConfiguration()
    {
        Engine.Debug.ConsoleEnabled = false;
        Runtime.Reset(new ManualClock());
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
        return GameData.Instance;
    }

    static Dictionary<string, string> ReadStyles()
    {
        var styles = new Dictionary<string, string>();
        TSVData? table = TSVManager.Instance?.LoadTSV("ai");
        if (table == null)
            return styles;
        foreach (TSVData.Row row in table)
        {
            // A row without a style is left out and Run prints a blank for it; if an id comes
            // twice, the later row wins.
            if (row.TryGetValue("style", out string? style) && style != null)
                styles[row["id"]] = style;
        }
        return styles;
    }

    /// <summary>One match: the persona in seat 0 against five baseline seats.</summary>
    public static Figures Play(GameData data, string personaId, ArenaBaseline baseline, int hands, int seed)
    {
        // The baseline is not part of the seed, so a persona meets the same decks against both.
        // With seed 1 and the id "a1" the characters sum to 97 + 49 = 146, giving 1000003 + 146 *
        // 7919 = 2156177; larger products wrap.
        var table = new ArenaTable(data, personaId, baseline, unchecked(seed * 1000003 + personaId.Sum(c => (int)c) * 7919));
        double sum = 0, sumSquares = 0, baselineSum = 0;
        int vpip = 0, pfr = 0, baselineVpip = 0, baselinePfr = 0;
        // Started after the table is built, so hands per second leaves out its construction.
        var watch = Stopwatch.StartNew();
        for (int h = 0; h < hands; h++)
        {
            ArenaTable.HandResult result = table.PlayHand(h);
            double bb = result.net[0] / (double)ArenaTable.Blind;
            sum += bb;
            sumSquares += bb * bb;
            for (int s = 1; s < result.net.Length; s++)
                baselineSum += result.net[s] / (double)ArenaTable.Blind;
            // Bit 0 is the persona's seat and the higher bits are the baselines: a binary mask of
            // 100101 adds one to vpip and two to baselineVpip.
            if ((result.vpip & 1) != 0) vpip++;
            if ((result.pfr & 1) != 0) pfr++;
            baselineVpip += System.Numerics.BitOperations.PopCount((uint)(result.vpip & ~1));
            baselinePfr += System.Numerics.BitOperations.PopCount((uint)(result.pfr & ~1));
            Runtime.Tick(); // removes the finished strength workers
        }
        double seconds = watch.Elapsed.TotalSeconds;
        double mean = sum / hands;
        // Sample variance, with n - 1 as divisor. Two hands of +1 and -1 give (2 / 2 - 0) * 2 / 1
        // = 2. The outer Max absorbs a tiny negative from rounding, the inner one keeps a single
        // hand from dividing by zero.
        double variance = Math.Max(0, sumSquares / hands - mean * mean) * hands / Math.Max(1, hands - 1);
        // Has to equal the table's default seat count less the persona's own seat.
        int baselineSeats = 5;
        return new Figures
        {
            persona = personaId,
            baseline = baseline,
            hands = hands,
            bbPer100 = mean * 100,
            interval95 = 1.96 * Math.Sqrt(variance / hands) * 100,
            vpip = vpip / (double)hands,
            pfr = pfr / (double)hands,
            baselineBbPer100 = baselineSum / baselineSeats / hands * 100,
            baselineVpip = baselineVpip / (double)(hands * baselineSeats),
            baselinePfr = baselinePfr / (double)(hands * baselineSeats),
            handsPerSecond = hands / seconds,
        };
    }
}
