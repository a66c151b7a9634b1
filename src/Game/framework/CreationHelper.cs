/// <summary>Creation of components on new objects, and of objects from templates.</summary>
public static class CreationHelper
{
    /// <summary>A new object named after <typeparamref name="T"/> (with its namespace), under <paramref name="anchor"/>, with a new T.</summary>
    public static T SpawnScriptInstance<T>(Transform? anchor) where T : Component, new()
    {
        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
        // A null anchor leaves the object at the scene root. Parenting comes before AddComponent,
        // so code run while T is being attached already finds its anchor.
        if (anchor != null) go.Transform.SetParent(anchor, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Loads the template, then hands over to the overload below; an empty path or a missing
    /// template gives null.
    /// </summary>
    public static GameObject? Spawn(string path, string name, Transform? parent, bool keepPosition)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var template = Resources.LoadTemplate(path);
        return template == null ? null : Spawn(template, name, parent, keepPosition);
    }

    public static GameObject? Spawn(GameObject? template, string name, Transform? parent, bool keepPosition)
    {
        if (template == null) return null;
        var copy = EngineObject.Instantiate(template, parent, keepPosition);
        // A null or empty name keeps the one Instantiate gave the copy.
        if (!string.IsNullOrEmpty(name)) copy.Name = name;
        return copy;
    }

    /// <summary>
    /// Null can also mean that the copy was made but has no T; that copy is not destroyed here.
    /// </summary>
    public static T? Spawn<T>(string path, string name, Transform? parent, bool keepPosition) where T : class =>
        GetComponentFrom<T>(Spawn(path, name, parent, keepPosition));

    public static T? Spawn<T>(GameObject? template, string name, Transform? parent, bool keepPosition) where T : class =>
        GetComponentFrom<T>(Spawn(template, name, parent, keepPosition));

    /// <summary>
    /// Passes a null object through, so a failed Spawn yields null.
    /// </summary>
    public static T? GetComponentFrom<T>(GameObject? go) where T : class => go == null ? null : go.GetComponent<T>();
}
