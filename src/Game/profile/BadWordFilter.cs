using System.Text;

/// <summary>
/// Replaces offending words of a player-chosen text by asterisks of the same length. The word list is a
/// packaged resource ("BadWords"), one entry a line: a plain entry matches a whole word, an entry ending
/// in "*" every word that starts with it, an entry wrapped in "*" every word that holds it. Matching
/// ignores case and the usual digit and symbol stand-ins for letters ("sh1t", "@ss").
/// </summary>
public static class BadWordFilter
{
    public const string ResourcePath = "BadWords";

    static List<Entry>? entries;

    readonly record struct Entry(string Word, bool Prefix, bool Anywhere);

    public static string GetTag() => "[BadWordFilter] ";

    /// <summary>The text with every offending word masked; <paramref name="extraWords"/> are plain entries added to the list.</summary>
    public static string Filter(string text, IEnumerable<string>? extraWords = null)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        List<Entry> list = Entries;
        if (extraWords != null)
            list = list.Concat(extraWords.Select(Parse).Where(e => e.Word.Length > 0)).ToList();
        if (list.Count == 0)
            return text;

        var result = new StringBuilder(text);
        int i = 0;
        while (i < text.Length)
        {
            if (!IsWordChar(text[i]))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < text.Length && IsWordChar(text[i]))
                i++;
            string word = Normalise(text.Substring(start, i - start));
            if (list.Any(e => Matches(e, word)))
            {
                for (int k = start; k < i; k++)
                    result[k] = '*';
            }
        }
        return result.ToString();
    }

    /// <summary>Forgets the loaded list, so the next filter reads the resource again.</summary>
    public static void Reload() => entries = null;

    static List<Entry> Entries => entries ??= Load();

    static List<Entry> Load()
    {
        string? text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Debug.LogWarning(GetTag() + "no word list among the resources; nicknames are not filtered");
            return new List<Entry>();
        }
        return text.Split('\n')
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(Parse)
            .Where(e => e.Word.Length > 0)
            .ToList();
    }

    static Entry Parse(string line)
    {
        string entry = line.Trim();
        bool anywhere = entry.Length > 1 && entry.StartsWith('*') && entry.EndsWith('*');
        bool prefix = !anywhere && entry.EndsWith('*');
        return new Entry(Normalise(entry.Trim('*')), prefix, anywhere);
    }

    static bool Matches(Entry entry, string word) =>
        entry.Anywhere ? word.Contains(entry.Word, StringComparison.Ordinal)
        : entry.Prefix ? word.StartsWith(entry.Word, StringComparison.Ordinal)
        : word == entry.Word;

    /// <summary>Letters, digits and the symbols that stand in for letters belong to a word.</summary>
    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c is '@' or '$';

    /// <summary>Lower case with look-alike digits and symbols turned into their letters.</summary>
    static string Normalise(string word)
    {
        var text = new StringBuilder(word.Length);
        foreach (char c in word.ToLowerInvariant())
        {
            text.Append(c switch
            {
                '0' => 'o',
                '1' => 'i',
                '3' => 'e',
                '4' => 'a',
                '5' => 's',
                '7' => 't',
                '@' => 'a',
                '$' => 's',
                _ => c,
            });
        }
        return text.ToString();
    }
}
