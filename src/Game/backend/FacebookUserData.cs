namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// A friend's (or the other account's) backend data as the friends' server scripts exchange it: a JSON object
    /// whose keys are the field names. Chips, avatar, best trophy and gold travel as text.
    /// </summary>
    public sealed class FacebookUserData
    {
        public string? playfabID;
        public string? facebookID;
        public string? soft;
        public string? avatarId;
        public string? bestTrophie;
        public string? hard;
        public int lv;

        public FacebookUserData Copy() => (FacebookUserData)MemberwiseClone();
    }

    /// <summary>Friend records and the account ids of those whose game data is still to be fetched.</summary>
    public sealed class FacebookUserDataList
    {
        public List<FacebookUserData>? userList;
        public List<string>? userWithoutDataList;
    }
}
