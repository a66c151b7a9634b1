using System.Globalization;
using Platform.Realtime;

/// <summary>
/// The table's own list of seated players kept in step with the room's seat properties: who sits where, which
/// view seat each player has, where table cash comes from and who writes it back, what the table does when the
/// room changes, the table's popups, and leaving the table.
/// Members write the seat keys and seat cash they own with plain writes, so the last writer wins; the cash a
/// device owns is its own seat's, and on the master also the computer opponents' and that of players who left
/// during a hand.
/// </summary>
public partial class Game
{
    /// <summary>Device preference: the cash room left last, its seat and the table cash then ("room\nseat\ncash").</summary>
    public const string LeftTableCashKey = "LeftTableCash";

    /// <summary>Players of the last reconciliation who left the room but take part in the running hand.</summary>
    readonly HashSet<string> missingIds = new(StringComparer.Ordinal);

    bool leftTableCashChecked;

    // ---- reconciliation ----

    public void RefreshPlayers(bool removeMissingParticipants)
    {
        var room = gameRoom;
        if (room == null || !room.IsValid) return;

        MultiplayerRoomMonitor.suppressPropsChangedEvent = true;
        try
        {
            room.RefreshPlayers();
            room.ApplyChanges();
        }
        finally
        {
            MultiplayerRoomMonitor.suppressPropsChangedEvent = false;
        }

        int max = room.MaxSupportedPlayers;
        var seatIds = new string?[max];
        for (int n = 0; n < max; n++) seatIds[n] = Safe(() => room.GetPlayerIdForSeat(n), null, "seat id");

        var absent = new List<GamePlayer>(players);
        foreach (var id in seatIds)
        {
            if (string.IsNullOrEmpty(id)) continue;
            if (room.GetPlayer(id) != null || MultiplayerPokerRoom.IsPlayerAi(id)) absent.RemoveAll(p => p.id == id);
        }
        var missing = absent.Where(p => currentRound.GetPlayer(p.id) != null).ToList();
        var gone = absent.Where(p => currentRound.GetPlayer(p.id) == null).ToList();
        if (removeMissingParticipants)
        {
            foreach (var p in missing) RemoveTablePlayer(p);
            missing.Clear();
        }
        foreach (var p in gone) RemoveTablePlayer(p);

        RefreshSeats();
        var newcomers = new List<(string id, int seat)>();
        for (int n = 0; n < max; n++)
        {
            var id = seatIds[n];
            if (string.IsNullOrEmpty(id)) continue;
            var existing = GetPlayer(id);
            var holder = n < playersInSeats.Length ? playersInSeats[n] : null;
            if (existing == null && holder == null) newcomers.Add((id, n));
            else if (existing == null) newcomers.Add((id, n + max));
            else if (holder == null) existing.seatIndex = n;
        }
        foreach (var (id, seat) in newcomers)
        {
            bool ai = MultiplayerPokerRoom.IsPlayerAi(id);
            long cash = ReadTableBuyIn();
            var actor = room.GetPlayer(id);
            if (!ai && actor != null) cash = NotNegative(Safe(() => actor.BuyIn, 0L, "buy-in of " + id), "buy-in of " + id);
            var player = AddPlayer(id, ai, cash);
            if (ai)
            {
                var info = Safe(() => room.GetExtraInfo(id), null, "identity of " + id);
                if (info != null) SetAIIdentity(id, info);
            }
            player.seatIndex = seat;
        }
        RefreshSeats();

        string? masterId = Client.OfflineMode ? localPlayerId : Client.MasterClient?.UserId;
        missingIds.Clear();
        foreach (var p in missing) missingIds.Add(p.id);
        foreach (var p in players)
        {
            p.isLocalPlayer = p.id == localPlayerId;
            p.isMaster = p.id == masterId;
            p.isMissing = missingIds.Contains(p.id);
            RefreshAppearance(room, p);
        }
        RefreshUISeats();

        if (CanSyncPlayerCash()) RefreshCash();

        if (IsAiWrangler && HasAISpawnCase() && !tournamentStarted) ScheduleAIChanges();
        else StopAISpawnTimer();

        if (IsMaster)
        {
            // A locked tournament room stays out of matchmaking whatever its count, and so does a room whose only
            // free seats are kept for players coming back.
            bool locked = Safe(() => room.PlayersLocked, false, "players lock");
            room.IsVisible = !locked && room.GetPlayerCount() != room.MaxPlayers && room.HasFreeSeat;
        }
        PlayersRefreshedEvent();
    }

