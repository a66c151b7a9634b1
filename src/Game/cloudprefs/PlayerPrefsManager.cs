using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The key-value store mirrored on the device ("PF_" + key) and kept in step with the player's backend account by
    /// revision numbers. Changes apply locally at once and are queued; a routine on the plug-in's host object sends the
    /// queue in batches of at most 10 entries (and under a byte limit) through "UpdateUserData", 3 s after the first
    /// change. A request without a reply within 3 s counts as lost and its entries are queued again; its late reply
    /// is still recognised.
    /// Everything runs on the main thread.
    ///
    /// Beyond the bare protocol, the store keeps these rules: nothing is sent while the store is not ready or while
    /// the plug-in is logged into another account than the one the mirror belongs to (so default values never reach
    /// the backend, and no account receives another's keys); every request carries its own id, by which a reply is
    /// matched to its request and to the routine waiting for it; failed sends retry after a growing delay; and claims
    /// of an account that is switched away from are set aside for that account (and logged), not dropped or sent for
    /// another account.
    ///
    /// The state, the public operations and the small helpers live here; saving to the device preferences in
    /// PlayerPrefsManager.Saving.cs, the send routine and the building of a request in PlayerPrefsManager.Sending.cs,
    /// the replies to requests in PlayerPrefsManager.Replies.cs, the download and reconciliation of the backend copy
    /// in PlayerPrefsManager.Synchronisation.cs, the key-by-key reconciliation with the backend and the sizes of values
    /// and requests in PlayerPrefsManager.Reconciliation.cs, pause and quit in PlayerPrefsManager.Lifecycle.cs, and
    /// account switches with the claims kept for accounts left in PlayerPrefsManager.Accounts.cs.
    /// </summary>
    public static partial class PlayerPrefsManager
    {
        /// <summary>The backend copy as "GetAllPlayerPrefs" describes it.</summary>
        public sealed class PlayerPrefsData
        {
            public int revision;
            public Dictionary<string, string?> playerPrefs = new();

            /// <summary>The revision at which each key was last written or removed; absent from backends that do not report it.</summary>
            public Dictionary<string, int>? keyRevisions;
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

        /// <summary>"UpdateUserData" requests sent and not answered yet.</summary>
        internal static int requestsInFlight;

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

            hostRevision = 0;
            if (lastUser == account)
            {
                revision = PlayerPrefs.GetInt(revisionPrefName, 0);
                purchasesToClaim = storedClaims;
                ReadUnsent();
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
                ForgetUnsent();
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
            if (!IsValidKey(key))
            {
                Debug.LogError(GetTag() + "refused a value the backend cannot store: key length " + (key?.Length ?? 0) + ", value length " + value.Length);
                return;
            }
            var size = BackendClient.EncodedSize(value);
            if (size > maxValueBytes)
            {
                Debug.LogError(GetTag() + "refused the value of " + key + ": " + size + " bytes as sent, too large to send (at most " + maxValueBytes + ")");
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
            MarkUnsent(key);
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
            MarkUnsent(key);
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
        internal static void ResetForTests()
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
            requestsInFlight = 0;
            maxValueBytes = MaxValueBytes;
            maxBatchBytes = MaxBatchBytes;
            batchByteCap = int.MaxValue;
            unsent = new Dictionary<string, UnsentChange>();
            unsentRecorded = false;
            hostRevision = 0;
            keySeenAt = new Dictionary<string, int>();
            carriedBy = new Dictionary<string, (int request, int sentBefore)>();
            ValuesFromBackend = null;
            routineRequestId = -1;
            restoreClaimsFor = null;
            routineRecord = null;
        }
    }
}
