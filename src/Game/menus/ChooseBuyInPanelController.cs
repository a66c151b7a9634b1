using System.Globalization;

/// <summary>
/// The buy-in screen: a buy-in in steps of one big blind over exactly the table's range, the automatic
/// top-off and rebuy toggles, and Play. The chosen-table set-up reads the table chooser (its slider starts at
/// 1, one step above a base one big blind below the minimum); the join set-up takes a friend's table and room
/// (its slider starts at 0, on the minimum).
/// </summary>
public class ChooseBuyInPanelController : MonoBehaviour
{
    /// <summary>The toggles' indicator: the game's own green when on (not a screen-bright one), a quiet grey when off.</summary>
    public static readonly Color EnabledTint = Palette.Raise;
    public static readonly Color DisabledTint = Palette.TextSecondary;

    public GameObject? autoTopOffButton;
    public GameObject? autoRebuyButton;
    public Slider? slider;
    public Label? buyInText;
    public ChooseTablePanelController? chooseTable;
    public MainManuCanvasesController? menu;
    public Table[] tables = Array.Empty<Table>();
    public long bigBlind;
    public long maxBuyIn;
    public long minBuyIn;
    public Slider? chooseTableSlider;
    public string tableId = "";
    public string? roomId;

    /// <summary>The smallest and largest buy-in the table allows (Play stays inside them).</summary>
    public long tableBuyIn, tableBuyInMax;

    /// <summary>The table's blinds, shown above the amount.</summary>
    public Label? stakesText;

    bool subscribed;

    public static string GetTag() => "[ChooseBuyInPanelController] ";

    protected override void Start()
    {
        if (subscribed)
            return;
        subscribed = true;
        PlayerData.OnSoftCurrencyChanged += BuyInSliderChangeAction;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
            PlayerData.OnSoftCurrencyChanged -= BuyInSliderChangeAction;
    }

    /// <summary>The chosen-table set-up, from the table chooser's selection.</summary>
    public void SetSlider()
    {
        chooseTableSlider = chooseTable?.slider;
        tables = chooseTable?.GetTables() ?? Array.Empty<Table>();
        var table = chooseTable?.SelectedTable();
        if (table == null)
        {
            Debug.LogWarning(GetTag() + "the table chooser lists no table");
            return;
        }
        bigBlind = table.stakes;
        minBuyIn = table.buyIn - bigBlind;
        maxBuyIn = table.buyInMax;
        tableBuyIn = table.buyIn;
        tableBuyInMax = table.buyInMax;
        tableId = "";
        roomId = null;
        SetUp(1, table.stakes);
    }

    /// <summary>The join set-up: a friend's table (its stakes, buy-in and maximum) and room.</summary>
    public void SetSlider(string tableId, long bigBlind, long minBuyIn, long maxBuyIn, string? roomId)
    {
        this.tableId = tableId;
        this.bigBlind = bigBlind;
        this.minBuyIn = minBuyIn;
        this.maxBuyIn = maxBuyIn;
        this.roomId = roomId;
        tableBuyIn = minBuyIn;
        tableBuyInMax = maxBuyIn;
        SetUp(0, bigBlind);
    }

    void SetUp(float sliderMinimum, long stakes)
    {
        if (slider != null)
        {
            slider.WholeNumbers = true;
            slider.MinValue = sliderMinimum;
            float maximum = bigBlind > 0 ? (maxBuyIn - minBuyIn) / bigBlind : 0;
            slider.MaxValue = Math.Max(sliderMinimum, maximum);
            slider.Value = (slider.MaxValue - slider.MinValue) * 0.5f;
        }
        if (stakesText != null)
        {
            long small = (long)MathF.Ceiling(stakes * 0.5f);
            stakesText.Text = "$" + ValueShortForm.ShortState(small) + " / $" + ValueShortForm.ShortState(stakes);
        }
        BuyInSliderChangeAction();
        SetButton(autoTopOffButton, PlayerData.AutoTopOffEnabled);
        SetButton(autoRebuyButton, PlayerData.AutoRebuyEnabled);
    }

    /// <summary>
    /// The buy-in at a slider value: value × big blind + base, in single precision truncated, and never outside
    /// the table's range. The text and Play both use it.
    /// </summary>
    public long BuyInAt(float value)
    {
        long amount = (long)(value * bigBlind + (float)minBuyIn);
        if (tableBuyInMax >= tableBuyIn && tableBuyInMax > 0)
            amount = Math.Clamp(amount, tableBuyIn, tableBuyInMax);
        return amount;
    }

    public long CurrentBuyIn => BuyInAt(slider?.Value ?? 0);

    public void BuyInSliderChangeAction()
    {
        if (buyInText == null)
            return;
        long buyIn = CurrentBuyIn;
        buyInText.Text = "$" + ValueShortForm.ShortState(buyIn);
        buyInText.Color = buyIn > PlayerData.Soft ? ChooseTablePanelController.ShortOfChips : ChooseTablePanelController.Covered;
    }

    public void AddSliderButtonAction()
    {
        if (slider != null)
            slider.Value += 1;
    }

    public void DecSliderButtonAction()
    {
        if (slider != null)
            slider.Value -= 1;
    }

    public void AutoTopOffButtonAction()
    {
        PlayerData.AutoTopOffEnabled = !PlayerData.AutoTopOffEnabled;
        SetButton(autoTopOffButton, PlayerData.AutoTopOffEnabled);
    }

    public void AutoRebuyButtonAction()
    {
        PlayerData.AutoRebuyEnabled = !PlayerData.AutoRebuyEnabled;
        SetButton(autoRebuyButton, PlayerData.AutoRebuyEnabled);
    }

    public static void SetButton(GameObject? button, bool isActive)
    {
        var image = button?.GetComponent<Image>();
        if (image != null)
            image.Color = isActive ? EnabledTint : DisabledTint;
    }

    /// <summary>
    /// Play: the join set-up's table or the chooser's, at the shown buy-in. Without a menu (the table scene's
    /// copy) the choice is handed to the next menu start and the table is left.
    /// </summary>
    public void PlayNormalGameButtonAction()
    {
        string id = !string.IsNullOrEmpty(tableId) ? tableId : SelectedName();
        if (string.IsNullOrEmpty(id))
        {
            Debug.LogWarning(GetTag() + "no table to play");
            return;
        }
        long buyIn = CurrentBuyIn;
        Debug.Log(GetTag() + "play " + id + " with " + buyIn.ToString(CultureInfo.InvariantCulture));
        if (menu != null)
        {
            menu.PlaySelectTableButtonAction(id, buyIn, roomId);
            return;
        }
        MainManuCanvasesController.pendingTablePlay = (id, buyIn, roomId);
        PopupContentLinks.LeaveTable();
    }

    string SelectedName()
    {
        if (tables.Length == 0)
            return "";
        int index = Math.Clamp((int)(chooseTableSlider?.Value ?? 0), 0, tables.Length - 1);
        return tables[index].name;
    }

    public void InfoButtonAction() => PopupContent.BuyInPopup();
}
