using System.Text.RegularExpressions;

namespace TestHarness;

/// <summary>
/// Collects the log lines of a test (from devices and the host) and fails it on any error-level line that no
/// pattern allows. A test that expects an error says so: <c>log.Allow("could not be downloaded")</c> (a regular
/// expression, matched anywhere in the line). Thread-safe: host lines arrive on the server's threads.
/// </summary>
public sealed class LogGuard
{
    private readonly object sync = new();
    private readonly List<string> lines = new();
    private readonly List<string> errors = new();
    private readonly List<Regex> allowed = new();

    /// <summary>Every line so far, "source level: text".</summary>
    public List<string> Lines
    {
        get
        {
            lock (sync)
                return lines.ToList();
        }
    }

    /// <summary>Error-level lines so far that no pattern allows.</summary>
    public List<string> Unallowed
    {
        get
        {
            lock (sync)
                return errors.Where(e => !allowed.Any(a => a.IsMatch(e))).ToList();
        }
    }

    /// <summary>Allows error lines that match <paramref name="pattern"/> (a regular expression).</summary>
    public void Allow(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        lock (sync)
            allowed.Add(regex);
    }

    public void Add(string source, string level, string text, bool isError)
    {
        var line = source + " " + level + ": " + text;
        lock (sync)
        {
            lines.Add(line);
            if (isError)
                errors.Add(line);
        }
    }

    /// <summary>Forgets the lines so far (not the allowed patterns).</summary>
    public void Clear()
    {
        lock (sync)
        {
            lines.Clear();
            errors.Clear();
        }
    }

    /// <summary>Fails with every unallowed error line.</summary>
    public void AssertClean()
    {
        var bad = Unallowed;
        Assert.True(bad.Count == 0, "error lines in the log (allow an expected one by pattern):\n" + string.Join("\n", bad));
    }
}
