/*
 * Keeps one row per table entry and brings download results to the rows by table name. A row's
 * button leads to a single download whose callbacks end in OnSuccess or OnFailure. RefreshAll
 * instead queues the tables on a new AutoDownloader, and Update steps it through StepRefreshAll,
 * which passes each new result to the same two methods. The run ends when the downloader is idle;
 * the downloader itself is kept, so that DescribeRefreshAll can still sum up the last run.
 */
using System.Globalization;
using Engine.UI;

namespace Nalto.GoogleDriveAccess.UI
{
    /// <summary>
    /// The rows of the table list, one per entry, each with its own refresh; also refreshes every table in turn
    /// through an <see cref="AutoDownloader"/> (stepped once a frame) and clears the cache.
    /// </summary>
    public class TSVFileItemList : MonoBehaviour
    {
        /// <summary>
        /// Keyed by the list's key. A row object can be destroyed while its entry remains here,
        /// hence the object test after the lookups.
        /// </summary>
        public Dictionary<string, TSVFileItem> items = new Dictionary<string, TSVFileItem>();
        public GameObject? listPrefab;
        public RectTransform? anchor;
        public TSVFileList? fileList;

        /// <summary>Where the progress of "refresh all" is written, when the screen has such a label.</summary>
        public Label? refreshAllLabel;

        /// <summary>The running or last "refresh all".</summary>
        public AutoDownloader? autoDownloader;

        /// <summary>Raised once when a "refresh all" has gone through the whole list (or stopped at a failure).</summary>
        public event Action<AutoDownloader>? RefreshAllFinished;

        /// <summary>
        /// How many of the downloader's finished files the rows already show, and so the index of
        /// the next one to show.
        /// </summary>
        int reportedFinished;
        /// <summary>
        /// The entry whose row was last lit as Working; null once its result has been shown, so
        /// that a new attempt at the same table lights the row again.
        /// </summary>
        TSVFile? shownCurrent;
        bool refreshAllRunning;

        protected override void Start()
        {
            base.Start();
            Populate();
        }

        protected override void Update()
        {
            base.Update();
            StepRefreshAll(Time.UnscaledDeltaTime);
        }

        public void Populate()
        {
            TSVManager? manager = TSVManager.Instance;
            if (manager != null)
            {
                Populate(manager.Files);
            }
        }

        /// <summary>Rebuilds every row from the list, in list order.</summary>
        public void Populate(TSVFileList list)
        {
            fileList = list;
            foreach (TSVFileItem item in items.Values)
            {
                if (item)
                {
                    Destroy(item.GameObject);
                }
            }
            // Emptied before the early return below, so that a list without prefab or anchor keeps
            // no destroyed rows.
            items.Clear();
            if (listPrefab == null || anchor == null)
            {
                return;
            }
            foreach (KeyValuePair<string, TSVFile> pair in list)
            {
                GameObject row = Instantiate(listPrefab, anchor, false);
                row.Name = "Row " + pair.Key;
                TSVFileItem? item = row.GetComponent<TSVFileItem>();
                if (item == null)
                {
                    // An entry whose row lacks the component gets no place in items, and later
                    // results for it are passed over.
                    Destroy(row);
                    continue;
                }
                item.Set(pair.Value);
                item.Setup(this);
                items[pair.Key] = item;
            }
        }

        /// <summary>Shows every row's entry again.</summary>
        public void Refresh()
        {
            foreach (KeyValuePair<string, TSVFileItem> pair in items)
            {
                // A row whose entry comes back null keeps the text it has.
                TSVFile? entry = fileList?[pair.Key];
                if (entry != null)
                {
                    pair.Value.Set(entry);
                }
            }
        }

        public void RefreshItem(string name)
        {
            TSVFile? entry = fileList?[name];
            if (entry != null && items.TryGetValue(name, out TSVFileItem? item) && item)
            {
                item.Set(entry);
            }
        }

        /// <summary>
        /// The callbacks capture the name and not the row, because Populate may replace the rows
        /// while a download is under way; the lookup then finds the present row, or none.
        /// </summary>
        public void TSVRefreshRequestFor(string name)
            => TSVManager.Instance?.DownloadTSV(name, () => OnSuccess(name), _ => OnFailure(name));

        public void OnSuccess(string name)
        {
            if (items.TryGetValue(name, out TSVFileItem? item) && item)
            {
                item.SetStatus(TSVFileItem.UpdateStatus.Ready);
                // The entry is read again so that the row shows its current time. OnFailure
                // changes only the light and leaves the texts.
                RefreshItem(name);
            }
        }

        public void OnFailure(string name)
        {
            if (items.TryGetValue(name, out TSVFileItem? item) && item)
            {
                item.SetStatus(TSVFileItem.UpdateStatus.Error);
            }
        }

