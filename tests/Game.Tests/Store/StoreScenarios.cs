using System.Globalization;
using Engine;
using Engine.UI;
using GameTests.Startup;
using Nalto.Connectivity.Internal;
using Nalto.PlayFabPhotonPlugin;
using Platform.Realtime;
using Platform.Store;

namespace GameTests.Store;

/// <summary>The store's confirmation sheet answered by the test: Buy, Cancel or Fail, or left open (null).</summary>
public sealed class ScriptedStoreDialogs : IStoreDialogs
{
    public StoreDialogAnswer? Answer = StoreDialogAnswer.Buy;

    public int Asked;

    public StorePurchasePrompt? LastPrompt;

    public void Confirm(StorePurchasePrompt prompt, Action<StoreDialogAnswer> answer)
    {
        Asked++;
        LastPrompt = prompt;
        if (Answer is { } now)
            answer(now);
        else
            new StoreDialogs().Confirm(prompt, answer);
    }
}

/// <summary>
/// One run of the game on a device, driven call by call from a test through <see cref="GameProcess.Call"/>: the state
/// lives in this process's copy of the class until the run quits or is dropped (the program killed: no quit hooks).
/// </summary>
public static class StoreScenarios
{
    static GameDevice? device;
    static ScriptedStoreDialogs dialogs = new();
    static int completions;
    static int rewards;

    static GameDevice Device => device ?? throw new InvalidOperationException("the run has not started");

    /// <summary>Starts the game to the menu with the store's sheet answered by the test, and waits until the store is idle.</summary>
    public static void Start(string hostUrl, string dataRoot, string? debugId, bool waitForStore, string? arguments, bool debugBuild)
    {
        device = new GameDevice(hostUrl, dataRoot, debugId);
        if (arguments != null)
            Application.CommandLineArgs = Application.CommandLineArgs.Concat(arguments.Split(' ')).ToArray();
        Application.IsDebugBuild = debugBuild;
        dialogs = new ScriptedStoreDialogs();
        StorePurchasing.Default.Dialogs = dialogs;
        completions = rewards = 0;
        StoreManager.OnPurchaseComplete += () => completions++;
        StoreManager.OnPurchaseReward += () => rewards++;
        // A player past the menu's tutorial and first-open banner: the menu's start offers the special offer instead.
        PlayerPrefs.SetInt(MainManuCanvasesController.MenuTutorialKey, 1);
        PlayerPrefs.SetInt(MainManuCanvasesController.FirstGameOpenKey, 1);
        device.Start();
        device.UntilMenu();
        if (!waitForStore)
            return;
        Assert.True(device.Until(StoreManager.IsInitialized), "the store did not start");
        Settle();
    }

    /// <summary>
    /// Frames until the store is idle: started, no purchase check shown (it shows from the purchase's start to its end),
    /// no validation running, nothing pending, the main title back, and the profile at the host.
    /// </summary>
    public static void Settle()
    {
        Assert.True(Device.Until(() => StoreManager.IsInitialized() && StoreManager.popup == null && !StoreManager.ValidationRunning && !StoreManager.HasPendingPurchase()
            && !StoreManager.OffMainTitle && PlayFabAuthentication.OnMainTitle && PlayerData.CanSave), "the store did not settle; log:\n" + Tail());
        Device.UntilSaved();
        Device.Frames(5);
    }

    /// <summary>Until a purchase that was given up (and kept) has left the purchase title and closed its popup.</summary>
    public static void UntilBackOnMainTitle() =>
        Assert.True(Device.Until(() => StoreManager.popup == null && !StoreManager.ValidationRunning && !StoreManager.OffMainTitle && PlayFabAuthentication.OnMainTitle),
            "the store did not come back to the main title; log:\n" + Tail());

