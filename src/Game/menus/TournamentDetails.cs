using System.Globalization;

/// <summary>
/// A normal tournament's details: its trophy progress and the player's multiplier, and a row per round with its
/// prizes, entry and table size. The current round's row plays; while the current round is not the final, the
/// final's row enters it directly for gold.
/// </summary>
public class TournamentDetails : MonoBehaviour, IMenuScreen
{
    public MainManuCanvasesController? menu;
    public int howMuchPlaceRewarded = 3;

    /// <summary>Makes one round row under the given parent (the scene's template).</summary>
    public Func<Transform, TournamentRoundDetail>? tournamentRoundPref;
    public Transform? roundDetailParent;
    public Label? firstPrizeText;
    public Image? tournamentPrizeImage;
    public Label? tournamentName;
    public LocalizedLabel? winsText;
    public Image? winsProgress;
    public LocalizedLabel? multiplierLabel;

    /// <summary>The list whose buttons the navigator names when it opens the details.</summary>
    public ChooseTournamentPanel? list;

    public readonly List<TournamentRoundDetail> rows = new();

    static string GetTag() => "[TournamentDetails] ";

    public void OnMenuOpen(string mode)
    {
        var button = list?.ButtonNamed(mode);
        if (button == null)
        {
            Debug.LogWarning(GetTag() + "no tournament button " + mode);
            return;
        }
        Populate(button);
    }

    public void Populate(TournamentButtonController button)
    {
        foreach (var row in rows) EngineObject.Destroy(row.GameObject);
        rows.Clear();
        var t = button.GetTournamentInfo();
        if (t == null) return;

        var trophy = t.Trophie;
        int wins = t.winsToTrophie;
        // A tournament without a trophy row, or one needing no wins: an empty bar, never a division by zero.
        int needed = trophy == null ? 0 : trophy.winRequirements + trophy.amount;
        multiplierLabel?.Refresh(multiplierLabel.localizationId, new[] { "x" + OwnMultiplier().ToString(CultureInfo.InvariantCulture) });
        if (tournamentPrizeImage != null && button.GetPrizeImage() is { } prize) tournamentPrizeImage.Sprite = prize;
        if (tournamentName != null) tournamentName.Text = button.GetTournamentName();
        if (firstPrizeText != null) firstPrizeText.Text = button.GetFirstPrize();
        winsText?.Refresh(winsText.localizationId, new[] { wins.ToString(CultureInfo.InvariantCulture), needed.ToString(CultureInfo.InvariantCulture) });
        if (winsProgress != null) winsProgress.FillAmount = needed > 0 ? Math.Clamp(wins / (float)needed, 0f, 1f) : 0f;

        int last = t.FinalRoundIndex;
        for (int n = 0; n <= last; n++)
        {
            if (tournamentRoundPref == null || roundDetailParent == null) break;
            var row = tournamentRoundPref(roundDetailParent);
            row.GameObject.Name = "Round" + (n + 1);
            rows.Add(row);
            for (int p = 0; p < howMuchPlaceRewarded && p < row.prizeTexts.Length; p++)
                row.prizeTexts[p].Text = "$" + ValueShortForm.FullState(t.GetReward(n, p));
            row.SetBuyIn(t.GetBuyIn().ToString(CultureInfo.InvariantCulture));
            if (row.roundNumberText != null) row.roundNumberText.Text = (n + 1).ToString(CultureInfo.InvariantCulture);
            if (row.playersNumberText != null) row.playersNumberText.Text = (t.tournamentNormalRounds[n].table?.playersMax ?? 0).ToString(CultureInfo.InvariantCulture);
            string id = t.tournamentId;
            int round = n;
            if (n == t.round)
            {
                row.SetPlayable(() => PlayTournament(id, round, false));
            }
            else if (n == last && t.round != last)
            {
                row.SetSkipTournament(t.tournamentNormalRounds[last].skipCost);
                row.SetPlayable(() => PlayTournament(id, round, true));
            }
        }
    }

    /// <summary>The multiplier the prizes carry: the player's own VIP row's winning bonus (1 without a row).</summary>
    static float OwnMultiplier() => PlayerData.VipStats?.GetGlobalChipWinningBonus() ?? 1f;

    public void PlayTournament(string tournamentId, int roundNumber, bool isHard)
    {
        Debug.Log(GetTag() + "play " + tournamentId + " round " + (roundNumber + 1) + (isHard ? " for gold" : ""));
        menu?.PlayTournamentNormal(tournamentId, roundNumber, isHard);
    }
}

/// <summary>One round's row in a tournament's details.</summary>
public class TournamentRoundDetail : MonoBehaviour
{
    public Label? roundNumberText;
    public Label? playersNumberText;
    public LocalizedLabel? topButtonText;
    public Label? buyInText;
    public GameObject? blendImage;
    public Button? playButton;
    public Color goldFace = Palette.Gold;
    public Label[] prizeTexts = Array.Empty<Label>();
    public Color textColor = Palette.TextOnLight;
    public Color shadowColor = new(1, 1, 1, 0.3f);

    public void SetBuyIn(string text)
    {
        if (buyInText != null) buyInText.Text = text;
    }

    public void SetPlayable(Action play)
    {
        blendImage?.SetActive(false);
        if (playButton == null) return;
        playButton.Interactable = true;
        playButton.OnClick.AddListener(() => play());
    }

    public void SetSkipTournament(int skipCost)
    {
        if (playButton?.TargetGraphic != null) playButton.TargetGraphic.Color = goldFace;
        topButtonText?.Refresh("play_in_final");
        SetBuyIn(skipCost.ToString(CultureInfo.InvariantCulture) + " " + LocalizationManager.GetText("gold"));
        ChangeButtonTextColor(topButtonText?.display);
        // The entry sits on the row, not on the gold face: gold on the dark row reads where dark would not.
        if (buyInText != null) buyInText.Color = goldFace;
        blendImage?.SetActive(false);
    }

    public void ChangeButtonTextColor(Label? caption)
    {
        if (caption == null) return;
        caption.Color = textColor;
        caption.Shadow = false;
    }

    public bool Playable => playButton != null && playButton.Interactable && blendImage != null && !blendImage.ActiveSelf;
}
