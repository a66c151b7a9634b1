using System.Globalization;
using Nalto.GoogleDriveAccess;

namespace Data.Utils
{
    /// <summary>
    /// Conversions of balance-table cells. The lenient ones never fail: a cell that does not read gives 0
    /// or false. The strict ones throw <see cref="FormatException"/>, which stops the load that uses them.
    /// </summary>
    public static class GameDataUtils
    {
        /// <summary>Invariant number format with "," as decimal separator (the first reading of a float cell).</summary>
        public static readonly NumberFormatInfo floatFormatInfo = MakeFormat(",");

        /// <summary>Invariant number format with "." as decimal separator (the second reading).</summary>
        public static readonly NumberFormatInfo altFloatFormatInfo = MakeFormat(".");

        static NumberFormatInfo MakeFormat(string decimalSeparator)
        {
            var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
            format.NumberDecimalSeparator = decimalSeparator;
            format.NumberGroupSeparator = ",";
            // A cell may carry the currency sign, so the currency separators must agree with the number ones.
            format.CurrencyDecimalSeparator = decimalSeparator;
            format.CurrencyGroupSeparator = ",";
            return NumberFormatInfo.ReadOnly(format);
        }

        public static int ToInt(string? text)
            => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;

        public static long ToLong(string? text)
            => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;

        /// <summary>Reads "0,25" and "0.25" alike; "1,234" has a decimal comma and reads as 1.234.</summary>
        public static float ToFloat(string? text)
        {
            if (TryReadFloat(text, NumberStyles.Any, floatFormatInfo, out float value)
                || TryReadFloat(text, NumberStyles.Any, altFloatFormatInfo, out value))
            {
                return value;
            }
            return 0f;
        }

        static bool TryReadFloat(string? text, NumberStyles style, IFormatProvider format, out float value)
            => float.TryParse(text, style, format, out value) && float.IsFinite(value);

        public static bool ToBool(string? text) => text == "1";

        /// <summary>The cell under <paramref name="key"/> read as an integer; 0 when the row has no such column.</summary>
        public static int GetInt(TSVData.Row row, string key)
            => row.TryGetValue(key, out string? cell) ? ToInt(cell) : 0;

        /// <exception cref="FormatException">the text names no member of the enumeration</exception>
        public static T ToEnum<T>(string? text) where T : struct, Enum
        {
            if (text != null && Enum.TryParse(text, ignoreCase: false, out T value) && Enum.IsDefined(value))
            {
                return value;
            }
            throw new FormatException($"\"{text}\" is not a {typeof(T).Name}");
        }

        /// <exception cref="FormatException">the text is not a 32-bit integer</exception>
        public static int ToIntStrict(string? text)
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                return value;
            }
            throw new FormatException($"\"{text}\" is not a whole number");
        }

        /// <exception cref="FormatException">the text is not a 64-bit integer</exception>
        public static long ToLongStrict(string? text)
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
            {
                return value;
            }
            throw new FormatException($"\"{text}\" is not a whole number");
        }

        /// <summary>
        /// Optional blanks and sign, digits with optional "," groups, an optional "." fraction and exponent,
        /// read the same on every device.
        /// </summary>
        /// <exception cref="FormatException">the text is not such a number</exception>
        public static float ToFloatStrict(string? text)
        {
            if (TryReadFloat(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value))
            {
                return value;
            }
            throw new FormatException($"\"{text}\" is not a number");
        }

        /// <summary>
        /// Groups rows by key: groups in the order their keys first appear, rows in table order within a group.
        /// </summary>
        /// <exception cref="KeyNotFoundException">the selector read a column a row does not have</exception>
        public static OrderedDictionary<TKey, List<TSVData.Row>> GetGroupedRows<TKey>(
            IEnumerable<TSVData.Row> rows, Func<TSVData.Row, TKey> keySelector) where TKey : notnull
        {
            var groups = new OrderedDictionary<TKey, List<TSVData.Row>>();
            foreach (TSVData.Row row in rows)
            {
                TKey key = keySelector(row);
                if (!groups.TryGetValue(key, out List<TSVData.Row>? group))
                {
                    group = new List<TSVData.Row>();
                    groups.Add(key, group);
                }
                group.Add(row);
            }
            return groups;
        }

        /// <summary>Destroys every child object of <paramref name="parent"/>, last child first.</summary>
        public static void DestroyAllChildren(Transform parent)
        {
            for (int i = parent.ChildCount - 1; i >= 0; i--)
            {
                EngineObject.Destroy(parent.GetChild(i).GameObject);
            }
        }
    }
}