    /// <summary>The shop's purchase entry with the sheet's answer ("Buy", "Cancel", "Fail", or "Open" to leave it open).</summary>
    public static void Buy(string shopName, string answer)
    {
        dialogs.Answer = answer == "Open" ? null : Enum.Parse<StoreDialogAnswer>(answer);
        StoreManager.instance!.BuyProductName(shopName);
        Device.Frames(3);
    }

    public static void Frames(int count) => Device.Frames(count);

    /// <summary>How the next confirmation sheet is answered ("Open": the real sheet stays for the pointer).</summary>
    public static void AnswerSheet(string answer) => dialogs.Answer = answer == "Open" ? null : Enum.Parse<StoreDialogAnswer>(answer);

    /// <summary>A back action of another screen, to see that nobody else runs it.</summary>
    public static void PushScreenBackAction() => EscapeButtonEventController.AddEscapeAction(() => screenBacks++);

    public static int ScreenBackActions() => EscapeButtonEventController.stack.Count;

    public static int ScreenBacksRun() => screenBacks;

    static int screenBacks;

    /// <summary>Frames until a log line holds the text; fails on a hang.</summary>
    public static void UntilLog(string text) =>
        Assert.True(Device.Until(() => Device.Log.Any(l => l.Contains(text, StringComparison.Ordinal))), "no log line with \"" + text + "\"; log:\n" + Tail());

    public static bool StoreStarted() => StoreManager.IsInitialized();

    public static int LogCount(string text) => Device.Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The store starts again while the game runs (as after a failed start): it delivers every unconsumed purchase again.</summary>
    public static void InitializeAgain()
    {
        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        foreach (var item in ProfileConfig.Data.definedStoreItems)
            builder.AddProduct(item.skuAndroid, ProductType.Consumable);
        StorePurchasing.Initialize(StoreManager.instance!, builder);
    }

    /// <summary>This run's shop table without the row of <paramref name="sku"/> (a table published without it).</summary>
    public static void DropShopRow(string sku) => ProfileConfig.Data.definedStoreItems.RemoveAll(i => i.skuAndroid == sku);

    /// <summary>The device's connectivity service reports the network back.</summary>
    public static void NetworkReturn() => ConnectivityBase.RaiseNetworkStateChange(true);

    /// <summary>Points every client at another host address (the host came back elsewhere).</summary>
    public static void PointAt(string hostUrl) => GameDevice.PointAt(new Uri(hostUrl));

    /// <summary>What the test compares: wallet, pending purchase, popups, the top bar, events and problems.</summary>
    public static Dictionary<string, string> State()
    {
        var verification = LocalizationManager.GetText("purchase_verification");
        var connection = LocalizationManager.GetText("connection_error_pure");
        var popups = GameDevice.OpenPopups();
        var bar = BarInfoController.instance;
        return new Dictionary<string, string>
        {
            ["account"] = PlayFabAuthentication.PlayFabId ?? "",
            ["chips"] = PlayerData.Soft.ToString(CultureInfo.InvariantCulture),
            ["gold"] = PlayerData.Hard.ToString(CultureInfo.InvariantCulture),
            ["vip"] = PlayerData.VipClubPoints.ToString(CultureInfo.InvariantCulture),
            ["configuredChips"] = GlobalVars.initialSoftCurrency.ToString(CultureInfo.InvariantCulture),
            ["pending"] = PlayerPrefs.GetString(StoreManager.GpJsonKey, "") != "" ? "1" : "0",
            ["granted"] = PlayerData.GrantedPurchaseOrder,
            ["verificationPopups"] = popups.Count(p => p.bodyDisplay?.text == verification).ToString(CultureInfo.InvariantCulture),
            ["connectionPopups"] = popups.Count(p => p.bodyDisplay?.text == connection).ToString(CultureInfo.InvariantCulture),
            ["received"] = string.Join(" / ", GameDevice.OpenPopups("receivedchips_popup_header").Concat(GameDevice.OpenPopups("receivedgold_popup_header"))
                .Select(p => p.bodyDisplay?.text ?? "")),
            ["barChips"] = bar?.moneyText.First().Text ?? "",
            ["barGold"] = bar?.hardMoneyTexts.First().Text ?? "",
            ["shownChips"] = ValueShortForm.FullState(PlayerData.Soft),
            ["shownGold"] = ValueShortForm.ShortState(PlayerData.Hard),
            ["completions"] = completions.ToString(CultureInfo.InvariantCulture),
            ["rewards"] = rewards.ToString(CultureInfo.InvariantCulture),
            ["asked"] = dialogs.Asked.ToString(CultureInfo.InvariantCulture),
            ["prompt"] = dialogs.LastPrompt == null ? "" : dialogs.LastPrompt.Title + " | " + dialogs.LastPrompt.Price,
            ["storeToken"] = PlayerPrefs.GetString(StorePurchasing.AccountPreferenceKey, ""),
            ["offerOpen"] = SpecialOfferController.instance?.IsOpen == true ? "1" : "0",
            ["sheetOpen"] = StoreDialogs.IsOpen ? "1" : "0",
            ["purchaseCustomId"] = PlayerData.PurchasePlayFabID,
            ["oneDevicePopup"] = EscapeButtonEventController.OneDevicePopupOpen() ? "1" : "0",
            ["problems"] = string.Join("\n", Device.Problems),
        };
    }

