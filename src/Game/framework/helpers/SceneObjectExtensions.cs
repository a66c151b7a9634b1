/// <summary>Scene-object helpers.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Whether the object is active together with all its parents.</summary>
    public static bool GetActive(this GameObject gameObject)
    {
        for (Transform? t = gameObject.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }
}
