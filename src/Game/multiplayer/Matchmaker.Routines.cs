using System.Globalization;
using Platform.Realtime;

/// <summary>
/// The routines that carry a request out: the request routine (leave, connect, lobby, join a known or a random
/// room, else create rooms), the player set-up with its seat claim started by every joined room, and the clean-up
/// of a room entered after the request ended. The service's answers arrive as the dispatcher's events, which the
/// handlers turn into the flags the routines wait on. Every wait is a real-time <see cref="WaitUntil"/>.
/// </summary>
public partial class Matchmaker
{
    public const int maxAttempts = 5;
    public const int maxAttemptsOnServerProblem = 2;

    /// <summary>The service's refusal of a creation when it holds all the rooms it can.</summary>
    public const int ServerFullCode = RealtimeCodes.ServerFull;

    Coroutine? setupCoro;
    RealtimeRoom? setupRoom;

    static RealtimeClient Client => RealtimeNetwork.Client;

    /// <summary>In a room, as far as this device knows: the copy of a room is kept until the service confirms the leave.</summary>
    static bool InAnyRoom => Client.CurrentRoom != null;

    IEnumerator ConnectWithParams()
    {
        IsWorking = true;
        detectedServerProblem = false;
        yield return null;

        ClearPlayerSetupError();
        if (InAnyRoom)
        {
            Client.LeaveRoom();
            yield return new WaitUntil(10, () => !InAnyRoom);
        }
        if (InAnyRoom)
        {
            Fail(MatchmakingError.ConnectionFailure, "Cant leave room");
            yield break;
        }
        RefreshPlayerJoinTime();
        if (!isInternetConnected())
        {
            Fail(MatchmakingError.ConnectionFailure, "No internet");
            yield break;
        }
        if (!(PhotonPlayerStateKeeper.Instance?.HasPhotonAuthInfo ?? false))
        {
            Fail(MatchmakingError.ConnectionFailure, "No photon auth data");
            yield break;
        }
        if (Client.OfflineMode)
        {
            AddHistory("Photon was set in offline mode, setting back to online");
            Client.OfflineMode = false;
        }
        if (!Client.IsConnectedAndReady)
        {
            AddHistory("Photon isnt connected, trying to connect");
            ReconnectToPhoton();
            yield return new WaitUntil(5, () => Client.IsConnectedAndReady);
        }
        if (!Client.IsConnectedAndReady)
        {
            Fail(MatchmakingError.ConnectionFailure, "Couldnt connect to photon");
            yield break;
        }

        string lobbyName = GetLobbyName(CurrentTarget, "");
        ConnectToLobby(lobbyName, GetLobbyType(CurrentTarget));
        yield return new WaitUntil(2, () => Client.CurrentLobby?.Name == lobbyName && Client.IsConnectedAndReady);
        var lobby = Client.CurrentLobby;
        if (lobby == null || lobby.Name != lobbyName)
        {
            Fail(MatchmakingError.ConnectionFailure, "Couldnt connect to lobby");
            yield break;
        }
        roomJoined = false;
        roomJoinFailed = false;

        if (!string.IsNullOrEmpty(knownRoomName))
        {
            AddHistory("Trying to join known room: " + knownRoomName);
            bool sent = CurrentTarget == MatchmakingTarget.PrivateRoom
                ? Client.JoinOrCreateRoom(knownRoomName, GetStandardRoomOptions(MultiplayerPokerRoom.lobbyListedProperties), lobby)
                : Client.JoinRoom(knownRoomName);
            if (!sent) roomJoinFailed = true;
            yield return new WaitUntil(7, () => roomJoinFailed || roomJoined);
            if (roomJoined)
            {
                MatchmakingSuccess();
                yield break;
            }
            if (!roomJoinFailed)
            {
                Fail(MatchmakingError.Unknown, "Timed out waiting for room result");
                yield break;
            }
            if (errorSettingUpPlayer)
            {
                yield return LeaveTheRoomOfAFailedClaim();
                Fail(playerSetupError, playerSetupErrorMessage);
                yield break;
            }
            Fail(MatchmakingError.InvalidRoom, "No valid room by name: " + knownRoomName);
            yield break;
        }

        AddHistory("Trying to join random room");
        if (!Client.JoinRandomRoom(RoomSize, MatchmakingMode.FillRoom, lobby, filter)) roomJoinFailed = true;
        yield return new WaitUntil(7, () => roomJoined || roomJoinFailed);
        if (roomJoined)
        {
            MatchmakingSuccess();
            yield break;
        }
        if (errorSettingUpPlayer) yield return LeaveTheRoomOfAFailedClaim();

        AddHistory("No match to join, creating room");
        int attempt = 0;
        while (true)
        {
            if (InAnyRoom) break;
            if (attempt >= (detectedServerProblem ? maxAttemptsOnServerProblem : maxAttempts)) break;
            AddHistory("Room creation attempt: " + attempt.ToString(CultureInfo.InvariantCulture));
            if (!Client.IsConnectedAndReady)
            {
                AddHistory("Photon not connected and ready, skipping");
                yield return new WaitForSecondsRealtime(1);
                attempt++;
                continue;
            }
            roomJoined = false;
            roomJoinFailed = false;
            ClearPlayerSetupError();
            if (!CreateNewRoom(lobbyName, lobby, attempt)) roomJoinFailed = true;
            yield return new WaitUntil(7, () => roomJoined || roomJoinFailed);
            if (roomJoined) break;
            if (errorSettingUpPlayer) yield return LeaveTheRoomOfAFailedClaim();
            attempt++;
        }
        if (InAnyRoom)
        {
            MatchmakingSuccess();
            yield break;
        }
        if (Client.IsConnectedAndReady) Fail(MatchmakingError.CantCreateRoom, "Couldnt create room");
        else Fail(MatchmakingError.ConnectionFailure, "Not connected to photon");
    }

