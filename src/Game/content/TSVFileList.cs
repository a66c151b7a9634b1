/*
 * Keeps the balance tables by name, in memory and as JSON text. TSVManager gets a list from
 * FromJson, looks entries up by name and saves the text of ToJson. FromJson parses and hands the
 * root to Read, which starts from a new list, fills it through ReadEntry and ends with
 * RefreshKeys; a null from Read or ReadEntry refuses the whole text. Each entry's internalName has
 * to equal its key, because Add and Remove take the key from it.
 */
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// The table list ("tsvcfg.json"): for each balance table its spreadsheet document and sheet, its header
    /// line and the time its cached copy was written. Entries keep their insertion order.
    /// </summary>
    public class TSVFileList : IEnumerable<KeyValuePair<string, TSVFile>>
    {
        /// <summary>Document id of the sample entry a new list starts with (a setting of the library).</summary>
        public static string sampleSpreadsheetId = "sample-spreadsheet";

        public const string SampleEntryName = "testfile";

        public string? editorTSVStorageOverride;
        public string? externalTSVStorageOverride;
        public string? spreadsheetId;
        /// <summary>
        /// Not readonly, because Read swaps in an empty dictionary to drop the sample entry.
        /// Ordinal comparison makes names case-sensitive, so "Tables" and "tables" are two entries.
        /// </summary>
        OrderedDictionary<string, TSVFile> tsvs = new OrderedDictionary<string, TSVFile>(StringComparer.Ordinal);

        public TSVFileList()
        {
            Add(new TSVFile(SampleEntryName, sampleSpreadsheetId, "0"));
        }

        public static string GetTag() => "[TSVFileList] ";

        /// <summary>
        /// Gives null for an unlisted name instead of throwing, which lets TSVManager's download
        /// callbacks look up a table that was removed meanwhile.
        /// </summary>
        public TSVFile? this[string name] => tsvs.TryGetValue(name, out TSVFile? entry) ? entry : null;

        public bool TryGetValue(string name, out TSVFile? entry)
        {
            bool found = tsvs.TryGetValue(name, out TSVFile? value);
            entry = value;
            return found;
        }

        /// <exception cref="ArgumentException">the list already has an entry of that name</exception>
        public void Add(TSVFile entry) => tsvs.Add(entry.internalName, entry);

        /// <summary>
        /// Goes by name, not by reference: another TSVFile with the same internalName removes the
        /// listed entry. An unlisted name changes nothing.
        /// </summary>
        public void Remove(TSVFile entry) => tsvs.Remove(entry.internalName);

        public int Count => tsvs.Count;

        public IEnumerator<KeyValuePair<string, TSVFile>> GetEnumerator() => tsvs.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// The JSON holds the name only as the member key, and ReadEntry leaves internalName at its
        /// default, so Read calls this last to restore it. Without it Remove would look for the
        /// wrong key.
        /// </summary>
        public void RefreshKeys()
        {
            foreach (var pair in tsvs)
            {
                pair.Value.internalName = pair.Key;
            }
        }

        /// <summary>The list as indented tsvcfg.json text (four blanks per level).</summary>
        public string ToJson()
        {
            // The relaxed encoder leaves characters such as & and accented letters readable
            // instead of writing them as escapes. The text is therefore not escaped for use inside
            // HTML.
            var options = new JsonWriterOptions
            {
                Indented = true,
                IndentCharacter = ' ',
                IndentSize = 4,
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            };
            using var stream = new MemoryStream();
            // The inner using block disposes the writer, which flushes its buffer into the stream.
            // Taking the bytes before that point could give cut-off text.
            using (var writer = new Utf8JsonWriter(stream, options))
            {
                writer.WriteStartObject();
                writer.WriteNumber("Count", tsvs.Count);
                // WriteString turns a null string into a JSON null, and ReadText turns that back
                // into null, so null and empty text stay distinct.
                writer.WriteString("editorTSVStorageOverride", editorTSVStorageOverride);
                writer.WriteString("externalTSVStorageOverride", externalTSVStorageOverride);
                writer.WriteString("spreadsheetId", spreadsheetId);
                writer.WriteStartObject("tsvs");
                foreach (var pair in tsvs)
                {
                    TSVFile entry = pair.Value;
                    writer.WriteStartObject(pair.Key);
                    writer.WriteString("displayName", entry.displayName);
                    writer.WriteString("id", entry.id);
                    writer.WriteString("gid", entry.gid);
                    if (entry.modifiedDate.HasValue)
                    {
                        writer.WriteString("modifiedDate", TSVFile.FormatDate(entry.modifiedDate.Value));
                    }
                    else
                    {
                        writer.WriteNull("modifiedDate");
                    }
                    writer.WriteNumber("descriptorRow", entry.descriptorRow);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        /// <summary>
        /// Reads tsvcfg.json text. Members are matched by name; a missing member keeps the value of a new
        /// list or entry. Gives none when the text is not such a document (not JSON, or a member of the
        /// wrong kind). Entries whose name could leave the cache folder are dropped.
        /// </summary>
        public static TSVFileList? FromJson(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }
            try
            {
                using JsonDocument doc = JsonDocument.Parse(text);
                // Read has to finish while the document is open, since a JsonElement cannot be
                // used once its JsonDocument is disposed. The list keeps only strings, numbers and
                // dates, so it outlives the document.
                return Read(doc.RootElement);
            }
            catch (JsonException)
            {
                return null;
            }
            catch (FormatException)
            {
                // GetInt32 throws this for a number that is not a whole 32-bit value, such as a
                // descriptorRow of 1.5.
                return null;
            }
            catch (InvalidOperationException)
            {
                // Comes from GetString or GetInt32 on the wrong kind of value, such as a number
                // for displayName or null for descriptorRow.
                return null;
            }
        }

        static TSVFileList? Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var list = new TSVFileList();
            foreach (JsonProperty member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "editorTSVStorageOverride":
                        list.editorTSVStorageOverride = ReadText(member.Value);
                        break;
                    case "externalTSVStorageOverride":
                        list.externalTSVStorageOverride = ReadText(member.Value);
                        break;
                    case "spreadsheetId":
                        list.spreadsheetId = ReadText(member.Value);
                        break;
                    case "tsvs":
                        if (member.Value.ValueKind != JsonValueKind.Object)
                        {
                            return null;
                        }
                        // Replaces the sample entry, so an empty "tsvs" object gives an empty
                        // list, while a text with no such member keeps the sample.
                        list.tsvs = new OrderedDictionary<string, TSVFile>(StringComparer.Ordinal);
                        foreach (JsonProperty entryMember in member.Value.EnumerateObject())
                        {
                            TSVFile? entry = ReadEntry(entryMember.Value);
                            // Checked before the name, so one malformed entry refuses the whole
                            // list even if its name would have been dropped.
                            if (entry == null)
                            {
                                return null;
                            }
                            if (!TSVManager.IsSafeCacheName(entryMember.Name))
                            {
                                continue;
                            }
                            // The indexer, unlike Add, accepts a repeated name: the later entry
                            // replaces the earlier one.
                            list.tsvs[entryMember.Name] = entry;
                        }
                        break;
                }
            }
            list.RefreshKeys();
            return list;
        }

        static TSVFile? ReadEntry(JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var entry = new TSVFile();
            foreach (JsonProperty member in value.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "displayName":
                        entry.displayName = ReadText(member.Value);
                        break;
                    case "id":
                        entry.id = ReadText(member.Value);
                        break;
                    case "gid":
                        entry.gid = ReadText(member.Value);
                        break;
                    case "modifiedDate":
                        // A text in another format gives no date and keeps the entry; a value that
                        // is neither text nor null throws and refuses the whole list.
                        entry.modifiedDate = TSVFile.ParseDate(ReadText(member.Value));
                        break;
                    case "descriptorRow":
                        entry.descriptorRow = member.Value.GetInt32();
                        break;
                }
            }
            return entry;
        }

        /// <exception cref="InvalidOperationException">the value is neither a text nor null</exception>
        static string? ReadText(JsonElement value)
            => value.ValueKind == JsonValueKind.Null ? null : value.GetString();
    }
}
