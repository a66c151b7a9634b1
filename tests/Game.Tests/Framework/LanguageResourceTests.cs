/*
 * Reads the packaged id list, language settings and string files straight from disk and compares
 * them with each other. Most checks bypass LocalizationManager, so a mismatch points at the data;
 * the theories over LanguageIds run once for each language in the settings. One test goes through
 * the manager to show that the packaged files also load and switch there. The last theory follows
 * ids from the packaged tables back to the same list.
 */
using System.Text.RegularExpressions;
using Engine;

namespace GameTests.Framework;

/// <summary>
/// The packaged language resources: every language holds exactly the listed ids, with the placeholders
/// the list gives, and every text formats with its parameters.
/// </summary>
public class LanguageResourceTests : FrameworkTest
{
    /// <summary>
    /// Parameters is the number of placeholders a text must use, so 2 stands for exactly {0} and
    /// {1}.
    /// </summary>
    private sealed record IdEntry(string Id, int Parameters);

    /// <summary>
    /// Reads tab-separated lines of id and parameter count, leaving out empty lines and those
    /// starting with #. Cells after the second are ignored. The id itself may be empty.
    /// </summary>
    private static List<IdEntry> ListedIds()
    {
        var text = File.ReadAllText(Path.Combine(PackagedRoot, "Languages", "localization-ids.tsv"));
        var entries = new List<IdEntry>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.TrimEnd('\r').Split('\t');
            Assert.True(cells.Length >= 2, "bad line in the id list: " + line);
            entries.Add(new IdEntry(cells[0], int.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return entries;
    }

    private static LocalizationSettings Settings()
    {
        var settings = JsonMapper.FromJson<LocalizationSettings>(File.ReadAllText(Path.Combine(PackagedRoot, "LocalizationSettings.json")));
        Assert.NotNull(settings);
        return settings!;
    }

    /// <summary>
    /// Static because xUnit asks for the cases without an instance of the class.
    /// </summary>
    public static TheoryData<string> LanguageIds()
    {
        var data = new TheoryData<string>();
        foreach (var id in Settings().AllDefinedLanguages) data.Add(id);
        return data;
    }

    private static LanguageResource ResourceOf(string langId)
    {
        // A language without its own resource id shares the main file, the same rule the manager
        // follows.
        var resourceId = Settings().ResourceIdOf(langId) ?? "main";
        var path = Path.Combine(PackagedRoot, "Languages", "langres-" + resourceId + ".json");
        Assert.True(File.Exists(path), "no string resource for " + langId);
        var resource = JsonMapper.FromJson<LanguageResource>(File.ReadAllText(path));
        Assert.NotNull(resource);
        return resource!;
    }

    /// <summary>The placeholder indexes of a composite format, braces escaped as doubles skipped.</summary>
    private static SortedSet<int> Placeholders(string text)
    {
        // Doubled braces go first, so that "{{0}}" is not taken for a placeholder. The pattern
        // also accepts an alignment or format, as in {0,5} or {0:D2}, and the sorted set counts a
        // repeated index once.
        var stripped = text.Replace("{{", "", StringComparison.Ordinal).Replace("}}", "", StringComparison.Ordinal);
        return new SortedSet<int>(Regex.Matches(stripped, @"\{(\d+)[^}]*\}").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void EnglishAndRussianAreOffered()
    {
        var settings = Settings();
        Assert.Equal("en", settings.languages[0].id);
        Assert.Equal("main", settings.ResourceIdOf("en"));
        Assert.Contains("ru", settings.AllDefinedLanguages);
        Assert.NotEmpty(settings.fonts);
    }

    [Fact]
    public void IdListHasNoDuplicates()
    {
        var ids = ListedIds().Select(e => e.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(LanguageIds))]
    public void LanguageHoldsExactlyTheListedIds(string langId)
    {
        // Both sides are sorted by ordinal value, so the order of records in a file does not
        // matter and the culture of the machine has no influence.
        var listed = ListedIds().Select(e => e.Id).OrderBy(i => i, StringComparer.Ordinal).ToList();
        var records = ResourceOf(langId).localizedStrings;
        var held = records.Select(r => r.id).ToList();
        Assert.Equal(held.Count, held.Distinct().Count());
        Assert.Equal(listed, held.OrderBy(i => i, StringComparer.Ordinal).ToList());
    }

    [Theory]
    [MemberData(nameof(LanguageIds))]
    public void PlaceholdersAgreeWithTheList(string langId)
    {
        var records = ResourceOf(langId).localizedStrings.ToDictionary(r => r.id);
        foreach (var entry in ListedIds())
        {
            var text = records[entry.Id].text;
            // Only the empty id may have an empty text.
            Assert.True(entry.Id.Length == 0 || text.Length > 0, $"{langId}: \"{entry.Id}\" is empty");
            // The sorted indexes must be 0, 1 and so on without a gap. With two parameters, a text
            // using only {1} fails.
            Assert.True(Enumerable.Range(0, entry.Parameters).SequenceEqual(Placeholders(text)),
                $"{langId}: \"{entry.Id}\" should use {{0}}..{{{entry.Parameters - 1}}}: {text}");
            // Formatting also catches a stray single brace, which the pattern above does not see
            // as a placeholder.
            var args = Enumerable.Range(0, entry.Parameters).Select(i => "p" + i).ToArray();
            Assert.NotEqual(LocalizationManager.InvalidFormatPlaceholder, LocalizationManager.Format(text, args));
        }
    }

    [Fact]
    public void PackagedRussianIsChosenOnARussianDevice()
    {
        // The root and device language are set before the first lookup, because that lookup loads
        // the settings and chooses the language.
        Engine.Resources.Root = PackagedRoot;
        Application.SystemLanguage = "ru";
        Assert.Equal("Отмена", LocalizationManager.GetText("cancel_popup_button"));
        Assert.Equal("ru", LocalizationManager.currentLangId);
        LocalizationManager.SwitchTo("en");
        Assert.Equal("You finished in place 1. Well played!", LocalizationManager.GetText("tournamentend_popup_body", "1"));
    }

    [Theory]
    [InlineData("shop", "desc")]
    [InlineData("trophies", "trophy_name")]
    public void IdsNamedByThePackagedTablesHaveTexts(string table, string column)
    {
        // Line 1 is the table's note, line 2 its column names.
        var lines = File.ReadAllText(Path.Combine(PackagedRoot, "TSV", table + ".txt")).Replace("\r", "").Split('\n');
        // The column is found by its name, so the table may gain or reorder columns without
        // breaking this test.
        int index = Array.IndexOf(lines[1].Split('\t'), column);
        Assert.True(index >= 0, $"{table} has no column {column}");
        var listed = ListedIds().Select(e => e.Id).ToHashSet();
        foreach (var line in lines.Skip(2).Where(l => l.Length > 0))
        {
            var id = line.Split('\t')[index];
            Assert.True(listed.Contains(id), $"{table}: \"{id}\" has no text");
        }
    }
}
