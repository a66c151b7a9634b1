/// <summary>Transform helpers.</summary>
public static class TransformExtensions
{
    /// <summary>"/" and the names from the root down to this object, joined by "/": a root A with child B gives /A/B.</summary>
    public static string GetPath(this Transform transform)
    {
        var names = new List<string>();
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            names.Add(t.Name);
        }
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}