    void RefreshAppearance(MultiplayerPokerRoom room, GamePlayer p)
    {
        var actor = room.GetPlayer(p.id);
        if (actor != null && actor.IsValid)
        {
            // The offline table's own player has no name on the realtime service: he is known by his profile's.
            p.nickName = actor.Player?.NickName is { Length: > 0 } nick ? nick : p.id == localPlayerId ? PlayerData.Nick : "";
            p.avatarId = Safe(() => actor.Avatar, null, "avatar") ?? "";
            p.gemIndex = Safe(() => actor.GemIndex, 0, "gem");
            p.facebookId = Safe(() => actor.FacebookId, null, "social id") ?? "";
            p.level = Safe(() => actor.Level, 0, "level");
            return;
        }
        var info = Safe(() => room.GetExtraInfo(p.id), null, "identity of " + p.id);
        if (p.isAi)
        {
            if (!HasAIPlayer(p.id))
            {
                p.nickName = "<Nameless>";
                return;
            }
            if (info == null) return;
            p.nickName = info.name ?? "";
            p.avatarId = info.avatarId ?? "";
            p.gemIndex = info.gemIndex;
            p.level = info.level;
            p.facebookId = "";
            SetAIIdentity(p.id, info);
            return;
        }
        if (info != null)
        {
            p.nickName = info.name ?? "";
            p.avatarId = info.avatarId ?? "";
            p.gemIndex = info.gemIndex;
            p.facebookId = info.facebookId ?? "";
            p.level = info.level;
        }
        else
        {
            p.nickName = "<Nameless>";
        }
    }

    void RemoveTablePlayer(GamePlayer p)
    {
        if (p.isAi) RemoveAI(p.id);
        players.Remove(p);
    }

    /// <summary>The computer-opponent manager of the room: its master.</summary>
    public bool IsAiWrangler => IsMaster;

    public void RefreshSeats()
    {
        Array.Clear(playersInSeats);
        foreach (var p in players)
            if (p.seatIndex >= 0 && p.seatIndex < playersInSeats.Length) playersInSeats[p.seatIndex] = p;
    }

    /// <summary>View seats: the local player's room seat is view seat 0, the others follow round the table.</summary>
    public void RefreshUISeats()
    {
        // A stable sort, so the holder of a seat (the lower index) keeps the view seat a newcomer at seat + 9 shares.
        var sorted = players.OrderBy(p => p.seatIndex).ToList();
        players.Clear();
        players.AddRange(sorted);
        int size = playersInUISeats.Length;
        var local = LocalPlayer;
        int l = local == null ? 0 : local.seatIndex < size ? local.seatIndex : local.seatIndex - size;
        foreach (var p in players) p.uiSeatIndex = Helper.ClampRepeat(p.seatIndex - l, 0, size - 1);
        Array.Clear(playersInUISeats);
        foreach (var p in players)
        {
            int v = p.uiSeatIndex;
            if (v >= 0 && v < size && playersInUISeats[v] == null) playersInUISeats[v] = p;
        }
    }

    public void RefreshAllSeats()
    {
        RefreshSeats();
        RefreshUISeats();
    }

    public GamePlayer AddPlayer(string id, bool ai, long initialCash)
    {
        var player = new GamePlayer { id = id, isAi = ai };
        player.SetInitialCash(initialCash);
        players.Add(player);
        if (ai) AddAI(id);
        return player;
    }

    public GamePlayer? GetPlayer(string id)
    {
        foreach (var p in players)
            if (p.id == id) return p;
        return null;
    }

    public void SetPlayerAI(string id, bool ai)
    {
        if (ai) AddAI(id);
        else RemoveAI(id);
    }

    /// <summary>
    /// Between hands, once the master has announced the next one: while this device's own hand is not in play
    /// and the announced hand has not started. A device a few frames behind the master would otherwise take the
    /// master's writes of a hand it is still playing (or of the next hand's blinds) and then apply them again.
    /// A hand loaded from a snapshot after the room finished it is in play too until its replay has ended it.
    /// </summary>
    public bool CanSyncPlayerCash() =>
        Initialized && gameRoom != null && ReadNextRoundIndex() != currentRound.roundIndex && !loadedHandWasOver
        && currentRound.phase is RoundPhase.NotStarted or RoundPhase.End
        && HasAnnouncedHandNotStarted();

    bool HasAnnouncedHandNotStarted()
    {
        double start = gameRoom == null ? 0 : Safe(() => gameRoom.NextRoundStartTime, 0.0, "next hand start");
        return start <= 0 || NetworkClock.Now < start;
    }

