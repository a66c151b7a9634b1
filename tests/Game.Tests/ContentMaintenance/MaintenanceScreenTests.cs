/*
 * Loads the maintenance scene into the stepped engine and checks its labels, lights and buttons
 * against the state of the token and the tables. Open fills the control and list fields, so it
 * comes before anything that uses them, while state the screen must find on loading, such as a
 * stored token, is prepared before Open. Tests then press buttons by object name or call a row's
 * action, and pump frames until a light, a status or the refresh-all flag changes. Tables and
 * tokens come from the fixture's host.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Nalto.GoogleDriveAccess;
using Nalto.GoogleDriveAccess.UI;

namespace GameTests.ContentMaintenance;

/// <summary>The maintenance screen as a person uses it: token area, rows and their lights, clear, refresh all, test load.</summary>
public class MaintenanceScreenTests : ContentMaintenanceTestBase
{
    public MaintenanceScreenTests(ContentServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Null until Open has run, as is the list below.
    /// </summary>
    Control control = null!;
    TSVFileItemList list = null!;

    void Open()
    {
        GameStartup.RegisterScenes();
        Assert.True(SceneManager.IsRegistered(ContentMaintenanceScene.Name));
        SceneManager.LoadScene(ContentMaintenanceScene.Name);
        // Two frames of zero length let the loaded scene come up without moving the clock, so the
        // lifetime of a stored token is not used up by opening the screen.
        Runtime.Step(0);
        Runtime.Step(0);
        control = EngineObject.FindObjectOfType<Control>()!;
        list = EngineObject.FindObjectOfType<TSVFileItemList>()!;
        Assert.NotNull(control);
        Assert.NotNull(list);
    }

    /// <summary>
    /// Looks the button up by its object name, so renaming an object in the scene makes this throw.
    /// </summary>
    static void Press(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Press();

    string Caption => control.authButtonLabel!.Text;

    string Status => control.authStatusLabel!.Text;

    /// <summary>
    /// Looks the row up afresh on each call, because clearing the cache replaces the row objects
    /// and a kept reference would go stale.
    /// </summary>
    TSVFileItem Row(string name) => list.items[name];

    static Color Light(TSVFileItem row) => row.statusIndicator!.Color;

    [Fact]
    public void TheTokenAreaFollowsTheRequestFromAskingToHoldingAToken()
    {
        Open();
        Assert.Equal(("Auth", "NotAuthd"), (Caption, Status));

        Press("AuthButton");
        // The labels are read after a frame, so that the screen has had a chance to show the new
        // status.
        Runtime.Step(0);
        Assert.Equal(("Auth", "Authing"), (Caption, Status));

        Assert.True(Pump(() => Auth.Status != AuthManager.AuthStatus.Authing, dt: 0));
        Runtime.Step(0);
        Assert.Equal(Control.ReauthCaption, Caption);
        // 3599 is accepted beside 3600 because part of a second may have passed between the issue
        // of the token and the reading.
        Assert.Matches(new Regex("^Authd\nExpiring in: 3(599|600)$"), Status);
        AssertNotLogged(Auth.AccessToken!.Token);
    }

    [Fact]
    public void TheRemainingSecondsRunOutIntoAuthExpired()
    {
        // Stored before the screen opens, so that the token is found on first use. The extra half
        // second keeps the figure at 5 while the scene loads in real time.
        new AccessTokenInfo("stored", DateTime.UtcNow.AddSeconds(5.5)).SaveToPrefs();
        Open();
        Assert.Equal(("Force reauth", "Authd\nExpiring in: 5"), (Caption, Status));
        // The figure's unit follows it on its line.
        var unit = control.expiryUnitLabel!;
        Assert.True(unit.Enabled);
        Assert.Equal(Control.ExpiryUnit, unit.Text);
        var line = control.authStatusLabel!.CurrentLayout.Lines[1];
        var place = ((RectTransform)unit.Transform).AnchoredPosition;
        Assert.True(place.X > line.Width && place.X < line.Width + 40, "unit at " + place.X + ", figure ends at " + line.Width);
        // The line's top is measured downwards and the anchored position upwards, hence the sign.
        Assert.Equal(-line.Top, place.Y, 1);
        // Six seconds outlast the 5.5 stored, and the empty frame after it lets the labels follow.
        Runtime.Step(6);
        Runtime.Step(0);
        Assert.Equal(("Auth", "AuthExpired"), (Caption, Status));
        Assert.False(unit.Enabled);
    }

    [Fact]
    public void AFailedTokenRequestShowsItsReason()
    {
        // The data directory holds no token parameters, so the request fails before it reaches the
        // network and one frame is enough to show it.
        Resources.Root = DataDir;
        Open();
        Press("AuthButton");
        Runtime.Step(0);
        Assert.Equal(("Auth", "AuthFailed\nReason:\nNo JWT params"), (Caption, Status));
    }

    [Fact]
    public void EveryTableHasARowThatStartsNeverRefreshedInTheTemplateColour()
    {
        Open();
        // Compares order as well as content: rows follow the manager's list.
        Assert.Equal(Manager.Files.Select(p => p.Key), list.items.Keys);
        TSVFileItem row = Row("global_values");
        // The display name has a space where the internal name has an underscore.
        Assert.Equal("global values", row.nameDisplay!.Text);
        Assert.Equal("global_values", row.internalNameDisplay!.Text);
        Assert.All(list.items.Values, r => Assert.Equal(TSVFileItem.NeverText, r.lastModifiedDateDisplay!.Text));
        Assert.All(list.items.Values, r => Assert.Equal(Palette.TextSecondary, Light(r)));
    }

    [Fact]
    public void ARowRefreshTurnsYellowThenGreenAndShowsTheNewDate()
    {
        Open();
        TSVFileItem row = Row("tables");
        // Presses the row's own button instead of calling RefreshAction, so the wiring of the
        // button is tested too.
        row.GameObject.Transform.Find("Refresh")!.GetComponent<Button>()!.Press();
        Assert.Equal(TSVFileItem.WorkingColor, Light(row));

        // Waits for the light to leave the working colour, so a failure also ends the wait and is
        // reported by the next assertion.
        Assert.True(Pump(() => Light(row) != TSVFileItem.WorkingColor, dt: 0.05f));
        Assert.Equal(TSVFileItem.ReadyColor, Light(row));
        DateTime stamped = Manager.Files["tables"]!.modifiedDate!.Value;
        Assert.Equal(stamped.ToString("yyyy'/'MM'/'dd'\n'HH':'mm':'ss", System.Globalization.CultureInfo.InvariantCulture), row.lastModifiedDateDisplay!.Text);
        Assert.Equal(TSVFileItem.NeverText, Row("shop").lastModifiedDateDisplay!.Text);
    }

    [Fact]
    public void AFailedRowRefreshTurnsRedAndKeepsTheDate()
    {
        Open();
        Application.InternetReachability = NetworkReachability.NotReachable;
        TSVFileItem row = Row("exp");
        row.RefreshAction();
        // No frame has run: being offline is reported inside the call itself.
        Assert.Equal(TSVFileItem.ErrorColor, Light(row));
        Assert.Equal(TSVFileItem.NeverText, row.lastModifiedDateDisplay!.Text);
    }

    [Fact]
    public void RefreshAllUpdatesEveryRowAndTheGameThenLoadsTheDownloadedTables()
    {
        Open();
        Press("RefreshAll");
        Assert.True(list.IsRefreshingAll);
        // Waits until a transfer is under way, so that the label can name a current table;
        // "tables" comes first in the list.
        Assert.True(Pump(() => list.IsRefreshingAll && list.autoDownloader!.isDownloadingFile, dt: 0.05f));
        Assert.Equal(TSVFileItem.WorkingColor, Light(Row("tables")));
        Assert.StartsWith("Refreshing: 0 of 21 tables\nNow: tables", list.refreshAllLabel!.Text);

        // The pauses between 21 files take many frames, so the real-time bound is set to 60
        // seconds.
        Assert.True(Pump(() => !list.IsRefreshingAll, dt: 0.1f, realSeconds: 60));
        Assert.All(list.items.Values, r => Assert.Equal(TSVFileItem.ReadyColor, Light(r)));
        Assert.All(list.items.Values, r => Assert.NotEqual(TSVFileItem.NeverText, r.lastModifiedDateDisplay!.Text));
        Assert.Equal("All 21 tables refreshed\nThe game loads all 21 tables.", list.refreshAllLabel.Text);

        var game = new GameObject("config").AddComponent<GameData>();
        Assert.Empty(game.LoadAllTables());
        // The host publishes 25 where the packaged table says 20, so this figure proves that the
        // game read the downloaded copy.
        Assert.Equal(25, game.definedTables[0].stakes);
    }

    [Fact]
    public void RefreshAllThatMeetsABadSheetStopsThereAndSaysWhy()
    {
        Open();
        // Added at the end of the list, so the 21 good tables are refreshed before the queue stops
        // here.
        Manager.Files.Add(new TSVFile(ContentServiceFixture.BrokenTable, "", "98"));
        // Builds the rows again, so that the added table has a light to check.
        list.Populate();
        list.RefreshAll();
        Assert.True(Pump(() => !list.IsRefreshingAll, dt: 0.1f, realSeconds: 60));
        Assert.Equal(TSVFileItem.ErrorColor, Light(Row(ContentServiceFixture.BrokenTable)));
        Assert.Equal("Stopped at broken (21 refreshed):\nError - " + TSVManager.NotATableReason, list.refreshAllLabel!.Text);
    }

    [Fact]
    public void ClearingTheCacheShowsThePackagedListAgain()
    {
        Open();
        Row("exp").RefreshAction();
        Assert.True(Pump(() => Light(Row("exp")) == TSVFileItem.ReadyColor, dt: 0.05f));
        TSVFileItem before = Row("exp");

        Press("ClearCache");
        Runtime.Step(0);

        Assert.NotSame(before, Row("exp"));
        // The engine treats a destroyed object as false although the C# reference is not null, so
        // this shows that the old row was destroyed.
        Assert.False(before);
        Assert.Equal(TSVFileItem.NeverText, Row("exp").lastModifiedDateDisplay!.Text);
        // The frame above lets destroyed rows leave the anchor; without it they could still be
        // counted.
        Assert.Equal(Manager.Files.Count, list.anchor!.ChildCount);
        // 20 is the packaged figure; the host's copy says 25.
        Assert.Equal("20", Manager.LoadTSV("tables")![0]["stakes"]);
    }

    [Theory]
    [InlineData("tables", "\"tables\" loads: 24 rows")]
    [InlineData("nothing_here", "No table named \"nothing_here\"")]
    public void TestLoadSaysWhetherTheTableLoads(string name, string outcome)
    {
        Open();
        control.inputField!.Text = name;
        Press("TestLoad");
        // The outcome is on the label as soon as the press returns, with no frame in between.
        Assert.Equal(outcome, control.testLoadLabel!.Text);
    }

    [Fact]
    public void TestLoadOfATableListedWithAnImpossibleHeaderLineSaysItDoesNotLoad()
    {
        Open();
        TSVManager.Instance!.Files["tables"]!.descriptorRow = 0; // as a damaged cached list can say
        control.inputField!.Text = "tables";
        Press("TestLoad");
        Assert.StartsWith("\"tables\" does not load", control.testLoadLabel!.Text);
    }
}
