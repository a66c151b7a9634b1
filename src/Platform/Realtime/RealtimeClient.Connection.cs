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
        bestRoundTrip = double.MaxValue;
        Uri address;
        try
        {
            address = new Uri(ServerAddress);
        }
        catch (UriFormatException)
        {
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
                    CountArrival(document);
                    post(() => Receive(attempt, document));
                },
                reason => post(() => Closed(attempt, reason)),
                () => !signedIn ? null : MessageEncoder.Encode(w =>
                {
                    w.WriteString("op", "ping");
                    w.WriteNumber("t", LocalSeconds);
                }),
                DisconnectTimeout).ConfigureAwait(false);
            post(() => Opened(attempt, opened));
        });
        return true;
    }

    object? currentAttempt;

    void Opened(object attempt, WireConnection? opened)
    {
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
        connection = opened;
        State = ClientState.Authenticating;
        var auth = AuthValues;
        double sentAt = LocalSeconds;
        Request("auth", w =>
        {
            w.WriteString("app", AppId);
            w.WriteString("ver", GameVersion);
            if (auth?.UserId != null) w.WriteString("user", auth.UserId);
            w.WriteNumber("type", (int)(auth?.AuthType ?? CustomAuthenticationType.None));
            w.WriteStartObject("params");
            if (auth != null)
                foreach (var (key, value) in auth.Parameters) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString("nick", nickName);
        }, reply =>
        {
            int code = WireCodec.Int(reply, "code");
            if (code != RealtimeCodes.Ok)
            {
                serverCause = code == RealtimeCodes.MaxCcuReached ? DisconnectCause.MaxCcuReached : DisconnectCause.InvalidAuthentication;
                if (code == RealtimeCodes.MaxCcuReached) Notify(l => l.OnMaxCcuReached());
                return;
            }
            signedIn = true;
            LocalPlayer.UserId = WireCodec.Text(reply, "user");
            SyncClock(WireCodec.Double(reply, "st"), sentAt);
            State = ClientState.ConnectedToMaster;
            Notify(l => l.OnConnected());
            Notify(l => l.OnConnectedToMaster());
        });
    }

    void ConnectFailed(DisconnectCause? cause)
    {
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
            currentAttempt = null;
            State = ClientState.Disconnected;
            post(() => Notify(l => l.OnDisconnected()));
            return;
        }
        if (connection == null) return;
        State = ClientState.Disconnecting;
        connection.Close();
    }

    /// <summary>Cuts the connection without a goodbye, as a lost network would (tests).</summary>
    public void SimulateConnectionLoss() => connection?.Abort();

    void Closed(object attempt, WireCloseReason reason)
    {
        if (attempt != currentAttempt) return;
        currentAttempt = null;
        connection = null;
        bool wasSignedIn = signedIn;
        bool wasInRoom = CurrentRoom != null;
        signedIn = false;
        State = ClientState.Disconnected;
        ClearRoom();
        pending.Clear();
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
