using System.Collections.Generic;

namespace Services.Hosting;

/// <summary>
/// Who counts as whose friend among backend accounts. The social network implements it; the chat service asks it
/// before it lets one account follow another's presence.
/// </summary>
public interface IFriendDirectory
{
    /// <summary>Those of <paramref name="candidates"/> that the account's social network lists as its friends.</summary>
    IReadOnlySet<string> FriendsAmong(string accountId, IReadOnlyCollection<string> candidates);
}
