/// <summary>The game's scenes and the one the application opens with.</summary>
public static class GameStartup
{
    public const string WindowTitle = "Nalto Hold'em";

    /// <summary>The first scene; it holds the loader.</summary>
    public const string FirstScene = LoadingScene.Name;

    /// <summary>
    /// Keeps the drawn pictures in the device data folder, so that later starts of the same build read them
    /// instead of drawing them again. The program calls it once its data folder is known.
    /// </summary>
    public static void KeepPicturesIn(string dataRoot) => GameArt.KeptAt = ArtCache.PathIn(dataRoot);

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
