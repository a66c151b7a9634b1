using System.Globalization;
using System.IO;
using System.Text;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// File cache of ranked leaderboard iterations: one file per iteration in the private data folder's "Archive"
    /// folder, so a finished iteration is downloaded only once. The folder's total size is capped (30 MB): before a
    /// file is written, listed files are deleted from the front of the list until the new one fits. The list starts
    /// with the files found at first use, oldest first, and each saved file joins its end; saving an iteration again
    /// replaces its entry.
    /// </summary>
    public static class ArchiveFileManager
    {
        /// <summary>The cache's view of its folder: the listed files and the sum of their lengths.</summary>
        public sealed class FolderData
        {
            public float size;
            public List<FileEntry> fileList = new();
        }

        /// <summary>One cached file: its path, length and creation time.</summary>
        public sealed class FileEntry
        {
            public string path = "";
            public long length;
            public DateTime creationTimeUtc;
        }

        /// <summary>Orders file entries by creation time (universal), oldest first.</summary>
        public sealed class FileInfoComparer : IComparer<FileEntry>
        {
            public int Compare(FileEntry? x, FileEntry? y) => (x?.creationTimeUtc ?? DateTime.MinValue).CompareTo(y?.creationTimeUtc ?? DateTime.MinValue);
        }

        public const string separator = "_";
        public const string extension = ".data";

        private const uint Magic = 0x4142_4C4E; // "NLBA"
        private const int FormatVersion = 1;

        /// <summary>The cap on the total size of the cached files, in bytes (30 MB at start).</summary>
        public static float maxSize = 31457280f;

        private static FolderData? folderData;

        public static string folderPath => Path.Combine(Application.PersistentDataPath, "Archive");

        /// <summary>The cap in megabytes.</summary>
        public static float MaxSizeMB
        {
            get => maxSize / 1024f / 1024f;
            set => maxSize = value * 1024f * 1024f;
        }

        /// <summary>The folder's listing, made on first use: every file directly in it, oldest first, and their total length.</summary>
        internal static FolderData Data
        {
            get
            {
                if (folderData != null)
                    return folderData;
                var data = new FolderData();
                if (Directory.Exists(folderPath))
                {
                    foreach (var path in Directory.GetFiles(folderPath))
                    {
                        var info = new FileInfo(path);
                        data.fileList.Add(new FileEntry { path = info.FullName, length = info.Length, creationTimeUtc = info.CreationTimeUtc });
                    }
                }
                // Oldest first; equal times keep a stable name order.
                data.fileList = data.fileList.OrderBy(f => f.creationTimeUtc).ThenBy(f => f.path, StringComparer.Ordinal).ToList();
                data.size = data.fileList.Sum(f => (float)f.length);
                folderData = data;
                return data;
            }
        }

        /// <summary>Stores one iteration, replacing a file of the same leaderboard and iteration.</summary>
        public static void Save(string leaderboardId, IterationArchive data)
        {
            if (data == null)
                return;
            Directory.CreateDirectory(folderPath);
            var path = FilePath(leaderboardId, data.leaderboardeIteration);
            var bytes = Serialize(data);
            long length = bytes.Length;
            Log("Save: leaderboard - " + leaderboardId + ", iteration - " + data.leaderboardeIteration + ", size - " + length + ", filePath - " + path + ", max size - " + MaxSizeMB.ToString(CultureInfo.InvariantCulture));
            if (length >= maxSize)
            {
                Log("File size is to big");
                return;
            }

            var folder = Data;
            // A file saved again replaces its entry: its old length no longer counts and it is not listed twice.
            var existing = folder.fileList.FindIndex(f => SamePath(f.path, path));
            if (existing >= 0)
            {
                folder.size -= folder.fileList[existing].length;
                folder.fileList.RemoveAt(existing);
            }

            var total = folder.size + length;
            var candidates = new List<FileEntry>();
            foreach (var entry in folder.fileList)
            {
                if (total <= maxSize)
                    break;
                candidates.Add(entry);
                total -= entry.length;
            }
            for (var i = candidates.Count - 1; i >= 0; i--)
            {
                if (total + candidates[i].length <= maxSize)
                {
                    total += candidates[i].length;
                    candidates.RemoveAt(i);
                }
            }
            for (var i = candidates.Count - 1; i >= 0; i--)
            {
                var entry = candidates[i];
                folder.fileList.Remove(entry);
                folder.size -= entry.length;
                try
                {
                    File.Delete(entry.path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log("Remove failed: filePath - " + entry.path + ", " + e.GetType().Name);
                }
                Log("Remove: filePath - " + entry.path + ", size - " + entry.length);
            }

            try
            {
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not cached this time: the iteration is downloaded again next time.
                Log("Save failed: filePath - " + path + ", " + e.GetType().Name);
                folder.size = folder.fileList.Sum(f => (float)f.length);
                return;
            }
            folder.size = total;
            folder.fileList.Add(new FileEntry { path = Path.GetFullPath(path), length = length, creationTimeUtc = DateTime.UtcNow });
            Log("Save: end size - " + folder.size.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>The stored iteration, or null when there is no file or it cannot be read.</summary>
        public static IterationArchive? Load(string leaderboardID, int iteration)
        {
            var path = FilePath(leaderboardID, iteration);
            if (!File.Exists(path))
            {
                Log("Load: file not exist, filePath - " + path);
                return null;
            }
            Log("Load: file exist, filePath - " + path);
            try
            {
                var archive = Deserialize(File.ReadAllBytes(path));
                return archive != null && archive.leaderboardeIteration == iteration ? archive : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>
        /// The cache file of an iteration: leaderboard id, "_", iteration, ".data". Characters other than letters,
        /// digits, '-' and '.' in the id are written as '%' and their code, so an id can never leave the folder.
        /// </summary>
        public static string FilePath(string leaderboardId, int iteration) =>
            Path.Combine(folderPath, SafeName(leaderboardId ?? "") + separator + iteration.ToString(CultureInfo.InvariantCulture) + extension);

        private static string SafeName(string id)
        {
            var builder = new StringBuilder(id.Length);
            foreach (var c in id)
            {
                if (char.IsAsciiLetterOrDigit(c) || c == '-' || (c == '.' && builder.Length > 0) || c == '_')
                    builder.Append(c);
                else
                    builder.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            return builder.ToString();
        }

        private static bool SamePath(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

        internal static byte[] Serialize(IterationArchive data)
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(FormatVersion);
                writer.Write((int)data.errorType);
                writer.Write(data.leaderboardeIteration);
                WriteText(writer, data.playerID);
                var rows = data.userList ?? new List<UserLeaderboardData>();
                writer.Write(rows.Count);
                foreach (var row in rows)
                {
                    WriteText(writer, row?.playFabId);
                    WriteText(writer, row?.displayName);
                    writer.Write(row?.value ?? 0);
                    writer.Write(row?.position ?? 0);
                }
            }
            return stream.ToArray();
        }

        internal static IterationArchive? Deserialize(byte[] bytes)
        {
            try
            {
                using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
                if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion)
                    return null;
                var archive = new IterationArchive
                {
                    errorType = (ErrorType)reader.ReadInt32(),
                    leaderboardeIteration = reader.ReadInt32(),
                    playerID = ReadText(reader),
                };
                var count = reader.ReadInt32();
                if (count < 0 || count > bytes.Length)
                    return null;
                for (var i = 0; i < count; i++)
                {
                    archive.userList.Add(new UserLeaderboardData
                    {
                        playFabId = ReadText(reader),
                        displayName = ReadText(reader),
                        value = reader.ReadInt32(),
                        position = reader.ReadInt32(),
                    });
                }
                return reader.BaseStream.Position == bytes.Length ? archive : null;
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
            {
                return null;
            }
        }

        private static void WriteText(BinaryWriter writer, string? text)
        {
            writer.Write(text != null);
            if (text != null)
                writer.Write(text);
        }

        private static string? ReadText(BinaryReader reader) => reader.ReadBoolean() ? reader.ReadString() : null;

        private static void Log(string text) => PlayFabHelper.Log(text, PlayFabHelper.LogType.ArchiveFileManager);

        /// <summary>Forgets the folder listing and restores the cap (a new run in tests); the files stay.</summary>
        internal static void ResetForTests()
        {
            folderData = null;
            maxSize = 31457280f;
        }
    }
}
