namespace Engine;

/// <summary>Names of the two special scenes roots can belong to.</summary>
public static class Scene
{
    /// <summary>Roots kept across scene loads.</summary>
    public const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    /// <summary>Prototypes loaded as templates: never updated, never drawn.</summary>
    public const string AssetName = "<assets>";
}
