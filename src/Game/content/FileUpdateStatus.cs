namespace Nalto.GoogleDriveAccess
{
    /// <summary>State of one table's refresh from the spreadsheet service.</summary>
    public enum FileUpdateStatus
    {
        Ready = 0,
        Queued = 1,
        Working = 2,
        Error = 3,
    }
}
