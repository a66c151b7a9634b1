using System;
using System.IO;

namespace Common;

/// <summary>
/// The one owner of every folder the programs write to: the data root (device folders, the machine id), the
/// service host's folder inside it, and the host's key folder. The root is <see cref="ProgramSettings.DataDirectory"/>
/// ($POKER_DATA_DIR) when set, else "NaltoPoker" in the user's local application data folder (made when it is
/// missing), else "NaltoPoker" in the temp folder; never a folder relative to the working directory.
/// </summary>
public static class DataLocations
{
    public const string FolderName = "NaltoPoker";
    public const string HostFolderName = "host";
    public const string KeyFolderName = "keys";
    public const string ContentKeyFileName = "content-service-account.p12";
    public const string ContentKeyPasswordFileName = "content-service-account.password";

    /// <summary>The data root for these settings (see the class summary).</summary>
    public static string DefaultRoot(ProgramSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.DataDirectory != null) return Path.GetFullPath(settings.DataDirectory);
        return Path.Combine(LocalApplicationData() ?? Path.GetTempPath(), FolderName);
    }

    /// <summary>The data root of this process's settings.</summary>
    public static string DefaultRoot() => DefaultRoot(ProgramSettings.Current);

    /// <summary>The service host's folder (databases, keys) under a data root.</summary>
    public static string HostDirectory(string dataRoot) => Path.Combine(dataRoot, HostFolderName);

    /// <summary>The folder of the default host of this process's settings.</summary>
    public static string DefaultHostDirectory() => HostDirectory(DefaultRoot());

    /// <summary>The key folder of a host's data folder.</summary>
    public static string KeyDirectory(string hostDirectory) => Path.Combine(hostDirectory, KeyFolderName);

    /// <summary>The content service account's key container and its password file in a host's data folder.</summary>
    public static (string container, string password) ContentKeyFiles(string hostDirectory)
    {
        var keys = KeyDirectory(hostDirectory);
        return (Path.Combine(keys, ContentKeyFileName), Path.Combine(keys, ContentKeyPasswordFileName));
    }

    /// <summary>
    /// The user's local application data folder, made when missing; null when the account has none (no home
    /// folder) or it cannot be made. GetFolderPath answers "" for a folder that does not exist yet, which joined
    /// with a name would point into the working directory.
    /// </summary>
    static string? LocalApplicationData()
    {
        try
        {
            var path = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) ? null : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
