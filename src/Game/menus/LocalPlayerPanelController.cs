using System.Globalization;
using System.Numerics;

/// <summary>
/// The profile screen: nickname (editable), level and its progress, the weekly-collection counters, chips and
/// gold, seven statistics, the best hand as cards, the backend account id, one trophy row per normal tournament
/// and the connect button with its reward. Filled on every opening; it follows the chosen avatar, the currencies,
/// the nickname and the social connection while it lives.
/// </summary>
public class LocalPlayerPanelController : MonoBehaviour, IMenuScreen
{
    public const string COLOR_OPEN = "<color=#00DFFFFF>";
    public const string COLOR_CLOSE = "</color>";

    public InputField? playerName;
    public LocalizedLabel? playerLvl;
    public Image? playerProgressBar;
    public LocalizedLabel? weeklyCollection;
    public LocalizedLabel? totalCollection;
    public Image? playerAvatar;
    public Label? hardMoney, normalMoney;
    public LocalizedLabel? winRatio, favoriteStakes, biggestPotWon, avarageWinning, tournamentsRounds, bestWinning, handsPlayed;
    public Label? playfabID;

    /// <summary>Per place of the best hand: the face-up card (suit and rank pictures) and the back shown instead.</summary>
    public Image[] cardsSuit = Array.Empty<Image>();
    public Image[] cardsRange = Array.Empty<Image>();
    /// <summary>The small suit in each card's corner, set with the big one.</summary>
    public Image[] cardsCornerSuit = Array.Empty<Image>();
    public GameObject[] cardsFace = Array.Empty<GameObject>();
    public GameObject[] cardsBack = Array.Empty<GameObject>();
    public Sprite[] suits = Array.Empty<Sprite>();
    public Sprite[] rangesRed = Array.Empty<Sprite>();
    public Sprite[] randesBlack = Array.Empty<Sprite>();

    public GameObject? facebookButton;
    public LocalizedLabel? facebookText;

    /// <summary>The tournament list whose pictures and names the trophy rows reuse.</summary>
    public ChooseTournamentPanel? tournementsInfo;
    public Transform? trophyParent;

    /// <summary>Builds one trophy row under the given parent (the scene's template).</summary>
    public Func<Transform, ProfileTrophyPanel>? trophyProfilePanelPref;

    bool subscribed;

    static string GetTag() => "[LocalPlayerPanelController] ";

    protected override void Start()
    {
        AvatarPanelController.SetAvatarEvent += ChangeAvatar;
        PlayerData.OnSoftCurrencyChanged += RefreshSoft;
        AccountsAuthentication.FacebookConnected += CheckIfConnectToFacebook;
        PlayerData.OnHardCurrencyChanged += RefreshHard;
        PlayerData.OnNickChanged += RefreshNick;
        subscribed = true;
        playerName?.OnEndEdit.AddListener(ChangeNick);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        AvatarPanelController.SetAvatarEvent -= ChangeAvatar;
        PlayerData.OnSoftCurrencyChanged -= RefreshSoft;
        AccountsAuthentication.FacebookConnected -= CheckIfConnectToFacebook;
        PlayerData.OnHardCurrencyChanged -= RefreshHard;
        PlayerData.OnNickChanged -= RefreshNick;
    }

    public void OnMenuOpen(string mode) => Populate();

    public void Populate()
    {
        PopulateLeftPanel();
        PopulateRightPanel();
        DeleteLastRounds();
        PopulateBottomPanel();
        SetTextSizes();
        CheckIfConnectToFacebook();
    }

    public void RefreshSoft()
    {
        if (normalMoney != null) normalMoney.Text = ValueShortForm.ShortState(PlayerData.Soft);
    }

    public void RefreshHard()
    {
        if (hardMoney != null) hardMoney.Text = ValueShortForm.ShortState(new BigInteger(PlayerData.Hard));
    }

    public void RefreshNick() => playerName?.SetTextWithoutNotify(PlayerData.Nick);

    /// <summary>The nickname field's end of editing: the profile filters, stores and announces the name.</summary>
    public void ChangeNick(string nick)
    {
        PlayerData.Nick = nick;
        RefreshNick();
    }

    public void ChangeAvatar(Sprite sprite)
    {
        if (playerAvatar != null) playerAvatar.Sprite = sprite;
    }

    public void ConnectToFacebook()
    {
        Debug.Log(GetTag() + "connecting the social account");
        FriendPanelController.Instance.ConnectToFacebook();
    }

    public static string SetColor(string text) => COLOR_OPEN + text + COLOR_CLOSE;