    /// <summary>Every seated player's table cash from the room; the chip wallet never changes on this path.</summary>
    public void RefreshCash()
    {
        if (gameRoom == null) return;
        for (int n = 0; n < gameRoom.MaxSupportedPlayers && n < playersInSeats.Length; n++)
        {
            var p = playersInSeats[n];
            if (p == null) continue;
            // A departed player still holding the seat locally does not take his successor's cash.
            var seatId = Safe(() => gameRoom.GetPlayerIdForSeat(n), null, "seat id");
            if (!string.IsNullOrEmpty(seatId) && seatId != p.id) continue;
            long cash = ReadSeatCash(n);
            if (cash != p.cash) p.ChangeCash(cash - p.cash, CashSource.RoomSync, false, true);
        }
        CreditLeftTableCash();
    }

    /// <summary>
    /// The single entry for chip movements at the table: the player's table cash (and, for the local player at a
    /// cash table when asked, his wallet), then the room seat cash, written by the device that owns it and only
    /// while the seat is empty or still his.
    /// </summary>
    public void ChangePlayerCash(GamePlayer player, long delta, string source, bool affectLocalPlayerData, bool allowBonus)
    {
        player.ChangeCash(delta, source, affectLocalPlayerData && !isTournament, allowBonus);
        if (delta == 0 || gameRoom == null) return;
        bool owner = player.isLocalPlayer || ((player.isAi || player.isMissing) && IsMaster);
        if (!owner) return;
        int seat = player.seatIndex;
        if (seat < 0 || seat >= gameRoom.MaxSupportedPlayers) return;
        var seatId = Safe(() => gameRoom.GetPlayerIdForSeat(seat), null, "seat id");
        if (!string.IsNullOrEmpty(seatId) && seatId != player.id)
        {
            Debug.Log(GetTag() + "seat " + seat + " now belongs to " + seatId + "; " + player.id + "'s cash change " + delta + " is not written");
            return;
        }
        gameRoom.ChangePlayerCashForSeat(seat, delta);
        gameRoom.ApplyChanges();
    }

    /// <summary>The same entry in the form the hand's rules call it: the local player's wallet follows.</summary>
    public void ChangePlayerCash(GamePlayer player, long delta, string source, bool allowBonus) =>
        ChangePlayerCash(player, delta, source, true, allowBonus);

    /// <summary>The seat's cash in the room; a negative or unreadable value counts as 0.</summary>
    public long ReadSeatCash(int seat) =>
        gameRoom == null ? 0 : NotNegative(Safe(() => gameRoom.GetPlayerCashForSeat(seat), 0L, "cash of seat " + seat), "cash of seat " + seat);

    long ReadTableBuyIn() => gameRoom == null ? table.buyIn : NotNegative(Safe(() => gameRoom.TableBuyin, 0L, "buy-in"), "buy-in");

    static long NotNegative(long value, string what)
    {
        if (value >= 0) return value;
        Debug.LogWarning(GetTag() + "the room's " + what + " is negative (" + value + "); counted as 0");
        return 0;
    }

    // ---- a returning player's chips booked while he was away ----

