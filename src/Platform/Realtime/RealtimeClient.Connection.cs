/*
 * Drives a connection from Connect to its end. Connect opens it on a background task whose results
 * come back through post, Opened sends the sign-in request whose reply moves the state to
 * ConnectedToMaster, and Closed resets the shared fields and tells the listeners how it ended.
 * Each opening gets its own token object, kept in currentAttempt, and results carrying another
 * token are discarded. What the service said before closing is held in serverCause, which Closed
 * prefers over the bare closing reason.
 */
using System;

namespace Platform.Realtime;

/// <summary>
/// Connecting, signing in, disconnecting and the end of a connection.
/// </summary>
public sealed partial class RealtimeClient
{
    /// <summary>Connects and signs in with <see cref="AuthValues"/>; false when not disconnected.</summary>
    public bool Connect(string gameVersion)
    {
        if (offline || State != ClientState.Disconnected) return false;
        GameVersion = gameVersion ?? "";
        State = ClientState.ConnectingToServer;
        serverCause = null;
        signedIn = false;
        // Forgets the previous connection's best round trip, so SyncClock accepts the first sample
        // of this one whatever its delay.
        bestRoundTrip = double.MaxValue;
        Uri address;
        try
        {
            address = new Uri(ServerAddress);
        }
        catch (UriFormatException)
        {
            // A malformed address is reported like any other failed connection: the caller gets
            // true now and OnFailedToConnect with ExceptionOnConnect through post.
            post(() => ConnectFailed(null));
            return true;
        }
        var attempt = new object();
        currentAttempt = attempt;
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            var opened = await WireConnection.OpenAsync(address, ConnectTimeout,
                document =>
                {
                    // Counted before posting, so RemoteCallsArrived rises ahead of the message
                    // being handled.
                    CountArrival(document);
                    post(() => Receive(attempt, document));
                },
                reason => post(() => Closed(attempt, reason)),
                () => !signedIn ? null : MessageEncoder.Encode(w =>
                {
                    w.WriteString(WireFields.Op, WireOps.Ping);
                    // The pong brings this local time back, and SyncClock measures the round trip
                    // from it.
                    w.WriteNumber(WireFields.Time, LocalSeconds);
                }),
                DisconnectTimeout).ConfigureAwait(false);
            post(() => Opened(attempt, opened));
        });
        return true;
    }

    object? currentAttempt;

    void Opened(object attempt, WireConnection? opened)
    {
        // The token no longer matches once Disconnect has cleared it or a newer Connect has
        // replaced it; a connection that opened too late has no owner and is closed here.
        if (attempt != currentAttempt || State != ClientState.ConnectingToServer)
        {
            opened?.Close();
            return;
        }
        if (opened == null)
        {
            ConnectFailed(DisconnectCause.ExceptionOnConnect);
            return;
        }
        // Must be set before the sign-in request, because Request sends through this field.
        connection = opened;
        State = ClientState.Authenticating;
        var auth = AuthValues;
        double sentAt = LocalSeconds;
        Request(WireOps.Auth, w =>
        {
            w.WriteString(WireFields.App, AppId);
            w.WriteString(WireFields.Version, GameVersion);
            if (auth?.UserId != null) w.WriteString(WireFields.User, auth.UserId);
            w.WriteNumber(WireFields.Type, (int)(auth?.AuthType ?? CustomAuthenticationType.None));
            w.WriteStartObject(WireFields.Params);
            if (auth != null)
                foreach (var (key, value) in auth.Parameters) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString(WireFields.AuthNick, nickName);
        }, reply =>
        {
            int code = WireCodec.Int(reply, WireFields.Code);
            if (code != RealtimeCodes.Ok)
            {
                // A refusal only records its cause; the state and the failure callback are left to
                // Closed.
                serverCause = code == RealtimeCodes.MaxCcuReached ? DisconnectCause.MaxCcuReached : DisconnectCause.InvalidAuthentication;
                if (code == RealtimeCodes.MaxCcuReached) Notify(l => l.OnMaxCcuReached());
                return;
            }
            signedIn = true;
            LocalPlayer.UserId = WireCodec.Text(reply, WireFields.User);
            SyncClock(WireCodec.Double(reply, WireFields.ServerTime), sentAt);
            State = ClientState.ConnectedToMaster;
            Notify(l => l.OnConnected());
            Notify(l => l.OnConnectedToMaster());
        });
    }

    void ConnectFailed(DisconnectCause? cause)
    {
        // The state is already Disconnected when listeners run, so a Connect made from a callback
        // passes its state check.
        State = ClientState.Disconnected;
        connection = null;
        Notify(l => l.OnFailedToConnect(cause ?? DisconnectCause.ExceptionOnConnect));
        Notify(l => l.OnDisconnected());
    }

    /// <summary>Leaves any room and closes the connection; <see cref="IRealtimeCallbacks.OnDisconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (offline)
        {
            // Read first, because switching OfflineMode off clears CurrentRoom.
            bool wasInRoom = CurrentRoom != null;
            OfflineMode = false;
            post(() =>
            {
                if (wasInRoom) Notify(l => l.OnLeftRoom());
                Notify(l => l.OnDisconnected());
            });
            return;
        }
        if (State == ClientState.ConnectingToServer)
        {
            // Dropping the token makes Opened close the connection if it still comes up.
            currentAttempt = null;
            State = ClientState.Disconnected;
            post(() => Notify(l => l.OnDisconnected()));
            return;
        }
        if (connection == null) return;
        State = ClientState.Disconnecting;
        // The rest of the clean-up happens in Closed, once the connection reports its end.
        connection.Close();
    }

    /// <summary>Cuts the connection without a goodbye, as a lost network would (tests).</summary>
    public void SimulateConnectionLoss() => connection?.Abort();

    void Closed(object attempt, WireCloseReason reason)
    {
        if (attempt != currentAttempt) return;
        currentAttempt = null;
        connection = null;
        // Both flags are taken before the reset below, since they decide which callbacks are due.
        bool wasSignedIn = signedIn;
        bool wasInRoom = CurrentRoom != null;
        signedIn = false;
        State = ClientState.Disconnected;
        ClearRoom();
        // Unanswered requests are dropped without calling their reply handlers.
        pending.Clear();
        // For example, a sign-in refused with MaxCcuReached and then closed by the service gives
        // OnFailedToConnect(MaxCcuReached), not DisconnectByServer.
        var cause = serverCause ?? reason switch
        {
            WireCloseReason.ClosedByClient => DisconnectCause.None,
            WireCloseReason.ClosedByServer => DisconnectCause.DisconnectByServer,
            _ => DisconnectCause.ClientTimeout,
        };
        if (reason != WireCloseReason.ClosedByClient)
        {
            if (wasSignedIn) Notify(l => l.OnConnectionFail(cause));
            else Notify(l => l.OnFailedToConnect(cause));
        }
        if (wasInRoom) Notify(l => l.OnLeftRoom());
        Notify(l => l.OnDisconnected());
    }
}
