/*
 * Holds the data of one balance table and turns its date into text and back. TSVFileList keys its
 * entries by internalName and stores the descriptive fields, while TSVManager sets status,
 * progress and modifiedDate during a download. status, progress, isCached and editorUnfolded are
 * not written to tsvcfg.json and start afresh with each object.
 */
using System.Globalization;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>One entry of the table list: where a table comes from and when its cached copy was written.</summary>
    public class TSVFile
    {
        /// <summary>Culture-independent form of <see cref="modifiedDate"/> in tsvcfg.json.</summary>
        public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

        public string? displayName = " ";
        public string internalName = " ";
        public string? id = " ";
        public string? gid = " ";
        public DateTime? modifiedDate;
        public int descriptorRow = -1;
        public FileUpdateStatus status = FileUpdateStatus.Ready;
        public float progress;
        public bool isCached;
        public bool editorUnfolded;

        public TSVFile() { }

        public TSVFile(string internalName, string? id, string? gid)
        {
            displayName = internalName;
            this.internalName = internalName;
            this.id = id;
            this.gid = gid;
        }

        public static string FormatDate(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

        /// <summary>
        /// Gives null for null and for text that is not exactly in DateFormat, so a damaged date
        /// only loses the stamp. AssumeLocal reads 14:30:00 as 14:30 local time, matching the local
        /// time SaveTSV stamps.
        /// </summary>
        public static DateTime? ParseDate(string? text)
        {
            if (text != null && DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeLocal, out DateTime date))
            {
                return date;
            }
            return null;
        }

        public override string ToString()
            => string.Format(CultureInfo.InvariantCulture,
                "[TSVFile: displayName={0}, internalName={1}, id={2}, gid={3}, modifiedDate={4}]",
                displayName, internalName, id, gid, modifiedDate.HasValue ? FormatDate(modifiedDate.Value) : "");
    }
}
