/*
 * Writes small settings and string files into a temporary resource folder and drives
 * LocalizationManager and LocalizedLabel over them. The manager is static and loads on its first
 * use, so a test writes its files, device language and stored preferences before the first lookup.
 * After that, SwitchTo reads the string file of the chosen language. The label tests also need the
 * engine: the first Tick starts a label, and later language switches reach it while it is active.
 */
using Engine;
using Engine.UI;

namespace GameTests.Framework;

/// <summary>Language choice, string lookups and their two failure texts, over a small resource folder.</summary>
public class LocalizationTests : FrameworkTest
{
    private readonly string root;

    /// <summary>
    /// Creates the folders but no files, so each test decides which settings and strings exist. The
    /// device language is set to English to keep the machine's own language out of the results.
    /// </summary>
    public LocalizationTests()
    {
        root = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Languages"));
        Engine.Resources.Root = root;
        Application.SystemLanguage = "en";
    }

    /// <summary>
    /// The fonts argument goes into the JSON list as it stands, so callers supply the quotes
    /// themselves and an empty string gives an empty list. A null resource leaves the resourceId
    /// property out altogether.
    /// </summary>
    private void WriteSettings(string fonts, params (string id, string? resource)[] languages)
    {
        var langs = string.Join(",", languages.Select(l => l.resource == null
            ? $"{{\"id\":\"{l.id}\"}}"
            : $"{{\"id\":\"{l.id}\",\"resourceId\":\"{l.resource}\"}}"));
        File.WriteAllText(Path.Combine(root, "LocalizationSettings.json"), $"{{\"languages\":[{langs}],\"fonts\":[{fonts}]}}");
    }

    /// <summary>
    /// Overwrites the file, so a test can change a resource between two switches. Ids and texts are
    /// escaped by the serializer; the font name is not.
    /// </summary>
    private void WriteStrings(string resource, string font, params (string id, string text)[] texts)
    {
        var records = string.Join(",", texts.Select(t =>
            $"{{\"id\":{System.Text.Json.JsonSerializer.Serialize(t.id)},\"text\":{System.Text.Json.JsonSerializer.Serialize(t.text)}}}"));
        File.WriteAllText(Path.Combine(root, "Languages", "langres-" + resource + ".json"), $"{{\"fontName\":\"{font}\",\"localizedStrings\":[{records}]}}");
    }

    /// <summary>
    /// Sans comes first in the font list and so serves as the fallback. The main texts include
    /// broken formats and a repeated id on purpose, while the other languages hold only a few ids.
    /// </summary>
    private void StandardSet()
    {
        WriteSettings("\"Sans\",\"Serif\"", ("en", "main"), ("ru", "ru"), ("ja", "ja"), ("dk", "dk"));
        WriteStrings("main", "Sans",
            ("plain", "Hello"),
            ("greet", "Hi {0}"),
            ("swap", "{1} then {0}"),
            ("braces", "{{literal}} {0}"),
            ("unbalanced", "oops { here"),
            ("closing", "oops } here"),
            ("aligned", "[{0,5}]"),
            ("padded", "{0:D2}"),
            ("dup", "first"),
            ("dup", "second"),
            ("lang", "English"));
        WriteStrings("ru", "Serif", ("plain", "Привет"), ("lang", "Русский"));
        WriteStrings("ja", "Sans", ("lang", "日本語"));
        WriteStrings("dk", "Sans", ("lang", "Dansk"));
    }