    static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    void PopulateLeftPanel()
    {
        RefreshNick();
        playerLvl?.Refresh(playerLvl.localizationId, new[] { Number(PlayerData.ExpLv) });
        if (weeklyCollection != null)
        {
            weeklyCollection.Refresh(weeklyCollection.localizationId);
            weeklyCollection.text = weeklyCollection.text + " " + Number(PlayerData.WeekCollectionPageFromCallendarReward());
        }
        totalCollection?.Refresh(totalCollection.localizationId, new[] { Number(PlayerData.WeekCollectionCompleted) });
        if (playerProgressBar != null) playerProgressBar.FillAmount = LevelProgress(PlayerData.ExpPoints, ProfileConfig.Data.expValues.ExpToLvUp(PlayerData.ExpLv));
    }

    /// <summary>Points over the points the next level needs, within 0..1 (0 when the level needs none).</summary>
    public static float LevelProgress(long points, long needed) => needed > 0 ? Math.Clamp(points / (float)needed, 0f, 1f) : 0f;

    void PopulateRightPanel()
    {
        RefreshSoft();
        RefreshHard();
        Stat(winRatio, RatioText(GetRatio()) + " %");
        Stat(favoriteStakes, ValueShortForm.ShortState(PlayerData.FavouriteStakes.stakes));
        Stat(biggestPotWon, ValueShortForm.ShortState(PlayerData.BiggestPotWon));
        Stat(avarageWinning, ValueShortForm.ShortState(GetAvarage()));
        Stat(tournamentsRounds, Number(PlayerData.TournamentRoundsWon));
        SetBestHand();
        Stat(handsPlayed, Number(PlayerData.HandsPlayed));
        if (playfabID != null) playfabID.Text = "Playfab ID: " + (Nalto.PlayFabPhotonPlugin.PlayFabAuthentication.PlayFabId ?? "");
    }

    static void Stat(LocalizedLabel? label, string value) => label?.Refresh(label.localizationId, new[] { SetColor(value) });

    /// <summary>Hands won over hands played, in per cent; 0 before the first hand.</summary>
    /// <summary>The win ratio as a player reads it: at most one decimal ("22.2", "25", "0").</summary>
    public static string RatioText(float ratio) => Math.Round(ratio, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture);

    public static float GetRatio()
    {
        long won = PlayerData.TotalWin, lost = PlayerData.TotalLose;
        return won + lost <= 0 ? 0f : (float)won / (won + lost) * 100f;
    }

    /// <summary>Chips won from hands per hand won, truncated; 0 before the first hand won.</summary>
    public static long GetAvarage() => PlayerData.TotalWin == 0 ? 0 : PlayerData.TotalWinningAmountFromHand / PlayerData.TotalWin;

    public void SetBestHand()
    {
        var cards = PlayerData.BestWinningHand;
        int shown = Math.Min(cards.Count, Math.Min(cardsSuit.Length, cardsRange.Length));
        if (cards.Count == 0)
        {
            // No hand yet: five backs and no hand name (not one left from another account).
            Stat(bestWinning, "-");
            ShowPlaces(0);
            return;
        }
        SetCardsOnHand(cards);
        Stat(bestWinning, PlayerData.BestWinningHandTypeString);
        ShowPlaces(shown);
    }

    /// <summary>Faces on the first <paramref name="faces"/> places, backs on the rest up to the fifth.</summary>
    void ShowPlaces(int faces)
    {
        for (int i = 0; i < cardsFace.Length; i++) cardsFace[i].SetActive(i < faces);
        for (int i = 0; i < cardsBack.Length; i++) cardsBack[i].SetActive(i >= faces);
    }

    public void SetCardsOnHand(IReadOnlyList<Card> cards)
    {
        for (int i = 0; i < cards.Count && i < cardsSuit.Length && i < cardsRange.Length; i++)
        {
            var card = cards[i];
            int suit = (int)card.suit, rank = (int)card.rank - 2;
            if (suit >= 0 && suit < suits.Length)
            {
                cardsSuit[i].Sprite = suits[suit];
                if (i < cardsCornerSuit.Length) cardsCornerSuit[i].Sprite = suits[suit];
            }
            bool red = card.suit is CardSuit.Hearts or CardSuit.Diamonds;
            var ranks = red ? rangesRed : randesBlack;
            if (rank >= 0 && rank < ranks.Length) cardsRange[i].Sprite = ranks[rank];
        }
    }

    /// <summary>The rows of the previous opening go.</summary>
    public void DeleteLastRounds()
    {
        if (trophyParent == null) return;
        for (int i = trophyParent.ChildCount - 1; i >= 0; i--)
        {
            var child = trophyParent.GetChild(i);
            child.SetParent(null);
            EngineObject.Destroy(child.GameObject);
        }
    }

