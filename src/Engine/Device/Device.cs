using System;
using System.IO;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Where this device keeps its files, and who it is. Several game windows on one computer count as
/// different devices when they are given different debug suffixes.
/// </summary>
public static class Device
{
    private static string? dataRoot;
    private static string? machineId;

    /// <summary>Root of every device folder: the data root of <see cref="Common.DataLocations"/> unless set (--data).</summary>
    public static string DataRoot
    {
        get => dataRoot ??= DefaultDataRoot();
        set
        {
            dataRoot = value;
            machineId = null;
            PlayerPrefs.Reload();
        }
    }

    /// <summary>Appended to the machine's id to tell several copies of the game on one computer apart.</summary>
    public static string DebugSuffix { get; private set; } = string.Empty;

    public static void SetDebugSuffix(string suffix)
    {
        DebugSuffix = suffix ?? string.Empty;
        PlayerPrefs.Reload();
    }

    /// <summary>The stable id of this computer: random, made once and kept in the data root.</summary>
    public static string MachineId
    {
        get
        {
            if (machineId != null) return machineId;
            var path = Path.Combine(DataRoot, "machine-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length >= 16) return machineId = text;
                }
                Directory.CreateDirectory(DataRoot);
                var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, id);
                File.Move(tmp, path, overwrite: true);
                return machineId = id;
            }
            catch (IOException)
            {
                return machineId = "0000000000000000";
            }
        }
    }

    /// <summary>The id of this device: the machine id plus the debug suffix.</summary>
    public static string DeviceId => MachineId + DebugSuffix;

    private static string DefaultDataRoot() => Common.DataLocations.DefaultRoot();
}

public static class SystemInfo
{
    /// <summary>The device's unique identifier, as the platform reports it.</summary>
    public static string DeviceUniqueIdentifier => Device.MachineId;
}
