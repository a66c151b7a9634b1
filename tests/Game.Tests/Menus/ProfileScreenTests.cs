/*
 * Compares what the profile and the avatar chooser show with PlayerData, the configuration and the
 * GameArt arrays. The first class covers statistics, best hand, trophies, nickname and avatar
 * picture; the second covers only the mark on the chosen avatar cell. Tests put values into
 * PlayerData, open the menu, then reach the panels either by calling the controllers or by Tap,
 * which also proves that a button can be reached. Where saving matters, Stored reads the saved
 * profile back, so that a value shown is told apart from a value kept.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The profile and the avatar chooser in the menu scene: statistics, best hand, trophies, avatars.</summary>
public sealed class ProfileScreenTests : MenuSceneTest
{
    public ProfileScreenTests()
    {
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        // Five tournaments against four pictures and names of the list; the last has no trophy of its own.
        Config.definedTournamentsNormal = Enumerable.Range(1, 5).Select(n => new TournamentNormal { tournamentId = "cup_" + n, levelLock = 1 }).ToList();
        // Trophies are paired with tournaments by id, here cup_1 to cup_4, which leaves cup_5
        // without one.
        Config.definedTrophies = Config.definedTournamentsNormal.Take(4)
            .Select((t, i) => new Trophie((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "trophy", 0.01f, 3, t.tournamentId)).ToList();
        // Two trophies held raise the wins needed from 3 to 3 + 2 = 5. With the 4 wins set on the
        // next line the first row's bar stands at 4 / 5 = 0.8, the value the trophy test expects.
        Config.definedTrophies[0].amount = 2;
        Config.definedTournamentsNormal[0].winsToTrophie = 4;
    }

    /// <summary>
    /// Needs OpenMenu first, since Nav is the scene's controller. It calls the action directly, so
    /// tests of the contents do not depend on the top bar's button.
    /// </summary>
    LocalPlayerPanelController OpenProfile()
    {
        var nav = Nav;
        nav.PlayerProfileShowAction(nav.mainCanvasPanel);
        Settle();
        return nav.playerProfileCanvasPanel!.GetComponent<LocalPlayerPanelController>()!;
    }

    /// <summary>
    /// Builds the expected text from the localized pattern in use. The value is wrapped before it
    /// is put in, so the colour covers the value and not the words around it.
    /// </summary>
    static string Coloured(string id, string value) => LocalizationManager.Format(LocalizationManager.GetText(id), new[] { "<color=#00DFFFFF>" + value + "</color>" });

    /// <summary>
    /// Columns: hands won, hands lost, chips won from hands, expected ratio, expected average. The
    /// ratio is won / (won + lost), so 1 and 3 give 25 % and 2 and 7 give 2 / 9 = 22.2 %. The
    /// average divides by hands won only: 5 chips over 2 hands give 2.
    /// </summary>
    public static TheoryData<int, int, long, string, string> Statistics => new()
    {
        // No hand won or lost: 0 per cent, no average.
        { 0, 0, 0, "0 %", "0" },
        { 1, 3, 100, "25 %", "100" },
        // The average is a whole division: 100 chips over 3 hands won.
        { 3, 0, 100, "100 %", "33" },
        { 2, 2, 5, "50 %", "2" },
        // A ratio that does not come out even is shown with one decimal, never the float's nine digits.
        { 2, 7, 0, "22.2 %", "0" },
        { 2, 1, 0, "66.7 %", "0" },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void TheRatioAndTheAverageAreWrittenInTheColourTag(int won, int lost, long fromHands, string ratio, string average)
    {
        PlayerData.TotalWin = won;
        PlayerData.TotalLose = lost;
        PlayerData.TotalWinningAmountFromHand = fromHands;
        OpenMenu();
        var profile = OpenProfile();
        Assert.Equal(Coloured("profile_win_ratio", ratio), profile.winRatio!.text);
        Assert.Equal(Coloured("profile_average_winning", average), profile.avarageWinning!.text);
        // Without rich text the label would draw the colour tag as plain letters.
        Assert.True(profile.winRatio.display!.RichText);
    }

    [Fact]
    public void TheTopBarsAvatarPressedAtTheSmallestWindowOpensTheProfileWithItsStatistics()
    {
        PlayerData.TotalWin = 2;
        PlayerData.TotalLose = 7;
        var nav = OpenMenu(800, 600);
        // The button sits on the parent of the avatar picture, not on the picture itself.
        var avatar = nav.topNormalBar!.GetComponent<BarInfoController>()!.avatar!.Transform.Parent!.GetComponent<Button>()!;
        // At 800 by 600 the bar has the least room; Tap fails here if a neighbour overlaps the
        // centre of the avatar.
        Tap(avatar);
        Settle();
        Assert.True(TakesTouches(nav.playerProfileCanvasPanel));
        var profile = nav.playerProfileCanvasPanel!.GetComponent<LocalPlayerPanelController>()!;
        Assert.Equal(Coloured("profile_win_ratio", "22.2 %"), profile.winRatio!.text);
    }

    static Card C(CardSuit suit, CardRank rank) => new(suit, rank);

    /// <summary>
    /// Each hand comes with the number of faces expected: none, a hand of two cards only, and a
    /// full five.
    /// </summary>
    public static TheoryData<Card[], int> Hands => new()
    {
        { Array.Empty<Card>(), 0 },
        { new[] { C(CardSuit.Hearts, CardRank.Ace), C(CardSuit.Spades, CardRank.Two) }, 2 },
        { new[] { C(CardSuit.Hearts, CardRank.Ace), C(CardSuit.Spades, CardRank.Two), C(CardSuit.Diamonds, CardRank.Ten), C(CardSuit.Clubs, CardRank.King), C(CardSuit.Clubs, CardRank.Queen) }, 5 },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void TheBestHandShowsItsCardsAndBacksOnThePlacesLeft(Card[] hand, int faces)
    {
        PlayerData.BestWinningHand = hand.ToList();
        OpenMenu();
        var profile = OpenProfile();
        // Faces and backs must complement each other on the five places. For two cards the faces
        // are on, on, off, off, off and the backs the reverse, so no place shows both or neither.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < faces), profile.cardsFace.Select(f => f.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i >= faces), profile.cardsBack.Select(b => b.ActiveSelf));
        for (int i = 0; i < faces; i++)
        {
            var card = hand[i];
            bool red = card.suit is CardSuit.Hearts or CardSuit.Diamonds;
            Assert.Same(GameArt.Suits[(int)card.suit], profile.cardsSuit[i].Sprite);
            // Rank values begin at 2 and the picture arrays at 0, hence the shift: a rank of value
            // 8 is picture 6. The suit also picks between the red and the black array.
            Assert.Same((red ? GameArt.RedRanks : GameArt.BlackRanks)[(int)card.rank - 2], profile.cardsRange[i].Sprite);
        }
        // An empty hand has no type to name, so a dash is expected in its place.
        string type = faces == 0 ? "-" : PlayerData.BestWinningHandTypeString;
        Assert.Equal(Coloured("profile_best_hand", type), profile.bestWinning!.text);
    }

    /// <summary>
    /// The id has to match exactly: "ja" gets 18, while "jp" gets 22, the same as "fr".
    /// </summary>
    [Theory]
    [InlineData("pl", 20)]
    [InlineData("de", 20)]
    [InlineData("ru", 16)]
    [InlineData("ja", 18)]
    [InlineData("jp", 22)]
    [InlineData("fr", 22)]
    public void TheStatisticsTakeTheirLanguagesFontSize(string lang, int size)
    {
        OpenMenu();
        // Only the id is changed, without switching the texts, and before the profile opens,
        // because the sizes are taken when it opens.
        LocalizationManager.currentLangId = lang;
        var profile = OpenProfile();
        var stats = new[] { profile.winRatio, profile.favoriteStakes, profile.biggestPotWon, profile.avarageWinning, profile.tournamentsRounds, profile.bestWinning, profile.handsPlayed };
        // The sizes in the rows are unscaled; the profile multiplies them by its own fontScale.
        Assert.All(stats, s => Assert.Equal(size * profile.fontScale, s!.display!.MaxSize));
    }

    [Fact]
    public void OpeningTwiceLeavesOneTrophyRowPerTournamentWithTheListsArtAndTheTrophiesState()
    {
        OpenMenu();
        OpenProfile();
        Tap(ButtonAt(Nav.playerProfileCanvasPanel!, "Back"));
        Settle();
        var profile = OpenProfile();
        var rows = Enumerable.Range(0, profile.trophyParent!.ChildCount)
            .Select(i => profile.trophyParent.GetChild(i).GetComponent<ProfileTrophyPanel>()!).ToList();
        // Names are compared as a whole list, so rows added again by the second opening would show
        // up as ten instead of five, and a changed order would fail too.
        Assert.Equal(Config.definedTournamentsNormal.Select(t => "Trophy_" + t.tournamentId), rows.Select(r => r.GameObject.Name));
        // The fifth tournament takes the list's last picture and names.
        Assert.Same(GameArt.TournamentCups[^1], rows[4].trophyImage!.Sprite);
        Assert.Same(GameArt.TournamentCups[1], rows[1].trophyImage!.Sprite);
        // Name ids count from 1, so the last of the four is 4; the fifth tournament is held at
        // that end instead of running past it.
        Assert.Equal("tournament_cup_4", rows[4].bottomText!.localizationId);

        // Won twice: in colour, counted, 4 of 3 + 2 wins towards the next.
        Assert.False(rows[0].IsGreyed);
        Assert.True(rows[0].counterImage!.ActiveSelf);
        Assert.Equal("x2", rows[0].trophyNumber!.Text);
        Assert.Equal(0.8f, rows[0].progressBar!.FillAmount, 3);
        // Never won: greyed, no counter, "x0".
        Assert.True(rows[1].IsGreyed);
        Assert.False(rows[1].counterImage!.ActiveSelf);
        Assert.Equal("x0", rows[1].trophyNumber!.Text);
        // No trophy at all: the same, with an empty bar.
        Assert.True(rows[4].IsGreyed);
        Assert.Equal("x0", rows[4].trophyNumber!.Text);
        // With no trophy both progress numbers are 0, and the bar must be exactly empty rather
        // than the outcome of 0 divided by 0.
        Assert.Equal(0f, rows[4].progressBar!.FillAmount);
        Assert.Equal(LocalizationManager.Format(LocalizationManager.GetText("profile_trophy_progress"), new[] { "0", "0" }), rows[4].progressText!.text);
    }

    [Fact]
    public void AnAvatarIdBeyondTheBuiltInsShowsTheFirstAndStaysStored()
    {
        // One past the last built-in avatar, whose id is 16.
        PlayerData.AvatarId = "17";
        var nav = OpenMenu();
        var bar = BarInfoController.instance!;
        Assert.Same(GameArt.Avatars[0], bar.avatar!.Sprite);
        var profile = OpenProfile();
        Assert.Same(GameArt.Avatars[0], profile.playerAvatar!.Sprite);
        nav.OpenAvatarsPanel();
        Settle();
        var chooser = nav.avatarsPanel!.GetComponent<AvatarPanelController>()!;
        Assert.Same(GameArt.Avatars[0], chooser.currentAvatar!.Sprite);
        // Falling back to the first picture is for display only: neither the value in memory nor
        // the saved one may be rewritten by opening the screens.
        Assert.Equal("17", PlayerData.AvatarId);
        Assert.Equal("17", Stored(PlayerData.Grefs1Key)["AvatarId"]);
    }

    [Fact]
    public void TheNicknameIsPlainTextAndAnEditIsStored()
    {
        PlayerData.Nick = "<color=red>Bo</color>";
        OpenMenu();
        var profile = OpenProfile();
        // With rich text off, a name that contains tags is drawn letter for letter and cannot
        // style the label.
        Assert.False(profile.playerName!.TextComponent!.RichText);
        Assert.Equal("<color=red>Bo</color>", profile.playerName.Text);
        // Raises the field's end-of-edit event directly, as finishing the typing would, without
        // going through the keyboard.
        profile.playerName.OnEndEdit.Invoke("Alice");
        Assert.Equal("Alice", Stored(PlayerData.Grefs1Key)["Nick"]);
        Assert.Equal("Alice", profile.playerName.Text);
    }

    [Fact]
    public void TheAccountLayersCallsShowTheDefaultAvatarAndThenTheStoredOneAgain()
    {
        PlayerData.AvatarId = "5";
        OpenMenu();
        var bar = BarInfoController.instance!;
        // Only the picture goes back to the first built-in; the id stays "5", so the player's
        // choice can be shown again later.
        AvatarPanelController.instance!.ForceSetPlayerAvatarDefault();
        Assert.Same(GameArt.Avatars[0], bar.avatar!.Sprite);
        Assert.Equal("5", PlayerData.AvatarId);
        PlayerData.AvatarId = "7";
        PopupContentLinks.RefreshAvatarPanel();
        // Ids count from 1 and pictures from 0, so id 7 is picture 6. The popup link and the
        // account layer's refresh, two separate ways in, must both arrive at it.
        Assert.Same(GameArt.Avatars[6], bar.avatar.Sprite);
        AccountsAuthentication.ForceRefreshData();
        Assert.Same(GameArt.Avatars[6], bar.avatar.Sprite);
        // An account on the social picture, which has not come: the first built-in, not the last account's.
        PlayerData.AvatarId = "0";
        AccountsAuthentication.ForceRefreshData();
        Assert.Same(GameArt.Avatars[0], bar.avatar.Sprite);
        Assert.Equal("0", PlayerData.AvatarId);
    }

    [Fact]
    public void TheSocialPictureCellComesFirstOnlyOnceThePictureArrivesAndChoosingItStoresZero()
    {
        var nav = OpenMenu();
        OpenProfile();
        nav.OpenAvatarsPanel();
        Settle();
        var chooser = nav.avatarsPanel!.GetComponent<AvatarPanelController>()!;
        var grid = chooser.content!;
        Assert.Equal(GameArt.Avatars.Length, grid.ChildCount);
        // Until a social picture is there, the grid has the built-ins and no cell with id 0.
        Assert.Null(grid.Find("Avatar0"));

        var picture = new Texture2D(8, 8, "social");
        chooser.SetUserFacebookAvatar(picture);
        // Called a second time with the same picture on purpose: the grid may grow by one cell
        // only.
        chooser.SetUserFacebookAvatar(picture);
        Settle();
        Assert.Equal(GameArt.Avatars.Length + 1, grid.ChildCount);
        Assert.Equal("Avatar0", grid.GetChild(0).GameObject.Name);
        Tap(grid.GetChild(0).GetComponent<Button>()!);
        Assert.Equal("0", PlayerData.AvatarId);
        // The chooser and the top bar must share the sprite that the chooser made from the
        // texture; id 0 has no entry in the built-in art.
        Assert.Same(chooser.facebookSprite, chooser.currentAvatar!.Sprite);
        Assert.Same(chooser.facebookSprite, BarInfoController.instance!.avatar!.Sprite);
    }

    [Fact]
    public void TheTopBarAvatarOpensTheProfileWhoseAvatarOpensTheChooserAndAPickShowsEverywhereAndIsSaved()
    {
        var nav = OpenMenu();
        Tap(ButtonAt(nav.topNormalBar!, "Avatar"));
        Settle();
        var panel = nav.playerProfileCanvasPanel!;
        Assert.True(TakesTouches(panel));
        var profile = panel.GetComponent<LocalPlayerPanelController>()!;

        // The chooser is reached from the profile's own avatar, so the profile stays open below
        // it.
        Tap(ButtonAt(panel, "Identity/Avatar"));
        Settle();
        Assert.True(TakesTouches(nav.avatarsPanel));
        var chooser = nav.avatarsPanel!.GetComponent<AvatarPanelController>()!;
        Assert.Equal(GameArt.Avatars.Length, chooser.content!.ChildCount);

        // Cell names carry the id, so "Avatar3" stores "3" and shows picture 2.
        Tap(ButtonAt(chooser.content.GameObject, "Avatar3"));
        Settle();
        Assert.Equal("3", PlayerData.AvatarId);
        Assert.Equal("3", Stored(PlayerData.Grefs1Key)["AvatarId"]);
        // One pick has to reach three views at once: the chooser's preview, the profile behind it
        // and the top bar.
        Assert.Same(GameArt.Avatars[2], chooser.currentAvatar!.Sprite);
        Assert.Same(GameArt.Avatars[2], profile.playerAvatar!.Sprite);
        Assert.Same(GameArt.Avatars[2], BarInfoController.instance!.avatar!.Sprite);

        Tap(ButtonAt(nav.avatarsPanel, "Card/Back"));
        Settle();
        // Back closes one layer at a time: first the chooser, which leaves the profile taking
        // touches again, then the profile.
        Assert.False(TakesTouches(nav.avatarsPanel));
        Assert.True(TakesTouches(panel));
        Tap(ButtonAt(panel, "Back"));
        Settle();
        Assert.False(TakesTouches(panel));
    }
}

/// <summary>The avatar chooser's mark on the chosen cell.</summary>
public sealed class AvatarChooserMarkTests : MenuSceneTest
{
    /// <summary>
    /// Names, in grid order, the cells whose flag, mark and badge all say "chosen". A half-marked
    /// cell is left out and two marked cells give two names, so comparing with a one-name array
    /// proves that exactly one is fully marked.
    /// </summary>
    static string[] Marked(AvatarPanelController chooser) =>
        Enumerable.Range(0, chooser.content!.ChildCount).Select(i => chooser.content.GetChild(i).GetComponent<AvatarImageController>()!)
            .Where(c => c.IsChosen && c.chosenMark!.ActiveInHierarchy && c.chosenBadge!.ActiveInHierarchy).Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// Needs OpenMenu first. The wait between the presses lets the profile finish its entry, so
    /// that its avatar button is in place and takes the second press.
    /// </summary>
    AvatarPanelController OpenChooserByPointer()
    {
        var nav = Nav;
        Tap(ButtonAt(nav.topNormalBar!, "Avatar"));
        Settle();
        Tap(ButtonAt(nav.playerProfileCanvasPanel!, "Identity/Avatar"));
        Settle();
        return nav.avatarsPanel!.GetComponent<AvatarPanelController>()!;
    }

    public static TheoryData<string, string> StoredIds => new()
    {
        { "4", "Avatar4" },
        { "16", "Avatar16" },
        // Beyond the built-ins, the social picture that has not come, and a number that does not parse:
        // the first built-in is shown, so it is the one marked.
        { "17", "Avatar1" },
        { "0", "Avatar1" },
        { "four", "Avatar1" },
    };

    [Theory]
    [MemberData(nameof(StoredIds))]
    public void OnlyTheCellOfTheShownAvatarIsMarkedWhenTheChooserOpens(string stored, string marked)
    {
        // Set before the menu opens, so the mark has to come from the stored id and not from a
        // pick made in the chooser.
        PlayerData.AvatarId = stored;
        OpenMenu();
        var chooser = OpenChooserByPointer();
        Assert.Equal(new[] { marked }, Marked(chooser));
    }

    [Fact]
    public void APickMovesTheMarkWhichStaysAcrossReopeningAndFollowsTheSocialPictureAndTheAccountsDefault()
    {
        PlayerData.AvatarId = "2";
        var nav = OpenMenu();
        var chooser = OpenChooserByPointer();
        Assert.Equal(new[] { "Avatar2" }, Marked(chooser));

        Tap(ButtonAt(chooser.content!.GameObject, "Avatar9"));
        Settle();
        Assert.Equal(new[] { "Avatar9" }, Marked(chooser));

        Tap(ButtonAt(nav.avatarsPanel!, "Card/Back"));
        Settle();
        Tap(ButtonAt(nav.playerProfileCanvasPanel!, "Identity/Avatar"));
        Settle();
        // The panel was closed and opened again; the mark must neither be lost nor return to the
        // avatar the test began with.
        Assert.Equal(new[] { "Avatar9" }, Marked(chooser));

        // The social picture's cell comes first; choosing it moves the mark there.
        chooser.SetUserFacebookAvatar(new Texture2D(8, 8, "social"));
        Settle();
        // The new cell goes in at the front and pushes the others along by one, so a mark
        // remembered by position would now sit on the wrong avatar.
        Assert.Equal(new[] { "Avatar9" }, Marked(chooser));
        Tap(chooser.content.GetChild(0).GetComponent<Button>()!);
        Settle();
        Assert.Equal("0", PlayerData.AvatarId);
        Assert.Equal(new[] { "Avatar0" }, Marked(chooser));

        // The account layer's default shows the first built-in: the mark goes with the picture shown.
        AvatarPanelController.instance!.ForceSetPlayerAvatarDefault();
        // Checked with no frames in between: the mark has to move within the call itself.
        Assert.Equal(new[] { "Avatar1" }, Marked(chooser));
    }
}
