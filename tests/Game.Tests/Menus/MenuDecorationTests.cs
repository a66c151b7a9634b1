/*
 * Checks the parts around the menu's screens: the top bars, options, level-up banner, staggered
 * entry and moving background. The constructor opens the menu, so every test starts in a live
 * scene and reaches its parts through Nav, Bar or a search by type. Timed behaviour is tested by
 * stepping the engine to just before and just after the expected moment. Outside services such as
 * video ads and gifts are replaced by setting BarInfoController's static hooks. The global sound
 * volume is saved and put back around each test.
 */
using Engine;
using Engine.UI;

namespace GameTests.Menus;

/// <summary>The top bar, the options, the level-up banner, the staggered entry, the background's curve and its holder.</summary>
public class MenuDecorationTests : MenuSceneTest
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so this is the volume from before
    /// the menu opened.
    /// </summary>
    readonly float volume = AudioListener.Volume;

    public MenuDecorationTests() => OpenMenu();

    /// <summary>
    /// The sound option writes the global volume, which would otherwise carry over into later
    /// tests.
    /// </summary>
    public override void Dispose()
    {
        AudioListener.Volume = volume;
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because the instance can change when a scene is loaded.
    /// </summary>
    BarInfoController Bar => BarInfoController.instance!;

    /// <summary>
    /// 99 is the last count shown exactly; from 100 on the text stays at 99+.
    /// </summary>
    [Theory]
    [InlineData(0, "[0]")]
    [InlineData(99, "[99]")]
    [InlineData(100, "[99+]")]
    [InlineData(5000, "[99+]")]
    public void TheFriendsCountReadsInBrackets(int count, string text)
    {
        Bar.SetFriendCount(count);
        Assert.Equal(text, Bar.onlineFriendCountText!.Text);
    }

    [Fact]
    public void OutsideTheMenuSceneTheFriendsLabelKeepsItsText()
    {
        BarInfoController? bar = null;
        // The bar exists only once this scene has been built, so it is read after the load and two
        // frames.
        SceneManager.Register("Table_like", () =>
        {
            var canvas = UIFactory.Canvas("TableCanvas");
            bar = canvas.GameObject.AddComponent<BarInfoController>();
            bar.onlineFriendCountText = UIFactory.Label(canvas.Transform, "Friends", "table's own");
        });
        SceneManager.LoadScene("Table_like");
        Runtime.RunFrames(2);
        bar!.SetFriendCount(5);
        Assert.Equal("table's own", bar.onlineFriendCountText!.Text);
    }

    [Fact]
    public void InGoldModeTheVideoButtonHidesAndTakesNoPressWhileTheShopHintsFollowTheirRule()
    {
        int watched = 0;
        // The hooks are set before CheckIfShowAdButton, which asks them whether to show the button
        // and for which amount, here 750.
        BarInfoController.canShowVideoAdAfterWin = () => true;
        BarInfoController.softAmountFromVideoAdAfterWin = () => 750;
        BarInfoController.canShowVideoAdInShop = () => true;
        BarInfoController.watchVideoAdAfterWin = () => watched++;
        var video = Bar.adButtonCanvasGroup!;
        Bar.CheckIfShowAdButton();
        Assert.Equal(1f, video.Alpha);
        Assert.Equal(LocalizationManager.GetText("menu_watch_video", "750"), Bar.adButtonText!.display!.Text);
        Assert.True(Bar.freeChipsCloud.All(c => c.ActiveSelf));
        Tap(video);
        Assert.Equal(1, watched);

        // Gold mode hides the video button but leaves the clouds alone, since those follow
        // canShowVideoAdInShop, which still says yes.
        Bar.IsDailyOpen(true);
        Assert.Equal(0f, video.Alpha);
        Assert.False(video.BlocksRaycasts);
        Assert.True(Bar.freeChipsCloud.All(c => c.ActiveSelf));
        // A press where the hidden button is reaches something else, and starts no video.
        var centre = ((RectTransform)video.Transform).WorldRect.Center;
        // Nothing at all under the point is fine too; it just must not be the hidden button.
        Assert.NotSame(video.GameObject, UIGraph.Raycast(centre)?.GameObject);
        // Presses the place and not the button, so whatever lies there receives it. The counter
        // must stay at the one video from before.
        Input.SetPointerCanvas(centre);
        Input.PressButton(0);
        Runtime.Step(1f / 60f);
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Runtime.Step(1f / 60f);
        Assert.Equal(1, watched);

        // The hook's new answer takes effect when leaving gold mode asks again: the video button
        // returns and the clouds go.
        BarInfoController.canShowVideoAdInShop = () => false;
        Bar.IsDailyOpen(false);
        Assert.Equal(1f, video.Alpha);
        Assert.True(Bar.freeChipsCloud.All(c => !c.ActiveSelf));
    }

    [Fact]
    public void AChipsOrGoldChangeRewritesEveryLabelOfBothTopBarsAtOnce()
    {
        var daily = Nav.topDailyBar!.GetComponent<BarInfoController>()!;
        // The labels are compared with the resulting balance, because 123456 is a change and not
        // the new total. No frame runs before the checks, so the labels must be written within the
        // change itself.
        PlayerData.ChangeSoft(123456);
        PlayerData.Hard = 4321;
        foreach (var bar in new[] { Bar, daily })
        {
            Assert.All(bar.moneyText, l => Assert.Equal(ValueShortForm.FullState(PlayerData.Soft), l.Text));
            Assert.All(bar.hardMoneyTexts, l => Assert.Equal(ValueShortForm.ShortState(4321), l.Text));
        }
    }

    [Fact]
    public void TheGiftBadgeFollowsThePollEveryFiveSecondsAndIgnoresLateAnswers()
    {
        int asked = 0;
        Action<bool>? answer = null;
        // Keeps the reply without calling it, so the test decides when the answer arrives, even
        // after the bar is gone.
        BarInfoController.anyPendingGifts = reply => { asked++; answer = reply; };
        // Slightly more than one interval, so at least one poll has been made whatever its phase.
        Settle(5.1f);
        Assert.True(asked >= 1);
        int first = asked;
        answer!(true);
        Assert.Equal(1f, Bar.giftCloud!.Alpha);
        Bar.TurnOffGiftCloud();
        Assert.Equal(0f, Bar.giftCloud.Alpha);
        // One more interval must bring exactly one more question, counted from the number noted
        // above.
        Settle(5f);
        Assert.Equal(first + 1, asked);
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        Runtime.RunFrames(2);
        answer(true); // the bar is gone: nothing happens
    }

    [Fact]
    public void TheOptionsSwitchWhatTheirRowsSayAndSoundSetsTheGlobalVolume()
    {
        // Known starting values, so that each tap below has one expected result.
        PlayerData.SoundEnabled = true;
        PlayerData.VibrationEnabled = true;
        PlayerData.AutoRebuyEnabled = false;
        PlayerData.AutoTopOffEnabled = false;
        Tap(ButtonAt(Nav.GameObject, "BottomBar/Options"));
        Settle();
        var options = Nav.optionsCanvasPanel!;
        Assert.True(TakesTouches(options));
        var controller = options.GetComponent<OptionsPanelController>()!;
        // An option reads as on when the image blocking its "on" side is inactive.
        bool On(GameObject indicator) => !indicator.GetComponent<OptionButton>()!.onBlockImage!.ActiveSelf;
        Assert.True(On(controller.soundButton!));
        Assert.False(On(controller.autoRebuyButton!));

        Tap(ButtonAt(options, "Sound"));
        Assert.False(PlayerData.SoundEnabled);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(On(controller.soundButton!));
        // The two block images are opposites: with sound off the "on" side is blocked and the
        // "off" side is free.
        Assert.True(controller.soundButton!.GetComponent<OptionButton>()!.offBlockImage!.ActiveSelf == false);
        Tap(ButtonAt(options, "Sound"));
        Assert.Equal(1f, AudioListener.Volume);
        Tap(ButtonAt(options, "Vibration"));
        Tap(ButtonAt(options, "AutoRebuy"));
        Tap(ButtonAt(options, "AutoTopOff"));
        Assert.False(PlayerData.VibrationEnabled);
        Assert.True(PlayerData.AutoRebuyEnabled);
        Assert.True(PlayerData.AutoTopOffEnabled);
        Assert.True(On(controller.autoTopOffButton!));
        // A number that should match no row: the call must not throw, and the auto top-off stays
        // on.
        controller.ButtonClick(9);
        Assert.True(PlayerData.AutoTopOffEnabled);

        // The buy-in screen's toggle is the same setting: the options read it again when they open.
        Nav.BackButtonAction();
        Settle();
        // Changed while the options are closed, so the row can be right only if opening them reads
        // the setting afresh.
        PlayerData.AutoTopOffEnabled = false;
        Nav.OptionsShowAction(Nav.mainCanvasPanel);
        Settle();
        Assert.False(On(controller.autoTopOffButton!));
    }

    [Fact]
    public void ASecondLevelUpThreeSecondsAfterTheFirstIsHiddenOneSecondLater()
    {
        var banner = EngineObject.FindObjectOfType<LevelUpPopupController>()!;
        var group = banner.canvasGroup!;
        Assert.Equal(0f, group.Alpha);
        banner.ShowLevelUpPopup("4", "$5K");
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("4", banner.levelText!.Text);
        Assert.Equal(ProfileConfig.Vars.vipPointsFromLvUp.ToString(System.Globalization.CultureInfo.InvariantCulture), banner.vipText!.Text);
        // The hiding counts from the first banner: 3 + 0.9 = 3.9 s still shows it, and 0.2 s more
        // passes the four seconds. The second call changes the texts but does not extend the time.
        Settle(3f);
        banner.ShowLevelUpPopup("5", "$6K");
        Assert.Equal("5", banner.levelText.Text);
        Assert.Equal("$6K", banner.softText!.Text);
        Settle(0.9f);
        Assert.Equal(1f, group.Alpha);
        Settle(0.2f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void TheLevelUpBannerListensToTheProfileAndATapHidesIt()
    {
        var banner = EngineObject.FindObjectOfType<LevelUpPopupController>()!;
        // Reaching the points needed for the next level is enough; the banner must come up without
        // the test calling it.
        PlayerData.ExpPoints = Config.expValues.ExpToLvUp(PlayerData.ExpLv);
        Assert.Equal(1f, banner.canvasGroup!.Alpha);
        Tap(banner);
        Assert.Equal(0f, banner.canvasGroup.Alpha);
    }

    [Fact]
    public void TheStaggeredEntryHidesEveryElementThenFadesThemInOneByOneAndIsNotRestarted()
    {
        var home = Nav.chooseGameTypePanel!.GetComponent<PanelAnimationController>()!;
        Assert.True(home.elementsAnimators.Length >= 5);
        home.Show();
        // Kept to prove that a second Show during the entry leaves the same coroutine running.
        var running = home.animationCoroutine;
        Assert.NotNull(running);
        Runtime.RunFrames(1);
        var shown = home.elementsAnimators.Where(a => a.GameObject.ActiveInHierarchy).ToArray();
        // The element's name is put in both strings so that a failure tells which one is wrong.
        Assert.All(shown, a => Assert.Equal(a.GameObject.Name + " Hide", a.GameObject.Name + " " + a.CurrentStateName));
        home.Show();
        Assert.Same(running, home.animationCoroutine);
        // Just past the delay only the start of the row has begun: the first element fades in
        // while the last is still hidden.
        Runtime.Step(home.delayBeforeShow + 0.01f);
        Runtime.RunFrames(1);
        Assert.Equal("FadeIn", shown[0].CurrentStateName);
        Assert.Equal("Hide", shown[^1].CurrentStateName);
        Settle();
        Assert.Null(home.animationCoroutine);
        Assert.All(shown, a => Assert.Equal("FadeIn", a.CurrentStateName));
        Assert.All(shown, a => Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha));

        // A panel without elements must still finish and clear its coroutine, since a leftover one
        // would look like an entry in progress.
        var empty = new GameObject("Empty").AddComponent<PanelAnimationController>();
        empty.Show();
        Runtime.Step(empty.delayBeforeShow + 0.01f);
        Runtime.RunFrames(1);
        Assert.Null(empty.animationCoroutine);
    }

    [Fact]
    public void EveryScreenChangeRunsTheBackgroundCurveForHalfASecond()
    {
        var curve = Nav.particleRotate!;
        Assert.Same(GameObject.Find(MainManuCanvasesController.BackgroundName), curve.GameObject);
        var animator = curve.bgAnim!;
        Assert.Equal(1f, animator.Speed);
        Nav.SelectTableShowAction();
        Runtime.RunFrames(8);
        // Read early in the curve, while the speed is raised; the steps that follow carry it past
        // the half second, where it must be exactly 1 again.
        Assert.True(animator.Speed > 2f, "the background did not speed up: " + animator.Speed);
        Runtime.Step(0.45f);
        Runtime.RunFrames(2);
        Assert.Equal(1f, animator.Speed);
        // Stands for a speed left over from an interrupted curve, which OnResume must set back to
        // normal.
        animator.Speed = 3f;
        curve.OnResume();
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void WithoutACurveOnTheBackgroundTheScreensStillChange()
    {
        // Navigation must treat the curve as optional, both going forward and coming back.
        Nav.particleRotate = null;
        Nav.SelectTableShowAction();
        Settle();
        Nav.BackButtonAction();
        Settle();
        Assert.Same(Nav.chooseGameTypePanel, Nav.currentMenuPanel);
        Assert.Equal("Show", State(Nav.chooseGameTypePanel));
    }

    [Fact]
    public void OneBackgroundHolderSurvivesSceneLoadsAndANewOneComesOnceItIsGone()
    {
        var first = BgSings.instance!;
        // The constructor has opened the menu once, so this second load would show a duplicate
        // holder if one were made.
        OpenMenu();
        Assert.Same(first, BgSings.instance);
        Assert.Single(EngineObject.FindObjectsOfType<BgSings>());
        Assert.Same(first.GameObject, Nav.particleRotate!.Transform.Parent!.GameObject);
        // The destruction is given a frame to take effect; after it the static instance must be
        // null, so that the next load makes a new holder.
        EngineObject.Destroy(first.GameObject);
        Runtime.RunFrames(1);
        Assert.Null(BgSings.instance);
        OpenMenu();
        Assert.NotNull(BgSings.instance);
        Assert.NotSame(first, BgSings.instance);
    }
}
