/*
 * Tests how the list of a player's friends is filled with backend data when one reply covers only
 * two of them. MakeFriends plays through real logins to create friends with known values and ends
 * on the player's own device. Fetch then asks for the list and waits for one of its two callbacks,
 * and Passes counts the follow-up requests from the plug-in's log. The last test calls the merge
 * directly on lists built in memory.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Social;
using Services.GameBackend;

namespace GameTests.Accounts;

/// <summary>The friends' backend data: the first reply, the completion passes and their merge, their bound and failures.</summary>
public sealed class FriendsDataTests : AccountTest
{
    public FriendsDataTests(AccountsFixture fixture) : base(fixture)
    {
    }

    /// <summary>Friends who play (each on a device of its own, with a profile on the backend), then the player's own device.</summary>
    private List<string> MakeFriends(int count)
    {
        var socialIds = new List<string>();
        var accounts = new List<string>();
        for (var i = 0; i < count; i++)
        {
            SwitchDevice("-friend" + i);
            StartGame();
            Assert.True(Connect(NewName("F" + i)));
            // Read before the loop goes on, because the next device switch replaces the social
            // client and restarts the game.
            socialIds.Add(SocialClient.Default.AccessToken!.UserId);
            var account = PlayFabAuthentication.PlayFabId!;
            // The values follow from the index so that tests can work them out again: friend 2 has
            // 12 hard, 3000 soft, level 4 and avatar 2.
            Fixture.StoreGroup(account, "GrefsKeyCurrency", "{\"Hard\":\"" + (10 + i) + "\",\"Soft\":\"" + (1000 * (i + 1)) + "\"}");
            Fixture.StoreGroup(account, "GrefsKey1", "{\"ExpLv\":\"" + (i + 2) + "\",\"AvatarId\":\"" + i + "\"}");
            accounts.Add(account);
        }
        // The player comes last, so the process is left logged in as the one whose friends are
        // fetched. Befriending needs the player's social id, which is known only after the
        // connect.
        SwitchDevice("-me");
        StartGame();
        Assert.True(Connect(NewName("Me")));
        foreach (var id in socialIds)
            Fixture.Social.Befriend(SocialClient.Default.AccessToken!.UserId, id);
        // Drops the lines logged during the setup, so that Passes counts only what a later fetch
        // causes.
        PluginLog.Clear();
        return accounts;
    }

    private (List<FacebookUserData>? list, (ErrorType type, string msg)? failure) Fetch()
    {
        List<FacebookUserData>? list = null;
        (ErrorType, string)? failure = null;
        // Either callback ends the wait, and the half of the result that was not reported stays
        // null.
        PlayFabAuthentication.GetFacebookFriends(l => list = l, (t, m) => failure = (t, m));
        Assert.True(Until(() => list != null || failure != null));
        return (list, failure);
    }

    /// <summary>
    /// Depends on the exact end of the plug-in's log line; a change to that text would turn the
    /// count into 0.
    /// </summary>
    private int Passes => PluginLog.Count(l => l.EndsWith("ExecuteCloudScript: functionName - GetFacebookFriendsUserData"));

    [Fact]
    public void PassesCompleteEveryFriendInTheFirstRepliesOrder()
    {
        var accounts = MakeFriends(5);
        var (list, failure) = Fetch();
        Assert.Null(failure);
        // Five friends, two per reply: the first reply and two passes.
        Assert.Equal(2, Passes);
        Assert.Equal(accounts.OrderBy(a => a), list!.Select(f => f.playfabID).OrderBy(a => a));
        // Finds friends by account, not by position, and throws if an account is listed twice.
        var byAccount = list!.ToDictionary(f => f.playfabID!);
        for (var i = 0; i < accounts.Count; i++)
        {
            var friend = byAccount[accounts[i]];
            Assert.Equal((1000 * (i + 1)).ToString(), friend.soft);
            Assert.Equal((10 + i).ToString(), friend.hard);
            Assert.Equal(i + 2, friend.lv);
            Assert.Equal(i.ToString(), friend.avatarId);
            // No trophy was stored for these friends, and the missing value arrives as an empty
            // string, not as null.
            Assert.Equal("", friend.bestTrophie);
        }
    }

    [Fact]
    public void PassesAreBoundedAndTheListComesAsFarAsItGot()
    {
        MakeFriends(5);
        // The limit is static, so the old value is put back in the finally block even when an
        // assertion throws.
        var bound = PlayFabAuthentication.MaxFriendDataPasses;
        PlayFabAuthentication.MaxFriendDataPasses = 1;
        try
        {
            var (list, failure) = Fetch();
            Assert.Null(failure);
            Assert.Equal(1, Passes);
            Assert.Equal(5, list!.Count);
            // Two friends from the first reply and two from the single pass have data; the fifth
            // is still listed, with an empty soft value and level 0.
            Assert.Equal(4, list.Count(f => f.soft!.Length > 0));
            Assert.Single(list, f => f.soft == "" && f.lv == 0);
        }
        finally
        {
            PlayFabAuthentication.MaxFriendDataPasses = bound;
        }
    }

    [Fact]
    public void AFailedPassReportsNoList()
    {
        // Three is the smallest number that needs a pass, as the first reply already covers two.
        // The fault is armed after the setup and hits that pass, and then even the two completed
        // friends are not reported.
        MakeFriends(3);
        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ScriptResultType, ResultType = 2, Script = "GetFacebookFriendsUserData" });
        var (list, failure) = Fetch();
        Assert.Null(list);
        Assert.Equal((ErrorType.ServerScript, "GetFacebookFriendsUserDataFail fail: "), failure);
    }

    [Fact]
    public void WithoutFriendsOrLoginThereIsNoPass()
    {
        // Logged in but never connected, the player has no friends: that is a success with an
        // empty list. After the logout the same call fails instead.
        StartGame();
        var (list, _) = Fetch();
        Assert.Empty(list!);
        Assert.Equal(0, Passes);
        PlayFabAuthentication.LogOut();
        var (none, failure) = Fetch();
        Assert.Null(none);
        Assert.Equal((ErrorType.UserNotLoggedIn, ""), failure);
    }

    [Fact]
    public void AMergeCompletesTheFirstMatchKeepsGoldAndIdsAndDropsStrangers()
    {
        // Account A appears twice to show which entry a merge fills. CheckFacebookUserData turns
        // missing strings into empty ones, which the next assertion checks on B.
        var list = new List<FacebookUserData>
        {
            new() { playfabID = "A", facebookID = "fa", hard = "5", soft = "1" },
            new() { playfabID = "B", facebookID = "fb", hard = "6" },
            new() { playfabID = "A", facebookID = "second", hard = "9" },
        }.Select(PlayFabAuthentication.CheckFacebookUserData).ToList();
        Assert.All(list.Skip(1).Take(1), f => Assert.Equal(("", "", ""), (f.soft, f.avatarId, f.bestTrophie)));

        // Only the exact "A" finds a match. If "a" matched as well, soft would end as "1" and not
        // "500"; "Z" is not in the list and is not added.
        PlayFabAuthentication.MergeFriendData(list, new List<FacebookUserData>
        {
            new() { playfabID = "A", facebookID = "other", hard = "999", soft = "500", lv = 7, avatarId = "3" },
            new() { playfabID = "a", soft = "1" },
            new() { playfabID = "Z", soft = "77", lv = 1 },
        });
        // Soft, level and avatar come from the merged data, while the social id and hard keep "fa"
        // and "5" although "other" and "999" were offered.
        Assert.Equal(("A", "fa", "5", "500", 7, "3", ""), (list[0].playfabID, list[0].facebookID, list[0].hard, list[0].soft, list[0].lv, list[0].avatarId, list[0].bestTrophie));
        Assert.Equal(("B", "", 0), (list[1].playfabID, list[1].soft, list[1].lv));
        // The second entry for A stays as it was, since the merge stops at the first match.
        Assert.Equal(("second", "9", ""), (list[2].facebookID, list[2].hard, list[2].soft));
        Assert.Equal(3, list.Count);
    }
}
