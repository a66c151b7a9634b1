/*
 * Holds the linked sign-in identities of one account as plain data. Each class carries the fields
 * of a single kind and reports that kind through Type, while UserData gathers them in one mixed
 * list, so a reader checks Type or the class and casts to reach the id.
 */
namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>One identity linked to the account, as the account information reports it.</summary>
    public interface AccountInfo
    {
        /// <summary>
        /// Fixed by the implementing class and not stored, so it can't disagree with the object's
        /// real type.
        /// </summary>
        AccountType Type { get; }
    }

    public sealed class AndroidDeviceInfo : AccountInfo
    {
        public string? deviceID;
        public AccountType Type => AccountType.AndroidDeviceID;
    }

    public sealed class CustomIdInfo : AccountInfo
    {
        public string? customID;
        public AccountType Type => AccountType.CustomID;
    }

    public sealed class EmailInfo : AccountInfo
    {
        public string? email;
        public AccountType Type => AccountType.EmailAddress;
    }

    public sealed class FacebookInfo : AccountInfo
    {
        public string? facebookID;
        public string? facebookFullName;
        public AccountType Type => AccountType.Facebook;
    }

    public sealed class GameCenterInfo : AccountInfo
    {
        public string? gameCenterID;
        public AccountType Type => AccountType.GameCenter;
    }

    public sealed class GoogleInfo : AccountInfo
    {
        /// <summary>
        /// The id and the mail are set independently, and either can be null.
        /// </summary>
        public string? googleID;
        public string? mail;
        public AccountType Type => AccountType.GoogleAccount;
    }

    public sealed class IosDeviceInfo : AccountInfo
    {
        public string? iosDeviceInfoID;
        public AccountType Type => AccountType.IOSDeviceID;
    }

    /// <summary>
    /// Its id field has the same name as the one in IosDeviceInfo, so check the kind before reading
    /// it.
    /// </summary>
    public sealed class KongregateInfo : AccountInfo
    {
        /// <summary>Holds the Kongregate id (the field keeps its historical name).</summary>
        public string? iosDeviceInfoID;
        public string? name;
        public AccountType Type => AccountType.Kongregate;
    }

    public sealed class PlayfabInfo : AccountInfo
    {
        public string? username;
        public AccountType Type => AccountType.PlayFab;
    }

    public sealed class SteamInfo : AccountInfo
    {
        public string? steamId;
        public AccountType Type => AccountType.Steam;
    }

    /// <summary>The account's display name and linked identities.</summary>
    public sealed class UserData
    {
        public string? displayName;
        /// <summary>
        /// Starts empty, not null, so it can be looped over at once; nothing here stops two entries
        /// of one kind.
        /// </summary>
        public List<AccountInfo> accountInfoList = new();
    }
}
