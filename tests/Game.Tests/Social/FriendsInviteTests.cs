/*
 * Plays the invitation through Alice's screen controls while Carol exists only as an account in
 * the host's social store. The static helpers run inside Alice's device through Do and Run and
 * hand back plain values, which the harness polls or asserts. The last check reads the store, so
 * the invitation is confirmed beyond what the dialog shows.
 */
using GameTests.Harness;
using Services.Social;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Social;

/// <summary>The invite panel pressed through the pointer: tick a friend who does not play yet, invite, and the network's dialog names the friend.</summary>
public sealed class FriendsInviteTests
{
    /// <summary>
    /// The button is looked up when the action runs, not when it is made, and Single throws unless
    /// exactly one button bears the name.
    /// </summary>
    private static Action ClickNamed(string name) => () =>
        Click(Screen1.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == name));

    private static int InvitableRows() => Screen1.facebookFriendList.Count;

    private static bool InviteInteractable() => Screen1.inviteToAppButton!.Interactable;

    private static void TickFirst() => Click(Screen1.facebookFriendList[0].toggle!);

    /// <summary>
    /// Empty while no dialog is up, so a poll can keep asking. Names are joined with commas, so
    /// equality with Carol's name also proves that nobody else is listed.
    /// </summary>
    private static string DialogNames()
    {
        var dialog = Engine.GameObject.Find("SocialRequestDialog");
        return dialog == null ? "" : string.Join(",", dialog.GetComponentsInChildren<Engine.UI.Toggle>().Select(t => t.GetComponentInChildren<Engine.UI.Label>()!.Text));
    }

    [Fact]
    public void AFriendWhoDoesNotPlayYetIsTickedAndInvitedByName()
    {
        using var table = new GameHarness();
        var (alice, _) = TwoFriends(table);
        var store = table.Host.Get<SocialStore>();
        // Carol gets no device; befriending her makes one invitable row beside Bob, who already
        // plays.
        var carol = store.SignIn("Carol " + Guid.NewGuid().ToString("N")[..6], "carol-secret").user;
        store.Befriend(carol.Id, alice.Run(() => SocialMedia.localUserFacebookId));

        // The panel shows the answer of the request before, so the screen is opened twice.
        alice.Do(Reopen);
        table.For(1);
        alice.Do(Reopen);
        table.Expect(() => alice.Run(InvitableRows) == 1, "carol's row");
        alice.Do(ClickNamed("OpenInvite"));
        Assert.Equal(1f, alice.Run(() => Screen1.inviteFacebookFriendsPanel!.Alpha));
        alice.Do(() => Engine.Runtime.Step(1f / 60f));
        Assert.False(alice.Run(InviteInteractable));

        alice.Do(TickFirst);
        alice.Do(() => Engine.Runtime.Step(1f / 60f));
        Assert.True(alice.Run(InviteInteractable));
        alice.Do(ClickNamed("Invite"));
        table.Expect(() => alice.Run(DialogNames) == carol.Name, "the dialog naming carol");
        alice.Do(() => ClickSendInRequestDialog());
        table.Expect(() => store.RequestsTo(carol.Id, SocialMedia.appId).Any(r => r.ActionType == "invite"), "the invitation at carol's");
    }
}