    /// <summary>
    /// Null arguments return the text untouched; an empty array still formats it. So "greet" gives
    /// "Hi {0}" with null but "#FOARGH" with an empty array, since {0} has no value. Surplus
    /// arguments are ignored, and of two records with one id the later wins. In "padded" the
    /// argument is a string, on which D2 has no effect, so "7" stays "7". An unknown id gives
    /// "#ARGH" with or without arguments.
    /// </summary>
    public static TheoryData<string, string[]?, string> Lookups => new()
    {
        // id, arguments (null: the form without arguments), expected text
        { "plain", null, "Hello" },
        { "plain", new[] { "extra" }, "Hello" },
        { "greet", new[] { "Ann" }, "Hi Ann" },
        { "greet", null, "Hi {0}" },
        { "greet", Array.Empty<string>(), "#FOARGH" },
        { "swap", new[] { "a", "b" }, "b then a" },
        { "swap", new[] { "a" }, "#FOARGH" },
        { "braces", new[] { "x" }, "{literal} x" },
        { "braces", null, "{{literal}} {0}" },
        { "unbalanced", null, "oops { here" },
        { "unbalanced", Array.Empty<string>(), "#FOARGH" },
        { "closing", Array.Empty<string>(), "#FOARGH" },
        { "aligned", new[] { "ab" }, "[   ab]" },
        { "padded", new[] { "7" }, "7" },
        { "dup", null, "second" },
        { "nothing", null, "#ARGH" },
        { "nothing", new[] { "a" }, "#ARGH" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void LookupsFormatOrReportTheFault(string id, string[]? args, string expected)
    {
        StandardSet();
        var text = args == null ? LocalizationManager.GetText(id) : LocalizationManager.GetText(id, args);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void GetAndHasAnswerForTheCurrentStrings()
    {
        StandardSet();
        Assert.True(LocalizationManager.Has("plain"));
        Assert.Equal("Hello", LocalizationManager.Get("plain")!.text);
        // The file gives no size_mod, so 1 is the value of a record that leaves it out.
        Assert.Equal(1f, LocalizationManager.Get("plain")!.size_mod);
        Assert.False(LocalizationManager.Has("nothing"));
        Assert.Null(LocalizationManager.Get("nothing"));
        Assert.Null(LocalizationManager.Get(null));
    }

    /// <summary>
    /// Danish arrives as "da" but is offered under the id "dk", and a region such as "-RU" is
    /// dropped. Greek, Korean and an empty device language have no match in the settings and end at
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("ja", "ja")]
    [InlineData("da", "dk")]
    [InlineData("el", "en")]
    [InlineData("ko", "en")]
    [InlineData("", "en")]
    [InlineData("ru-RU", "ru")]
    public void DeviceLanguageChoosesTheLanguage(string deviceLanguage, string expected)
    {
        StandardSet();
        Application.SystemLanguage = deviceLanguage;
        // Called only to trigger the first load, which chooses the language; the answer is not
        // used.
        LocalizationManager.Has("lang");
        Assert.Equal(expected, LocalizationManager.currentLangId);
    }

    [Fact]
    public void JapaneseDeviceWithoutJapaneseFallsBackToEnglish()
    {
        WriteSettings("\"Sans\"", ("en", "main"));
        WriteStrings("main", "Sans", ("lang", "English"));
        Application.SystemLanguage = "ja";
        Assert.Equal("English", LocalizationManager.GetText("lang"));
        Assert.Equal("en", LocalizationManager.currentLangId);
    }

    /// <summary>
    /// Chinese keeps its script or region, with a hyphen or an underscore, while "pt-BR" is cut to
    /// "pt". An empty language gives "xx", and only a language missing from the map gives the
    /// caller's fallback.
    /// </summary>
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("da", "dk")]
    [InlineData("zh", "zh")]
    [InlineData("zh-Hans", "zhs")]
    [InlineData("zh_TW", "zht")]
    [InlineData("pt-BR", "pt")]
    [InlineData("", "xx")]
    [InlineData("el", "fallback")]
    public void SystemLanguageMapUsesOneIdPerLanguage(string systemLanguage, string expected)
    {
        Assert.Equal(expected, LocalizationUtils.GetLanguageId(systemLanguage, "fallback"));
    }

    [Fact]
    public void ForcedEnglishWinsOverTheDeviceLanguage()
    {
        StandardSet();
        // Stored before the first lookup, because the choice made there reads it.
        PlayerPrefs.SetInt("ForcedEn", 1);
        Application.SystemLanguage = "ru";
        Assert.Equal("English", LocalizationManager.GetText("lang"));
        Assert.True(LocalizationManager.ForceEnglish);

        // The setter takes effect at once: the device language is chosen again without a call to
        // SwitchTo, and 0 is stored.
        LocalizationManager.ForceEnglish = false;
        Assert.Equal("Русский", LocalizationManager.GetText("lang"));
        Assert.Equal(0, PlayerPrefs.GetInt("ForcedEn", -1));
    }

    [Fact]
    public void EverySwitchStoresTheEnglishSwitch()
    {
        StandardSet();
        // Loads first, so that after the key is deleted only the switch can have written it. The
        // default of -1 tells a missing key from a stored 0.
        LocalizationManager.Has("lang");
        PlayerPrefs.DeleteKey("ForcedEn");
        LocalizationManager.SwitchTo("ru");
        Assert.Equal(0, PlayerPrefs.GetInt("ForcedEn", -1));

        // The store is written to the device: a fresh read sees it.
        PlayerPrefs.DeleteKey("ForcedEn");
        LocalizationManager.SwitchTo("en");
        PlayerPrefs.Reload();
        Assert.True(PlayerPrefs.HasKey("ForcedEn"));
    }

    [Fact]
    public void UnknownLanguageGivesEnglishAndWithoutEnglishNothingChanges()
    {
        StandardSet();
        LocalizationManager.SwitchTo("ru");
        LocalizationManager.SwitchTo("xx");
        Assert.Equal("en", LocalizationManager.currentLangId);
        Assert.Equal("English", LocalizationManager.GetText("lang"));

        // The settings are already loaded, so without this reset the new file would not be read.
        LocalizationManager.ResetForTests();
        WriteSettings("\"Sans\"", ("ru", "ru"));
        Application.SystemLanguage = "ru";
        Assert.Equal("Русский", LocalizationManager.GetText("lang"));
        // Neither "de" nor English is in the settings, so the switch has nowhere to go and keeps
        // both the language and its strings.
        LocalizationManager.SwitchTo("de");
        Assert.Equal("ru", LocalizationManager.currentLangId);
        Assert.Equal("Русский", LocalizationManager.GetText("lang"));
    }

    [Fact]
    public void LanguageWithoutResourceIdUsesMain()
    {
        WriteSettings("\"Sans\"", ("en", null), ("fr", null));
        WriteStrings("main", "Sans", ("lang", "Main"));
        LocalizationManager.SwitchTo("fr");
        Assert.Equal("fr", LocalizationManager.currentLangId);
        Assert.Equal("Main", LocalizationManager.GetText("lang"));
    }

    /// <summary>
    /// Both languages name the resource "main". The switch reads the file again, hence "after", but
    /// the resource id has not changed, so the font stays Serif although the file now says Sans.
    /// </summary>
    [Fact]
    public void SameResourceIsReloadedAndKeepsItsFont()
    {
        WriteSettings("\"Sans\",\"Serif\"", ("en", "main"), ("en-GB", "main"));
        WriteStrings("main", "Serif", ("lang", "before"));
        Assert.Equal("before", LocalizationManager.GetText("lang"));
        Assert.Equal("Serif", LocalizationManager.CurrentFont?.Name);

        WriteStrings("main", "Sans", ("lang", "after"));
        LocalizationManager.SwitchTo("en-GB");
        Assert.Equal("after", LocalizationManager.GetText("lang"));
        Assert.Equal("Serif", LocalizationManager.CurrentFont?.Name);
    }

    [Fact]
    public void OtherResourceBringsItsFontOrTheFallback()
    {
        StandardSet();
        Assert.Equal("Sans", LocalizationManager.CurrentFont?.Name);
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("Serif", LocalizationManager.CurrentFont?.Name);
        // Gothic is not in the settings' font list, so the first listed font, Sans, is used. The
        // switch comes from Serif, so Sans cannot be left over from before.
        WriteStrings("ja", "Gothic", ("lang", "日本語"));
        LocalizationManager.SwitchTo("ja");
        Assert.Equal("Sans", LocalizationManager.CurrentFont?.Name);
    }

    [Fact]
    public void NoFontsLeaveTheCurrentFontUnset()
    {
        WriteSettings("", ("en", "main"));
        WriteStrings("main", "Sans", ("lang", "English"));
        Assert.Equal("English", LocalizationManager.GetText("lang"));
        Assert.Null(LocalizationManager.CurrentFont?.Name);
    }

    [Fact]
    public void MissingStringResourceKeepsThePreviousStrings()
    {
        StandardSet();
        // Deleted before anything is loaded. The switch still records "dk" as the current
        // language, while the English strings stay in use.
        File.Delete(Path.Combine(root, "Languages", "langres-dk.json"));
        Assert.Equal("English", LocalizationManager.GetText("lang"));
        LocalizationManager.SwitchTo("dk");
        Assert.Equal("dk", LocalizationManager.currentLangId);
        Assert.Equal("English", LocalizationManager.GetText("lang"));
        // The next resource counts as the first one loaded and brings its font.
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("Русский", LocalizationManager.GetText("lang"));
        Assert.Equal("Serif", LocalizationManager.CurrentFont?.Name);
    }

    /// <summary>
    /// The cases are no file, text that is not JSON, and valid JSON of the wrong shape. In all
    /// three the manager reports "en" without having any strings, and a later switch neither throws
    /// nor changes that.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void MissingOrBrokenSettingsGiveNoStrings(string? settingsText)
    {
        StandardSet();
        var path = Path.Combine(root, "LocalizationSettings.json");
        if (settingsText == null) File.Delete(path);
        else File.WriteAllText(path, settingsText);
        Assert.Equal("#ARGH", LocalizationManager.GetText("plain"));
        Assert.Equal("en", LocalizationManager.currentLangId);
        Assert.Empty(LocalizationManager.GetAllDefinedLanguages());
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("#ARGH", LocalizationManager.GetText("plain"));
    }

    [Fact]
    public void BrokenRecordsAreSkipped()
    {
        WriteSettings("\"Sans\"", ("en", "main"));
        // A null record and one without an id are dropped without losing the good ones around
        // them. A record with an id but no text counts as present, so it gives an empty string,
        // not "#ARGH".
        File.WriteAllText(Path.Combine(root, "Languages", "langres-main.json"),
            "{\"fontName\":\"Sans\",\"localizedStrings\":[null,{\"text\":\"no id\"},{\"id\":\"ok\",\"text\":\"fine\"},{\"id\":\"blank\"}]}");
        Assert.Equal("fine", LocalizationManager.GetText("ok"));
        Assert.Equal("", LocalizationManager.GetText("blank"));
        Assert.Equal("", LocalizationManager.GetText("blank", "x"));
    }

    [Fact]
    public void LanguagesAreListedInSettingsOrder()
    {
        StandardSet();
        Assert.Equal(new[] { "en", "ru", "ja", "dk" }, LocalizationManager.GetAllDefinedLanguages());
        Assert.True(LocalizationManager.HasLanguage("ja"));
        Assert.False(LocalizationManager.HasLanguage("jp"));
    }

    /// <summary>
    /// Adds the Label before the LocalizedLabel, so the component that displays the text is already
    /// on the object. Id and parameters are set afterwards, which is early enough because the label
    /// looks up its text when it starts.
    /// </summary>
    private static LocalizedLabel NewLabel(string id, params string[] parameters)
    {
        var go = new GameObject("label");
        go.AddComponent<Label>();
        var label = go.AddComponent<LocalizedLabel>();
        label.localizationId = id;
        label.localizationParams = parameters;
        return label;
    }

    /// <summary>
    /// An empty parameter list makes a label show the raw text, "Hi {0}", whereas GetText with an
    /// empty array gives "#FOARGH".
    /// </summary>
    public static TheoryData<string, string[], string> LabelCases => new()
    {
        { "plain", Array.Empty<string>(), "Hello" },
        { "greet", Array.Empty<string>(), "Hi {0}" },
        { "greet", new[] { "Ann" }, "Hi Ann" },
        { "swap", new[] { "a" }, "#FOARGH" },
        { "nothing", Array.Empty<string>(), "#ARGH" },
    };

    [Theory]
    [MemberData(nameof(LabelCases))]
    public void LabelShowsItsIdWhenItStarts(string id, string[] parameters, string expected)
    {
        StandardSet();
        var label = NewLabel(id, parameters);
        // The first tick starts the component, and starting it fills in the text.
        Runtime.Tick();
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void LabelFollowsTheLanguageUntilGivenAFixedText()
    {
        StandardSet();
        var label = NewLabel("lang");
        Runtime.Tick();
        LocalizationManager.SwitchTo("ru");
        Assert.Equal("Русский", label.text);
        Assert.Equal("Serif", label.display!.Font.Name);

        // Assigning a text marks the label as explicitly set, and language switches then leave it
        // alone. Refresh with an id puts it back under localization, with both text and font of
        // the current language.
        label.text = "fixed";
        LocalizationManager.SwitchTo("en");
        Assert.Equal("fixed", label.text);
        Assert.True(label.isExplicitlySet);

        label.Refresh("lang");
        Assert.Equal("English", label.text);
        Assert.Equal("Sans", label.display.Font.Name);
    }

    [Fact]
    public void RefreshWithAnIdKeepsTheParameters()
    {
        StandardSet();
        var label = NewLabel("greet", "Ann");
        // The parameter "Ann" is kept, but "swap" needs two, so formatting fails. After x and y
        // are given, the return to "greet" keeps both and uses only x. Refresh works at once,
        // without a tick.
        label.Refresh("swap");
        Assert.Equal("#FOARGH", label.text);
        label.Refresh("swap", new[] { "x", "y" });
        Assert.Equal("y then x", label.text);
        label.Refresh("greet");
        Assert.Equal("Hi x", label.text);
    }

    [Fact]
    public void HiddenLabelCatchesUpWhenShownAgain()
    {
        StandardSet();
        var label = NewLabel("lang");
        Runtime.Tick();
        label.GameObject.SetActive(false);
        LocalizationManager.SwitchTo("ru");
        // An inactive label misses the switch and keeps its old text. Activating it looks the text
        // up again, with no tick in between.
        Assert.Equal("English", label.text);
        label.GameObject.SetActive(true);
        Assert.Equal("Русский", label.text);
    }

    [Fact]
    public void WithoutFontsLabelsUseTheBuiltInFont()
    {
        WriteSettings("", ("en", "main"));
        WriteStrings("main", "Sans", ("lang", "English"));
        var label = NewLabel("lang");
        // Gives the label another font first, so that ending with the default shows that starting
        // the label replaced it.
        label.display!.Font = new Font("Other");
        Runtime.Tick();
        Assert.Same(Font.Default, label.display.Font);
    }

    [Fact]
    public void LanguageSwitchButtonSwitches()
    {
        StandardSet();
        var button = new GameObject("switch").AddComponent<LangSwitchButton>();
        // The button passes its argument on as the language id; no press is simulated here.
        button.LangSwitch("ru");
        Assert.Equal("ru", LocalizationManager.currentLangId);
    }
}
