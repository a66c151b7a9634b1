using System;

namespace Services.Social;

/// <summary>Settings of the social-network service. Tests replace them by registering their own instance.</summary>
public sealed class SocialOptions
{
    /// <summary>The game's application id on the social network; tokens of other applications sign nobody in to the backend.</summary>
    public string GameAppId { get; set; } = SocialModule.DefaultAppId;

    /// <summary>How long an access token is valid after it was issued.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(60);

    /// <summary>How many friends' game data one friends' script reply fills; the rest is named as still to fetch.</summary>
    public int FriendDataBatchSize { get; set; } = 20;

    /// <summary>
    /// The most account ids one "GetFacebookFriendsUserData" call takes; "GetFacebookFriends" names no more than this
    /// as still to fetch, so that its answer can always be asked for.
    /// </summary>
    public int FriendDataMaxIds { get; set; } = GetFacebookFriendsUserDataScript.MaxUsers;

    /// <summary>How long a link conflict found by "GetPokerUserData" allows "OverrideFacebook" for that pair of accounts.</summary>
    public TimeSpan ConflictLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The clock of token expiry and request times.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
