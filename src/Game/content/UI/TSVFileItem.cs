/*
 * Copies an entry's names and time into a row's labels and turns an update status into the colour
 * of its light. The row keeps no reference to the entry, only its internal name, which the button
 * passes to the parent list. The list calls Set, then Setup, when it creates the row, and the
 * button reaches the list only after Setup. The outcome of a download comes back from the list
 * through SetStatus.
 */
using System.Globalization;
using Engine.UI;

namespace Nalto.GoogleDriveAccess.UI
{
    /// <summary>One row of the table list: names, last refresh time and a status light.</summary>
    public class TSVFileItem : MonoBehaviour
    {
        public enum UpdateStatus
        {
            Ready = 0,
            Working = 1,
            Error = 2,
        }

        public const string NeverText = "Never";

        public TSVFileItemList? parent;
        public string internalName = "";
        public Label? nameDisplay;
        public Label? internalNameDisplay;
        public Label? lastModifiedDateDisplay;
        public Image? statusIndicator;

        public void Setup(TSVFileItemList list) => parent = list;

        /// <summary>Shows one entry of the table list.</summary>
        public void Set(TSVFile entry)
        {
            // Serves as the key of the row's download request, and the list finds the row again by
            // the same name, so it has to match the key in the list's items.
            internalName = entry.internalName;
            if (nameDisplay != null)
            {
                nameDisplay.Text = entry.displayName ?? "";
            }
            if (internalNameDisplay != null)
            {
                internalNameDisplay.Text = entry.internalName;
            }
            if (lastModifiedDateDisplay != null)
            {
                lastModifiedDateDisplay.Text = FormatDate(entry.modifiedDate);
            }
        }

        public static readonly Color ReadyColor = Palette.Raise;
        public static readonly Color WorkingColor = Palette.Gold;
        public static readonly Color ErrorColor = Palette.Fold;

        /// <summary>
        /// The invariant culture keeps "/" and ":" literal, where another culture could put its own
        /// separators. The time is printed as stored, without zone conversion: 2 January 2000,
        /// 03:04:05 gives "2000/01/02" above "03:04:05".
        /// </summary>
        public static string FormatDate(DateTime? date)
            => date.HasValue ? string.Format(CultureInfo.InvariantCulture, "{0:yyyy/MM/dd}\n{0:HH:mm:ss}", date.Value) : NeverText;

        /// <summary>Colours the light in the game's palette: Ready green, Working gold, Error red.</summary>
        public void SetStatus(UpdateStatus status)
        {
            if (statusIndicator == null)
            {
                return;
            }
            switch (status)
            {
                case UpdateStatus.Ready:
                    statusIndicator.Color = ReadyColor;
                    break;
                case UpdateStatus.Working:
                    statusIndicator.Color = WorkingColor;
                    break;
                case UpdateStatus.Error:
                    statusIndicator.Color = ErrorColor;
                    break;
            }
        }

        /// <summary>The row's button: downloads its table anew.</summary>
        public void RefreshAction()
        {
            // Set before the request, so that an outcome reported during the call is not painted
            // over by Working.
            SetStatus(UpdateStatus.Working);
            parent?.TSVRefreshRequestFor(internalName);
        }
    }
}
