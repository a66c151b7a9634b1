/*
 * Fixes a number for each identity kind, so that a link record or login callback can say which it
 * concerns.
 */
namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The backend identity kinds.</summary>
    public enum AccountType
    {
        AndroidDeviceID = 0,
        CustomID = 1,
        EmailAddress = 2,
        Facebook = 3,
        GameCenter = 4,
        GoogleAccount = 5,
        IOSDeviceID = 6,
        Kongregate = 7,
        PlayFab = 8,
        Steam = 9,
        Twitch = 10,
    }
}