        /// <summary>The clear button: empties the cache, then shows the packaged list again.</summary>
        public void ClearCache()
        {
            // Stopped before the cache is emptied and the rows are rebuilt. The running flag is
            // left alone here; StepRefreshAll clears it once the downloader reports that it is
            // idle.
            autoDownloader?.StopDownloadingAll();
            TSVManager.Instance?.ClearCache();
            Populate();
        }

        /// <summary>The "refresh all" button: downloads every table of the list, one after the other.</summary>
        public void RefreshAll()
        {
            if (refreshAllRunning)
            {
                return;
            }
            autoDownloader = new AutoDownloader();
            // Counts into the new downloader's results, so it must restart with it: a leftover 5
            // would skip the first five.
            reportedFinished = 0;
            shownCurrent = null;
            // Must be set before the text is written, since DescribeRefreshAll chooses between
            // progress and summary by it.
            refreshAllRunning = true;
            autoDownloader.QueueAll();
            autoDownloader.Resume();
            WriteRefreshAllText();
        }

        public bool IsRefreshingAll => refreshAllRunning;

        /// <summary>One frame of "refresh all": steps the downloader and shows its progress on the rows.</summary>
        public void StepRefreshAll(float deltaTime)
        {
            AutoDownloader? downloader = autoDownloader;
            if (downloader == null || !refreshAllRunning)
            {
                return;
            }
            downloader.Update(deltaTime);
            // Lights a row only when the current file changes, not on each frame. This comes
            // before the results are shown, so a file that has also finished ends in the colour of
            // its outcome.
            if (downloader.isDownloadingFile && downloader.currentFile != null && downloader.currentFile != shownCurrent)
            {
                shownCurrent = downloader.currentFile;
                if (items.TryGetValue(shownCurrent.internalName, out TSVFileItem? working) && working)
                {
                    working.SetStatus(TSVFileItem.UpdateStatus.Working);
                }
            }
            // A loop, because more than one result may have been added since the last step.
            while (reportedFinished < downloader.finishedFiles.Count)
            {
                AutoDownloader.FinishedFile done = downloader.finishedFiles[reportedFinished++];
                if (done.Succeeded)
                {
                    OnSuccess(done.name);
                }
                else
                {
                    OnFailure(done.name);
                }
                // Cleared only for the same table. If one step finishes A and starts B,
                // shownCurrent is already B and survives A's result.
                if (shownCurrent != null && shownCurrent.internalName == done.name)
                {
                    shownCurrent = null;
                }
            }
            if (!downloader.IsActive() && !downloader.isDownloadingFile)
            {
                // By now the last results are on the rows. Clearing the flag first makes the text
                // a summary and lets a handler of the event call RefreshAll again.
                refreshAllRunning = false;
                WriteRefreshAllText();
                RefreshAllFinished?.Invoke(downloader);
                return;
            }
            WriteRefreshAllText();
        }

        /// <summary>What "refresh all" is doing, in a line or two.</summary>
        public string DescribeRefreshAll()
        {
            AutoDownloader? downloader = autoDownloader;
            if (downloader == null)
            {
                return "";
            }
            int done = downloader.finishedFiles.Count(f => f.Succeeded);
            // Worked out afresh on each call: 3 refreshed, 1 failed and 4 queued files read as "3
            // of 8".
            int total = done + downloader.finishedFiles.Count(f => !f.Succeeded) + downloader.QueuedFileCount;
            AutoDownloader.FinishedFile? failed = downloader.finishedFiles.LastOrDefault(f => !f.Succeeded);
            if (refreshAllRunning)
            {
                string text = "Refreshing: " + Count(done) + " of " + Count(total) + " tables";
                if (downloader.isDownloadingFile && downloader.currentFile != null)
                {
                    text += "\nNow: " + downloader.currentFile.internalName;
                }
                else if (downloader.DownloadCooldownTime > AutoDownloader.SuccessDelay)
                {
                    // Reached only while no file is downloading and the wait is longer than the
                    // usual pause after a success. Rounded up, so 2.1 seconds left reads as 3.
                    text += "\nToo many requests; next try in " + Count((int)Math.Ceiling(downloader.DownloadCooldownTime)) + " s";
                }
                return text;
            }
            if (failed != null)
            {
                // Names the last failure if there are several; the count covers successes only.
                return "Stopped at " + failed.name + " (" + Count(done) + " refreshed):\n" + failed.result;
            }
            return "All " + Count(done) + " tables refreshed";
        }

        void WriteRefreshAllText()
        {
            if (refreshAllLabel != null)
            {
                refreshAllLabel.Text = DescribeRefreshAll();
            }
        }

        static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
