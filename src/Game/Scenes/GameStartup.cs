/// <summary>The game's scenes and the one the application opens with.</summary>
public static class GameStartup
{
    public const string WindowTitle = "Nalto Hold'em";

    /// <summary>The first scene; it holds the loader.</summary>
    public const string FirstScene = "Loading";

    /// <summary>Registers every scene builder with the engine.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(FirstScene, () => new GameObject("Loader"));
        GalleryScene.Register();
        SingletonData.RegisterTemplate();
    }
}
