/*
 * Writes the manager's in-memory revision, key list and claims to the device preferences, flushing
 * at once so that they outlast the run.
 */
using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>Saving the revision, the key list and the claim list to the device preferences.</summary>
    public static partial class PlayerPrefsManager
    {
        private static void IncrementRevision()
        {
            Log("IncrementRevision");
            // Changes share one revision until Send empties the queues and sets the flag again:
            // from 7, three calls give 8, and the first after that send gives 9.
            if (!canIncrementRevision)
                return;
            revision += 1;
            canIncrementRevision = false;
            SaveRevision();
        }

        private static void SaveKeys()
        {
            Log("SaveKeys");
            PlayerPrefs.SetString(keysPrefName, JsonMapper.ToJson(keys));
            PlayerPrefs.Save();
        }

        private static void SaveRevision()
        {
            Log("SaveRevision");
            PlayerPrefs.SetInt(revisionPrefName, revision);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// Claims awaiting an answer are still in this list, so an unanswered one stays stored.
        /// </summary>
        private static void SavePurchasesToClaim()
        {
            Log("SavePurchasesToClaim");
            PlayerPrefs.SetString(purchasesToClaimPrefName, JsonMapper.ToJson(purchasesToClaim));
            PlayerPrefs.Save();
        }
    }
}
