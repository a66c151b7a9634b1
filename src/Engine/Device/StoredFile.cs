using System;
using System.IO;

namespace Engine;

/// <summary>How a device file was found when it was read.</summary>
public enum StoredFileState
{
    /// <summary>There was no file yet (a first run).</summary>
    New,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>The file was damaged; it was moved aside and its last good copy was read instead.</summary>
    Restored,

    /// <summary>The file was damaged and no good copy was left: it was moved aside and the device starts afresh.</summary>
    Lost,
}

/// <summary>
/// The way device files are kept: a write goes to a temporary file that then replaces the file, and the file it
/// replaces is kept beside it as the last good copy (<see cref="BackupSuffix"/>). A damaged file is moved aside under
/// a name of its own and never written over.
/// </summary>
public static class StoredFile
{
    public const string BackupSuffix = ".bak";

    public const string DamagedSuffix = ".damaged";

    public static string BackupOf(string path) => path + BackupSuffix;

    /// <summary>Writes the file through a temporary one; the file it replaces becomes the last good copy.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(tmp, path, BackupOf(path), ignoreMetadataErrors: true);
        else File.Move(tmp, path);
    }

    /// <summary>Moves a damaged file to a free name beside it ("x.damaged", "x.damaged-2", ...); returns that name.</summary>
    public static string MoveAside(string path)
    {
        var target = path + DamagedSuffix;
        for (int n = 2; File.Exists(target); n++) target = path + DamagedSuffix + "-" + n;
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Reads a device file with <paramref name="read"/>, which returns null for a damaged file. A damaged file is moved
    /// aside and the last good copy read instead; the state says which of them, if any, was read.
    /// </summary>
    public static (T? value, StoredFileState state, string? damagedCopy) Read<T>(string path, Func<string, T?> read) where T : class
    {
        bool exists = File.Exists(path);
        if (exists)
        {
            var value = TryRead(path, read);
            if (value != null) return (value, StoredFileState.Read, null);
        }
        string? aside = exists ? MoveAside(path) : null;
        var backup = BackupOf(path);
        if (!File.Exists(backup)) return (null, exists ? StoredFileState.Lost : StoredFileState.New, aside);
        var kept = TryRead(backup, read);
        if (kept == null)
        {
            // The next write would replace the copy: keep it aside as well.
            var backupAside = MoveAside(backup);
            return (null, StoredFileState.Lost, aside ?? backupAside);
        }
        File.Copy(backup, path, overwrite: false);
        return (kept, StoredFileState.Restored, aside);
    }

    private static T? TryRead<T>(string path, Func<string, T?> read) where T : class
    {
        try
        {
            return read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }
}
