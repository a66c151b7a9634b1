/*
 * Carries the credentials of one login attempt in small mutable records, one class per kind of
 * account. Code holding a LoginData can read Type to learn the kind, then cast to the matching
 * class to reach the fields, since the interface exposes no credential. Type is fixed by the
 * class, so it stays right whatever the fields hold. The constructors store their arguments as
 * given, so a null or empty credential passes through here unnoticed.
 */
namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>One identity to log in with; the records below carry its credential fields.</summary>
    public interface LoginData
    {
        /// <summary>
        /// Read-only, because the kind follows from the class. A new kind needs its own class and
        /// an AccountType value that no other class here returns, or Type would stop naming a
        /// single class.
        /// </summary>
        AccountType Type { get; }
    }

    public sealed class AndroidDeviceLoginData : LoginData
    {
        public string deviceID = "";
        /// <summary>
        /// The field initializer has already run, so this leaves empty text, not null, until the
        /// caller assigns the field.
        /// </summary>
        public AndroidDeviceLoginData() { }
        public AndroidDeviceLoginData(string deviceID) => this.deviceID = deviceID;
        public AccountType Type => AccountType.AndroidDeviceID;
    }

    public sealed class CustomIDLoginData : LoginData
    {
        public string customID = "";
        public CustomIDLoginData() { }
        public CustomIDLoginData(string customID) => this.customID = customID;
        public AccountType Type => AccountType.CustomID;
    }

    public sealed class EmailAddressLoginData : LoginData
    {
        public string email = "";
        public string password = "";
        public EmailAddressLoginData() { }
        /// <summary>
        /// Both parameters are strings, so swapped arguments still compile; the address comes
        /// first.
        /// </summary>
        public EmailAddressLoginData(string email, string password) { this.email = email; this.password = password; }
        public AccountType Type => AccountType.EmailAddress;
    }

    public sealed class FacebookLoginData : LoginData
    {
        public string accessToken = "";
        public FacebookLoginData() { }
        public FacebookLoginData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.Facebook;
    }

    public sealed class GameCenterLoginData : LoginData
    {
        public string playerID = "";
        public GameCenterLoginData() { }
        public GameCenterLoginData(string playerID) => this.playerID = playerID;
        public AccountType Type => AccountType.GameCenter;
    }

    public sealed class GoogleAccountLoginData : LoginData
    {
        /// <summary>
        /// The Facebook and Twitch records also name their field accessToken, but no base class
        /// shares it, so Type has to be checked before the cast.
        /// </summary>
        public string accessToken = "";
        public GoogleAccountLoginData() { }
        public GoogleAccountLoginData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.GoogleAccount;
    }

    public sealed class IOSDeviceLoginData : LoginData
    {
        public string deviceID = "";
        public IOSDeviceLoginData() { }
        public IOSDeviceLoginData(string deviceID) => this.deviceID = deviceID;
        public AccountType Type => AccountType.IOSDeviceID;
    }

    public sealed class KongregateLoginData : LoginData
    {
        public string kongregateID = "";
        public string authTicket = "";
        public KongregateLoginData() { }
        public KongregateLoginData(string kongregateID, string authTicket) { this.kongregateID = kongregateID; this.authTicket = authTicket; }
        public AccountType Type => AccountType.Kongregate;
    }

    public sealed class PlayFabLoginData : LoginData
    {
        public string userName = "";
        public string password = "";
        public PlayFabLoginData() { }
        public PlayFabLoginData(string userName, string password) { this.userName = userName; this.password = password; }
        /// <summary>
        /// This value tells a user name login from an e-mail login; both records hold a password.
        /// </summary>
        public AccountType Type => AccountType.PlayFab;
    }

    public sealed class SteamLoginData : LoginData
    {
        public string steamTicket = "";
        public SteamLoginData() { }
        public SteamLoginData(string steamTicket) => this.steamTicket = steamTicket;
        public AccountType Type => AccountType.Steam;
    }

    public sealed class TwitchLoginData : LoginData
    {
        public string accessToken = "";
        public TwitchLoginData() { }
        public TwitchLoginData(string accessToken) => this.accessToken = accessToken;
        public AccountType Type => AccountType.Twitch;
    }
}
