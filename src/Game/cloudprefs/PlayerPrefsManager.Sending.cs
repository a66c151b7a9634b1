using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The send routine and the building of one request.</summary>
    public static partial class PlayerPrefsManager
    {
        private static void StartSendCourutine()
        {
            Log("StartSendCourutine");
            // A routine dies with its host object; then nothing is running any more.
            if (!canStartCoroutine && !RoutineRunning)
            {
                sendCoroutine = null;
                routineRequestId = -1;
                canStartCoroutine = true;
            }
            if (!canStartCoroutine)
                return;
            sendHost = PlayFabHelper.PlayFabController;
            canStartCoroutine = false;
            sendCoroutine = sendHost.StartCoroutine(SendAfterDelay());
        }

        /// <summary>The delay before the next send: updatePeriod, doubled for every failure since the last success, capped.</summary>
        internal static float RetryDelay()
        {
            if (failedSends <= 0)
                return updatePeriod;
            var delay = updatePeriod * MathF.Pow(2f, Math.Min(failedSends, 16));
            return Math.Min(delay, Math.Max(updatePeriod, maxRetryDelay));
        }

        /// <summary>
        /// Sending needs a ready store and the plug-in logged into the account the mirror belongs to, and no
        /// flow acting for another account (the social link conflict renews the device's ticket meanwhile).
        /// </summary>
        private static bool CanSendNow() =>
            ready && owner != null && !PlayFabHelper.ActingForOtherAccount && PlayFabHelper.CheckAccess() == ErrorType.None && PlayFabAuthentication.PlayFabId == owner;

        private static IEnumerator SendAfterDelay()
        {
            Log("SendAfterDelay");
            canStartCoroutine = false;
            yield return new WaitForSecondsRealtime(RetryDelay());
            while (!CanSendNow())
                yield return null;

            var snapshot = keysToSend.ToList();
            var removals = keysToRemove.ToList();
            var record = Send();
            routineRequestId = record.id;
            routineRecord = record;
            yield return new WaitForSecondsRealtime(requestTimeout);

            Log("TIMEOUT");
            routineRequestId = -1;
            routineRecord = null;
            sendCoroutine = null;
            canStartCoroutine = true;
            failedSends++;
            TimedOut(record.id, snapshot, removals);
            if (keysToSend.Count > 0 || keysToRemove.Count > 0)
                StartSendCourutine();
        }

        /// <summary>Books a request as lost: its reply may still come; its entries go back to the front of the queues.</summary>
        private static void TimedOut(int requestId, List<string> sentKeys, List<string> sentRemovals)
        {
            requestTimeouts.Add(requestId);
            foreach (var key in sentKeys)
            {
                if (!keysToSend.Contains(key) && HasLocalValue(key))
                    keysToSend.Insert(0, key);
            }
            for (var i = sentRemovals.Count - 1; i >= 0; i--)
            {
                var key = sentRemovals[i];
                if (!HasLocalValue(key) && !keysToRemove.Contains(key))
                    keysToRemove.Insert(0, key);
            }
        }

        /// <summary>
        /// Builds one batch of at most 10 entries (values first, removals fill the rest) whose bytes as sent stay under
        /// the batch limit (the first entry always goes, so a batch is never empty while something waits), and sends it.
        /// </summary>
        private static SendRecord Send()
        {
            Log("Send1: keys - " + string.Join(", ", keysToSend) + "; keysToRemove - " + string.Join(", ", keysToRemove) + "; purchasesToClaim - " + string.Join(", ", purchasesToClaim));
            var record = new SendRecord { id = ++nextRequestId, owner = owner ?? "" };
            var budget = Math.Min(maxBatchBytes, batchByteCap);
            var used = 0;
            foreach (var key in keysToSend.Take(BatchSize))
            {
                var value = LocalValue(key);
                var size = EntrySize(key, value);
                if (record.batch.Count > 0 && used + size > budget)
                    break;
                record.batch.Add(new KeyValuePair<string, string>(key, value));
                used += size;
            }
            bool more;
            if (keysToSend.Count > record.batch.Count)
            {
                keysToSend.RemoveRange(0, record.batch.Count);
                more = true;
            }
            else
            {
                keysToSend.Clear();
                foreach (var key in keysToRemove.Take(BatchSize - record.batch.Count))
                {
                    var size = RemovalSize(key);
                    if (record.batch.Count + record.removals.Count > 0 && used + size > budget)
                        break;
                    record.removals.Add(key);
                    used += size;
                }
                more = keysToRemove.Count > record.removals.Count;
                keysToRemove.RemoveRange(0, record.removals.Count);
            }

            var claims = purchasesToClaim.ToList();
            foreach (var waiting in purchasesWaitingForAnwser)
                claims.Remove(waiting);
            purchasesWaitingForAnwser.AddRange(claims);
            record.claims = claims;
            record.revision = revision;

            var values = new Dictionary<string, string>();
            foreach (var (key, value) in record.batch)
                values[key] = value;
            var parameters = new Dictionary<string, object?>
            {
                ["PlayerPrefsToSend"] = values,
                ["KeysToRemove"] = record.removals.ToList(),
                ["PurchasesToClaim"] = record.claims.ToList(),
                ["Revision"] = record.revision,
            };
            requestsInFlight++;
            Carried(record);
            PlayFabHelper.ExecuteCloudScript(UpdateUserDataFunction, parameters, SendSuccess, SendFail, record);

            if (more)
            {
                revision += 1;
                SaveRevision();
            }
            else
            {
                canIncrementRevision = true;
            }
            return record;
        }
    }
}
