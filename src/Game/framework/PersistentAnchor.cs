/// <summary>The one root object that survives every scene load; objects put under it survive too.</summary>
public static class PersistentAnchor
{
    public static bool created;
    public static Transform? anchor;

    public static Transform Get()
    {
        if (!created || anchor == null) Create();
        return anchor!;
    }

    public static void Create()
    {
        if (created && anchor != null) return;
        var go = new GameObject("PersistentAnchor");
        EngineObject.DontDestroyOnLoad(go);
        anchor = go.Transform;
        created = true;
    }
}
