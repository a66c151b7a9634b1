namespace Nalto.GoogleDriveAccess
{
    /// <summary>A tab-separated text that cannot be read as a table: a line is shorter than the first line.</summary>
    public sealed class TSVFormatException : FormatException
    {
        public TSVFormatException(string message) : base(message) { }
    }
}
