using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The key-value store mirrored on the device ("PF_" + key) and kept in step with the player's backend account by
    /// revision numbers. Changes apply locally at once and are queued; a routine on the plug-in's host object sends the
    /// queue in batches of at most 10 entries through "UpdateUserData", 3 s after the first change. A request without
    /// a reply within 3 s counts as lost and its entries are queued again; its late reply is still recognised.
    /// Everything runs on the main thread.
    ///
    /// Beyond the bare protocol, the store keeps these rules: nothing is sent while the store is not ready or while
    /// the plug-in is logged into another account than the one the mirror belongs to (so default values never reach
    /// the backend, and no account receives another's keys); every request carries its own id, by which a reply is
    /// matched to its request and to the routine waiting for it; failed sends retry after a growing delay; and claims
    /// of an account that is switched away from are set aside for that account (and logged), not dropped or sent for
    /// another account.
    /// </summary>
    public static class PlayerPrefsManager
    {
        /// <summary>The backend copy as "GetAllPlayerPrefs" describes it.</summary>
        public sealed class PlayerPrefsData
        {
            public int revision;
            public Dictionary<string, string?> playerPrefs = new();
        }

        /// <summary>One "UpdateUserData" request as it was sent, handed back with its reply.</summary>
        internal sealed class SendRecord
        {
            public int id;
            public string owner = "";
            public List<KeyValuePair<string, string>> batch = new();
            public List<string> removals = new();
            public List<string> claims = new();
            public int revision;
        }

        /// <summary>One "GetAllPlayerPrefs" request with the callbacks of the call that started it.</summary>
        private sealed class SyncRecord
        {
            public int id;
            public string owner = "";
            public EmptyResult? onSuccess;
            public Error? onFail;
        }

        public const int BatchSize = 10;
        public const int MaxKeyLength = 256;
        public const int MaxValueLength = 300_000;
        public const string GetAllPlayerPrefsFunction = "GetAllPlayerPrefs";
        public const string UpdateUserDataFunction = "UpdateUserData";

        internal static bool initialized;
        internal static bool ready;

        /// <summary>Delay between the start of the send routine and the send, in real seconds.</summary>
        public static float updatePeriod = 3f;

        /// <summary>How long the routine waits for a reply before it counts the request as lost, in real seconds.</summary>
        public static float requestTimeout = 3f;

        /// <summary>The longest delay before a send that follows failures (the delay doubles per failure from updatePeriod).</summary>
        public static float maxRetryDelay = 120f;

        public static readonly string revisionPrefName = PlayFabHelper.prefixPlayerPref + "Revision";
        public static readonly string keysPrefName = PlayFabHelper.prefixPlayerPref + "Keys";
        public static readonly string lastUserPrefName = PlayFabHelper.prefixPlayerPref + "LastUser";
        public static readonly string purchasesToClaimPrefName = PlayFabHelper.prefixPlayerPref + "PurchasesToClaim";

        /// <summary>Claims of accounts the device switched away from: a JSON object from account id to product ids.</summary>
        public static readonly string parkedPurchasesPrefName = PlayFabHelper.prefixPlayerPref + "ParkedPurchasesToClaim";

        internal static List<string> keys = new();
        internal static List<string> keysToSend = new();
        internal static List<string> keysToRemove = new();
        internal static List<string> purchasesToClaim = new();
        internal static List<string> purchasesWaitingForAnwser = new();

        /// <summary>Ids of requests that timed out and whose reply may still arrive.</summary>
        internal static List<int> requestTimeouts = new();

        /// <summary>Requests sent at a pause, outside the routine; on resume the unanswered ones count as timed out.</summary>
        internal static List<SendRecord> pauseRequests = new();

        internal static bool canIncrementRevision = true;
        internal static bool canStartCoroutine = true;
        internal static int revision;
        internal static Coroutine? sendCoroutine;

        /// <summary>The account whose data the mirror, the queues and the claims hold (none before the first Init).</summary>
        internal static string? owner;

        /// <summary>Consecutive failed or lost sends; resets with the next successful reply.</summary>
        internal static int failedSends;

        private static PlayFabController? sendHost;
        private static int nextRequestId;
        private static int routineRequestId = -1;
        private static SendRecord? routineRecord;
        private static int syncId;
        private static string? restoreClaimsFor;

        public static bool IsReady => ready;

        /// <summary>Loads the local mirror for the logged-in account and starts a synchronisation.</summary>
        public static void Init(EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("Init");
            var account = PlayFabAuthentication.PlayFabId;
            var access = PlayFabHelper.CheckAccess();
            if (access == ErrorType.None && string.IsNullOrEmpty(account))
                access = ErrorType.UserNotLoggedIn;
            if (access != ErrorType.None)
            {
                // Without an account there is nobody to load the mirror for; it stays as it is.
                ready = false;
                Log("Init - " + access);
                OnFail?.Invoke(access, "");
                return;
            }

            if (owner != null && owner != account)
                LeaveAccount();
            keys = ReadList(keysPrefName);
            var storedClaims = ReadList(purchasesToClaimPrefName);
            var lastUser = PlayerPrefs.GetString(lastUserPrefName, "");

            if (lastUser == account)
            {
                revision = PlayerPrefs.GetInt(revisionPrefName, 0);
                purchasesToClaim = storedClaims;
            }
            else
            {
                foreach (var key in keys)
                    PlayerPrefs.DeleteKey(PlayFabHelper.prefixPlayerPref + key);
                keys.Clear();
                revision = 0;
                canIncrementRevision = true;
                SaveKeys();
                SaveRevision();
                PlayerPrefs.SetString(lastUserPrefName, account!);
                DropQueues();
                purchasesWaitingForAnwser.Clear();
                if (lastUser.Length > 0 && storedClaims.Count > 0)
                {
                    ParkClaims(lastUser, storedClaims);
                    storedClaims.Clear();
                }
                // Claims stored before any account used the mirror belong to this first account.
                purchasesToClaim = storedClaims;
            }
            SavePurchasesToClaim();
            owner = account;
            // Claims kept for this account from an earlier switch return once its copy is in place.
            restoreClaimsFor = account;

            var host = PlayFabHelper.PlayFabController;
            if (host.onApplicationPause == null)
                host.onApplicationPause += OnApplicationPause;
            if (host.onApplicationQuit == null)
                host.onApplicationQuit += OnApplicationQuit;

            initialized = true;
            PlayerPrefsSynchronization(OnSuccess, OnFail);
        }

        /// <summary>Downloads the backend copy and reconciles it with the mirror; only after Init.</summary>
        public static void PlayerPrefsSynchronization(EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("PlayerPrefsSynchronization");
            ready = false;
            if (!initialized || owner == null)
                return;
            var record = new SyncRecord { id = ++syncId, owner = owner, onSuccess = OnSuccess, onFail = OnFail };
            PlayFabHelper.ExecuteCloudScript(GetAllPlayerPrefsFunction, new Dictionary<string, object?>(), GetAllPlayerPrefsSuccess, GetAllPlayerPrefsFail, record);
        }

        /// <summary>The local value of key, or defaultValue when it has none or the store is not ready. Never makes a request.</summary>
        public static string Get(string key, string defaultValue)
        {
            Log("GetPlayerPrefs: key - " + key + ", defaultValue - " + defaultValue);
            if (!ready || !HasLocalValue(key))
                return defaultValue;
            return LocalValue(key);
        }

        /// <summary>Writes and queues a value; ignored when not ready.</summary>
        public static void Set(string key, string value)
        {
            // Values are not logged: profile groups carry account credentials (the purchase account's custom id).
            Log("SetPlayerPrefs: key - " + key + ", value length - " + (value?.Length ?? 0));
            if (!ready)
                return;
            value ??= "";
            if (!IsValidKey(key) || value.Length > MaxValueLength)
            {
                Debug.LogError(GetTag() + "refused a value the backend cannot store: key length " + (key?.Length ?? 0) + ", value length " + value.Length);
                return;
            }
            IncrementRevision();
            keysToRemove.Remove(key);
            PlayerPrefs.SetString(PlayFabHelper.prefixPlayerPref + key, value);
            if (!keys.Contains(key))
                keys.Add(key);
            SaveKeys();
            if (!keysToSend.Contains(key))
                keysToSend.Add(key);
            StartSendCourutine();
        }

        /// <summary>Deletes a value locally and queues its removal; ignored when not ready.</summary>
        public static void Delete(string key)
        {
            Log("DeletePlayerPrefs: key - " + key);
            if (!ready || !IsValidKey(key))
                return;
            IncrementRevision();
            keysToSend.Remove(key);
            PlayerPrefs.DeleteKey(PlayFabHelper.prefixPlayerPref + key);
            if (!keysToRemove.Contains(key))
                keysToRemove.Add(key);
            keys.Remove(key);
            SaveKeys();
            StartSendCourutine();
        }

        /// <summary>Records a product id to be claimed with the next request; accepted whether ready or not.</summary>
        public static void ClaimPurchase(string purchaseID)
        {
            Log("ClaimPurchase - " + purchaseID);
            if (string.IsNullOrEmpty(purchaseID))
                return;
            purchasesToClaim.Add(purchaseID);
            SavePurchasesToClaim();
            IncrementRevision();
        }

        private static void IncrementRevision()
        {
            Log("IncrementRevision");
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

        private static void SavePurchasesToClaim()
        {
            Log("SavePurchasesToClaim");
            PlayerPrefs.SetString(purchasesToClaimPrefName, JsonMapper.ToJson(purchasesToClaim));
            PlayerPrefs.Save();
        }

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

        /// <summary>Builds one batch of at most 10 entries (values first, removals fill the rest) and sends it.</summary>
        private static SendRecord Send()
        {
            Log("Send1: keys - " + string.Join(", ", keysToSend) + "; keysToRemove - " + string.Join(", ", keysToRemove) + "; purchasesToClaim - " + string.Join(", ", purchasesToClaim));
            var record = new SendRecord { id = ++nextRequestId, owner = owner ?? "" };
            foreach (var key in keysToSend.Take(BatchSize))
                record.batch.Add(new KeyValuePair<string, string>(key, LocalValue(key)));
            bool more;
            if (keysToSend.Count > BatchSize)
            {
                keysToSend.RemoveRange(0, BatchSize);
                more = true;
            }
            else
            {
                var room = Math.Min(BatchSize - keysToSend.Count, keysToRemove.Count);
                record.removals.AddRange(keysToRemove.Take(room));
                if (keysToRemove.Count > room)
                {
                    keysToRemove.RemoveRange(0, room);
                    more = true;
                }
                else
                {
                    keysToRemove.Clear();
                    more = false;
                }
                keysToSend.Clear();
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

        private static void SendSuccess(object? value, object? customData)
        {
            Log("SendSuccess");
            if (customData is not SendRecord record)
                return;
            pauseRequests.Remove(record);
            if (record.owner != owner)
            {
                // The reply of an account the device switched away from: its claims are booked there.
                RemoveParkedClaims(record.owner, record.claims);
                return;
            }
            failedSends = 0;
            if (requestTimeouts.Remove(record.id))
            {
                foreach (var (key, sent) in record.batch)
                {
                    if (HasLocalValue(key) && LocalValue(key) != sent && !keysToSend.Contains(key))
                        keysToSend.Insert(0, key);
                }
                for (var i = record.removals.Count - 1; i >= 0; i--)
                {
                    var key = record.removals[i];
                    if (!HasLocalValue(key) && !keysToRemove.Contains(key))
                        keysToRemove.Insert(0, key);
                }
            }
            else if (record.id == routineRequestId)
            {
                StopRoutine();
            }

            foreach (var claim in record.claims)
            {
                purchasesWaitingForAnwser.Remove(claim);
                purchasesToClaim.Remove(claim);
            }
            SavePurchasesToClaim();
            Log("SendSuccess: purchasesWaitingForAnwser - " + string.Join(", ", purchasesWaitingForAnwser) + "; purchasesToClaim - " + string.Join(", ", purchasesToClaim));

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
            pauseRequests.Remove(record);
            if (record.owner != owner)
                return; // its claims stay set aside for that account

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
            foreach (var claim in record.claims)
                purchasesWaitingForAnwser.Remove(claim);

            var late = requestTimeouts.Remove(record.id);
            if (!late)
            {
                failedSends++;
                if (record.id == routineRequestId)
                    StopRoutine();
            }
            if (RoutineRunning)
                return;
            canStartCoroutine = true;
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

        /// <summary>Leaves the current account for another one: its routine stops and its claims are set aside for it.</summary>
        private static void LeaveAccount()
        {
            StopRoutine();
            canStartCoroutine = true;
            failedSends = 0;
            if (owner != null && purchasesToClaim.Count > 0)
                ParkClaims(owner, purchasesToClaim);
            purchasesToClaim = new List<string>();
            SavePurchasesToClaim();
            purchasesWaitingForAnwser.Clear();
            DropQueues();
            pauseRequests.Clear();
        }

        private static void DropQueues()
        {
            var unsent = keysToSend.Count + keysToRemove.Count;
            if (unsent > 0)
                Debug.LogWarning(GetTag() + "the mirror changes account; " + unsent + " unsent changes of the previous account are dropped with its mirror, not sent to the new account");
            keysToSend.Clear();
            keysToRemove.Clear();
            canIncrementRevision = true;
        }

        private static Dictionary<string, List<string>> ReadParked() =>
            JsonMapper.FromJson<Dictionary<string, List<string>>>(PlayerPrefs.GetString(parkedPurchasesPrefName, "")) ?? new Dictionary<string, List<string>>();

        private static void WriteParked(Dictionary<string, List<string>> parked)
        {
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
            list.AddRange(claims);
            WriteParked(parked);
            Debug.LogWarning(GetTag() + claims.Count + " purchase claims of the previous account are kept for it until it logs in again");
        }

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
            foreach (var claim in claims)
                list.Remove(claim);
            WriteParked(parked);
        }

        private static List<string> ReadList(string prefName) =>
            JsonMapper.FromJson<List<string>>(PlayerPrefs.GetString(prefName, ""))?.Where(s => s != null).ToList() ?? new List<string>();

        private static bool IsValidKey(string? key) => !string.IsNullOrEmpty(key) && key.Length <= MaxKeyLength;

        private static bool HasLocalValue(string key) => PlayerPrefs.HasKey(PlayFabHelper.prefixPlayerPref + key);

        /// <summary>The mirror's value, read whether the store is ready or not ("" when there is none).</summary>
        private static string LocalValue(string key) => PlayerPrefs.GetString(PlayFabHelper.prefixPlayerPref + key, "");

        private static string GetTag() => "[PlayerPrefsManager] ";

        private static void Log(string text) =>
            PlayFabHelper.Log(PlayFabHelper.LocalNow().ToString("d", CultureInfo.CurrentCulture) + ", " + text, PlayFabHelper.LogType.PlayerPrefsManager);

        /// <summary>Forgets everything in memory (a new run of the program in tests); the device preferences stay.</summary>
        internal static void ResetStatic()
        {
            initialized = false;
            ready = false;
            updatePeriod = 3f;
            requestTimeout = 3f;
            maxRetryDelay = 120f;
            keys = new List<string>();
            keysToSend = new List<string>();
            keysToRemove = new List<string>();
            purchasesToClaim = new List<string>();
            purchasesWaitingForAnwser = new List<string>();
            requestTimeouts = new List<int>();
            pauseRequests = new List<SendRecord>();
            canIncrementRevision = true;
            canStartCoroutine = true;
            revision = 0;
            sendCoroutine = null;
            sendHost = null;
            owner = null;
            failedSends = 0;
            routineRequestId = -1;
            restoreClaimsFor = null;
            routineRecord = null;
        }
    }
}
