using System.IO;
using System.Text;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// A parsed balance table: the data lines of a tab-separated text, each a map from column header to
    /// cell text. Line 1 fixes the width of the table; the header line is chosen by the caller
    /// (2 by default); "#IGNORE" in a first cell skips a line and "#EOF" ends the data.
    /// </summary>
    public class TSVData : IEnumerable<TSVData.Row>
    {
        public const int DefaultDescriptorRowNumber = 2;
        public const string IgnoreMarker = "#IGNORE";
        public const string EndMarker = "#EOF";

        public static readonly string[] newlineChars = { "\r\n", "\n" };

        public readonly List<Row> rows = new List<Row>();

        public TSVData() { }

        public int Count => rows.Count;

        public Row this[int rowIndex] => rows[rowIndex];

        public void Add(Row row) => rows.Add(row);

        public Row? FindRow(Predicate<Row> predicate) => rows.Find(predicate);

        public IEnumerator<Row> GetEnumerator() => rows.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public static string GetTag() => "[TSVData] ";

        /// <summary>Splits the text into lines of exactly W cells, W being the cell count of line 1.</summary>
        /// <exception cref="TSVFormatException">some line has fewer cells than line 1</exception>
        public static string[][] GetMatrixFromTSVText(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            string[] lines = text.Split(newlineChars, StringSplitOptions.None);
            int width = lines[0].Split('\t').Length;
            var matrix = new string[lines.Length][];
            for (int i = 0; i < lines.Length; i++)
            {
                string[] pieces = lines[i].Split('\t');
                if (pieces.Length < width)
                {
                    throw new TSVFormatException(
                        $"line {i + 1} has {pieces.Length} cells where line 1 has {width}");
                }
                var cells = new string[width];
                Array.Copy(pieces, cells, width);
                matrix[i] = cells;
            }
            return matrix;
        }

        /// <summary>Parses tab-separated text with the header on line <paramref name="descriptorRowNumber"/> (-1: line 2).</summary>
        /// <exception cref="TSVFormatException">some line has fewer cells than line 1</exception>
        /// <exception cref="ArgumentOutOfRangeException">a header line number of 0 or below other than -1</exception>
        public static TSVData GetDataFromTSVText(string text, int descriptorRowNumber)
        {
            string[][] matrix = GetMatrixFromTSVText(text);
            int d = descriptorRowNumber == -1 ? DefaultDescriptorRowNumber : descriptorRowNumber;
            if (d <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(descriptorRowNumber), descriptorRowNumber,
                    "the header line is counted from 1 (-1 for the default)");
            }

            var data = new TSVData();
            if (d >= matrix.Length)
            {
                return data;
            }

            string[] headers = matrix[d - 1];
            for (int i = d; i < matrix.Length; i++)
            {
                string[] cells = matrix[i];
                if (cells[0] == IgnoreMarker)
                {
                    continue;
                }
                if (cells[0] == EndMarker)
                {
                    break;
                }
                var row = new Row();
                for (int j = 0; j < headers.Length; j++)
                {
                    if (headers[j].Length == 0)
                    {
                        continue;
                    }
                    string key = headers[j].Trim();
                    if (!row.ContainsKey(key))
                    {
                        row.Add(key, cells[j]);
                    }
                }
                data.Add(row);
            }
            return data;
        }

        /// <summary>
        /// The same parse as <see cref="GetDataFromTSVText"/>, reporting a text that is not a table (or a bad
        /// header line number) by returning false instead of throwing.
        /// </summary>
        public static bool TryGetDataFromTSVText(string? text, int descriptorRowNumber, out TSVData? data)
        {
            data = null;
            if (text == null || descriptorRowNumber == 0 || descriptorRowNumber < -1)
            {
                return false;
            }
            try
            {
                data = GetDataFromTSVText(text, descriptorRowNumber);
                return true;
            }
            catch (TSVFormatException)
            {
                return false;
            }
        }

        public static TSVData GetDataFromTSVFile(string filePath, int descriptorRowNumber)
            => GetDataFromTSVText(ReadFile(filePath), descriptorRowNumber);

        public static string[][] GetMatrixFromTSVFile(string filePath)
            => GetMatrixFromTSVText(ReadFile(filePath));

        static string ReadFile(string filePath)
        {
            using var reader = new StreamReader(filePath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        /// <summary>One data line: header → cell text, in column order. Cells are kept exactly as written.</summary>
        public class Row : IEnumerable<KeyValuePair<string, string>>
        {
            public readonly OrderedDictionary<string, string> dict = new OrderedDictionary<string, string>(StringComparer.Ordinal);

            public Row() { }

            public int Count => dict.Count;

            public bool ContainsKey(string key) => dict.ContainsKey(key);

            /// <exception cref="ArgumentException">the row already has that column</exception>
            public void Add(string key, string value) => dict.Add(key, value);

            /// <exception cref="KeyNotFoundException">the row has no such column</exception>
            public string this[string key]
            {
                get
                {
                    if (dict.TryGetValue(key, out string? value))
                    {
                        return value;
                    }
                    throw new KeyNotFoundException($"the table has no column \"{key}\"");
                }
            }

            public bool TryGetValue(string key, out string? value)
            {
                bool found = dict.TryGetValue(key, out string? cell);
                value = cell;
                return found;
            }

            public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => dict.GetEnumerator();

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            public string DebugKeysString() => ToPrintableString(dict.Keys);

            public string DebugValsString() => ToPrintableString(dict.Values);

            public string ToDebugString()
            {
                var sb = new StringBuilder("{");
                foreach (var pair in dict)
                {
                    sb.Append("\n\t").Append(pair.Key).Append(": ").Append(pair.Value);
                }
                return sb.Append("\n}").ToString();
            }

            public static string ToPrintableString<T>(IEnumerable<T> list) => ListExtensions.ToPrintableString(list);
        }
    }
}
