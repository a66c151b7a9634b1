using System;

namespace Services.Hosting;

/// <summary>
/// A data file of the host cannot be read (damaged, truncated, or not a database at all). The host does not start;
/// the file is left untouched so that it can be recovered.
/// </summary>
public sealed class HostDataException : Exception
{
    public HostDataException(string path, string reason, Exception? inner = null)
        : base($"the host's data file {path} cannot be read ({reason}); it is left as it is for recovery", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