    /// <summary>Remembers the cash room, seat and table cash the local player leaves with.</summary>
    void RememberLeftTableCash()
    {
        var local = LocalPlayer;
        if (isTournament || gameRoom == null || !gameRoom.IsValid || local == null || Client.OfflineMode) return;
        if (local.seatIndex < 0 || local.seatIndex >= gameRoom.MaxSupportedPlayers) return;
        PlayerPrefs.SetString(LeftTableCashKey, gameRoom.Name + "\n" + local.seatIndex.ToString(CultureInfo.InvariantCulture)
            + "\n" + local.cash.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Back at the cash room he left, at the first cash sync on the recorded seat: chips the master booked on
    /// the seat after he left (winnings of the hand he left) go into the wallet once, without bonus.
    /// </summary>
    void CreditLeftTableCash()
    {
        if (leftTableCashChecked || isTournament || gameRoom == null) return;
        var local = LocalPlayer;
        if (local == null || local.seatIndex < 0 || local.seatIndex >= gameRoom.MaxSupportedPlayers) return;
        leftTableCashChecked = true;
        var record = PlayerPrefs.GetString(LeftTableCashKey, "").Split('\n');
        if (record.Length != 3 || record[0] != gameRoom.Name) return;
        PlayerPrefs.DeleteKey(LeftTableCashKey);
        PlayerPrefs.Save();
        if (!int.TryParse(record[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seat) || seat != local.seatIndex) return;
        if (!long.TryParse(record[2], NumberStyles.None, CultureInfo.InvariantCulture, out long left)) return;
        long surplus = local.cash - left;
        if (surplus <= 0) return;
        Debug.Log(GetTag() + surplus + " chips won at this table after leaving it go into the wallet");
        ProfileChips.Current?.ChangeSoft(surplus);
    }

    // ---- room notifications ----

    public void OnPlayersChanged() => RefreshPlayers(false);

    public void OnPlayersCashChanged()
    {
        if (CanSyncPlayerCash()) RefreshCash();
    }

    public void OnRoomLeft() => CleanupAndLoadMenu();

    public void PhotonConnectionFailure()
    {
        if (connectionFailPopup == null) connectionFailPopup = PopupContent.CreateConnectionFailurePopup();
    }

    public void LocalPlayerLevelUpdated(string dummy1, string dummy2)
    {
        if (localRoomPlayer == null) return;
        localRoomPlayer.Level = PlayerData.ExpLv;
        localRoomPlayer.ApplyChanges();
    }

    // ---- leaving ----

    public void LeaveGame()
    {
        if (gameRoom == null || !Client.InRoom)
        {
            CleanupAndLoadMenu();
            return;
        }
        KillEverything();
        Client.LeaveRoom();
        leavingGameVoluntarily = true;
    }

    /// <summary>
    /// The program quits at the table (its window closed, SIGTERM): while the room still holds the player this is a
    /// leave like "Back to menu": the table's result is final, no interrupted match is left to come back to, and the
    /// room sees him go at once. A table whose connection was already lost keeps its record for the return.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (willLeaveGame || gameRoom == null || Client.OfflineMode || !Client.InRoom) return;
        Debug.Log(GetTag() + "the program quits at the table; leaving it");
        leavingGameVoluntarily = true;
        CleanupAndLoadMenu();
        Client.LeaveRoom();
        PlayerData.FlushSaves();
    }

    public void CleanupAndLoadMenu()
    {
        if (willLeaveGame) return;
        HideWaitingForPlayersPopup();
        HideWaitingForNewRoundPopup();
        HideNoMoneyPopup();
        willLeaveGame = true;
        RememberLeftTableCash();
        WillLeaveGameEvent(!leavingGameVoluntarily);
        KillEverything();
        if (localRoomPlayer != null && localRoomPlayer.IsValid && Client.InRoom)
        {
            localRoomPlayer.ClearCustomProperties();
            localRoomPlayer.ApplyChanges();
        }
        if (Client.OfflineMode)
        {
            Client.OfflineMode = false;
            // Back online for the menu, with the sign-in the keeper installed.
            if (Client.AuthValues != null) Client.Connect(Global.PhotonVersion);
        }
        StartCoroutine(LoadMenuSceneAfterDelay());
    }

    public IEnumerator LoadMenuSceneAfterDelay()
    {
        yield return null;
        var menu = string.IsNullOrEmpty(Global.menuSceneName) ? MenuFirstIterationScene.Name : Global.menuSceneName;
        SceneManager.LoadScene(menu);
    }

    public void KillEverything()
    {
        syncTimeoutTimer?.Stop();
        StopAISpawnTimer();
        waitingForPlayersPopupTimer?.Stop();
        StopAllCoroutines();
        mainLoopCoroutine = startedRoundCoroutine = startedBettingCoroutine = null;
        StopAIPlayers();
        waitingForBettingPlayerId = null;
        bettingPlayerId = null;
        heartbeatCoroutineStarted = false;
    }

    // ---- popups ----

    public void ShowWaitingForPlayersPopup()
    {
        if (waitingForPlayersPopup == null) waitingForPlayersPopup = PopupContent.WaitingForOpponentPopup();
    }

    public void HideWaitingForPlayersPopup() => Hide(ref waitingForPlayersPopup);

    public void ShowWaitingForNewRoundPopup()
    {
        if (waitingForNewRoundPopup == null) waitingForNewRoundPopup = BackToMenuPopup("round_waiting", 100);
    }

    public void HideWaitingForNewRoundPopup() => Hide(ref waitingForNewRoundPopup);

    public void ShowNoMoneyPopup()
    {
        if (noMoneyPopup == null) noMoneyPopup = BackToMenuPopup("not_enough_money", 105);
    }

    public void HideNoMoneyPopup() => Hide(ref noMoneyPopup);

    static void Hide(ref Popup? popup)
    {
        if (popup != null) popup.ForceClose();
        popup = null;
    }

    /// <summary>A headerless notice on top whose one button (also the back key's) leaves the table.</summary>
    Popup? BackToMenuPopup(string bodyId, int priority) =>
        PopupManager.Instance.NewPopup(PopupType.Normal)?
            .SetAnimated(true, true)
            .HideLabel()
            .SetBody(bodyId)
            .SetButtons(new[] { new PopupButtonParams(PopupButton.Variant.Normal, LeaveGame, "back_menu").SetDefault() })
            .SetAlwaysOnTop(true, priority)
            .Finish();
}
