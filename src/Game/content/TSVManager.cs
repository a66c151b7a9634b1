using System.IO;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Owner of the table list and of the local content cache. <see cref="LoadTSV"/> gives a table from the
    /// cached copy when there is one, else from the copy packaged with the application.
    /// Refreshing tables from the spreadsheet service lives in the download part of this class.
    /// </summary>
    public partial class TSVManager : MonoSingleton<TSVManager>
    {
        public const string ResourcesConfigPath = "tsvcfg";
        public const string TSVFileExtension = ".txt";
        public const string ConfigFileName = "tsvcfg.json";
        const string ResourcesFolderMarker = "Resources/";

        /// <summary>When set and not empty, replaces the default cache folder.</summary>
        public static string? externalTSVPath;

        /// <summary>Project data folder of the authoring environment; the application has none.</summary>
        public static string projectDataPath = "";

        TSVFileList files = new TSVFileList();

        public TSVFileList Files => files;

        public static string DefaultExternalTSVPath
            => Path.TrimEndingDirectorySeparator(Application.PersistentDataPath) + "/Nalto/GoogleDriveAccess/TSV/";

        /// <summary>The cache folder.</summary>
        public static string ExternalTSVPath
        {
            get => string.IsNullOrEmpty(externalTSVPath) ? DefaultExternalTSVPath : externalTSVPath;
            set => externalTSVPath = value;
        }

        public static string ExternalConfigPath => ExternalTSVPath + ConfigFileName;

        public static string DefaultEditorConfigPath => projectDataPath + "/Nalto/GoogleDriveAccess/Resources/tsvcfg.json";

        public static string DefaultEditorTSVPath => projectDataPath + "/Nalto/GoogleDriveAccess/Resources/TSV/";

        public override void Init()
        {
            base.Init();
            Load();
            AttachServices();
        }

        /// <summary>Fetches the services a download needs (token and requests) and makes them children of this object.</summary>
        partial void AttachServices();

        /// <summary>
        /// Loads the table list: the cached "tsvcfg.json" when it exists and reads as a table list, else
        /// the packaged one; with neither, a new list that is then written to the cache.
        /// </summary>
        public void Load()
        {
            TSVFileList? list = ReadCachedList();
            if (list == null)
            {
                string? text = Resources.LoadText(ResourcesConfigPath);
                if (text == null)
                {
                    files = new TSVFileList();
                    Save();
                    return;
                }
                list = TSVFileList.FromJson(text);
                if (list == null)
                {
                    Debug.LogError(GetTag() + "the packaged table list does not read; no table is listed");
                    list = new TSVFileList();
                }
            }
            files = list;
        }

        TSVFileList? ReadCachedList()
        {
            string path = ExternalConfigPath;
            if (!FileHelper.DoesFileExist(path))
            {
                return null;
            }
            string text;
            try
            {
                text = FileHelper.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogWarning(GetTag() + "cannot read the cached table list: " + e.Message);
                return null;
            }
            TSVFileList? list = TSVFileList.FromJson(text);
            if (list == null)
            {
                Debug.LogWarning(GetTag() + "the cached table list does not read; the packaged list is used");
            }
            return list;
        }

        public void Save()
        {
            try
            {
                FileHelper.WriteAllText(ExternalConfigPath, files.ToJson());
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError(GetTag() + "cannot write the table list: " + e.Message);
            }
        }

        /// <summary>
        /// The parsed table of that name: the cached copy when it exists, else the packaged one; none when
        /// the list has no such table or no copy exists.
        /// </summary>
        /// <exception cref="TSVFormatException">the copy found is not a table</exception>
        public TSVData? LoadTSV(string name)
        {
            if (!files.TryGetValue(name, out TSVFile? entry) || entry == null)
            {
                return null;
            }
            if (!IsSafeCacheName(name))
            {
                Debug.LogWarning(GetTag() + "table name refused: " + name);
                return null;
            }

            string cached = GetTSVPath(name, true);
            if (FileHelper.DoesFileExist(cached))
            {
                return TSVData.GetDataFromTSVText(FileHelper.ReadAllText(cached), entry.descriptorRow);
            }

            string authoring = GetTSVPath(name, false);
            if (!authoring.Contains(ResourcesFolderMarker, StringComparison.Ordinal) && FileHelper.DoesFileExist(authoring))
            {
                return TSVData.GetDataFromTSVText(FileHelper.ReadAllText(authoring), entry.descriptorRow);
            }

            string? packaged = Resources.LoadText(GetResourcesTSVPath(name));
            return packaged == null ? null : TSVData.GetDataFromTSVText(packaged, entry.descriptorRow);
        }

        /// <summary>
        /// Caches a downloaded table text, stamps its entry and saves the list. A text that does not parse
        /// as a table, a name the list does not have, or a name that would leave the cache folder is
        /// refused and the cache stays as it was.
        /// </summary>
        /// <returns>whether the text was cached</returns>
        public bool SaveTSV(string name, string text)
        {
            if (!files.TryGetValue(name, out TSVFile? entry) || entry == null)
            {
                Debug.LogWarning(GetTag() + "no table of that name in the list: " + name);
                return false;
            }
            if (!IsSafeCacheName(name))
            {
                Debug.LogWarning(GetTag() + "table name refused: " + name);
                return false;
            }
            if (!TSVData.TryGetDataFromTSVText(text, entry.descriptorRow, out _))
            {
                Debug.LogWarning(GetTag() + "downloaded text of " + name + " is not a table; the cache is kept");
                return false;
            }
            try
            {
                FileHelper.WriteAllText(GetTSVPath(name, true), text);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogError(GetTag() + "cannot cache " + name + ": " + e.Message);
                return false;
            }
            entry.modifiedDate = DateTime.UtcNow.ToLocalTime();
            Save();
            return true;
        }

        /// <summary>
        /// Deletes every cached table and the cached list, then loads the packaged list again. Refused when
        /// the cache folder is not inside the application's private data folder.
        /// </summary>
        public void ClearCache()
        {
            if (!IsInside(ExternalTSVPath, Application.PersistentDataPath))
            {
                Debug.LogWarning(GetTag() + "the cache folder is outside the private data folder; not cleared");
                return;
            }
            FileHelper.ClearDirectory(ExternalTSVPath);
            Load();
        }

        public static string GetTSVPath(string name, bool external)
            => (external ? ExternalTSVPath : DefaultEditorTSVPath) + name + TSVFileExtension;

        /// <summary>Resource name of a packaged table: "TSV/" + name with the default layout.</summary>
        public static string GetResourcesTSVPath(string name)
        {
            string path = GetTSVPath(name, false);
            int at = path.LastIndexOf(ResourcesFolderMarker, StringComparison.Ordinal);
            if (at >= 0)
            {
                path = path.Substring(at + ResourcesFolderMarker.Length);
            }
            if (path.EndsWith(TSVFileExtension, StringComparison.Ordinal))
            {
                path = path.Substring(0, path.Length - TSVFileExtension.Length);
            }
            return path;
        }

        public string? FindEditorConfigPath()
            => Resources.Exists(ResourcesConfigPath) ? FileHelper.GetEditorAssetPath(ResourcesConfigPath) : null;

        public string? FindEditorTSVPath()
        {
            if (!string.IsNullOrEmpty(files.editorTSVStorageOverride))
            {
                return files.editorTSVStorageOverride;
            }
            string? config = FindEditorConfigPath();
            return config == null ? null : config.Replace(ConfigFileName, "", StringComparison.Ordinal) + "TSV/";
        }

        /// <summary>
        /// Whether a table name from the (writable) table list may name a cache file: not empty, no path
        /// separator, no "..", no character a file name cannot hold.
        /// </summary>
        public static bool IsSafeCacheName(string? name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return false;
            }
            if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
            {
                return false;
            }
            return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        }

        /// <summary>Whether <paramref name="path"/> lies strictly inside <paramref name="folder"/>, comparing full paths.</summary>
        public static bool IsInside(string path, string folder)
        {
            string fullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            string fullFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            return fullPath.Length > fullFolder.Length && fullPath.StartsWith(fullFolder, StringComparison.Ordinal);
        }
    }
}