    /// <summary>After a failed seat claim: confirms the room (at most 1 s), then leaves it (at most 1 s).</summary>
    IEnumerator LeaveTheRoomOfAFailedClaim()
    {
        yield return new WaitUntil(1, () => InAnyRoom);
        if (!InAnyRoom) yield break;
        StopSetup();
        Client.LeaveRoom();
        yield return new WaitUntil(1, () => !InAnyRoom);
    }

    /// <summary>
    /// Every failure of the request routine: a join or creation the service answers later would leave the device
    /// in a room without a seat, so the clean-up watches for one, as after a stop.
    /// </summary>
    void Fail(MatchmakingError error, string reason)
    {
        connectCoro = null;
        StopSetup();
        StartCleanup();
        MatchmakingFailure(error, reason);
    }

    public void ReconnectToPhoton()
    {
        AddHistory("Reconnecting to photon");
        var client = Client;
        client.AppId = PhotonPlayerStateKeeper.photonAppId;
        client.Connect(Global.PhotonVersion);
    }

    public void ConnectToLobby(string lobbyName, LobbyType lobbyType) => ConnectToLobby(new TypedLobby(lobbyName, lobbyType));

    public void ConnectToLobby(TypedLobby lobby)
    {
        var current = Client.CurrentLobby;
        if (current != null && current.Name == lobby.Name && current.Type == lobby.Type && Client.InLobby)
        {
            AddHistory("Skipping lobby connection: " + lobby.Name);
            return;
        }
        AddHistory("Connecting to lobby: " + lobby.Name);
        Client.JoinLobby(lobby);
    }

    bool CreateNewRoom(string lobbyName, TypedLobby lobby, int attempt)
    {
        var listed = MultiplayerPokerRoom.lobbyListedProperties
            .Concat(Enumerable.Range(0, filterPropCount).Select(i => "C" + i.ToString(CultureInfo.InvariantCulture)))
            .ToArray();
        var options = GetStandardRoomOptions(listed);
        string name = lobbyName + "__" + baseTableName + "_" + Client.ServerTime.ToString(CultureInfo.InvariantCulture)
            + "_" + attempt.ToString(CultureInfo.InvariantCulture);
        AddHistory("Trying to create room: " + name + " with empty ttl: " + options.EmptyRoomTtl.ToString(CultureInfo.InvariantCulture));
        return Client.CreateRoom(name, options, lobby);
    }

    public void RefreshPlayerJoinTime()
    {
        var local = MultiplayerPokerActor.GetLocal();
        local.RoomJoinTime = Client.ServerTime;
        local.ApplyChanges();
    }

    // ---- player set-up and seat claim ----

    void StartSetup()
    {
        var room = Client.CurrentRoom;
        // A second report of the room being set up changes nothing; a newer room replaces the set-up of an older
        // one, so only the room the device is in now gets a seat.
        if (setupCoro != null && room != null && ReferenceEquals(room, setupRoom)) return;
        StopSetup();
        if (room == null) return;
        setupRoom = room;
        setupCoro = StartCoroutine(HandlePlayerSetup(room));
    }

    void StopSetup()
    {
        if (setupCoro != null) StopCoroutine(setupCoro);
        setupCoro = null;
        setupRoom = null;
    }

    static bool StillIn(RealtimeRoom room) => ReferenceEquals(Client.CurrentRoom, room);

    IEnumerator HandlePlayerSetup(RealtimeRoom room)
    {
        InitLocalPlayerProps(tableBuyIn);
        bool? claimed = null;
        yield return SetupLocalPlayerInRoom(tableBuyIn, room, outcome => claimed = outcome);
        setupCoro = null;
        setupRoom = null;
        // A set-up whose room is gone (left, or replaced by another) ends without a word.
        if (claimed == null || !StillIn(room)) yield break;
        if (errorSettingUpPlayer)
        {
            roomJoined = false;
            roomJoinFailed = true;
        }
        else
        {
            roomJoined = true;
            roomJoinFailed = false;
        }
    }

