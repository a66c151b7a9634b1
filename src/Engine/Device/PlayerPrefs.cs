/*
 * Keeps typed values in memory, loads them on first use and writes them only when Save is called.
 * Reads and changes go through Entries, which calls Load; Load hands Parse to StoredFile.Read and
 * records how the file was found. The entries, the dirty flag and the load result are shared
 * static state guarded by one lock. Device calls Reload when the data root or debug suffix
 * changes, so call Save before such a change or unsaved values are lost.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Device-local key-value store of integers, floats and texts. One file per device id, replaced
/// atomically on save, so a crash leaves either the old or the new file, never a torn one. The file a save
/// replaces is kept beside it; a damaged file is moved aside and that copy read instead (<see cref="StoredFile"/>).
/// </summary>
public static class PlayerPrefs
{
    /// <summary>
    /// These numbers are written to the file, so renumbering them would change the type of values
    /// already saved.
    /// </summary>
    private enum Kind { Int = 0, Float = 1, String = 2 }

    /// <summary>
    /// Numbers are held as invariant-culture text, so a file reads the same under any system
    /// language.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object gate = new();
    /// <summary>
    /// Null means not loaded yet, which differs from a loaded but empty store.
    /// </summary>
    private static Dictionary<string, Entry>? entries;
    private static bool dirty;

    /// <summary>The file of the current device.</summary>
    public static string FilePath => Path.Combine(Device.DataRoot, "prefs", SafeFileName(Device.DeviceId) + ".json");

    /// <summary>
    /// Callers must hold the gate, because the first access reads the disk and assigns the shared
    /// dictionary.
    /// </summary>
    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (entries == null) entries = Load(FilePath);
            return entries;
        }
    }

    private static StoredFileState loadState;
    private static string? damagedCopy;

    /// <summary>How the current device's file was found when it was read (reads it if that has not happened yet).</summary>
    public static StoredFileState LoadState
    {
        get
        {
            lock (gate)
            {
                // Forces the load, so the state returned belongs to the current device's file and
                // not to the one before a Reload.
                _ = Entries;
                return loadState;
            }
        }
    }

    /// <summary>Where a damaged file was moved, when the last read found one.</summary>
    public static string? DamagedCopy
    {
        get
        {
            lock (gate)
            {
                _ = Entries;
                return damagedCopy;
            }
        }
    }

    /// <summary>
    /// Kinds are not converted: after SetFloat("x", 1), GetInt("x", 5) returns 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!Entries.TryGetValue(key, out var e) || e.Kind != Kind.Int) return defaultValue;
            return int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!Entries.TryGetValue(key, out var e) || e.Kind != Kind.Float) return defaultValue;
            return float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The "R" format keeps enough digits for the same float to be read back.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Null is stored as an empty text, so the key exists afterwards; use DeleteKey to remove it.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

    /// <summary>
    /// Replaces both the value and the kind of an existing key, in memory only until Save.
    /// </summary>
    private static void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Entries[key] = new Entry(kind, text);
            dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return Entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            // Removing an absent key changes nothing, so it does not cause a write.
            if (Entries.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            // The file stays as it was until Save, which then writes an empty object.
            Entries.Clear();
            dirty = true;
        }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            // Copies the keys under the lock, so the caller can set or delete entries while
            // looping over them.
            lock (gate) return new List<string>(Entries.Keys);
        }
    }

    /// <summary>Writes the store to disk when it changed.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || entries == null) return;
            var doc = new Dictionary<string, object[]>();
            // Each entry becomes a pair of kind and text, such as "coins": [0, "25"], the shape
            // Parse expects.
            foreach (var pair in entries) doc[pair.Key] = new object[] { (int)pair.Value.Kind, pair.Value.Text };
            StoredFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, doc));
            // Cleared only after the write returns; if it throws, the store stays dirty and the
            // next Save tries again.
            dirty = false;
        }
    }

    /// <summary>Forgets the in-memory copy (after the device id or data folder changed).</summary>
    public static void Reload()
    {
        lock (gate)
        {
            // Nothing is read here; the next access loads from the path that is current by then.
            entries = null;
            dirty = false;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        Dictionary<string, Entry>? read;
        StoredFileState state;
        string? aside;
        try
        {
            (read, state, aside) = StoredFile.Read(path, Parse);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (read, state, aside) = (null, StoredFileState.Lost, null);
            Debug.LogError($"[PlayerPrefs] the preference file {path} cannot be read or moved aside: {e.Message}");
        }
        // Kept for LoadState and DamagedCopy, which report on the latest load.
        loadState = state;
        damagedCopy = aside;
        if (state == StoredFileState.Restored)
            Debug.LogWarning($"[PlayerPrefs] the preference file was damaged; it was moved to {aside} and its last good copy read instead");
        else if (state == StoredFileState.Lost)
            Debug.LogError($"[PlayerPrefs] the preference file was damaged and no good copy is left; it was moved to {aside} and the device starts empty");
        // With nothing readable the store starts as an empty dictionary, so Entries is not null
        // after a load.
        return read ?? new Dictionary<string, Entry>();
    }

    /// <summary>The entries of a preference file, or null when it is not one.</summary>
    private static Dictionary<string, Entry>? Parse(string text)
    {
        var result = new Dictionary<string, Entry>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Null marks the whole text as unusable, so StoredFile.Read can turn to the backup
            // copy.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                // An entry of the wrong shape is skipped and the others kept, but a pair with a
                // non-numeric kind or a number as its text throws below and rejects the whole
                // file.
                if (prop.Value.ValueKind != JsonValueKind.Array || prop.Value.GetArrayLength() != 2) continue;
                var kind = prop.Value[0].GetInt32();
                var entryText = prop.Value[1].GetString() ?? string.Empty;
                // An entry with an unknown kind is dropped, and the next Save that writes leaves
                // it out of the file.
                if (kind is >= 0 and <= 2) result[prop.Name] = new Entry((Kind)kind, entryText);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
        return result;
    }

    /// <summary>
    /// Makes an id usable as one file or folder name; Application uses it for the data folder too.
    /// "a/b:c" becomes "a_b_c".
    /// </summary>
    internal static string SafeFileName(string id)
    {
        var chars = id.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        // Trimming dots keeps "." and ".." from acting as folder references; both end up as
        // "default".
        var name = new string(chars).Trim('.');
        return name.Length == 0 ? "default" : name;
    }
}
