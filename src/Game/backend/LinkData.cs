/*
 * Carries the credentials of one identity as plain data, with a sealed class per kind behind an
 * interface that exposes the kind alone. Code holding a LinkData reads Type to learn which class
 * it has, then casts to reach the fields. The records check nothing and contact no backend: a
 * field keeps what it was given, and a parameterless constructor leaves the fields as empty
 * strings, to be filled afterwards.
 */
namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>One identity to attach to the logged-in account; the records below carry its fields.</summary>
    public interface LinkData
    {
        /// <summary>
        /// Each record returns a constant, so the kind cannot drift from the class; a new record
        /// must return its own kind, or a cast chosen by it fails.
        /// </summary>
        AccountType Type { get; }
    }

    public sealed class AndroidDeviceLinkData : LinkData
    {
        public string deviceId = "";
        public AndroidDeviceLinkData() { }
        public AndroidDeviceLinkData(string deviceId) => this.deviceId = deviceId;
        public AccountType Type => AccountType.AndroidDeviceID;
    }

    public sealed class FacebookLinkData : LinkData
    {
        public string accessToken = "";
        public FacebookLinkData() { }
        public FacebookLinkData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.Facebook;
    }

    public sealed class GameCenterLinkData : LinkData
    {
        public string gameCenterId = "";
        public GameCenterLinkData() { }
        public GameCenterLinkData(string gameCenterId) => this.gameCenterId = gameCenterId;
        public AccountType Type => AccountType.GameCenter;
    }

    public sealed class GoogleAccountLinkData : LinkData
    {
        public string accessToken = "";
        public GoogleAccountLinkData() { }
        public GoogleAccountLinkData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.GoogleAccount;
    }

    /// <summary>
    /// Same shape as AndroidDeviceLinkData; Type is what tells the two device ids apart.
    /// </summary>
    public sealed class IOSDeviceLinkData : LinkData
    {
        public string deviceId = "";
        public IOSDeviceLinkData() { }
        public IOSDeviceLinkData(string deviceId) => this.deviceId = deviceId;
        public AccountType Type => AccountType.IOSDeviceID;
    }

    public sealed class KongregateLinkData : LinkData
    {
        public string kongregateID = "";
        public string authTicket = "";
        public KongregateLinkData() { }
        /// <summary>
        /// Both arguments are strings, so swapping them compiles and puts the ticket in the id
        /// field.
        /// </summary>
        public KongregateLinkData(string kongregateID, string authTicket) { this.kongregateID = kongregateID; this.authTicket = authTicket; }
        public AccountType Type => AccountType.Kongregate;
    }

    public sealed class PlayFabLinkData : LinkData
    {
        public string userName = "";
        public string email = "";
        public string password = "";
        public PlayFabLinkData() { }
        /// <summary>
        /// The order is user name, email, password; the compiler cannot catch a mix-up among three
        /// strings.
        /// </summary>
        public PlayFabLinkData(string userName, string email, string password) { this.userName = userName; this.email = email; this.password = password; }
        public AccountType Type => AccountType.PlayFab;
    }

    public sealed class SteamLinkData : LinkData
    {
        public string steamTicket = "";
        public SteamLinkData() { }
        public SteamLinkData(string steamTicket) => this.steamTicket = steamTicket;
        public AccountType Type => AccountType.Steam;
    }

    public sealed class TwitchLinkData : LinkData
    {
        public string accessToken = "";
        public TwitchLinkData() { }
        public TwitchLinkData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.Twitch;
    }
}
