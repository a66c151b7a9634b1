/*
 * Clears the state tied to one account when another takes over, and keeps unfinished purchase
 * claims in PlayerPrefs as one JSON dictionary from account to claim list. LeaveAccount parks the
 * claims; TakeParkedClaims and RemoveParkedClaims take them out again. Each change reads the whole
 * dictionary, edits it and writes it back through WriteParked.
 */
using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>Leaving an account for another, and the claims kept for the accounts left.</summary>
    public static partial class PlayerPrefsManager
    {
        /// <summary>Leaves the current account for another one: its routine stops and its claims are set aside for it.</summary>
        private static void LeaveAccount()
        {
            StopRoutine();
            canStartCoroutine = true;
            failedSends = 0;
            // Has to run before the list is replaced and saved below, or the claims would be lost.
            if (owner != null && purchasesToClaim.Count > 0)
                ParkClaims(owner, purchasesToClaim);
            purchasesToClaim = new List<string>();
            SavePurchasesToClaim();
            purchasesWaitingForAnwser.Clear();
            DropQueues();
            pauseRequests.Clear();
        }

        /// <summary>
        /// Empties both queues without sending, so changes made under one account do not reach the
        /// next.
        /// </summary>
        private static void DropQueues()
        {
            var queued = keysToSend.Count + keysToRemove.Count;
            if (queued > 0)
                Debug.LogWarning(GetTag() + "the mirror changes account; " + queued + " unsent changes of the previous account are dropped with its mirror, not sent to the new account");
            keysToSend.Clear();
            keysToRemove.Clear();
            canIncrementRevision = true;
        }

        /// <summary>
        /// A null parse result becomes an empty dictionary, so callers need no null check.
        /// </summary>
        private static Dictionary<string, List<string>> ReadParked() =>
            JsonMapper.FromJson<Dictionary<string, List<string>>>(PlayerPrefs.GetString(parkedPurchasesPrefName, "")) ?? new Dictionary<string, List<string>>();

        private static void WriteParked(Dictionary<string, List<string>> parked)
        {
            // ToList completes the query before Remove changes the dictionary it reads.
            foreach (var empty in parked.Where(p => p.Value == null || p.Value.Count == 0).Select(p => p.Key).ToList())
                parked.Remove(empty);
            if (parked.Count == 0)
                PlayerPrefs.DeleteKey(parkedPurchasesPrefName);
            else
                PlayerPrefs.SetString(parkedPurchasesPrefName, JsonMapper.ToJson(parked));
            PlayerPrefs.Save();
        }

        private static void ParkClaims(string account, List<string> claims)
        {
            var parked = ReadParked();
            if (!parked.TryGetValue(account, out var list) || list == null)
                parked[account] = list = new List<string>();
            // Appends without removing duplicates: a parked [a] plus [a, b] becomes [a, a, b].
            list.AddRange(claims);
            WriteParked(parked);
            Debug.LogWarning(GetTag() + claims.Count + " purchase claims of the previous account are kept for it until it logs in again");
        }

        /// <summary>
        /// Hands the claims over once: the entry is deleted from the store, so the caller must keep
        /// the list.
        /// </summary>
        private static List<string> TakeParkedClaims(string account)
        {
            var parked = ReadParked();
            if (!parked.Remove(account, out var list) || list == null)
                return new List<string>();
            WriteParked(parked);
            return list;
        }

        private static void RemoveParkedClaims(string account, List<string> claims)
        {
            if (claims.Count == 0)
                return;
            var parked = ReadParked();
            if (!parked.TryGetValue(account, out var list) || list == null)
                return;
            // Remove drops one occurrence per claim: [a, a, b] without [a] leaves [a, b].
            foreach (var claim in claims)
                list.Remove(claim);
            WriteParked(parked);
        }
    }
}
