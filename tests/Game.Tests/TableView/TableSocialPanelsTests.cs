/*
 * Plays a real hand through the bridge to see its winner reach the chat list, and feeds the view
 * seat data directly to see how it treats pictures that arrive late. In the first case the game's
 * events go through the bridge and the reporter to the chat, while pointer input comes back
 * through Tap. In the second no game is involved: the picture requests are caught and answered by
 * hand in a chosen order.
 */
using Engine;
using Engine.UI;
using GameTests.Tables;

namespace GameTests.TableView;

/// <summary>
/// The table's chat panel with the hand's winners, pressed through the pointer as a player does, and the social
/// pictures of the seats arriving late.
/// </summary>
public sealed class TableSocialPanelsTests : IDisposable
{
    const string Local = "Local_Player";
    readonly HandTable h = new();
    readonly GamePlayUIController view;
    readonly GamePlayButtonsController bar;
    readonly GameUIBridge bridge;

    public TableSocialPanelsTests()
    {
        SingletonData.RegisterTemplate();
        PlayerPrefs.SetInt(GamePlayButtonsController.TutorialPrefsKey, 1);
        view = TableScene.BuildView();
        bar = view.GetComponent<GamePlayButtonsController>()!;
        bridge = new GameObject(GameUIBridge.ObjectName).AddComponent<GameUIBridge>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Frames are run by the hand table, and press and release are kept in separate frames so that
    /// they make one click.
    /// </summary>
    void Tap(Component control)
    {
        Input.SetPointerCanvas(((RectTransform)control.Transform).WorldRect.Center);
        h.Frame();
        Input.BeginFrame();
        Input.PressButton(0);
        h.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        h.Frame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Searched from the view's parent, so a button beside the view is found as well; Single fails
    /// if there is none or more than one.
    /// </summary>
    Button ChatButton => view.Transform.Parent!.GetComponentsInChildren<Button>().Single(b => b.Name == "ChatButton");

    ChatItemController Chat => bar.chatController!;

    [Fact]
    public void AHandsWinnerIsListedAndTheChatButtonOpensTheListAtItsNewestLine()
    {
        Assert.Same(Chat, ChatItemController.instance);
        h.Seat((Local, 1000), ("bob", 1000));
        // A reporter is added only when the game has none, since the winner's line is expected
        // exactly once.
        if (h.Game.metaReporter == null)
            new GameObject("PlayerMetaReporter").AddComponent<PlayerMetaReporter>().Setup(h.Game);
        h.Game.Initialized = true;
        // Subscribed before the hand starts, so that the view hears of the hand from its first
        // event.
        bridge.Subscribe(h.Game);
        h.Start();
        // Waits for both sides: the game has to be waiting for the local player and the view has
        // to show seat 0's turn before the button is pressed.
        h.Until(() => h.Waiting == Local && GamePlayUIController.GetCurrentPlayingPlayer() == 0, "the local player's turn");
        h.Frame();
        // With two players at the table, the local player's action on this button ends the hand
        // and leaves bob the winner.
        Tap(bar.leftButton!);
        h.Until(() => Chat.LineCount > 0, "the winner's line");
        var line = Chat.Lines().Single();
        Assert.Equal(h.Game.GetPlayer("bob")!.nickName + " wins " + ValueShortForm.Money(h.Round.participatingPlayers.First(p => p.id == "bob").winValue), line);

        // Enough lines that the list scrolls; it is left at its top while closed.
        for (int i = 0; i < 30; i++) Chat.AddMsg("<b>line " + i + "</b>");
        h.Frame();
        Chat.scroll!.VerticalNormalizedPosition = 1f;
        Assert.False(bar.chatPanel!.ActiveSelf);

        Tap(ChatButton);
        Assert.True(bar.chatPanelIsOpen && bar.chatPanel.ActiveSelf && bar.blend!.ActiveSelf);
        h.Frame();
        // A position of 0 is the bottom of the list; it was left at 1, so opening the panel must
        // have moved it.
        Assert.Equal(0f, Chat.scroll.VerticalNormalizedPosition, 3);
        var newest = Chat.GetComponentsInChildren<Label>().Last();
        Assert.Equal("<b>line 29</b>", newest.Text);
        // Rich text is off, so tags inside a message appear as typed and cannot change how the
        // line looks.
        Assert.False(newest.RichText);

        // The dimmed table behind closes it.
        Tap(bar.blend.GetComponent<Button>()!);
        Assert.False(bar.chatPanelIsOpen || bar.chatPanel.ActiveSelf || bar.blend.ActiveSelf);
    }

    [Fact]
    public void TheListKeepsTheNewestLinesOnly()
    {
        // Lines go in through the reporter's static delegate, the way into the list that does not
        // need a hand to be played.
        for (int i = 0; i < ChatItemController.MaxLines + 5; i++) PlayerMetaReporter.messageList!("line " + i);
        h.Frame();
        Assert.Equal(ChatItemController.MaxLines, Chat.LineCount);
        Assert.Equal("line 5", Chat.Lines().First());
        // The row objects are counted too: a dropped line must lose its object, or the list would
        // keep growing.
        Assert.Equal(ChatItemController.MaxLines, Chat.Transform.ChildCount);
    }

    /// <summary>
    /// An empty facebookId asks for no picture, which is why seat 0's player adds no entry to the
    /// requests counted below.
    /// </summary>
    static InitPlayerInformation Social(int seat, string avatar, string facebookId) => new()
    {
        nickName = "P" + seat,
        avatarId = avatar,
        facebookId = facebookId,
        seatUpdateInformation = new SeatUpdateInformation { seatNumber = seat, money = 1000, level = 3, lastAction = BetOption.None },
    };

    /// <summary>
    /// One seat taken by two social players in turn: the first one's late picture never shows on the second, who
    /// shows the first avatar until their own picture comes; a redraw of the same player keeps the picture without
    /// asking again.
    /// </summary>
    [Fact]
    public void ASeatShowsOnlyThePictureOfThePlayerSittingThere()
    {
        var asked = new List<(string id, Action<Texture2D?> done)>();
        // Keeps each callback in place of loading a picture, so the test decides when and in what
        // order the answers come.
        SeatPanelController.RequestSocialAvatar = (id, done) => asked.Add((id, done));
        view.SetInitPlayersInformation(new[] { Social(0, "2", "") }, new GamePlayInformation { bigBlindValue = 100, gameSpeed = 8 });
        var first = new Texture2D(8, 8);
        view.AddOpponent(Social(4, "0", "111"));
        var panel = view.Panel(4)!;
        asked[0].done(first);
        Assert.Same(first, panel.avatarImage!.Sprite!.Texture);

        view.RemoveOpponent(4);
        view.AddOpponent(Social(4, "", "222"));
        // The first player's picture must be gone as soon as the seat changes hands, before any
        // answer for the new player.
        Assert.Same(SingletonData.Instance!.avatarImages[0], panel.avatarImage.Sprite);
        // This answers the request made for 111 after 222 has sat down, so the seat has to ignore
        // it.
        asked[0].done(new Texture2D(8, 8));
        Assert.Same(SingletonData.Instance.avatarImages[0], panel.avatarImage.Sprite);
        var second = new Texture2D(16, 16);
        Assert.Equal("222", asked[1].id);
        asked[1].done(second);
        Assert.Same(second, panel.avatarImage.Sprite!.Texture);

        view.AddOpponent(Social(4, "", "222"));
        Assert.Same(second, panel.avatarImage.Sprite!.Texture);
        // Two requests in all, one for 111 and one for 222: drawing 222 again must not add a
        // third.
        Assert.Equal(2, asked.Count);
    }
}
