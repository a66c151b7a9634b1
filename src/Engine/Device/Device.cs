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

    /// <summary>
    /// The stable id of this computer: random, made once and kept in the data root, with its last good copy beside
    /// it. A damaged file is moved aside and the copy read instead.
    /// </summary>
    public static string MachineId
    {
        get
        {
            if (machineId != null) return machineId;
            var path = Path.Combine(DataRoot, "machine-id");
            try
            {
                var (id, state, aside) = StoredFile.Read(path, text => IsMachineId(text.Trim()) ? text.Trim() : null);
                MachineIdState = state;
                if (state == StoredFileState.Restored)
                    Debug.LogWarning($"[Device] the machine id file was damaged; it was moved to {aside} and its last good copy read instead");
                else if (state == StoredFileState.Lost)
                    Debug.LogError($"[Device] the machine id file was damaged and no good copy is left; it was moved to {aside} and a new id is made");
                if (id == null)
                {
                    id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                    var bytes = System.Text.Encoding.ASCII.GetBytes(id);
                    StoredFile.Write(path, stream => stream.Write(bytes));
                }
                // The id never changes, so its copy is made once (also for an id written before copies were kept).
                if (!File.Exists(StoredFile.BackupOf(path))) File.Copy(path, StoredFile.BackupOf(path));
                return machineId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Device] the machine id file {path} cannot be read or written: {e.Message}");
                return machineId = "0000000000000000";
            }
        }
    }

    /// <summary>How the machine id file was found when it was read.</summary>
    public static StoredFileState MachineIdState { get; private set; }

    /// <summary>The ids this class writes: 32 lowercase hexadecimal digits.</summary>
    private static bool IsMachineId(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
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
