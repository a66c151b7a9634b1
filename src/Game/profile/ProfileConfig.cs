/// <summary>Where the profile's rules find the game configuration; tests hand a configuration of their own.</summary>
public static class ProfileConfig
{
    static readonly Func<GameData> Singleton = () => GameData.Instance;

    internal static Func<GameData> source = Singleton;

    public static GameData Data => source();

    public static GlobalVars Vars => source().globalVars;

    internal static void ResetForTests() => source = Singleton;
}
