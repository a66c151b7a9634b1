using Platform.Realtime;

/// <summary>
/// Typed reads of a property table with defaults. A stored value of another type is a type error
/// (<see cref="InvalidCastException"/>), never a conversion: an int is not a long.
/// </summary>
public static class PhotonHashtableExt
{
    public static int GetInt(this PropertyTable table, string key, int defaultValue) => Get(table, key, defaultValue);

    public static long GetLong(this PropertyTable table, string key, long defaultValue) => Get(table, key, defaultValue);

    public static double GetDouble(this PropertyTable table, string key, double defaultValue) => Get(table, key, defaultValue);

    public static bool GetBool(this PropertyTable table, string key) => Get(table, key, false);

    /// <summary>The key's text; none when absent.</summary>
    public static string? GetString(this PropertyTable table, string key)
    {
        if (!table.TryGetValue(key, out var value) || value == null) return null;
        return value as string ?? throw TypeError(key, "string", value);
    }

    static T Get<T>(PropertyTable table, string key, T defaultValue) where T : struct
    {
        if (!table.TryGetValue(key, out var value) || value == null) return defaultValue;
        return value is T typed ? typed : throw TypeError(key, typeof(T).Name, value);
    }

    static InvalidCastException TypeError(string key, string expected, object value) =>
        new("Property " + key + " holds a " + value.GetType().Name + ", not a " + expected);
}
