/*
 * Applies the backend's answer to one request to the queues, claim lists and failure count that
 * Send and its routine share. Send passes its SendRecord as custom data, and both callbacks first
 * take that request out of flight, then leave the queues alone if the account has changed. Success
 * settles the keys through SettleReply; failure puts entries back or splits the batch. Each then
 * starts a new routine if none is running and something waits.
 */
using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The replies to sent requests.</summary>
    public static partial class PlayerPrefsManager
    {
        private static void SendSuccess(object? value, object? customData)
        {
            Log("SendSuccess");
            if (customData is not SendRecord record)
                return;
            requestsInFlight--;
            pauseRequests.Remove(record);
            if (record.owner != owner)
            {
                // The reply of an account the device switched away from: its claims are booked there.
                RemoveParkedClaims(record.owner, record.claims);
                return;
            }
            failedSends = 0;
            // TimedOut has already requeued these entries, and the routine that waited for them is
            // gone. An entry goes back only if the mirror has moved on: sent "5", now "7", not
            // queued, so the key goes to the front.
            if (requestTimeouts.Remove(record.id))
            {
                foreach (var (key, sent) in record.batch)
                {
                    if (HasLocalValue(key) && LocalValue(key) != sent && !keysToSend.Contains(key))
                        keysToSend.Insert(0, key);
                }
                // Walking backwards keeps the order, since each insert goes to the front: a, b
                // stays a, b.
                for (var i = record.removals.Count - 1; i >= 0; i--)
                {
                    var key = record.removals[i];
                    if (!HasLocalValue(key) && !keysToRemove.Contains(key))
                        keysToRemove.Insert(0, key);
                }
            }
            else if (record.id == routineRequestId)
            {
                // Otherwise the routine would reach its time-out and book an answered request as
                // lost.
                StopRoutine();
            }

            // Must follow the requeueing above: a stale key is taken out of the queues here and
            // would otherwise be queued again.
            SettleReply(record, value);

            foreach (var claim in record.claims)
            {
                purchasesWaitingForAnwser.Remove(claim);
                purchasesToClaim.Remove(claim);
            }
            SavePurchasesToClaim();
            Log("SendSuccess: purchasesWaitingForAnwser - " + string.Join(", ", purchasesWaitingForAnwser) + "; purchasesToClaim - " + string.Join(", ", purchasesToClaim));

            // A routine still waiting to send takes the queues as they are when its delay ends.
            if (RoutineRunning)
                return;
            canStartCoroutine = true;
            if (keysToSend.Count > 0 || keysToRemove.Count > 0)
                StartSendCourutine();
        }

        private static void SendFail(ErrorType errorType, string msg, object? customData)
        {
            Log("SendFail - " + errorType + (string.IsNullOrEmpty(msg) ? "" : ", " + msg));
            if (customData is not SendRecord record)
                return;
            requestsInFlight--;
            pauseRequests.Remove(record);
            if (record.owner != owner)
                return; // its claims stay set aside for that account

            // A request refused for its size or content is split (or, alone, dropped); it is never sent whole again.
            var refusedAsIs = RefusedAsIs(errorType);
            if (refusedAsIs)
            {
                Split(record, msg);
            }
            else
            {
                // Entries return to the queues as the mirror now holds them: a value deleted since is not sent again.
                foreach (var (key, _) in record.batch)
                {
                    if (HasLocalValue(key) && !keysToSend.Contains(key))
                        keysToSend.Add(key);
                }
                foreach (var key in record.removals)
                {
                    if (!HasLocalValue(key) && !keysToRemove.Contains(key))
                        keysToRemove.Add(key);
                }
            }
            // Comes after Split, which needs carriedBy to tell whether a lone entry's change is
            // still the current one.
            NotCarried(record);
            // The claims stay in purchasesToClaim, so the next Send picks them up again.
            foreach (var claim in record.claims)
                purchasesWaitingForAnwser.Remove(claim);

            // A late failure was already counted when the request was booked as lost, so it
            // doesn't lengthen the delay twice.
            var late = requestTimeouts.Remove(record.id);
            if (!late)
            {
                if (!refusedAsIs)
                    failedSends++;
                if (record.id == routineRequestId)
                    StopRoutine();
            }
            if (RoutineRunning)
                return;
            canStartCoroutine = true;
            // Entries stay queued, but no retry starts from here with a refused ticket.
            if (errorType == ErrorType.WrongSessionTicket)
                return;
            if (keysToSend.Count > 0 || keysToRemove.Count > 0 || purchasesToClaim.Count > 0)
                StartSendCourutine();
        }

        private static bool RoutineRunning => sendCoroutine != null && !sendCoroutine.IsDone && sendHost != null;

        private static void StopRoutine()
        {
            if (sendCoroutine != null && sendHost != null)
                sendHost.StopCoroutine(sendCoroutine);
            sendCoroutine = null;
            routineRequestId = -1;
            routineRecord = null;
        }
    }
}
