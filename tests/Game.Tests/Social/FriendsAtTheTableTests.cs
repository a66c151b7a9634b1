using Engine;
using Engine.UI;
using GameTests.Harness;
using Platform.Realtime;
using static GameTests.Social.FriendsScreenDriver;

namespace GameTests.Social;

/// <summary>
/// Two befriended players at one table, over the real host: the table menu's friends panel lists the friend with
/// the join button, a Join opens the buy-in of the friend's table, each seat shows the other's social picture, and
/// the avatar chooser in the menu offers the player's own social picture first.
/// </summary>
public sealed class FriendsAtTheTableTests
{
    static GamePlayButtonsController? Bar() => EngineObject.FindObjectOfType<GamePlayButtonsController>();

    static bool AtTable() => SceneManager.ActiveSceneName == GameLoader.TableScene && Bar() is { } bar && bar.friendsScreen != null
        && bar.friendsScreen.started && RealtimeNetwork.Client.InRoom;

    static Button Named(string name) => EngineObject.FindObjectsOfType<Button>().First(b => b.Name == name);

    static void OpenFriendsThroughTheMenu()
    {
        Click(Named("MenuButton"));
        var hovered = EventSystem.Current?.Hovered;
        Assert.True(Bar()!.menuButtonsListIsOpen, "the menu list did not open; under the pointer: " + hovered?.Name + " < " + hovered?.Transform.Parent?.GameObject.Name + " < " + hovered?.Transform.Parent?.Parent?.GameObject.Name);
        Click(Bar()!.menuButtonsList!.GetComponentsInChildren<Button>().First(b => b.Name == "Friends"));
    }

    /// <summary>The seat panel showing the player with this social id, and whether it shows a picture of the social network.</summary>
    static bool SeatShowsSocialPicture(string socialId) =>
        EngineObject.FindObjectsOfType<SeatPanelController>().Any(p => p.shownFacebookId == socialId && p.appliedSocialPicture == socialId
            && p.avatarImage?.Sprite is { } sprite && !GameArt.Avatars.Contains(sprite));

    static bool NoPopup() => !PopupManager.Instance.HasActivePopups();

    /// <summary>A new player's first menu: the first-open banner, then the tutorial, each closed with its own button; true once both are gone.</summary>
    static bool CloseAFirstRunScreen()
    {
        if (EngineObject.FindObjectOfType<FirstGameOpenPopUp>() is { } banner)
        {
            Click(banner.closeButton!);
            return false;
        }
        var nav = MainManuCanvasesController.instance!;
        if (nav.tutorialCanvasPanel != null && nav.tutorialCanvasPanel.ActiveSelf)
        {
            Click(nav.tutorialPanel!.Transform.Find("Card/Close")!.GameObject.GetComponent<Button>()!);
            return false;
        }
        return NoPopup();
    }

    static string SocialId() => SocialMedia.localUserFacebookId;

    static Func<bool> ShowsPicture(string socialId) => () => SeatShowsSocialPicture(socialId);

    [Fact]
    public void AtTheTableTheFriendIsListedJoinOpensTheBuyInAndSeatsShowSocialPictures()
    {
        using var table = new GameHarness();
        var (alice, bob) = TwoFriends(table);
        foreach (var device in new[] { alice, bob })
            device.Do(() => FriendPanelController.Instance.Hide());
        alice.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => alice.Run(AtTable), "alice at her table", 120);
        var room = alice.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name);
        bob.Do(() => FirstMenuController.instance!.playButton!.Press());
        table.Expect(() => bob.Run(AtTable), "bob at a table", 120);
        Assert.Equal(room, bob.Run(() => RealtimeNetwork.Client.CurrentRoom!.Name));

        // Neither chose a built-in avatar: each seat shows the other's social picture.
        var aliceId = alice.Run(SocialId);
        var bobId = bob.Run(SocialId);
        table.Expect(() => alice.Run(ShowsPicture(bobId)) && bob.Run(ShowsPicture(aliceId)), "the social pictures on the seats", 120);

        // The table menu's friends button opens the friends panel with alice at her cash table (once bob's wait
        // for the next hand is over and its popup gone).
        table.Expect(() => bob.Run(NoPopup), "no popup over bob's table", 120);
        bob.Do(OpenFriendsThroughTheMenu);
        Assert.True(bob.Run(() => Bar()!.friendsIsOpen && Bar()!.friendsScreen!.IsShown));
        table.Expect(() => bob.Run(() => RowCount() == 1 && Online(0) && Place(0) == "friends_status1" && JoinShown(0)), "alice with a join button at the table", 120);
        Assert.Equal(room, bob.Run(() => Row(0).roomId));

        bob.Do(() => Click(Row(0).joinButton!.GetComponent<Button>()!));
        Assert.True(bob.Run(() => !Bar()!.friendsIsOpen && !Bar()!.friendsScreen!.IsShown && Bar()!.isBuyInOpen));

        // The close button of the panel goes through the bar as well.
        bob.Do(() => Bar()!.CloseChooseBuyIn());
        bob.Do(OpenFriendsThroughTheMenu);
        bob.Do(() => Click(Bar()!.friendsScreen!.Transform.Find("Card/Close")!.GameObject.GetComponent<Button>()!));
        Assert.False(bob.Run(() => Bar()!.friendsIsOpen || Bar()!.friendsScreen!.IsShown));
    }

    static AvatarPanelController Chooser() => EngineObject.FindObjectOfType<MainManuCanvasesController>()!.avatarsPanel!.GetComponent<AvatarPanelController>()!;

    static bool SocialCellFirst()
    {
        var chooser = Chooser();
        return chooser.facebookAvatar != null && chooser.content!.GetChild(0) == chooser.facebookAvatar.Transform;
    }

    /// <summary>The player's own social picture is the chooser's first cell once it came; choosing it shows it in the top bar and stores "0".</summary>
    [Fact]
    public void TheAvatarChooserOffersTheSocialPictureFirstAndTheTopBarShowsItWhenChosen()
    {
        using var table = new GameHarness();
        var alice = table.AddDevice();
        table.ToMenu();
        Connect(table, alice, "Alice" + Guid.NewGuid().ToString("N")[..6]);
        table.Expect(() => alice.Run(CloseAFirstRunScreen), "the first-run screens closed");
        alice.Do(() =>
        {
            PlayerData.AvatarId = "5";
            EngineObject.FindObjectOfType<MainManuCanvasesController>()!.OpenAvatarsPanel();
        });
        table.Expect(() => alice.Run(SocialCellFirst), "the social picture first in the chooser", 120);
        // The chooser has finished coming in.
        table.For(2);
        Assert.True(alice.Run(() => EngineObject.FindObjectOfType<BarInfoController>()!.avatar!.Sprite == GameArt.Avatars[4]));

        alice.Do(() =>
        {
            Click(Chooser().facebookAvatar!.GetComponent<Button>()!);
            var hovered = EventSystem.Current?.Hovered;
            Assert.True(PlayerData.AvatarId == "0", "cell at " + ((RectTransform)Chooser().facebookAvatar!.Transform).WorldRect + "; under the pointer: " + hovered?.Name + " < " + hovered?.Transform.Parent?.GameObject.Name + " < " + hovered?.Transform.Parent?.Parent?.GameObject.Name);
        });
        Assert.Equal("0", alice.Run(() => PlayerData.AvatarId));
        Assert.True(alice.Run(() => EngineObject.FindObjectOfType<BarInfoController>()!.avatar!.Sprite == Chooser().facebookSprite && Chooser().facebookSprite != null));
    }
}
