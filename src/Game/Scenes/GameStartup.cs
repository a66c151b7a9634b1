/// <summary>The game's scenes and the one the application opens with.</summary>
public static class GameStartup
{
    public const string WindowTitle = "Nalto Hold'em";

    /// <summary>The first scene; it holds the loader.</summary>
    public const string FirstScene = LoadingScene.Name;

    /// <summary>Registers every scene builder with the engine.</summary>
    public static void RegisterScenes()
    {
        LoadingScene.Register();
        MenuFirstIterationScene.Register();
        TableScene.Register();
        GalleryScene.Register();
        ContentMaintenanceScene.Register();
        SingletonData.RegisterTemplate();
    }

    /// <summary>
    /// Draws the game's pictures now (the first scene would draw them otherwise), so that a program can do it while
    /// it waits for something else, such as its service host starting.
    /// </summary>
    public static void DrawPictures() => GameArt.Load();
}
