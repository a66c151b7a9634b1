using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>The download of the backend copy and its reconciliation with the mirror.</summary>
    public static partial class PlayerPrefsManager
    {
        private static void GetAllPlayerPrefsSuccess(object? value, object? customData)
        {
            Log("GetAllPlayerPrefsSuccess");
            if (customData is not SyncRecord record)
                return;
            if (record.id != syncId || record.owner != owner)
            {
                // A newer synchronisation (or another account) replaced this one; its copy must not be applied.
                record.onFail?.Invoke(ErrorType.Other, "superseded by a newer synchronisation");
                return;
            }
            var server = ReadCopy(value);
            if (server == null)
            {
                Log("GetAllPlayerPrefsFail - " + ErrorType.ServerScript + ", unreadable player prefs");
                record.onFail?.Invoke(ErrorType.ServerScript, "unreadable player prefs");
                return;
            }

            // Every key is settled on its own (see PlayerPrefsManager.Reconciliation.cs).
            var hadUnsent = Reconcile(server);
            if (server.revision >= revision)
            {
                revision = server.revision;
                SaveRevision();
                // Nothing held locally is newer than this copy now: the next change must raise the revision above it.
                canIncrementRevision = true;
                if (!hadUnsent)
                {
                    // No change of this device is unsent, and the backend's copy is as new: claims still listed go, as before.
                    if (purchasesToClaim.Count > 0)
                        Debug.LogWarning(GetTag() + "the backend copy is newer; " + purchasesToClaim.Count + " unsent purchase claims are dropped with the device's data");
                    purchasesToClaim.Clear();
                    SavePurchasesToClaim();
                }
            }
            if (restoreClaimsFor == owner)
            {
                restoreClaimsFor = null;
                var returning = TakeParkedClaims(owner!);
                if (returning.Count > 0)
                {
                    purchasesToClaim.AddRange(returning);
                    SavePurchasesToClaim();
                    IncrementRevision();
                }
            }
            if (keysToSend.Count > 0 || keysToRemove.Count > 0)
                StartSendCourutine();
            ready = true;
            record.onSuccess?.Invoke();
        }

        private static PlayerPrefsData? ReadCopy(object? value)
        {
            var text = value switch
            {
                string s => s,
                JsonObjectValue => GenericJson.ToJson(value),
                _ => null,
            };
            var copy = JsonMapper.FromJson<PlayerPrefsData>(text);
            if (copy == null)
                return null;
            copy.playerPrefs ??= new Dictionary<string, string?>();
            return copy;
        }

        private static void GetAllPlayerPrefsFail(ErrorType errorType, string msg, object? customData)
        {
            Log("GetAllPlayerPrefsFail - " + errorType + (string.IsNullOrEmpty(msg) ? "" : ", " + msg));
            if (customData is not SyncRecord record)
                return;
            record.onFail?.Invoke(errorType, msg);
        }
    }
}
