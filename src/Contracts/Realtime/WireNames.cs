/*
 * Fixes the strings that the realtime wire's JSON is built from, as constants with no logic or
 * state: values for "op", values for "ev", and the member names themselves. Because they are
 * const, the compiler copies each value into the assembly that uses it, so a changed string
 * reaches an end of the wire only when that end is rebuilt. The same text may stand in more than
 * one class, so pick a constant by its place in the message, not by its text.
 */
namespace Contracts.Realtime;

/// <summary>The operations a client of the realtime service sends (the member "op" of a request).</summary>
public static class WireOps
{
    public const string Auth = "auth";
    public const string Ping = "ping";
    public const string Lobby = "lobby";
    /// <summary>
    /// Casing is not uniform: "leavelobby" and "takemaster" are all lower case, "joinOrCreate" and
    /// "joinRandom" are not. Use the constant instead of deriving the text from its name.
    /// </summary>
    public const string LeaveLobby = "leavelobby";
    public const string Create = "create";
    public const string JoinOrCreate = "joinOrCreate";
    public const string Join = "join";
    public const string JoinRandom = "joinRandom";
    public const string Leave = "leave";
    public const string RoomProperties = "rprops";
    public const string PlayerProperties = "pprops";
    public const string RemoteCall = "rpc";
    public const string Flags = "flags";
    public const string Kick = "kick";
    public const string Nick = "nick";
    public const string TakeMaster = "takemaster";
}

/// <summary>The events the realtime service sends (the member "ev" of a message that answers no request).</summary>
public static class WireEvents
{
    public const string Pong = "pong";
    public const string Bye = "bye";
    /// <summary>
    /// Shares its text with WireOps.Join, so the member holding it tells them apart: {"op":"join"}
    /// is a request, {"ev":"join"} an event.
    /// </summary>
    public const string Join = "join";
    public const string Leave = "leave";
    public const string Master = "master";
    public const string RoomProperties = "rprops";
    public const string PlayerProperties = "pprops";
    public const string Flags = "flags";
    public const string Nick = "nick";
    public const string RemoteCall = "rpc";
}

/// <summary>The members of the realtime wire's messages.</summary>
public static class WireFields
{
    // Envelope.
    public const string Op = "op";
    public const string RequestId = "rid";
    public const string ReplyTo = "re";
    public const string Code = "code";
    public const string Message = "msg";
    public const string Event = "ev";

    // Sign-in and clock.
    public const string App = "app";
    public const string Version = "ver";
    public const string User = "user";
    /// <summary>
    /// Spelled "nick", while Nick below is "n"; swapping the two constants compiles but names a
    /// different member.
    /// </summary>
    public const string AuthNick = "nick";
    public const string Params = "params";
    public const string Username = "username";
    public const string Token = "token";
    public const string Time = "t";
    public const string ServerTime = "st";
    public const string Cause = "cause";

    // Lobbies and rooms.
    public const string Name = "name";
    public const string Lobby = "lobby";
    public const string LobbyType = "lobbyType";
    public const string Type = "type";
    public const string Filter = "filter";
    public const string Mode = "mode";
    public const string Max = "max";
    public const string Ttl = "ttl";
    public const string Open = "open";
    public const string Visible = "visible";
    public const string PublishUserIds = "pub";
    public const string Listed = "listed";
    /// <summary>
    /// Three similar keys stay distinct: "props" here, "pp" for PlayerProps and "p" for Props.
    /// </summary>
    public const string RoomProps = "props";
    public const string PlayerProps = "pp";
    public const string Created = "created";
    public const string ActorNumber = "actor";
    public const string Room = "room";
    public const string Players = "players";
    public const string Master = "master";

    // Members, properties and calls.
    public const string Actor = "a";
    public const string UserId = "u";
    public const string Nick = "n";
    public const string Props = "p";
    public const string Expected = "exp";
    public const string View = "v";
    /// <summary>
    /// "m" is taken by the method, so Message is "msg" and Mode is "mode".
    /// </summary>
    public const string Method = "m";
    public const string Args = "args";
    public const string To = "to";
}
