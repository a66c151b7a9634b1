using System.Collections.Generic;

namespace Platform.Realtime;

/// <summary>Where the client stands with the service.</summary>
public enum ClientState
{
    Disconnected = 0,
    ConnectingToServer = 1,
    Authenticating = 2,
    ConnectedToMaster = 3,
    JoiningLobby = 4,
    JoinedLobby = 5,
    Joining = 6,
    Joined = 7,
    Leaving = 8,
    Disconnecting = 9,
}

public enum LobbyType
{
    Default = 0,
    SqlLobby = 2,
}

/// <summary>A lobby by name and type; the default lobby has the empty name and the default type.</summary>
public sealed class TypedLobby
{
    public static readonly TypedLobby Default = new("", LobbyType.Default);

    public TypedLobby(string name, LobbyType type)
    {
        Name = name ?? "";
        Type = type;
    }

    public string Name { get; }
    public LobbyType Type { get; }

    public bool IsDefault => Name.Length == 0 && Type == LobbyType.Default;

    public override string ToString() => "'" + Name + "'[" + Type + "]";
}

public enum MatchmakingMode
{
    FillRoom = 0,
    SerialMatching = 1,
    RandomMatching = 2,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every member, the sender included, in the order the service relays them.</summary>
    AllViaServer = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
}

public enum CustomAuthenticationType
{
    Custom = 0,
    None = 255,
}

/// <summary>The sign-in values: named parameters checked by the service, and the user id.</summary>
public sealed class AuthenticationValues
{
    public CustomAuthenticationType AuthType { get; set; } = CustomAuthenticationType.Custom;
    public Dictionary<string, string> Parameters { get; } = new();
    public string? UserId { get; set; }

    public void AddAuthParameter(string key, string value) => Parameters[key] = value;
}

/// <summary>The options of a new room.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool PublishUserId { get; set; }
    public PropertyTable CustomRoomProperties { get; set; } = new();
    public string[] CustomRoomPropertiesForLobby { get; set; } = System.Array.Empty<string>();
    /// <summary>Milliseconds the room and its properties survive with no member; 0 removes it at once.</summary>
    public int EmptyRoomTtl { get; set; }
}

/// <summary>Who sent a remote call, handed to receivers whose last parameter asks for it.</summary>
public readonly record struct RpcInfo(RealtimePlayer? Sender, double ReceivedTime);
