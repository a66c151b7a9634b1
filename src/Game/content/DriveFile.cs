/*
 * Holds one entry of the listing that DriveFileList reads from JSON; IsFolder compares mimeType
 * exactly, so an entry without a type is no folder.
 */
namespace Nalto.GoogleDriveAccess
{
    /// <summary>One item of the file listing.</summary>
    public class DriveFile
    {
        public const string FolderMimeType = "application/vnd.google-apps.folder";

        public string? id;
        public string? kind;
        public string? title;
        public string? mimeType;
        public DateTime modifiedDate;

        public bool IsFolder => mimeType == FolderMimeType;

        public override string ToString() => "[File: kind=" + kind + ", title=" + title + "]";
    }
}
