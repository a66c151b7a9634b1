using System.IO;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>File operations of the content library.</summary>
    public static class FileHelper
    {
        static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

        public static string GetTag() => "[FileManager] ";

        /// <summary>
        /// Creates the missing folders of the path and replaces the file with the text (UTF-8, no byte-order
        /// mark). The text goes to a temporary file first, so a crash never leaves a torn file.
        /// </summary>
        public static void WriteAllText(string path, string text)
        {
            string fullPath = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            string temp = fullPath + ".tmp";
            File.WriteAllText(temp, text, Utf8NoBom);
            File.Move(temp, fullPath, overwrite: true);
        }

        public static string ReadAllText(string path) => File.ReadAllText(path);

        public static bool DoesFileExist(string path) => File.Exists(path);

        /// <summary>Copies an existing file to "name_backup.ext" beside it, replacing an older copy.</summary>
        public static void BackupFile(string path)
        {
            if (!File.Exists(path))
            {
                return;
            }
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
            string backup = Path.Combine(folder,
                Path.GetFileNameWithoutExtension(path) + "_backup" + Path.GetExtension(path));
            File.Copy(path, backup, overwrite: true);
        }

        /// <summary>
        /// Deletes every file and subfolder of the folder; the folder itself stays. A folder that does not
        /// exist has nothing to clear. Gives false when something could not be deleted.
        /// </summary>
        public static bool ClearDirectory(string path)
        {
            var folder = new DirectoryInfo(path);
            if (!folder.Exists)
            {
                return true;
            }
            try
            {
                foreach (FileInfo file in folder.GetFiles())
                {
                    file.Delete();
                }
                foreach (DirectoryInfo sub in folder.GetDirectories())
                {
                    if (sub.LinkTarget != null)
                    {
                        // A linked folder: remove the link, never what it points at.
                        sub.Delete();
                    }
                    else
                    {
                        sub.Delete(recursive: true);
                    }
                }
                return true;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Debug.LogWarning(GetTag() + "could not clear " + path + ": " + e.Message);
                return false;
            }
        }

        /// <summary>The object as XML of type <typeparamref name="T"/>, indented with one TAB per level.</summary>
        public static string XMLTextFromObject<T>(T obj, params Type[] extraTypes)
        {
            var serializer = new XmlSerializer(typeof(T), extraTypes);
            var settings = new XmlWriterSettings { Indent = true, IndentChars = "\t", Encoding = Utf8NoBom };
            using var text = new StringWriter();
            using (var writer = XmlWriter.Create(text, settings))
            {
                serializer.Serialize(writer, obj);
            }
            return text.ToString();
        }

        public static void XMLFileFromObject<T>(string path, T obj, params Type[] extraTypes)
            => WriteAllText(path, XMLTextFromObject(obj, extraTypes));

        /// <summary>The object read back from XML text; the default when the text is not such a document.</summary>
        public static T? GetFromXMLText<T>(string? text, params Type[] extraTypes)
        {
            if (string.IsNullOrEmpty(text))
            {
                return default;
            }
            try
            {
                var serializer = new XmlSerializer(typeof(T), extraTypes);
                var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
                using var reader = XmlReader.Create(new StringReader(text), settings);
                return (T?)serializer.Deserialize(reader);
            }
            catch (InvalidOperationException)
            {
                return default;
            }
            catch (XmlException)
            {
                return default;
            }
        }

        /// <summary>Reads a file, or else the packaged text resource of that name, as XML.</summary>
        public static T? GetFromXMLFile<T>(string pathOrResource, params Type[] extraTypes)
        {
            string? text = File.Exists(pathOrResource) ? File.ReadAllText(pathOrResource) : Resources.LoadText(pathOrResource);
            return GetFromXMLText<T>(text, extraTypes);
        }

        /// <summary>Path of an asset in the authoring project; empty outside it.</summary>
        public static string GetEditorAssetPath(string asset) => "";

        public static bool IsEditor() => false;

        public static void RefreshIfEditor() { }

        public static void RefreshIfEditor(string assetPath) { }
    }
}
