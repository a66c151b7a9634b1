using BenchmarkDotNet.Attributes;
using Engine;
using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// The friends screen with 500 friends who play: merging the backend list with presence (goal: under 1 ms), and
/// building the 500 rows of a fresh screen with their presence set (goal: under 50 ms). No window is needed.
/// </summary>
[MemoryDiagnoser]
public class FriendsBenchmarks
{
    private const int Friends = 500;
    private List<FacebookUserData> records = new();
    private List<FacebookFriend> players = new();

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset(new ManualClock());
        Engine.Resources.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");
        GameArt.Load();
        for (int i = 0; i < Friends; i++)
        {
            var account = "acct" + i;
            records.Add(new FacebookUserData { playfabID = account, facebookID = (100000000000000L + i).ToString(System.Globalization.CultureInfo.InvariantCulture), soft = (1000 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), lv = i % 90, avatarId = (1 + i % 8).ToString(System.Globalization.CultureInfo.InvariantCulture), bestTrophie = "0" });
            Chat.SetData(account, (Chat.FriendLocation)(i % 4), i % 3 == 0 ? Platform.Chat.ChatUserStatus.Online : Platform.Chat.ChatUserStatus.Offline, new Chat.GameInfo("1", "room" + i));
        }
        players = records.Select(r => new FacebookFriend(r.facebookID!, "Friend " + r.playfabID)).ToList();
    }

    [Benchmark]
    public int MergeWithPresence() => SocialMedia.MergeWithPresence(records).Count;

    [Benchmark]
    public int BuildRows()
    {
        var screen = FriendsScreen.Build();
        screen.PopulateInGameFriends(players);
        screen.SetFriendsInfo(SocialMedia.MergeWithPresence(records));
        var rows = screen.rowsInOrder.Count;
        EngineObject.Destroy(screen.Transform.Parent!.GameObject);
        Runtime.Step(1f / 60f);
        return rows;
    }
}
