using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Device-local key-value store of integers, floats and texts. One file per device id, replaced
/// atomically on save, so a crash leaves either the old or the new file, never a torn one.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object gate = new();
    private static Dictionary<string, Entry>? entries;
    private static bool dirty;

    /// <summary>The file of the current device.</summary>
    public static string FilePath => Path.Combine(Device.DataRoot, "prefs", SafeFileName(Device.DeviceId) + ".json");

    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (entries == null) entries = Load(FilePath);
            return entries;
        }
    }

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

    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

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
            if (Entries.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            Entries.Clear();
            dirty = true;
        }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate) return new List<string>(Entries.Keys);
        }
    }

    /// <summary>Writes the store to disk when it changed.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || entries == null) return;
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var doc = new Dictionary<string, object[]>();
            foreach (var pair in entries) doc[pair.Key] = new object[] { (int)pair.Value.Kind, pair.Value.Text };
            var tmp = path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, doc);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            dirty = false;
        }
    }

    /// <summary>Forgets the in-memory copy (after the device id or data folder changed).</summary>
    public static void Reload()
    {
        lock (gate)
        {
            entries = null;
            dirty = false;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>();
        try
        {
            if (!File.Exists(path)) return result;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Array || prop.Value.GetArrayLength() != 2) continue;
                var kind = prop.Value[0].GetInt32();
                var text = prop.Value[1].GetString() ?? string.Empty;
                if (kind is >= 0 and <= 2) result[prop.Name] = new Entry((Kind)kind, text);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"[PlayerPrefs] unreadable preference file, starting empty: {e.Message}");
            result.Clear();
        }
        return result;
    }

    internal static string SafeFileName(string id)
    {
        var chars = id.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsLetterOrDigit(chars[i]) || chars[i] is '-' or '_' or '.')) chars[i] = '_';
        var name = new string(chars).Trim('.');
        return name.Length == 0 ? "default" : name;
    }
}
