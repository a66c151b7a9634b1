using Nalto.MoPubLib;

namespace GameTests.Tournaments;

/// <summary>After a tournament result the reward popup is followed by the out-of-chips video offer while that offer holds.</summary>
public class TournamentVideoOfferTests : TournamentTest
{
    public TournamentVideoOfferTests()
    {
        Config.videoAdStats = new VideoAdStats { loserSoft = 5000, loserLimit = 3 };
        MoPub._isVideoInterstitialReady = true;
    }

    public override void Dispose()
    {
        MoPub._isVideoInterstitialReady = false;
        base.Dispose();
    }

    public static TheoryData<bool, long, bool, bool> Cases => new()
    {
        // daily, chips, a video is loaded, offered
        { true, 5000, true, true },
        { false, 5000, true, true },
        { true, 7501, true, false },
        { false, 100000, true, false },
        { true, 5000, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheVideoOfferFollowsTheRewardPopupOnlyWhileItHolds(bool daily, long chips, bool loaded, bool offered)
    {
        PlayerData.ChangeSoft(chips - PlayerData.GetSoftLong());
        MoPub._isVideoInterstitialReady = loaded;
        // A place that pays nothing, so the chips stay where the case puts them.
        if (daily) Daily.TournamentDailyResult(new TournamentDailyStats { tournamentId = "fri", place = 5 });
        else Normal.TournamentNormalResult(new TournamentNormalStats { tournamentId = "cup", roundIndex = 0, place = 5 });
        Assert.Empty(Popups());
        var expected = offered ? new[] { Reward, T("video_popup_header") } : new[] { Reward };
        Assert.Equal(expected, Popups(2f));
    }
}
