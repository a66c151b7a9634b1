/*
 * Feeds random and cut-off texts to the table parser, the table list reader and the whole load
 * path, and checks that damage ends in a refusal or a fallback. RandomTexts and
 * TruncatedPackagedTexts produce the inputs, and AllInputs joins them for the two reader tests.
 * The last test writes them as cache files and loads through TSVManager and GameData. The manager
 * is static, so it is reset before and after each test.
 */
using System.Text;
using Engine;
using Nalto.GoogleDriveAccess;
using GameTests.Framework;

namespace GameTests.Content;

/// <summary>Random bytes and cut-off files fed to the table parser and to the table list.</summary>
public class DamagedInputTests : GameTestBase
{
    static readonly string PackagedRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    public DamagedInputTests()
    {
        TSVManager.ResetForTests();
        TSVManager.externalTSVPath = null;
    }

    public override void Dispose()
    {
        TSVManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>Random texts: arbitrary bytes decoded as UTF-8, and texts built from the characters that matter.</summary>
    public static IEnumerable<string> RandomTexts(int seed, int count)
    {
        // The same seed repeats the same texts, so a failing input can be produced again. Each
        // pass yields two texts, so a count of 400 gives 800.
        var random = new System.Random(seed);
        // Tabs and line breaks are repeated to make them more likely, so that some texts come
        // close to a table.
        const string alphabet = "\t\t\t\n\n\r#IGNOREOF {}[]\":,-./\\01239aé";
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[random.Next(0, 300)];
            random.NextBytes(bytes);
            yield return Encoding.UTF8.GetString(bytes);
            var sb = new StringBuilder();
            int length = random.Next(0, 300);
            for (int j = 0; j < length; j++)
            {
                sb.Append(alphabet[random.Next(alphabet.Length)]);
            }
            yield return sb.ToString();
        }
    }

    /// <summary>Every packaged table and the table list, cut at a spread of lengths.</summary>
    public static IEnumerable<string> TruncatedPackagedTexts()
    {
        var files = Directory.GetFiles(Path.Combine(PackagedRoot, "TSV")).Append(Path.Combine(PackagedRoot, "tsvcfg.json"));
        foreach (string file in files)
        {
            string text = File.ReadAllText(file);
            // The minimum of 1 keeps the loop moving for texts under 40 characters. A text of 1000
            // gives steps of 25 and cuts from 0 to 975; the full text is never yielded.
            int step = Math.Max(1, text.Length / 40);
            for (int cut = 0; cut < text.Length; cut += step)
            {
                yield return text.Substring(0, cut);
            }
        }
    }

    static IEnumerable<string> AllInputs() => RandomTexts(20261227, 400).Concat(TruncatedPackagedTexts());

    /// <summary>
    /// Both entry points must agree: whatever TryGetDataFromTSVText refuses, GetDataFromTSVText
    /// must reject with TSVFormatException and no other type.
    /// </summary>
    [Fact]
    public void TheParserNeverThrowsAnythingButItsFormatError()
    {
        int parsed = 0, refused = 0;
        foreach (string text in AllInputs())
        {
            foreach (int headerLine in new[] { -1, 1, 2, 3 })
            {
                if (TSVData.TryGetDataFromTSVText(text, headerLine, out TSVData? data))
                {
                    parsed++;
                    // whatever parsed can be read row by row without surprises
                    foreach (TSVData.Row row in data!)
                    {
                        Assert.NotNull(row.ToDebugString());
                    }
                }
                else
                {
                    refused++;
                    Assert.Throws<TSVFormatException>(() => TSVData.GetDataFromTSVText(text, headerLine));
                }
            }
        }
        // Without both counts above zero, one of the branches would have gone unchecked.
        Assert.True(parsed > 0 && refused > 0);
    }

    /// <summary>
    /// Null is a valid answer for damage. A list that does come back holds only safe names, and its
    /// own text must be readable again.
    /// </summary>
    [Fact]
    public void TheTableListReaderNeverThrows()
    {
        foreach (string text in AllInputs())
        {
            TSVFileList? list = TSVFileList.FromJson(text);
            if (list != null)
            {
                Assert.All(list, pair => Assert.True(TSVManager.IsSafeCacheName(pair.Key)));
                Assert.NotNull(TSVFileList.FromJson(list.ToJson()));
            }
        }
    }

    [Fact]
    public void ADamagedCachedListOrTableNeverBreaksLoading()
    {
        AllowErrors("^engine Error: \\[GameData\\] table \"exp\" did not load");
        TSVManager manager = TSVManager.Instance!;
        int fellBack = 0;
        foreach (string text in RandomTexts(7, 60).Concat(TruncatedPackagedTexts().Where((_, i) => i % 7 == 0)))
        {
            // The same damaged text replaces both the cached list and the cached exp table, and
            // Load makes the existing manager read them again.
            FileHelper.WriteAllText(TSVManager.ExternalConfigPath, text);
            FileHelper.WriteAllText(TSVManager.GetTSVPath("exp", true), text);
            manager.Load();
            Assert.True(manager.Files.Count > 0);
            // A damaged text can still parse into a list without exp, such as the sample list, and
            // then the table check does not apply.
            if (manager.Files["exp"] != null)
            {
                fellBack++;
                // a cached text that is not a table fails that one table, never the others
                var data = new GameObject("config").AddComponent<GameData>();
                List<string> failed = data.LoadAllTables();
                Assert.True(failed.Count == 0 || failed.SequenceEqual(new[] { "exp" }), string.Join(",", failed));
            }
        }
        // Guards against a run in which exp was never listed and no table was loaded.
        Assert.True(fellBack > 0);
    }
}
