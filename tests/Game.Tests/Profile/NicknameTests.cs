/*
 * Follows a nickname from assignment to what is shown, stored and passed to the realtime name
 * hook. The constructor loads a profile that already has a name and attaches its recorders
 * afterwards, so the lists and counts hold only what a test causes. Filtering comes first, and the
 * fallback for blank names second.
 */
namespace GameTests.Profile;

/// <summary>The nickname's length, blank fallback, realtime name, and bad-word filter.</summary>
public class NicknameTests : ProfileTest
{
    readonly List<string> realtimeNames = new();
    int nickEvents;

    public NicknameTests()
    {
        // A stored name keeps Load from making up a new player name.
        Store.Values[PlayerData.Grefs1Key] = "{\"Nick\":\"Start\"}";
        Load();
        PlayerData.realtimeNickName = name => realtimeNames.Add(name);
        PlayerData.OnNickChanged += () => nickEvents++;
    }

    [Fact]
    public void ALongNicknameKeepsItsFirstTwentyFiveCharacters()
    {
        // 30 characters go in; the 25th is y.
        PlayerData.Nick = "abcdefghijklmnopqrstuvwxyz0123";
        Assert.Equal("abcdefghijklmnopqrstuvwxy", PlayerData.Nick);
        Assert.Equal("abcdefghijklmnopqrstuvwxy", Stored(PlayerData.Grefs1Key)["Nick"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \r\n")]
    [InlineData(null)]
    public void ABlankNicknameBecomesANewPlayerName(string? text)
    {
        PlayerData.Nick = text!;
        // The number runs from 1 to 999999 without a leading zero.
        Assert.Matches("^PLAYER[1-9][0-9]{0,5}$", PlayerData.Nick);
        Assert.Equal(PlayerData.Nick, Stored(PlayerData.Grefs1Key)["Nick"]);
        // One event is raised, although the blank text is replaced by a made-up name along the
        // way.
        Assert.Equal(1, nickEvents);
        // The realtime name was set from the filtered text, before the fallback.
        Assert.Equal(new[] { text ?? "" }, realtimeNames);
    }

    /// <summary>
    /// The rows are a missing group, two blank names and a group without the member. Each must
    /// yield a made-up name that is also stored, or the player would be renamed at every start.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Nick\":\" \"}")]
    [InlineData("{\"Nick\":\"\"}")]
    [InlineData("{\"HandsPlayed\":\"4\"}")]
    public void ANewOrBlankStoredNameIsMadeOnceAndReadBackOnTheNextRun(string? stored)
    {
        // The constructor has already stored a name, so the null row has to remove it.
        if (stored == null) Store.Values.Remove(PlayerData.Grefs1Key);
        else Store.Values[PlayerData.Grefs1Key] = stored;
        PlayerData.OnSuccess();
        string first = PlayerData.Nick;
        Assert.Matches("^PLAYER[1-9][0-9]{0,5}$", first);
        Assert.Equal(first, Stored(PlayerData.Grefs1Key)["Nick"]);

        // The next run of the same account reads it back instead of making another.
        PlayerData.ResetForTests();
        PlayerData.Store = Store;
        PlayerData.currentAccount = () => Account;
        PlayerData.OnSuccess();
        Assert.Equal(first, PlayerData.Nick);
    }

    /// <summary>
    /// A match counts at the start of a word and then masks the whole word, one asterisk per
    /// character, including spellings with digits or signs. The same letters in the middle of a
    /// word stay, and so do ordinary words such as Cockpit.
    /// </summary>
    [Theory]
    [InlineData("shit", "****")]
    [InlineData("Big Sh1t Player", "Big **** Player")]
    [InlineData("FUCKface", "********")]
    [InlineData("my@ss", "my@ss")]
    [InlineData("@ss king", "*** king")]
    [InlineData("Scunthorpe", "Scunthorpe")]
    [InlineData("Cockpit Ace", "Cockpit Ace")]
    [InlineData("Spicy", "Spicy")]
    [InlineData("Ace of Spades", "Ace of Spades")]
    public void OffendingWordsAreMaskedAndOrdinaryOnesKept(string text, string shown)
    {
        PlayerData.Nick = text;
        Assert.Equal(shown, PlayerData.Nick);
        // The realtime name receives the masked text, once.
        Assert.Equal(shown, realtimeNames.Single());
    }

    [Fact]
    public void ANameOfOnlyBadWordsIsMaskedNotBlanked()
    {
        // Asterisks are not blank, so the player name fallback doesn't step in.
        PlayerData.Nick = "shit shit";
        Assert.Equal("**** ****", PlayerData.Nick);
    }

    [Fact]
    public void TheWordListIsOurPackagedResource()
    {
        Assert.NotNull(Engine.Resources.LoadText(BadWordFilter.ResourcePath));
        // The word list is passed in here, so this result doesn't depend on the packaged one.
        Assert.Equal("a ***", BadWordFilter.Filter("a bum", new[] { "bum" }));
    }
}
