/*
 * Runs a batch of link or unlink requests as a loop stretched over backend replies. A public entry
 * method checks access and the list, then a step method looks for the next entry it can send,
 * sends it and returns. The reply handler files the identity under successes or failures and
 * re-enters the step method one index further, until the list is used up and one of the caller's
 * two callbacks fires. Linking picks its request by the record's runtime type, unlinking by a
 * table of operation names.
 */
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // Attaching further sign-in identities to the logged-in account and detaching them, several in one call: one
    // backend request per identity, strictly in list order, one report at the end. The chain's state travels as the
    // request context of each request (list, index, success list, fail list, success callback, failure callback).
    public static partial class PlayFabAuthentication
    {
        /// <summary>
        /// Length of the array built in LinkAccount and in UnlinkAccount. The reply handlers match
        /// on it before reading any slot and return silently on a mismatch, so the chain would stop
        /// and neither callback would fire. Change it together with both array literals.
        /// </summary>
        private const int ChainSlots = 6;

        /// <summary>Links every identity of the list to the logged-in account; kinds without a link member are skipped.</summary>
        public static void LinkAccounts(List<LinkData>? links, AccountTypeListResult? OnSuccess, Error? OnFail)
        {
            Log("LinkAccount");
            if (!AccessGranted(OnFail))
                return;
            if (links == null)
            {
                OnFail?.Invoke(ErrorType.Other, "Login priority not set");
                return;
            }
            // The caller's list is handed on as it is and read again after each reply, so it must
            // stay unchanged until a callback fires.
            LinkAccount(links, 0, new List<AccountType>(), new List<AccountType>(), OnSuccess, OnFail);
        }

        /// <summary>Detaches every listed identity kind from the logged-in account; kinds without an unlink member are skipped.</summary>
        public static void UnlinkAccounts(List<AccountType>? unlinks, AccountTypeListResult? OnSuccess, Error? OnFail)
        {
            Log("UnlinkAccounts");
            if (!AccessGranted(OnFail))
                return;
            if (unlinks == null)
            {
                OnFail?.Invoke(ErrorType.Other, "Login priority not set");
                return;
            }
            UnlinkAccount(unlinks, 0, new List<AccountType>(), new List<AccountType>(), OnSuccess, OnFail);
        }

        /// <summary>
        /// Sends at most one request, for the first entry from index on that LinkMember takes, and
        /// leaves the rest to the reply handler. With three entries of which the backend refuses
        /// the second, the calls start at 0, 1, 2 and 3; the last finds nothing left and reports
        /// successes [first, third] and failures [second].
        /// </summary>
        private static void LinkAccount(List<LinkData> links, int index, List<AccountType> successAccounts, List<AccountType> failAccounts, AccountTypeListResult? OnSuccess, Error? OnFail)
        {
            for (var i = index; i < links.Count; i++)
            {
                var chain = new object?[] { links, i, successAccounts, failAccounts, OnSuccess, OnFail };
                // True means the entry is dealt with and the chain goes on elsewhere, so this loop
                // must stop; going on would send the later entries twice and report twice.
                if (LinkMember(links[i], chain))
                    return;
            }
            // No success at all counts as failure, whether the entries were refused or skipped or
            // the list was empty, and the failed kinds are not passed on then. One success is
            // enough for OnSuccess, which gets both lists.
            if (successAccounts.Count == 0)
                OnFail?.Invoke(ErrorType.Other, "None account link succeeded");
            else
                OnSuccess?.Invoke(successAccounts, failAccounts);
        }

        /// <summary>Hands the record to its member; false for kinds that have none.</summary>
        private static bool LinkMember(LinkData? data, object?[] chain)
        {
            switch (data)
            {
                case AndroidDeviceLinkData d:
                    return LinkRequest("LinkAndroidDeviceID - " + d.deviceId, chain, (ok, fail, ctx) => Client.LinkAndroidDeviceID(d.deviceId, false, ok, fail, ctx), "LinkAndroidDeviceIDSuccess", AccountType.AndroidDeviceID);
                case FacebookLinkData d:
                    return LinkRequest("LinkFacebookAccount - ", chain, (ok, fail, ctx) => Client.LinkFacebookAccount(d.accessToken, false, ok, fail, ctx), "LinkFacebookAccountSuccess", AccountType.Facebook);
                case GameCenterLinkData d:
                    return LinkRequest("LinkGameCenterAccount - " + d.gameCenterId, chain, (ok, fail, ctx) => Client.LinkGameCenterAccount(d.gameCenterId, ok, fail, ctx), "LinkGameCenterAccountSuccess", AccountType.GameCenter);
                case GoogleAccountLinkData d:
                    return LinkRequest("LinkGoogleAccount - ", chain, (ok, fail, ctx) => Client.LinkGoogleAccount(d.accessToken, ok, fail, ctx), "LinkGoogleAccountSuccess", AccountType.GoogleAccount);
                case IOSDeviceLinkData d:
                    return LinkRequest("LinkIOSDeviceID - " + d.deviceId, chain, (ok, fail, ctx) => Client.LinkIOSDeviceID(d.deviceId, false, ok, fail, ctx), "LinkIOSDeviceIDSuccess", AccountType.IOSDeviceID);
                case KongregateLinkData d:
                    return LinkRequest("LinkKongregate - " + d.kongregateID, chain, (ok, fail, ctx) => Client.LinkKongregate(d.kongregateID, d.authTicket, ok, fail, ctx), "LinkKongregateSuccess", AccountType.Kongregate);
                case SteamLinkData d:
                    return LinkRequest("LinkSteamAccount - ", chain, (ok, fail, ctx) => Client.LinkSteamAccount(d.steamTicket, ok, fail, ctx), "LinkSteamAccountSuccess", AccountType.Steam);
                case PlayFabLinkData d:
                    Log("LinkPlayFab - " + d.userName + ", " + d.email);
                    if (PlayFabHelper.CheckAccess() != ErrorType.None)
                    {
                        ContinueLinks(chain, 1);
                        return true;
                    }
                    Client.AddUsernamePassword(d.userName, d.email, d.password, reply =>
                    {
                        if (reply.CustomData is not object?[] { Length: ChainSlots } context)
                            return;
                        Log("AddUsernamePasswordSuccess");
                        // Name falls back to this value when there is no display name, so it can
                        // change here without a new login.
                        userName = reply.Username;
                        ((List<AccountType>)context[2]!).Add(AccountType.PlayFab);
                        ContinueLinks(context, 1);
                    }, LinkAccountFail, chain);
                    return true;
                // A null record matches no case either, so it ends here and is skipped.
                default:
                    return false;
            }
        }

        /// <summary>One member: its log line, the access check (a failing check skips the identity unlisted), the request.</summary>
        private static bool LinkRequest(string logLine, object?[] chain, Action<Action<EmptyResponse>, Action<BackendError>, object?> send, string successLog, AccountType kind)
        {
            Log(logLine);
            // Asked anew for each identity, as the chain may have waited for replies since
            // LinkAccounts checked access.
            if (PlayFabHelper.CheckAccess() != ErrorType.None)
            {
                ContinueLinks(chain, 1);
                return true;
            }
            send(reply =>
            {
                if (reply.CustomData is not object?[] { Length: ChainSlots } context)
                    return;
                Log(successLog);
                ((List<AccountType>)context[2]!).Add(kind);
                ContinueLinks(context, 1);
            }, LinkAccountFail, chain);
            return true;
        }

        /// <summary>
        /// Shared failure handler of the link requests. It finds the failed kind through the stored
        /// index and then goes on, so one refused identity does not stop the later ones.
        /// </summary>
        private static void LinkAccountFail(BackendError error)
        {
            if (error.CustomData is not object?[] { Length: ChainSlots } context || context[0] is not List<LinkData> links || context[1] is not int index)
                return;
            Log("LinkAccountFail - " + error.ErrorMessage);
            ((List<AccountType>)context[3]!).Add(links[index].Type);
            ContinueLinks(context, 1);
        }

        /// <summary>
        /// Unpacks the chain and restarts LinkAccount step places after the stored index. The
        /// callbacks may be null, which LinkAccount tolerates; the list, the index and both result
        /// lists must be present, or the chain ends without a report.
        /// </summary>
        private static void ContinueLinks(object?[] context, int step)
        {
            if (context[0] is not List<LinkData> links || context[1] is not int index || context[2] is not List<AccountType> successes || context[3] is not List<AccountType> failures)
                return;
            LinkAccount(links, index + step, successes, failures, context[4] as AccountTypeListResult, context[5] as Error);
        }

        /// <summary>
        /// Kinds that can be detached, each with the operation name given to Client.Unlink and the
        /// text that starts its log lines. A kind without a row, such as CustomID, EmailAddress or
        /// PlayFab, is passed over by UnlinkAccount and appears in neither result list.
        /// </summary>
        private static readonly Dictionary<AccountType, (string operation, string logName)> UnlinkMembers = new()
        {
            [AccountType.AndroidDeviceID] = ("UnlinkAndroidDeviceID", "UnlinkAndroidDeviceID"),
            [AccountType.Facebook] = ("UnlinkFacebookAccount", "UnlinkFacebookAccount"),
            [AccountType.GameCenter] = ("UnlinkGameCenterAccount", "UnlinkGameCenterAccount"),
            [AccountType.GoogleAccount] = ("UnlinkGoogleAccount", "UnlinkGoogleAccount"),
            [AccountType.IOSDeviceID] = ("UnlinkIOSDeviceID", "UnlinkIOSDeviceID"),
            [AccountType.Kongregate] = ("UnlinkKongregate", "UnlinkKongregate"),
            [AccountType.Steam] = ("UnlinkSteamAccount", "UnlinkSteamAccount"),
        };

        /// <summary>
        /// Works like LinkAccount, but does its skipping inside its own loop. For [CustomID,
        /// Steam], index 0 has no row and index 1 is sent; once that succeeds, the call with index
        /// 2 finds the end and reports successes [Steam] and no failures.
        /// </summary>
        private static void UnlinkAccount(List<AccountType> unlinks, int index, List<AccountType> successAccounts, List<AccountType> failAccounts, AccountTypeListResult? OnSuccess, Error? OnFail)
        {
            for (var i = index; i < unlinks.Count; i++)
            {
                if (!UnlinkMembers.TryGetValue(unlinks[i], out var member))
                    continue;
                var kind = unlinks[i];
                var chain = new object?[] { unlinks, i, successAccounts, failAccounts, OnSuccess, OnFail };
                Log(member.logName);
                // Nothing has been sent for this kind, so the loop itself can move on, without the
                // nested call that LinkRequest makes.
                if (PlayFabHelper.CheckAccess() != ErrorType.None)
                    continue;
                Client.Unlink(member.operation, reply =>
                {
                    if (reply.CustomData is not object?[] { Length: ChainSlots } context)
                        return;
                    Log(member.logName + "Success");
                    // This is the same list as slot 2 of the chain, so ContinueUnlinks carries the
                    // new entry forward.
                    successAccounts.Add(kind);
                    ContinueUnlinks(context);
                }, UnlinkAccountFail, chain);
                return;
            }
            if (successAccounts.Count == 0)
                OnFail?.Invoke(ErrorType.Other, "None account unlink succeeded");
            else
                OnSuccess?.Invoke(successAccounts, failAccounts);
        }

        private static void UnlinkAccountFail(BackendError error)
        {
            if (error.CustomData is not object?[] { Length: ChainSlots } context || context[0] is not List<AccountType> unlinks || context[1] is not int index)
                return;
            Log("UnlinkAccountFail - " + error.ErrorMessage);
            ((List<AccountType>)context[3]!).Add(unlinks[index]);
            ContinueUnlinks(context);
        }

        /// <summary>
        /// The entry at the stored index is finished whatever its outcome, hence index + 1.
        /// </summary>
        private static void ContinueUnlinks(object?[] context)
        {
            if (context[0] is not List<AccountType> unlinks || context[1] is not int index || context[2] is not List<AccountType> successes || context[3] is not List<AccountType> failures)
                return;
            UnlinkAccount(unlinks, index + 1, successes, failures, context[4] as AccountTypeListResult, context[5] as Error);
        }
    }
}
