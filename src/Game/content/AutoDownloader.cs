/*
 * Drives table downloads as a small state machine that Update polls. QueueFile adds an entry and
 * may start it at once; otherwise Update starts the head of the queue once the queue is active, no
 * file is running and the delay has run out. StartFileDownload hands the work to TSVManager, and
 * one of the two outcome handlers then clears isDownloadingFile and sets a delay or stops the
 * queue. An entry stays in downloadQueue while it downloads and leaves on a recorded outcome or a
 * cancel, so a refused file is still there for another try.
 */
using System.Globalization;
using System.Text;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Refreshes queued tables one after the other through <see cref="TSVManager.DownloadTSV"/>: a pause of one
    /// second after each success, a pause of ten seconds and another try after a refusal for too many requests
    /// ("429 unknown"), at most <see cref="MaxRateLimitRetries"/> times in a row for one file; any other failure
    /// stops the queue. Its owner calls <see cref="Update"/> once a frame with the frame's duration.
    /// </summary>
    public class AutoDownloader
    {
        public const float SuccessDelay = 1f;
        public const float RateLimitDelay = 10f;
        public const string RateLimitMarker = "429 unknown";
        public const string SuccessResult = "Success";
        public const string ErrorResultPrefix = "Error - ";

        /// <summary>Refusals in a row one file may meet before it is recorded as failed.</summary>
        public const int MaxRateLimitRetries = 5;

        public class FinishedFile
        {
            public string name;
            /// <summary>
            /// Either SuccessResult or ErrorResultPrefix followed by the reason, so Succeeded can
            /// compare the whole text.
            /// </summary>
            public string result;

            public FinishedFile(string name, string result)
            {
                this.name = name;
                this.result = result;
            }

            public bool Succeeded => result == SuccessResult;

            public override string ToString() => "[FinishedFile: name=" + name + ", result=" + result + "]";
        }

        public List<FinishedFile> finishedFiles = new List<FinishedFile>();
        public List<TSVFile> downloadQueue = new List<TSVFile>();
        /// <summary>
        /// The last entry started. It stays set after the download ends, so isDownloadingFile is
        /// what tells whether one is running.
        /// </summary>
        public TSVFile? currentFile;
        public bool isDownloadingQueue;
        public bool isDownloadingFile;
        /// <summary>
        /// Seconds left before the next start. Zero still counts as waiting, so a new instance
        /// waits until an Update with a positive duration takes this below zero.
        /// </summary>
        public float nextFileDelay;

        /// <summary>
        /// Name of the file that refusalsInARow counts for; a refusal of another file restarts the
        /// count.
        /// </summary>
        string? refusedFile;
        int refusalsInARow;

        public static string GetTag() => "[AutoDownloader] ";

        public int QueuedFileCount => downloadQueue.Count;

        public float DownloadCooldownTime => nextFileDelay;

        static TSVFileList? Files => TSVManager.Instance?.Files;

        public void QueueFile(string internalName)
        {
            // A missing manager or an unlisted name gives null, and the call then does nothing.
            TSVFile? entry = Files?[internalName];
            if (entry != null)
            {
                QueueFile(entry);
            }
        }

        public void QueueFile(TSVFile entry)
        {
            // An entry already queued keeps its place, and the call neither starts nor resumes
            // anything.
            if (downloadQueue.Contains(entry))
            {
                return;
            }
            // Added before the start, because FileDownloadSuccess records only a file it still
            // finds in the queue.
            downloadQueue.Add(entry);
            if (!isDownloadingFile && !IsDelayActive())
            {
                StartFileDownload(entry);
            }
        }

        public void QueueAll()
        {
            TSVFileList? files = Files;
            if (files == null)
            {
                return;
            }
            // Walks a copy, so a table leaving the list during a download started here cannot
            // break the enumeration.
            foreach (KeyValuePair<string, TSVFile> pair in files.ToList())
            {
                QueueFile(pair.Value);
            }
        }

        public void CancelFile(string internalName)
        {
            TSVFile? entry = Files?[internalName];
            if (entry != null)
            {
                CancelFile(entry);
            }
        }

        /// <summary>
        /// Only takes the entry out of the queue. A download already running goes on, but its
        /// success is then not recorded.
        /// </summary>
        public void CancelFile(TSVFile entry) => downloadQueue.Remove(entry);

        public void StopDownloadingAll() => downloadQueue.Clear();

        public void Resume() => isDownloadingQueue = true;

        public bool IsActive() => isDownloadingQueue;

        public bool HasFilesToDownload() => downloadQueue.Count > 0;

        public bool ContainsFile(string internalName) => downloadQueue.Any(f => f.internalName == internalName);

        /// <summary>
        /// Zero is the head of the queue; -1 means the file is not queued.
        /// </summary>
        public int GetQueuePosition(string internalName) => downloadQueue.FindIndex(f => f.internalName == internalName);

        public bool IsDelayActive() => nextFileDelay >= 0f;

        public void Update(float deltaTime)
        {
            // The start check comes before the countdown, so a file starts one Update after the
            // delay runs out. With a delay of 1 and frames of 0.5 seconds, three updates leave
            // 0.5, 0 and -0.5, and the fourth starts the file.
            if (isDownloadingQueue && !IsDelayActive() && !isDownloadingFile)
            {
                if (downloadQueue.Count > 0)
                {
                    StartFileDownload(downloadQueue[0]);
                }
                else
                {
                    isDownloadingQueue = false;
                }
            }
            if (IsDelayActive())
            {
                nextFileDelay -= deltaTime;
            }
        }

        void StartFileDownload(TSVFile entry)
        {
            // The flags are set before DownloadTSV is called, so a handler that runs inside that
            // call clears them for good instead of being overwritten afterwards.
            isDownloadingQueue = true;
            isDownloadingFile = true;
            currentFile = entry;
            string name = entry.internalName;
            TSVManager? manager = TSVManager.Instance;
            if (manager == null)
            {
                FileDownloadFailure(name, "No table manager");
                return;
            }
            manager.DownloadTSV(name, () => FileDownloadSuccess(name), reason => FileDownloadFailure(name, reason));
            if (manager.Files[name] == null)
            {
                // The table left the list: DownloadTSV calls neither handler.
                FileDownloadFailure(name, TSVManager.NotListedReason);
            }
        }

        void FileDownloadSuccess(string name)
        {
            isDownloadingFile = false;
            ForgetRefusals(name);
            if (ContainsFile(name))
            {
                nextFileDelay = SuccessDelay;
                MoveFileToFinished(name, SuccessResult);
                if (downloadQueue.Count > 0)
                {
                    return;
                }
            }
            isDownloadingQueue = false;
        }

        void FileDownloadFailure(string name, string reason)
        {
            isDownloadingFile = false;
            // Other failures skip CountRefusal through the short-circuit. Refusals 1 to 5 leave
            // the file queued and the queue active, so Update tries again after the delay; the
            // sixth makes 6 <= 5 false and falls through to a recorded failure.
            if (reason.Contains(RateLimitMarker, StringComparison.Ordinal) && CountRefusal(name) <= MaxRateLimitRetries)
            {
                nextFileDelay = RateLimitDelay;
                return;
            }
            ForgetRefusals(name);
            // The remaining entries stay queued; Resume, or the start of a newly queued file, sets
            // the queue going again.
            isDownloadingQueue = false;
            MoveFileToFinished(name, ErrorResultPrefix + reason);
        }

        int CountRefusal(string name)
        {
            if (refusedFile != name)
            {
                refusedFile = name;
                refusalsInARow = 0;
            }
            return ++refusalsInARow;
        }

        void ForgetRefusals(string name)
        {
            if (refusedFile == name)
            {
                refusedFile = null;
                refusalsInARow = 0;
            }
        }

        void MoveFileToFinished(string name, string result)
        {
            // Removes by name, not by reference. A cancelled file has no entry left here, yet its
            // failure is still added to the finished list.
            downloadQueue.RemoveAll(f => f.internalName == name);
            finishedFiles.Add(new FinishedFile(name, result));
        }

        public string GetDebugInfo()
        {
            var text = new StringBuilder();
            text.Append("Current file: ").Append(currentFile?.ToString() ?? "");
            text.Append("\nTime until next dl: ").Append(nextFileDelay.ToString(CultureInfo.InvariantCulture));
            text.Append("\nIs queue downloading: ").Append(isDownloadingQueue ? "True" : "False");
            text.Append("\nIs file downloading: ").Append(isDownloadingFile ? "True" : "False");
            text.Append("\nQueue: ").Append(downloadQueue.ToPrintableString(f => f.internalName + ",\n"));
            text.Append("\n\nFinished files: ").Append(finishedFiles.ToPrintableString(f => f + ",\n"));
            return text.ToString();
        }
    }
}
