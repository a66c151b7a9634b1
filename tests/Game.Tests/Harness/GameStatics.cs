using System.Reflection;
using Engine;
using Nalto.GoogleDriveAccess;
using Nalto.PlayFabPhotonPlugin;

namespace Game.Tests.Harness;

/// <summary>
/// The one list of the game's class-wide state that tests forget to start "a new run of the program" in the
/// test's own process. Test bases call <see cref="NewProcess"/> instead of a list of their own, so a value
/// missing from one base cannot leak between tests; <see cref="Resets"/> is checked against every reset method
/// the game declares. (A harness device needs none of this: it is a fresh process.)
/// </summary>
public static class GameStatics
{
    /// <summary>Every reset, in order: framework, backend and accounts, cloud preferences, profile, opponents, content.</summary>
    public static readonly (Type type, string method)[] Resets =
    {
        (typeof(LocalizationManager), "ResetForTests"),
        (typeof(BuildTimeData), "ResetForTests"),
        (typeof(DebugIdHelper), "ResetForTests"),
        (typeof(Global), "ResetForTests"),
        (typeof(Loader), "ResetForTests"),
        (typeof(EscapeButtonEventController), "ResetForTests"),
        (typeof(PopupManager), "ResetForTests"),
        (typeof(PopupContent), "ResetForTests"),
        (typeof(PopupContentLinks), "ResetForTests"),
        (typeof(ServerTimeController), "ResetStatic"),
        (typeof(MultiplayerRoomMonitor), "ResetStatic"),
        (typeof(PlayFabAuthentication), "ResetState"),
        (typeof(PlayFabHelper), "ResetStatic"),
        (typeof(PlayFabSessionController), "ResetStatic"),
        (typeof(AccountsAuthentication), "ResetStatic"),
        (typeof(AccountServices), "ResetForTests"),
        (typeof(SocialMediaLoginManager), "ResetStatic"),
        (typeof(SocialMedia), "ResetStatic"),
        (typeof(FriendPanelController), "ResetStatic"),
        (typeof(Chat), "ResetStatic"),
        (typeof(ChatItemController), "ResetStatic"),
        (typeof(FriendJoin), "ResetStatic"),
        (typeof(PlayerPrefsManager), "ResetStatic"),
        (typeof(PlayFabLeaderboards), "ResetStatic"),
        (typeof(ArchiveFileManager), "ResetStatic"),
        (typeof(ProfileClock), "ResetForTests"),
        (typeof(SessionCounter), "ResetForTests"),
        (typeof(SessionInfo), "ResetForTests"),
        (typeof(ProfileConfig), "ResetForTests"),
        (typeof(PlayerData), "ResetForTests"),
        (typeof(TournamentFlow), "ResetForTests"),
        (typeof(TournamentDailyController), "ResetStatic"),
        (typeof(TournamentNormalController), "ResetStatic"),
        (typeof(DebugUIMenu), "ResetForTests"),
        (typeof(Engine.DeviceClock), "Reset"),
        (typeof(UserInventory), "ResetStatic"),
        (typeof(StoreManager), "ResetStatic"),
        (typeof(SpecialOfferController), "ResetStatic"),
        (typeof(AIGlobalState), "ResetForTests"),
        (typeof(Nalto.ProjectPluginParameters.ParameterManager), "ResetForTests"),
        (typeof(ServiceHostAddress), "ResetForTests"),
        (typeof(Connectivity), "ResetStatic"),
        (typeof(Nalto.Connectivity.Internal.ConnectivityBase), "ResetForTests"),
        (typeof(Nalto.Connectivity.Internal.NetworkStateReceiver), "ResetStatic"),
        (typeof(Nalto.Connectivity.Internal.ConnectivityAndroid), "ResetForTests"),
        (typeof(NotificationManager), "ResetStatic"),
        (typeof(Nalto.Notifications.Internal.NotificationsAndroid), "ResetForTests"),
        (typeof(Nalto.Rater.Controller.AppRaterController), "ResetForTests"),
        (typeof(RaterWindow), "ResetStatic"),
        (typeof(Nalto.Rater.Standard.StandardRaterBase<StandardRater>), "ResetStatic"),
        (typeof(PlayTableController), "ResetStatic"),
        (typeof(MainManuCanvasesController), "ResetStatic"),
        (typeof(BarInfoController), "ResetStatic"),
        (typeof(AvatarPanelController), "ResetStatic"),
        (typeof(BgSings), "ResetStatic"),
        (typeof(DaysCollectionController), "ResetStatic"),
        (typeof(ReconnectController), "ResetStatic"),
        (typeof(AdManager), "ResetForTests"),
        (typeof(VideoAdController), "ResetForTests"),
        (typeof(VideoRewardClaim), "ResetForTests"),
        (typeof(Nalto.MoPubLib.MoPubManager), "ResetForTests"),
        (typeof(Nalto.MoPubLib.MoPub), "ResetForTests"),
        (typeof(Nalto.MoPubLib.MoPubAndroid), "ResetForTests"),
        (typeof(Nalto.MoPubLib.Parameters), "ResetForTests"),
        (typeof(RaiseSliderController), "ResetStatic"),
        (typeof(GamePlayButtonsController), "ResetStatic"),
        (typeof(SeatPanelController), "ResetStatic"),
        (typeof(AudioController), "ResetStatic"),
        (typeof(PlayerMetaReporter), "ResetStatic"),
        (typeof(AuthManager), "ResetEvents"),
        (typeof(ContentAccessSettings), "Reset"),
    };

    /// <summary>Names of the methods by which the game's classes forget their class-wide state for tests.</summary>
    public static readonly string[] ResetNames = { "ResetStatic", "ResetForTests" };

    /// <summary>
    /// A new run of the program on the same device: the engine's world on <paramref name="clock"/> (a new manual
    /// clock when none), the device preferences read again from their file, and every value of <see cref="Resets"/>
    /// and of the singletons forgotten.
    /// </summary>
    public static void NewProcess(IClock? clock = null)
    {
        Runtime.Reset(clock ?? new ManualClock());
        PlayerPrefs.Reload();
        ForgetAll();
    }

    /// <summary>Every value of <see cref="Resets"/> and of the singletons forgotten; the engine's world stays.</summary>
    public static void ForgetAll()
    {
        // Singletons first: a later reset may ask one for its data (the profile asks the balance tables).
        foreach (var singleton in Singletons())
            Method(singleton, "ResetStatic").Invoke(null, null);
        foreach (var (type, name) in Resets)
            Method(type, name).Invoke(null, null);
    }

    /// <summary>The closed singleton bases (both singleton kinds) of the game's classes.</summary>
    public static IEnumerable<Type> Singletons() =>
        typeof(Global).Assembly.GetTypes()
            .Select(t => t.BaseType)
            .Where(b => b is { IsGenericType: true, ContainsGenericParameters: false }
                        && (b.GetGenericTypeDefinition() == typeof(MonoSingleton<>) || b.GetGenericTypeDefinition() == typeof(Nalto.GoogleDriveAccess.MonoSingleton<>)))
            .Distinct()!;

    public static MethodInfo Method(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
        ?? throw new MissingMethodException(type.FullName, name);
}
