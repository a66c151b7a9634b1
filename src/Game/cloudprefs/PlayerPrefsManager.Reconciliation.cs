using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// Key-by-key reconciliation with the backend copy, and the sizes of values and requests.
    ///
    /// The device file keeps, across runs, every key with a change the backend has not acknowledged yet
    /// ("PF_Unsent": for each key the backend revision the change was made on, that is, the newest backend revision
    /// this device had seen of that key when it made the change, and the revision of the last request that carried
    /// it and may have been stored). At every synchronisation each key is settled on its own: a key with such a
    /// change keeps the device's value and is sent, unless the backend has written the key since at a higher
    /// revision that is not this device's own request (another device changed it after this change was made: that
    /// later write wins, and the device takes the backend's value at once, with a warning); every other key takes
    /// the backend's value.
    /// A device file from before this record has no "PF_Unsent": then the device counts as having unsent changes
    /// exactly when its revision is above the backend's, as it always did, and those are the keys that differ.
    ///
    /// The revision a device sends is its own counter, which is raised to the backend's revision at every
    /// synchronisation and whenever a reply shows a higher one; the first change after that goes out one above it.
    /// So a device that was offline, or that another device outpaced while it was behind, is refused at most once
    /// per key (the backend's "Stale" answer, which also carries the stored value: the device shows it in the
    /// reply's frame) and never for ever. Per key, the backend's revisions order the writes; a write made after
    /// its device has seen another write of the key is later than it.
    ///
    /// Sizes are counted in the bytes a text takes in the request as the backend client writes it. A value over
    /// <see cref="MaxValueBytes"/> is refused where it is set, with an error; the entries of one request together
    /// stay under <see cref="MaxBatchBytes"/>, well under the backend's body limit. When the backend still refuses
    /// a request for its size (HTTP 413, bare or as a JSON error) or its content, the batch is split and sent again
    /// in halves; a single value it refuses is dropped from the queue with an error and stays on this device only.
    /// </summary>
    public static partial class PlayerPrefsManager
    {
        /// <summary>The longest value, in bytes as sent (without its quotes).</summary>
        public const int MaxValueBytes = 300_000;

        /// <summary>The backend's limit of a request body.</summary>
        public const int MaxRequestBytes = 1 << 20;

        /// <summary>The entries of one request together at most; the rest of the body (claims, ticket, envelope) fits in the margin.</summary>
        public const int MaxBatchBytes = MaxRequestBytes * 3 / 4;

        /// <summary>Local key of the unsent changes: a JSON object from key to its <see cref="UnsentChange"/>.</summary>
        public static readonly string unsentPrefName = PlayFabHelper.prefixPlayerPref + "Unsent";

        internal static int maxValueBytes = MaxValueBytes;
        internal static int maxBatchBytes = MaxBatchBytes;

        /// <summary>Lowered when the backend refused a request for its size: later batches stay under half of that request.</summary>
        internal static int batchByteCap = int.MaxValue;

        /// <summary>A change the backend has not acknowledged yet, as the device file keeps it.</summary>
        internal sealed class UnsentChange
        {
            /// <summary>The newest backend revision of the key this device had seen when the change was made.</summary>
            public int made;

            /// <summary>The revision of the last request that carried the change and may have been stored (0: none).</summary>
            public int sent;
        }

        /// <summary>Keys with changes not yet acknowledged.</summary>
        internal static Dictionary<string, UnsentChange> unsent = new();

        /// <summary>Whether the device file held the record of unsent changes (false for a file from before it).</summary>
        internal static bool unsentRecorded;

        /// <summary>The newest backend revision whose state this device has seen as a whole (synchronisations, its own accepted sends).</summary>
        internal static int hostRevision;

        /// <summary>Keys whose backend state was taken from a refusal, with the revision it showed.</summary>
        private static Dictionary<string, int> keySeenAt = new();

        /// <summary>The request that carries each key's current change, by request id, and the change's sent revision before it.</summary>
        private static Dictionary<string, (int request, int sentBefore)> carriedBy = new();

        /// <summary>
        /// Keys whose local value was replaced by the backend's outside a synchronisation (a refused change); the
        /// profile reads those groups again so that the screen shows what is stored.
        /// </summary>
        public static event Action<IReadOnlyList<string>>? ValuesFromBackend;

        /// <summary>The bytes an entry of "PlayerPrefsToSend" takes: key and value with their quotes, colon and comma.</summary>
        private static int EntrySize(string key, string value) => BackendClient.EncodedSize(key) + BackendClient.EncodedSize(value) + 6;

        /// <summary>The bytes an entry of "KeysToRemove" takes.</summary>
        private static int RemovalSize(string key) => BackendClient.EncodedSize(key) + 3;

        /// <summary>Records a change of key as unsent, made on the newest backend state this device has seen of it.</summary>
        private static void MarkUnsent(string key)
        {
            var seen = Math.Max(hostRevision, keySeenAt.TryGetValue(key, out var at) ? at : 0);
            if (unsent.TryGetValue(key, out var earlier))
                earlier.made = Math.Max(earlier.made, seen);
            else
                unsent[key] = new UnsentChange { made = seen };
            carriedBy.Remove(key);
            SaveUnsent();
        }

        private static void SaveUnsent()
        {
            unsentRecorded = true;
            PlayerPrefs.SetString(unsentPrefName, JsonMapper.ToJson(unsent));
            PlayerPrefs.Save();
        }

        /// <summary>Reads the record of unsent changes; a missing or unreadable record counts as none recorded.</summary>
        private static void ReadUnsent()
        {
            var stored = PlayerPrefs.HasKey(unsentPrefName) ? JsonMapper.FromJson<Dictionary<string, UnsentChange>>(PlayerPrefs.GetString(unsentPrefName, "")) : null;
            unsentRecorded = stored != null;
            unsent = stored?.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value) ?? new Dictionary<string, UnsentChange>();
            carriedBy.Clear();
            keySeenAt.Clear();
        }

        private static void ForgetUnsent()
        {
            unsent.Clear();
            carriedBy.Clear();
            keySeenAt.Clear();
            SaveUnsent();
        }

        /// <summary>A request went out: it carries these keys' current changes, which may stand at its revision from now on.</summary>
        private static void Carried(SendRecord record)
        {
            foreach (var key in record.batch.Select(p => p.Key).Concat(record.removals))
            {
                var change = unsent.TryGetValue(key, out var known) ? known : unsent[key] = new UnsentChange { made = hostRevision };
                carriedBy[key] = (record.id, change.sent);
                change.sent = record.revision;
            }
            SaveUnsent();
        }

        /// <summary>A request failed: the changes it carried were not stored by it.</summary>
        private static void NotCarried(SendRecord record)
        {
            foreach (var key in record.batch.Select(p => p.Key).Concat(record.removals))
            {
                if (carriedBy.TryGetValue(key, out var carrier) && carrier.request == record.id && unsent.TryGetValue(key, out var change))
                {
                    change.sent = carrier.sentBefore;
                    carriedBy.Remove(key);
                }
            }
            SaveUnsent();
        }

        private static bool CarriedBy(string key, SendRecord record) => carriedBy.TryGetValue(key, out var carrier) && carrier.request == record.id;

        /// <summary>
        /// Settles a successful reply: keys stored by it are acknowledged when it carried their current change;
        /// keys it reports as stale take the stored value at once when the refused change was the current one
        /// (a newer change of this device settles itself with its own reply).
        /// </summary>
        private static void SettleReply(SendRecord record, object? value)
        {
            var reply = value as JsonObjectValue;
            var stale = new HashSet<string>();
            if (reply != null && reply.TryGetValue("Stale", out var staleValue) && staleValue is JsonArrayValue staleKeys)
                stale.UnionWith(staleKeys.OfType<string>());
            var backendRevision = reply != null && reply.TryGetValue("Revision", out var revisionValue) ? RevisionOf(revisionValue) : 0;
            var stored = reply != null && reply.TryGetValue("StaleValues", out var storedValue) ? storedValue as JsonObjectValue : null;
            var replaced = new List<string>();

            foreach (var key in record.batch.Select(p => p.Key).Concat(record.removals).Distinct().ToList())
            {
                var current = CarriedBy(key, record);
                if (!stale.Contains(key))
                {
                    if (current)
                    {
                        unsent.Remove(key);
                        carriedBy.Remove(key);
                    }
                    continue;
                }
                if (!current && unsent.ContainsKey(key))
                    continue;
                keySeenAt[key] = Math.Max(backendRevision, record.revision);
                object? storedObject = null;
                var known = stored != null && stored.TryGetValue(key, out storedObject) && storedObject is null or string;
                var storedText = storedObject as string;
                // The backend holds what this device shows (its own newer write, answered before this late reply): nothing to settle.
                if (known && (storedText == null ? !HasLocalValue(key) : HasLocalValue(key) && LocalValue(key) == storedText))
                {
                    if (current)
                    {
                        unsent.Remove(key);
                        carriedBy.Remove(key);
                    }
                    continue;
                }
                Debug.LogWarning(GetTag() + "the backend holds a newer value of " + key + ", written on another device; this device's change yields to it");
                carriedBy.Remove(key);
                keysToSend.Remove(key);
                keysToRemove.Remove(key);
                if (known)
                {
                    unsent.Remove(key);
                    TakeBackendValue(key, storedText);
                    replaced.Add(key);
                }
                // Without the stored value (an older backend) the change stays recorded: the next synchronisation settles it.
            }
            // This device's own write stands at the request's revision; with a refusal another device is ahead, seen only for those keys.
            if (stale.Count == 0)
                hostRevision = Math.Max(hostRevision, record.revision);
            if (backendRevision > revision)
            {
                // Another device is ahead: the next change goes out above it.
                revision = backendRevision;
                canIncrementRevision = true;
                SaveRevision();
            }
            SaveUnsent();
            if (replaced.Count > 0)
            {
                SaveKeys();
                ValuesFromBackend?.Invoke(replaced);
            }
        }

        /// <summary>
        /// Failures that say the request itself cannot be taken as it is: its body is over the backend's limit
        /// (HTTP 413, bare or as a JSON error) or its content is refused. Sending it again whole would fail again.
        /// </summary>
        private static bool RefusedAsIs(ErrorType errorType) => errorType is ErrorType.AmountExceededMaximum or ErrorType.InvalidParams;

        /// <summary>
        /// A request the backend refused as it is: its entries return to the front of the queues, and later batches
        /// stay under half its size; a single entry is dropped from the queue with an error (it stays on this device).
        /// </summary>
        private static void Split(SendRecord record, string msg)
        {
            var entries = record.batch.Count + record.removals.Count;
            if (entries <= 1)
            {
                foreach (var key in record.batch.Select(p => p.Key).Concat(record.removals))
                {
                    Debug.LogError(GetTag() + "the backend refuses the change of " + key + " as too large or invalid (" + msg + "); it is not sent again and stays on this device only");
                    // A newer change of the key made since goes on its own.
                    if (!CarriedBy(key, record))
                        continue;
                    unsent.Remove(key);
                    carriedBy.Remove(key);
                    keysToSend.Remove(key);
                    keysToRemove.Remove(key);
                }
                SaveUnsent();
                return;
            }
            var size = record.batch.Sum(p => EntrySize(p.Key, p.Value)) + record.removals.Sum(RemovalSize);
            batchByteCap = Math.Max(1, Math.Min(batchByteCap, size / 2));
            Debug.LogWarning(GetTag() + "the backend refused a request of " + entries + " entries (" + size + " bytes) as it is; it goes again in smaller parts");
            var values = record.batch.Select(p => p.Key).Where(k => HasLocalValue(k) && !keysToSend.Contains(k)).ToList();
            keysToSend.InsertRange(0, values);
            var removals = record.removals.Where(k => !HasLocalValue(k) && !keysToRemove.Contains(k)).ToList();
            keysToRemove.InsertRange(0, removals);
        }

        private static int RevisionOf(object? value) => value switch
        {
            ulong u => (int)Math.Min(u, int.MaxValue),
            long l => (int)Math.Clamp(l, 0, int.MaxValue),
            _ => 0,
        };

        /// <summary>Writes the backend's value of key into the mirror (null: the backend has none).</summary>
        private static void TakeBackendValue(string key, string? value)
        {
            if (value == null)
            {
                PlayerPrefs.DeleteKey(PlayFabHelper.prefixPlayerPref + key);
                keys.Remove(key);
                return;
            }
            PlayerPrefs.SetString(PlayFabHelper.prefixPlayerPref + key, value);
            if (!keys.Contains(key))
                keys.Add(key);
        }

        /// <summary>
        /// Settles every key against a downloaded backend copy (see the class notes). Returns whether this device
        /// had unsent changes before the copy was applied.
        /// </summary>
        private static bool Reconcile(PlayerPrefsData server)
        {
            if (!unsentRecorded)
            {
                // A device file from before the record: the device has unsent changes only when it is newer, as before.
                unsent = new Dictionary<string, UnsentChange>();
                if (server.revision < revision)
                {
                    foreach (var (key, serverValue) in server.playerPrefs)
                    {
                        if (!HasLocalValue(key) || LocalValue(key) != (serverValue ?? ""))
                            unsent[key] = new UnsentChange { made = server.revision };
                    }
                    foreach (var key in keys.Where(k => !server.playerPrefs.ContainsKey(k)))
                        unsent[key] = new UnsentChange { made = server.revision };
                }
            }
            var hadUnsent = unsent.Count > 0 || keysToSend.Count > 0 || keysToRemove.Count > 0;

            var order = server.playerPrefs.Keys.Concat(keys).Concat(unsent.Keys).Concat(keysToSend).Concat(keysToRemove).Distinct().ToList();
            var yielded = new List<string>();
            foreach (var key in order)
            {
                var onBackend = server.playerPrefs.TryGetValue(key, out var serverValue);
                if (!unsent.TryGetValue(key, out var change) && (keysToSend.Contains(key) || keysToRemove.Contains(key)))
                    unsent[key] = change = new UnsentChange { made = hostRevision };
                keysToSend.Remove(key);
                keysToRemove.Remove(key);
                if (change != null)
                {
                    var same = HasLocalValue(key) ? onBackend && LocalValue(key) == (serverValue ?? "") : !onBackend;
                    var written = server.keyRevisions != null
                        ? server.keyRevisions.TryGetValue(key, out var at) ? at : 0
                        : onBackend ? server.revision : 0;
                    if (same)
                    {
                        // The backend already holds this change (its reply was lost).
                        unsent.Remove(key);
                        continue;
                    }
                    if (written <= change.made || written == change.sent)
                    {
                        if (HasLocalValue(key))
                            keysToSend.Add(key);
                        else
                            keysToRemove.Add(key);
                        continue;
                    }
                    yielded.Add(key);
                    unsent.Remove(key);
                }
                if (onBackend)
                    PlayerPrefs.SetString(PlayFabHelper.prefixPlayerPref + key, serverValue ?? "");
                else
                    PlayerPrefs.DeleteKey(PlayFabHelper.prefixPlayerPref + key);
            }
            if (yielded.Count > 0)
                Debug.LogWarning(GetTag() + "the backend holds newer values of " + string.Join(", ", yielded) + ", written on another device after this device's unsent changes to them; those changes yield");

            keys = order.Where(HasLocalValue).ToList();
            SaveKeys();
            carriedBy.Clear();
            keySeenAt.Clear();
            hostRevision = Math.Max(hostRevision, server.revision);
            SaveUnsent();
            return hadUnsent;
        }
    }
}
