namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>Failure of the social-identity link; the other account's figures come with AccountAlreadyLinked.</summary>
    public delegate void LinkFacebookError(ErrorType errorType, string msg, FacebookUserData? user);

    /// <summary>Success of the friends' data call.</summary>
    public delegate void FacebookUserDataListResult(List<FacebookUserData> users);
}
