namespace Nalto.GoogleDriveAccess
{
    /// <summary>The file listing's reply: its kind and items.</summary>
    public class DriveFileList
    {
        public string? kind;
        public List<DriveFile> items = new List<DriveFile>();

        /// <summary>Reads a listing reply; none when it is not one.</summary>
        public static DriveFileList? FromJson(string? text)
        {
            DriveFileList? list = JsonMapper.FromJson<DriveFileList>(text);
            if (list != null)
            {
                list.items ??= new List<DriveFile>();
                list.items.RemoveAll(item => item == null);
            }
            return list;
        }

        public override string ToString() => items.ToPrintableString();
    }
}
