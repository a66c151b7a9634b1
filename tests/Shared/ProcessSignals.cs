namespace TestHarness;

/// <summary>What this test process inherited about signals.</summary>
public static class ProcessSignals
{
    /// <summary>
    /// Whether SIGINT is ignored here (a process started in the background by a shell without job control is):
    /// programs started from here inherit that, and the runtime keeps ignoring it, so an INT sent to them cannot
    /// be tested.
    /// </summary>
    public static bool InterruptIgnored()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
                ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (2 - 1))) != 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return false;
    }
}
