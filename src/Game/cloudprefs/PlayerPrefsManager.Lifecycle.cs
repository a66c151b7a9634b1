using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The application's pause and quit.</summary>
    public static partial class PlayerPrefsManager
    {
        private static void OnApplicationPause(bool pause)
        {
            Log("OnApplicationPause: pause - " + pause);
            if (pause)
            {
                if ((keysToSend.Count > 0 || keysToRemove.Count > 0) && CanSendNow())
                {
                    // A request the stopped routine was waiting for is watched like the pause's own.
                    if (routineRecord != null && routineRequestId == routineRecord.id)
                        pauseRequests.Add(routineRecord);
                    StopRoutine();
                    pauseRequests.Add(Send());
                    // The request is outside any routine: a later change may start a new one at once.
                    canStartCoroutine = true;
                }
                return;
            }
            // Resumed: a request sent at the pause that has not answered counts as lost, like a routine's time-out.
            if (pauseRequests.Count == 0)
                return;
            foreach (var lost in pauseRequests)
            {
                failedSends++;
                TimedOut(lost.id, lost.batch.Select(p => p.Key).ToList(), lost.removals);
            }
            pauseRequests.Clear();
            if (keysToSend.Count > 0 || keysToRemove.Count > 0)
                StartSendCourutine();
        }

        private static void OnApplicationQuit()
        {
            Log("OnApplicationQuit");
            if ((keysToSend.Count > 0 || keysToRemove.Count > 0) && CanSendNow())
                Send();
        }
    }
}