    /// <summary>The program killed: the realtime connection goes, no quit hook runs, nothing more is saved.</summary>
    public static void Drop()
    {
        if (RealtimeNetwork.HasClient)
            RealtimeNetwork.Client.Disconnect();
        device = null;
    }

    /// <summary>The player quits the game.</summary>
    public static void Quit()
    {
        device?.Dispose();
        device = null;
    }

    // ----- The special-offer panel, pressed through the pointer -----

    public static void Tap(string button)
    {
        var nav = MainManuCanvasesController.instance;
        var target = button switch
        {
            "OfferBuy" => SpecialOfferController.instance!.buyButton!,
            "OfferClose" => SpecialOfferController.instance!.closeButton!,
            "BottomShop" => nav!.bottomBar!.Transform.Find("Shop")!.GameObject.GetComponent<Button>()!,
            "GoldTab" => nav!.shopCanvasPanel!.GetComponent<ShopCanvasController>()!.hardButton!,
            _ when button.StartsWith("Row:", StringComparison.Ordinal) => nav!.shopCanvasPanel!.GetComponent<ShopCanvasController>()!
                .rows.Single(r => r.productName == button[4..]).buyButton!,
            _ => GameObject.Find(StoreDialogs.SheetName)!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == button),
        };
        Input.SetPointerCanvas(((RectTransform)target.Transform).WorldRect.Center);
        Input.PressButton(0);
        Device.Frame();
        Input.BeginFrame();
        Input.ReleaseButton(0);
        Device.Frame();
        Input.BeginFrame();
    }

    /// <summary>The offer panel's labels, joined by " | ".</summary>
    public static string OfferTexts()
    {
        var offer = SpecialOfferController.instance!;
        return string.Join(" | ", new[] { offer.softAmount, offer.vipPointsAmount, offer.priceWithoutPromo, offer.price, offer.bonusPercent }.Select(l => l?.Text ?? ""));
    }

    /// <summary>The back key, once every popup has gone (a closing popup still takes the key while it animates out).</summary>
    public static void PressBackKey()
    {
        Assert.True(Device.Until(() => EscapeButtonEventController.stackPopup.Count == 0), "a popup stays open");
        EscapeButtonEventController.BackKeyPresses = () => 1;
        Device.Frame();
        EscapeButtonEventController.BackKeyPresses = () => Input.BackPressCount;
        Device.Frame();
    }

    static string Tail() => string.Join("\n", Device.Log.TakeLast(40));

    /// <summary>The run's log lines that hold the text, for a failure's message.</summary>
    public static string LogLines(string text) => string.Join("\n", Device.Log.Where(l => l.Contains(text, StringComparison.Ordinal)));
}