    /// <summary>
    /// One row per normal tournament, in the list's order; the list's pictures and names by the same rule as its
    /// cards (a tournament beyond an array's end takes its last entry).
    /// </summary>
    public void PopulateBottomPanel()
    {
        if (trophyParent == null || trophyProfilePanelPref == null) return;
        var tournaments = ProfileConfig.Data.definedTournamentsNormal;
        for (int i = 0; i < tournaments.Count; i++)
        {
            var row = trophyProfilePanelPref(trophyParent);
            row.GameObject.Name = "Trophy_" + tournaments[i].tournamentId;
            if (tournementsInfo != null)
            {
                if (ChooseTournamentPanel.Pick(tournementsInfo.prizeImages, i) is { } prize) row.SetTrophySprite(prize);
                if (ChooseTournamentPanel.Pick(tournementsInfo.flags, i) is { } flag) row.SetFlagSprite(flag);
                if (ChooseTournamentPanel.Pick(tournementsInfo.cityImages, i) is { } city) row.SetCitySprite(city);
                if (ChooseTournamentPanel.Pick(tournementsInfo.firstRibbonTexts, i) is { } top) row.SetTopText(top);
                if (ChooseTournamentPanel.Pick(tournementsInfo.secontRibbonTexts, i) is { } bottom) row.SetBottomText(bottom);
            }
            row.CheckBlock(tournaments[i]);
        }
    }

    /// <summary>The statistics' font size for a language.</summary>
    public static int FontSizeFor(string? langId) => langId switch
    {
        "pl" or "de" => 20,
        "id" or "ru" => 16,
        "ja" => 18,
        _ => 22,
    };

    /// <summary>The font sizes are for the 1280-wide layout; the scene's labels are drawn at 1.5 times that.</summary>
    public float fontScale = 1.5f;

    public void SetTextSizes() => ChangeLangSize(FontSizeFor(LocalizationManager.currentLangId));

    public void ChangeLangSize(int fontSize)
    {
        foreach (var label in new[] { winRatio, favoriteStakes, biggestPotWon, avarageWinning, tournamentsRounds, bestWinning, handsPlayed })
        {
            if (label?.display is { } display)
            {
                display.FontSize = fontSize * fontScale;
                display.MaxSize = fontSize * fontScale;
            }
        }
    }

    public void CheckIfConnectToFacebook()
    {
        if (facebookButton == null) return;
        if (PlayerData.IsFacebookWasConnected)
        {
            facebookButton.SetActive(false);
            return;
        }
        facebookButton.SetActive(true);
        facebookText?.Refresh(facebookText.localizationId, new[] { Number(ProfileConfig.Vars.facebookLoginAward) });
    }
}

/// <summary>One normal tournament's trophy on the profile: its pictures, name, wins towards the next trophy and the count owned.</summary>
public class ProfileTrophyPanel : MonoBehaviour
{
    public Image? trophyImage, cityImage, flag;
    public LocalizedLabel? topText, bottomText, progressText;
    public GameObject? counterImage;
    public Label? trophyNumber;
    public Image? progressBar;
    public UIMaterial blockMaterial = UIMaterial.Blocked;
    public Color blockColor = new(0.55f, 0.55f, 0.6f, 1f);

    public void SetTrophySprite(Sprite sprite) { if (trophyImage != null) trophyImage.Sprite = sprite; }

    public void SetFlagSprite(Sprite sprite) { if (flag != null) flag.Sprite = sprite; }

    public void SetCitySprite(Sprite sprite) { if (cityImage != null) cityImage.Sprite = sprite; }

    public void SetTopText(string langId) => topText?.Refresh(langId);

    public void SetBottomText(string langId) => bottomText?.Refresh(langId);

    /// <summary>
    /// Wins towards the next trophy, the bar and the count. A tournament without a trophy of its own reads as
    /// none won and none needed: greyed, an empty bar and "x0".
    /// </summary>
    public void CheckBlock(TournamentNormal tournament)
    {
        var trophy = tournament.Trophie;
        int wins = tournament.GetWinsToTrophie();
        int required = trophy?.NextTrophieWinRequirements ?? 0;
        int count = trophy?.Amount ?? 0;
        if (count <= 0)
        {
            SetGrayImages(trophyImage);
            SetGrayImages(cityImage);
            SetGrayImages(flag);
            counterImage?.SetActive(false);
        }
        progressText?.Refresh(progressText.localizationId, new[] { wins.ToString(CultureInfo.InvariantCulture), required.ToString(CultureInfo.InvariantCulture) });
        if (progressBar != null) progressBar.FillAmount = required > 0 ? Math.Clamp(wins / (float)required, 0f, 1f) : 0f;
        if (trophyNumber != null) trophyNumber.Text = "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetGrayImages(Image? image)
    {
        if (image == null) return;
        image.Material = blockMaterial;
        image.Color = blockColor;
    }

    public bool IsGreyed => trophyImage != null && trophyImage.Material == blockMaterial;
}
