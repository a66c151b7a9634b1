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

            if (server.revision < revision)
            {
                // The device is newer: queue what differs.
                foreach (var (key, serverValue) in server.playerPrefs)
                {
                    if (HasLocalValue(key))
                    {
                        if (LocalValue(key) != (serverValue ?? "") && !keysToSend.Contains(key) && !keysToRemove.Contains(key))
                            keysToSend.Add(key);
                    }
                    else if (!keysToRemove.Contains(key) && !keysToSend.Contains(key))
                    {
                        keysToRemove.Add(key);
                    }
                }
                foreach (var key in keys)
                {
                    if (!server.playerPrefs.ContainsKey(key) && !keysToSend.Contains(key) && !keysToRemove.Contains(key))
                        keysToSend.Add(key);
                }
            }
            else
            {
                // The backend wins.
                foreach (var (key, serverValue) in server.playerPrefs)
                    PlayerPrefs.SetString(PlayFabHelper.prefixPlayerPref + key, serverValue ?? "");
                foreach (var key in keys)
                {
                    if (!server.playerPrefs.ContainsKey(key))
                        PlayerPrefs.DeleteKey(PlayFabHelper.prefixPlayerPref + key);
                }
                keys = server.playerPrefs.Keys.ToList();
                SaveKeys();
                // Queued entries now go out with the mirror's values; an entry the newer copy overrules (a removal
                // of a key it holds, a value of a key it lacks) would push the device's older state over it.
                var overruled = keysToRemove.RemoveAll(server.playerPrefs.ContainsKey) + keysToSend.RemoveAll(key => !server.playerPrefs.ContainsKey(key));
                if (overruled > 0)
                    Debug.LogWarning(GetTag() + "the backend copy is newer; " + overruled + " unsent changes it overrules are dropped");
                revision = server.revision;
                SaveRevision();
                // Nothing held locally is newer than this copy now: the next change must raise the revision above it.
                canIncrementRevision = true;
                if (purchasesToClaim.Count > 0)
                    Debug.LogWarning(GetTag() + "the backend copy is newer; " + purchasesToClaim.Count + " unsent purchase claims are dropped with the device's data");
                purchasesToClaim.Clear();
                SavePurchasesToClaim();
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
