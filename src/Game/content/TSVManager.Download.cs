namespace Nalto.GoogleDriveAccess
{
    /// <summary>Refreshing tables from the spreadsheet service's export.</summary>
    public partial class TSVManager
    {
        public const string ExportPath = "spreadsheets/export";
        public const string NotATableReason = "The downloaded text is not a table";
        public const string NotListedReason = "The table is no longer listed";

        partial void AttachServices()
        {
            if (AuthManager.Instance != null)
            {
                AuthManager.SetParent(Transform);
            }
            if (Requester.Instance != null)
            {
                Requester.SetParent(Transform);
            }
        }

        /// <summary>
        /// Refreshes one table: an authorised GET of its export, cached when it reads as a table. The entry is
        /// Working meanwhile, then Ready or Error. A name the list does not have does nothing.
        /// </summary>
        public void DownloadTSV(string name, Action? onSuccess, Action<string>? onFailure)
        {
            if (!files.TryGetValue(name, out TSVFile? entry) || entry == null)
            {
                return;
            }
            entry.status = FileUpdateStatus.Working;
            string documentId = string.IsNullOrEmpty(entry.id) ? files.spreadsheetId ?? "" : entry.id;
            string url = GetUrlForTSV(documentId, entry.gid ?? "");

            Requester? requester = Requester.Instance;
            if (requester == null)
            {
                OnDownloadFailure(name, "No requester", onFailure);
                return;
            }
            requester.StartRequest<AuthorizedRequest>(url,
                text => OnDownloadSuccess(name, text, onSuccess, onFailure),
                reason => OnDownloadFailure(name, reason, onFailure),
                progress => OnDownloadProgressChange(name, progress));
        }

        /// <summary>The export address of one sheet; both ids are escaped.</summary>
        public static string GetUrlForTSV(string documentId, string sheetId)
            => ContentAccessSettings.ServiceUrl(ExportPath).AbsoluteUri
               + "?id=" + Uri.EscapeDataString(documentId ?? "")
               + "&gid=" + Uri.EscapeDataString(sheetId ?? "")
               + "&exportFormat=tsv";

        public void OnDownloadProgressChange(string name, float progress)
        {
            TSVFile? entry = files[name];
            if (entry != null)
            {
                entry.progress = progress;
            }
        }

        /// <summary>Caches the text; a text that is not a table, or a table no longer listed, fails the download.</summary>
        public void OnDownloadSuccess(string name, string text, Action? onSuccess, Action<string>? onFailure = null)
        {
            if (files[name] == null)
            {
                OnDownloadFailure(name, NotListedReason, onFailure);
                return;
            }
            if (!SaveTSV(name, text))
            {
                OnDownloadFailure(name, NotATableReason, onFailure);
                return;
            }
            files[name]!.status = FileUpdateStatus.Ready;
            onSuccess?.Invoke();
        }

        public void OnDownloadFailure(string name, string reason, Action<string>? onFailure)
        {
            TSVFile? entry = files[name];
            if (entry != null)
            {
                entry.status = FileUpdateStatus.Error;
            }
            Debug.LogWarning(GetTag() + "download of " + name + " failed: " + reason.Replace('\n', ' '));
            onFailure?.Invoke(reason);
        }
    }
}
