/*
 * Checks the social rules directly, without devices or a host: tables of inputs feed theories, and
 * plain facts cover sequences and limits. Much of what is tested is static state, such as the Chat
 * maps, the recipient list and SocialClient.Default, so a test sets the values it relies on before
 * it acts. The picture tests build their own PNG bytes from the helpers at the end of the first
 * class. The second class builds the friends screen and compares how a blocked and a live button
 * are drawn.
 */
using System.IO.Compression;
using Engine.UI;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using GameTests.Framework;

namespace GameTests.Social;

/// <summary>The social subsystem's rules on their own: graph paths, status texts, presence maps, the day's recipients, joins and pictures.</summary>
public sealed class SocialRulesTests : FrameworkTest
{
    public SocialRulesTests()
    {
        Engine.Resources.Root = PackagedRoot;
        // The picture addresses below are judged against this scheme, host and port, so changing
        // it means changing their table too.
        SocialClient.Default = new SocialClient(new Uri("http://127.0.0.1:27800/"));
    }

    /// <summary>
    /// The last two columns are the expected path and verb. The path is joined from its parts: User
    /// gives "me/", Apprequests "apprequests/", DailyGift its own name, and "/x" brings its own
    /// slash. A verb of NONE goes out as GET.
    /// </summary>
    public static TheoryData<GraphRequest.Owner, GraphRequest.ActionType, GraphRequest.RewardType, GraphRequest.HTTPType, string?, string, string> Paths => new()
    {
        { GraphRequest.Owner.None, GraphRequest.ActionType.None, GraphRequest.RewardType.None, GraphRequest.HTTPType.DELETE, "1a2b3c", "1a2b3c", "DELETE" },
        { GraphRequest.Owner.User, GraphRequest.ActionType.Apprequests, GraphRequest.RewardType.DailyGift, GraphRequest.HTTPType.GET, "/x", "me/apprequests/velmora_cards_live/x", "GET" },
        { GraphRequest.Owner.User, GraphRequest.ActionType.None, GraphRequest.RewardType.None, GraphRequest.HTTPType.NONE, null, "me/", "GET" },
        { GraphRequest.Owner.User, GraphRequest.ActionType.InvitableFriends, GraphRequest.RewardType.None, GraphRequest.HTTPType.GET, null, "me/invitable_friends/", "GET" },
        { GraphRequest.Owner.Application, GraphRequest.ActionType.Object, GraphRequest.RewardType.None, GraphRequest.HTTPType.POST, "o", "app/objects/o", "POST" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void GraphRequestsBuildTheirPathAndVerb(GraphRequest.Owner owner, GraphRequest.ActionType action, GraphRequest.RewardType reward,
        GraphRequest.HTTPType verb, string? custom, string path, string sent)
    {
        var request = new GraphRequest { owner = owner, actionType = action, rewardType = reward, httpType = verb, customData = custom };
        Assert.Equal((path, sent), (request.Path, request.Verb));
        // Run for what it does to the parameters; no answer is awaited.
        request.Execute();
        // A reward request without parameters of its own gets a map with the gift mark instead of failing.
        Assert.Equal(reward == GraphRequest.RewardType.DailyGift, request.parameters?.ContainsKey("gift") == true);
        if (reward == GraphRequest.RewardType.DailyGift)
            Assert.Equal("true", GraphRequest.ToTexts(request.parameters!)["gift"]);
    }

    /// <summary>
    /// Three pieces make a text valid, even empty ones: "1||" has empty room and table, while
    /// "2|room" is invalid and leaves both null. An unreadable place counts as 0, and a fourth
    /// piece is dropped.
    /// </summary>
    public static TheoryData<string?, bool, int, string?, string?> StatusTexts => new()
    {
        { "2|room|table", true, 2, "room", "table" },
        { "1||", true, 1, "", "" },
        { "x|r|t", true, 0, "r", "t" },
        { "3|r|t|extra", true, 3, "r", "t" },
        { "2|room", false, 0, null, null },
        { "", false, 0, null, null },
        { null, false, 0, null, null },
    };

    [Theory]
    [MemberData(nameof(StatusTexts))]
    public void StatusTextsParseIntoPlaceRoomAndTable(string? text, bool valid, int location, string? room, string? tableId)
    {
        var message = new ChatStatusMessage(text);
        Assert.Equal((valid, location, room, tableId), (message.IsValid(), (int)message.location, message.roomId, message.tableId));
        // The round trip compares two printed forms rather than the input, because the parsed
        // parts of "3|r|t|extra" no longer hold the last piece.
        if (valid)
            Assert.Equal(new ChatStatusMessage(message.location, message.roomId, message.tableId).ToStringMessage(), new ChatStatusMessage(message.ToStringMessage()).ToStringMessage());
    }

    [Fact]
    public void AFriendLeavingATableKeepsItsLastRoomAndTableWhileThePlaceChanges()
    {
        // The order matters: a full report comes first, then one with empty ids, then a null.
        // Neither later call may wipe t1 and r1, yet the second must still move the place to Menu.
        Chat.SetData("a", Chat.FriendLocation.InGameNormal, Platform.Chat.ChatUserStatus.Online, new Chat.GameInfo("t1", "r1"));
        Chat.SetData("a", Chat.FriendLocation.Menu, Platform.Chat.ChatUserStatus.Online, new Chat.GameInfo("", ""));
        Chat.AddFriendGameInfo("a", null);
        Assert.Equal(("t1", "r1"), (Chat.friendsGameInfo["a"]!.tableId, Chat.friendsGameInfo["a"]!.roomId));
        Assert.Equal(Chat.FriendLocation.Menu, Chat.friendsLocation["a"]);

        var merged = SocialMedia.MergeWithPresence(new List<FacebookUserData>
        {
            new() { playfabID = "a", facebookID = "1", soft = "", lv = 0, avatarId = "", bestTrophie = "" },
            new() { playfabID = "unknown", facebookID = "2", soft = "500", lv = 7, avatarId = "3", bestTrophie = "2" },
        });
        // Blank profile values are filled in: soft "" becomes "0", level 0 becomes 1, and avatar
        // and trophy become "0". The room r1 comes from the presence maps, kept from the table the
        // friend has left.
        Assert.Equal(("1", true, "0", 1, "friends_status3", "0", "0", "r1"), (merged[0].id, merged[0].isOnline, merged[0].soft, merged[0].lvl, merged[0].location, merged[0].avatarId, merged[0].bestTrophie, merged[0].roomId));
        // A friend the presence maps never heard of has no place text at all, not "offline".
        Assert.Equal(("2", false, "", 7, ""), (merged[1].id, merged[1].isOnline, merged[1].location, merged[1].lvl, merged[1].roomId));
    }

    /// <summary>
    /// The expected text is what Seen builds: place, online or offline, table, room. An empty one
    /// means that nothing was recorded for that user.
    /// </summary>
    public static TheoryData<string, int, string?, string> StatusUpdates => new()
    {
        // A followed friend: a valid text gives the place; an invalid one counts only when it says offline.
        { "a", Platform.Chat.ChatUserStatus.Online, "2|room-1|t1", "InGameNormal online t1 room-1" },
        { "a", Platform.Chat.ChatUserStatus.Online, "garbage", "" },
        { "a", Platform.Chat.ChatUserStatus.Offline, null, "NowhereOrOffline offline" },
        // Anyone else, whatever they send, is no friend of this account and leaves no trace.
        { "stranger", Platform.Chat.ChatUserStatus.Online, "2|room-1|t1", "" },
        { "stranger", Platform.Chat.ChatUserStatus.Offline, null, "" },
        { "", Platform.Chat.ChatUserStatus.Online, "3||", "" },
    };

    [Theory]
    [MemberData(nameof(StatusUpdates))]
    public void StatusUpdatesCountOnlyForFollowedFriends(string user, int status, string? text, string expected)
    {
        var social = new Engine.GameObject("SocialMedia").AddComponent<SocialMedia>();
        SocialMedia.instance = social;
        // "b" is followed but never reported, so any trace of it would mean an update was filed
        // under the wrong friend.
        social.friendsIDForStatus = new List<string> { "a", "b" };
        var changes = 0;
        Chat.UserStateChanged += () => changes++;
        Chat.Instance.OnStatusUpdate(user, status, text != null, text);

        // With no table or room the text ends in spaces, which TrimEnd cuts, leaving
        // "NowhereOrOffline offline".
        string Seen(string id) => !Chat.friendsLocation.TryGetValue(id, out var place) ? ""
            : (place + " " + (Chat.friendsStatusAsPlayFab[id] ? "online" : "offline") + " " + Chat.friendsGameInfo[id]?.tableId + " " + Chat.friendsGameInfo[id]?.roomId).TrimEnd();
        Assert.Equal(expected, Seen(user));
        // A recorded update raises the event exactly once, and an ignored one must not raise it.
        Assert.Equal(expected.Length > 0 ? 1 : 0, changes);
        Assert.Equal("", Seen("b"));
    }

    /// <summary>
    /// Ids are compared whole, so "12" is not found inside "312,". For several ids all must be
    /// listed: "12,13" against "12," is false because 13 is missing.
    /// </summary>
    public static TheoryData<string, string, bool> Exclusions => new()
    {
        { "312,", "12", false },
        { "312,", "312", true },
        { "12,312,", "12,312", true },
        { "12,", "12,13", false },
        { "12,", "", true },
        { "", "5", false },
    };

    [Theory]
    [MemberData(nameof(Exclusions))]
    public void TodaysRecipientsAreWholeIds(string excluded, string ids, bool expected)
    {
        SocialMedia.currentExcludedRecipents = excluded;
        Assert.Equal(expected, SocialMedia.IsRecipentExcluded(ids));
    }

    [Fact]
    public void TodaysListTakesEachWholeIdOnce()
    {
        SocialMedia.currentExcludedRecipents = "312,";
        // Traced from "312,": 12 is added, " 312" is trimmed and already there, the second 12 and
        // the empty piece are skipped, and 7 is added. Order is kept and each id ends in a comma.
        SocialMedia.UpdateExcludedRecipents("12, 312,12,,7");
        Assert.Equal("312,12,7,", SocialMedia.currentExcludedRecipents);
    }

    [Fact]
    public void TheGiftDayIsTheServersCalendarDay()
    {
        var midnight = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        // The last second of 28 February, 23:59:59. Midnight is one second later but another day,
        // while 86399 seconds before midnight is 00:00:01 on the same day, so the calendar date
        // decides and not the time passed.
        var last = SocialMedia.ToDateTimeFromEpoch(SocialMedia.ToEpochSeconds(midnight.AddSeconds(-1)));
        Assert.False(SocialMedia.IsSameDay(last, midnight));
        Assert.True(SocialMedia.IsSameDay(last, midnight.AddSeconds(-86399)));
        // Seconds below zero or beyond what a DateTime can hold give the epoch instead of
        // throwing.
        Assert.Equal(DateTime.UnixEpoch, SocialMedia.ToDateTimeFromEpoch(-5));
        Assert.Equal(DateTime.UnixEpoch, SocialMedia.ToDateTimeFromEpoch(long.MaxValue));
    }

    /// <summary>
    /// The table must be one the game defines, and the room id must be 1 to 256 characters long;
    /// 256 and 257 test the upper edge.
    /// </summary>
    [Fact]
    public void OnlyADefinedHoldemTableAndASaneRoomIdCanBeJoined()
    {
        var name = PlayTableController.GetTables()[0].name;
        Assert.True(FriendJoin.CanJoin(name, "room"));
        Assert.False(FriendJoin.CanJoin("no-such-table", "room"));
        Assert.False(FriendJoin.CanJoin(name, ""));
        Assert.False(FriendJoin.CanJoin(name, new string('r', 257)));
        Assert.True(FriendJoin.CanJoin(name, new string('r', 256)));
    }

    /// <summary>
    /// Most refused rows change one thing in the first address: host, port, scheme, path or query.
    /// The ".." row matters because resolving it leads out of the picture folder, to
    /// /social/graph/me.png.
    /// </summary>
    public static TheoryData<string?, bool> PictureAddresses => new()
    {
        { "http://127.0.0.1:27800/social/picture/100000000000001.png", true },
        { "", false },
        { null, false },
        { "http://evil.example/social/picture/100000000000001.png", false },
        { "http://127.0.0.1:9/social/picture/100000000000001.png", false },
        { "https://127.0.0.1:27800/social/picture/100000000000001.png", false },
        { "http://127.0.0.1:27800/social/picture/../graph/me.png", false },
        { "http://127.0.0.1:27800/social/picture/100000000000001.png?x=1", false },
        { "file:///etc/passwd", false },
    };

    [Theory]
    [MemberData(nameof(PictureAddresses))]
    public void PicturesComeOnlyFromTheSocialNetworksOwnAddresses(string? url, bool allowed)
    {
        Assert.Equal(allowed, SocialClient.Default.IsPictureUrl(url));
        var answered = false;
        SocialMedia.RequestPicture(url, _ => answered = true);
        // A few frames give a wrongly accepted address the chance to answer. For the allowed one
        // the callback is not checked, since that would need a server listening.
        Engine.Runtime.RunFrames(3);
        if (!allowed)
            Assert.False(answered);
    }

    [Fact]
    public void APngDecodesAndOversizePicturesAreRefused()
    {
        var texture = ImageDecoder.Decode(Services.Social.SocialPicture.For("100000000000001"), out var reason);
        Assert.True(texture != null, reason);
        Assert.Equal((64, 64), (texture!.Width, texture.Height));

        // One pixel over the side limit; the reason must name 1024, so a refusal on other grounds
        // does not pass.
        Assert.Null(ImageDecoder.Decode(Png(1025, 1), out reason));
        Assert.Contains("1024", reason);
        Assert.Null(ImageDecoder.Decode(new byte[ImageDecoder.MaxBytes + 1], out reason));
        Assert.Null(ImageDecoder.Decode(new byte[] { 1, 2, 3 }, out _));
        Assert.Null(ImageDecoder.Decode(null, out _));
        // Shows that the builder's PNGs are valid, so the 1025 pixel picture was refused for its
        // size and not for broken bytes.
        Assert.NotNull(ImageDecoder.Decode(Png(3, 2), out _));
    }

    /// <summary>A small valid PNG of the given size, grey.</summary>
    private static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The PNG header takes 13 bytes: width, height, 8 bits per sample and colour type 0 for
        // grey. The last three stay zero, for the standard compression and filtering and no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8;
        header[9] = 0;
        Chunk(png, "IHDR", header);
        // Each row is one filter byte followed by its pixels. A 3 by 2 picture needs 8 bytes, with
        // indexes 0 and 4 holding filter 0 (none) and the rest grey 128.
        var raw = new byte[(width + 1) * height];
        for (int i = 0; i < raw.Length; i++)
            raw[i] = i % (width + 1) == 0 ? (byte)0 : (byte)128;
        using var packed = new MemoryStream();
        // The compressor must be disposed before the packed bytes are read, as it writes its last
        // block and checksum only then; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG demands. The length counts the data
    /// alone, while the checksum covers type and data, so IEND has length 0 but still a checksum
    /// over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BigEndian(length, 0, data.Length);
        s.Write(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)new Crc32().ComputeChecksum(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG numbers go highest byte first: 1025 becomes 0, 0, 4, 1. The shifts copy the bits as they
    /// are, so a checksum that turns negative as an int is still written correctly.
    /// </summary>
    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}

/// <summary>The friends screen as built, before any friend arrives.</summary>
public sealed class FriendsScreenLookTests : FrameworkTest
{
    public FriendsScreenLookTests()
    {
        Engine.Resources.Root = PackagedRoot;
        Engine.Application.SystemLanguage = "en";
    }

    [Fact]
    public void ButtonsThatCannotActYetAreDrawnGrey()
    {
        var screen = FriendsScreen.Build();
        // Both the screen and the panel inside it are switched on, and frames are run, before the
        // buttons are set.
        FriendPanelController.TurnOnPanel(screen.GetComponent<Engine.UI.CanvasGroup>());
        FriendPanelController.TurnOnPanel(screen.friendInGamePanel);
        Engine.Runtime.RunFrames(2);
        // The two buttons get opposite states on the same screen, so the checks below show that
        // the grey material and the hidden cloud follow the state of each button.
        screen.TurnClaimAllGiftsButton(false);
        screen.TurnSendAllGiftButton(true);
        Engine.Runtime.RunFrames(5);
        var claim = screen.claimAllButton!.GetComponent<Engine.UI.Image>()!;
        var send = screen.sendToAllButton!.GetComponent<Engine.UI.Image>()!;
        Assert.Equal(Engine.UI.UIMaterial.Blocked, claim.Material);
        Assert.NotEqual(Engine.UI.UIMaterial.Blocked, send.Material);
        Assert.False(screen.claimAllCloud!.ActiveSelf);
        Assert.True(screen.sendToAllCloud!.ActiveSelf);
    }
}