    public void InitLocalPlayerProps(long buyIn)
    {
        AddHistory("Initting local player props");
        var local = MultiplayerPokerActor.GetLocal();
        local.CurrentScene = SceneManager.ActiveSceneName;
        local.Version = BuildTimeData.GetLongVersion();
        local.RoomJoinTime = Client.ServerTime;
        local.BuyIn = buyIn;
        local.PaidHardForTournament = playerEnteredTournamentWithHard;
        local.Avatar = PlayerData.AvatarId;
        local.GemIndex = GemIndexOf(PlayerData.BestTrophie?.id);
        local.Level = PlayerData.ExpLv;
        local.FacebookId = SocialMedia.localUserFacebookId;
        local.ApplyChanges();
    }

    /// <summary>The best trophy's id as a decimal number, 1 to 99; 0 without a trophy or for an id that is not a decimal number.</summary>
    public static int GemIndexOf(string? trophyId) =>
        int.TryParse(trophyId, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? Math.Clamp(id, 1, 99) : 0;

    /// <summary>
    /// Claims a seat of <paramref name="room"/> with a guarded write of its two seat keys and waits (at most 3 s)
    /// for the service to show the player's id in both. <paramref name="done"/> gets true or false when the
    /// claim ran to its end; a claim whose room is no longer the current one ends without writing or reporting.
    /// </summary>
    IEnumerator SetupLocalPlayerInRoom(long buyIn, RealtimeRoom room, Action<bool> done)
    {
        AddHistory("Setting up local player in room");
        if (!StillIn(room)) yield break;
        var localPlayer = MultiplayerPokerActor.GetLocal();
        var view = new MultiplayerPokerRoom(Client.CurrentRoom);
        if (!view.IsValid)
        {
            ClaimError(localPlayer, MatchmakingError.InvalidRoom, "Couldnt setup player in room: invalid room", done);
            yield break;
        }
        if (view.MaxPlayers <= 0)
        {
            ClaimError(localPlayer, MatchmakingError.InvalidRoom, "Connected to invalid room (MaxPlayers == 0)", done);
            yield break;
        }
        string id = localPlayer.ID ?? "";
        int seat;
        string noSeat;
        if (isReconnecting && CurrentTarget is MatchmakingTarget.PrivateRoom or MatchmakingTarget.NormalGame)
        {
            seat = view.GetPreviousSeatIndexForPlayer(id);
            noSeat = "Player's seat was taken";
        }
        else
        {
            seat = view.GetAvailableSeatIndexForPlayer(id);
            noSeat = "No available seat";
        }
        if (seat < 0)
        {
            ClaimError(localPlayer, MatchmakingError.RoomFull, noSeat, done);
            yield break;
        }
        bool comingBack = view.GetPreviousIdForSeat(seat) == id;
        bool bringBuyIn = !comingBack || (view.GetPlayerCashForSeat(seat) == 0 && !(view.IsInTournamentMode && view.PlayersLocked));
        var seatKey = MultiplayerPropertyKeys.GetIdKeyForSeat(seat);
        var prevKey = MultiplayerPropertyKeys.GetPrevIdKeyForSeat(seat);
        view.ApplyGuarded(new[] { seatKey, prevKey }, () =>
        {
            view.SetPlayerIdForSeat(seat, id);
            view.SetPreviousIdForSeat(seat, id);
            if (bringBuyIn) view.SetPlayerCashForSeat(seat, buyIn);
        });
        // A player coming back may already see his own ids on the seat before the claim is answered: the chips
        // he brings are the sign that the claim went through.
        bool Claimed() => view.GetPlayerIdForSeat(seat) == id && view.GetPreviousIdForSeat(seat) == id
            && (!bringBuyIn || view.GetPlayerCashForSeat(seat) == buyIn);
        yield return new WaitUntil(3, () => !StillIn(room) || Claimed());
        if (!StillIn(room)) yield break;
        if (Claimed())
        {
            done(true);
            yield break;
        }
        ClaimError(localPlayer, MatchmakingError.InvalidRoom, "Tried to connect at the same time as someone else", done);
    }

    void ClaimError(MultiplayerPokerActor localPlayer, MatchmakingError error, string message, Action<bool> done)
    {
        CleanLocalPlayer(localPlayer);
        SetPlayerSetupError(error, message);
        done(false);
    }

    public void CleanLocalPlayer(MultiplayerPokerActor localPlayer)
    {
        localPlayer.ClearCustomProperties();
        localPlayer.ApplyChanges();
    }

    public void SetPlayerSetupError(MatchmakingError error, string message)
    {
        errorSettingUpPlayer = true;
        playerSetupError = error;
        playerSetupErrorMessage = message;
        AddHistory("Encountered player setup error: " + error + " => " + message);
    }

    public void ClearPlayerSetupError() => errorSettingUpPlayer = false;

    IEnumerator CleanupAnyLingeringRoomJoins()
    {
        watchingForLingeringRooms = true;
        yield return new WaitUntil(10, () => InAnyRoom && Client.InRoom);
        if (InAnyRoom)
        {
            AddHistory("Cleaning up lingering room");
            Client.LeaveRoom();
        }
        watchingForLingeringRooms = false;
        cleanupCoro = null;
    }

    // ---- the service's notifications ----

    void RegisterPunCallbacks()
    {
        var d = punEventDispatcher!;
        d.ConnectedToMasterEvent += OnConnectedToMaster;
        d.ConnectedToPhotonEvent += OnConnectedToPhoton;
        d.ConnectionFailEvent += OnConnectionFail;
        d.DisconnectedFromPhotonEvent += OnDisconnectedFromPhoton;
        d.FailedToConnectToPhotonEvent += OnFailedToConnectToPhoton;
        d.PhotonMaxCccuReachedEvent += OnMaxCcuReached;
        d.JoinedLobbyEvent += OnJoinedLobby;
        d.LeftLobbyEvent += OnLeftLobby;
        d.JoinedRoomEvent += OnJoinedRoom;
        d.JoinRoomFailedevent += OnJoinRoomFailed;
        d.JoinRandomRoomFailedEvent += OnJoinRandomRoomFailed;
        d.CreatedRoomEvent += OnCreatedRoom;
        d.CreateRoomFailedEvent += OnCreateRoomFailed;
    }

    void UnregisterPunCallbacks()
    {
        var d = punEventDispatcher;
        if (d == null) return;
        d.ConnectedToMasterEvent -= OnConnectedToMaster;
        d.ConnectedToPhotonEvent -= OnConnectedToPhoton;
        d.ConnectionFailEvent -= OnConnectionFail;
        d.DisconnectedFromPhotonEvent -= OnDisconnectedFromPhoton;
        d.FailedToConnectToPhotonEvent -= OnFailedToConnectToPhoton;
        d.PhotonMaxCccuReachedEvent -= OnMaxCcuReached;
        d.JoinedLobbyEvent -= OnJoinedLobby;
        d.LeftLobbyEvent -= OnLeftLobby;
        d.JoinedRoomEvent -= OnJoinedRoom;
        d.JoinRoomFailedevent -= OnJoinRoomFailed;
        d.JoinRandomRoomFailedEvent -= OnJoinRandomRoomFailed;
        d.CreatedRoomEvent -= OnCreatedRoom;
        d.CreateRoomFailedEvent -= OnCreateRoomFailed;
    }

    void Log(string line)
    {
        if (IsWorking) AddHistory(line);
    }

    void OnConnectedToMaster() => Log("Connected to master");
    void OnConnectedToPhoton() => Log("Connected to photon");
    void OnConnectionFail(DisconnectCause cause) => Log("Connection fail: " + cause);
    void OnDisconnectedFromPhoton() => Log("Disconnected from photon");
    void OnFailedToConnectToPhoton(DisconnectCause cause) => Log("Failed to connect to photon: " + cause);
    void OnMaxCcuReached() => Log("Max cccu reached");
    void OnJoinedLobby() => Log("Joined lobby: " + (Client.CurrentLobby?.Name ?? "null"));
    void OnLeftLobby() => Log("Left lobby");
    void OnCreatedRoom() => Log("Created room: " + (Client.CurrentRoom?.Name ?? "null"));

    void OnJoinedRoom()
    {
        if (!IsWorking) return;
        AddHistory("Joined room: " + (Client.CurrentRoom?.Name ?? "null"));
        StartSetup();
    }

    void OnJoinRoomFailed(object[] info) => RoomRefused("Join room failed: ", info);

    void OnJoinRandomRoomFailed(object[] info) => RoomRefused("Join random room failed: ", info);

    void OnCreateRoomFailed(object[] info)
    {
        if (!IsWorking) return;
        AddHistory("Create room failed: " + info.ToPrintableString());
        if (info.Length > 0 && info[0] is int code && code == ServerFullCode && !detectedServerProblem)
        {
            detectedServerProblem = true;
            AddHistory("Detected a server problem");
        }
        roomJoined = false;
        roomJoinFailed = true;
    }

    void RoomRefused(string line, object[] info)
    {
        if (!IsWorking) return;
        AddHistory(line + info.ToPrintableString());
        roomJoined = false;
        roomJoinFailed = true;
    }
}
