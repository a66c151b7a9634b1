/// <summary>
/// The table chooser: one of the defined Hold'em tables of one speed, picked with a slider, with its blinds
/// and its buy-in range (red while the chips do not cover the minimum). Tables without stakes are not listed.
/// </summary>
public class ChooseTablePanelController : MonoBehaviour
{
    /// <summary>The speed tabs look as every tab of the menus does (<see cref="TabLook"/>).</summary>
    public static readonly Color SelectedTint = TabLook.Chosen;
    public static readonly Color UnselectedTint = TabLook.Other;
    public static readonly Color ShortOfChips = new(1f, 0f, 0f, 1f);
    public static readonly Color Covered = new(1f, 1f, 1f, 1f);

    public GameObject? normalSpeedButton;
    public GameObject? fastSpeedButton;
    public Slider? slider;
    public Label? stakesText;
    public Label? buyInRangeText;
    public Table[] tables = Array.Empty<Table>();
    public Table[] fastTables = Array.Empty<Table>();
    public Table[] normalTables = Array.Empty<Table>();

    /// <summary>Controls that make sense only with a table listed (the Play button, the slider's buttons).</summary>
    public List<Selectable> needATable = new();

    bool started;

    public static string GetTag() => "[ChooseTablePanelController] ";

    protected override void Start() => EnsureStarted();

    /// <summary>The start, once: the lists, the normal speed, the texts.</summary>
    public void EnsureStarted()
    {
        if (started)
            return;
        started = true;
        PlayerData.OnSoftCurrencyChanged += ChooseTableSliderChangeAction;
        var holdem = ProfileConfig.Data.definedTables.Where(t => t.mode == Table.Mode.Holdem && t.stakes > 0).ToList();
        fastTables = holdem.Where(t => t.speed == Table.Speed.Fast).ToArray();
        normalTables = holdem.Where(t => t.speed == Table.Speed.Normal).ToArray();
        NormalSpeedButtonAction();
    }

    protected override void OnDestroy()
    {
        if (started)
            PlayerData.OnSoftCurrencyChanged -= ChooseTableSliderChangeAction;
    }

    public Table[] GetTables()
    {
        EnsureStarted();
        return tables;
    }

    /// <summary>The table the slider points at; none when the list is empty.</summary>
    public Table? SelectedTable()
    {
        var list = GetTables();
        if (list.Length == 0)
            return null;
        return list[Math.Clamp((int)(slider?.Value ?? 0), 0, list.Length - 1)];
    }

    public void NormalSpeedButtonAction() => SelectSpeed(normalTables, normalSpeedButton, fastSpeedButton);

    public void FastSpeedButtonAction() => SelectSpeed(fastTables, fastSpeedButton, normalSpeedButton);

    void SelectSpeed(Table[] list, GameObject? chosen, GameObject? other)
    {
        EnsureStarted();
        TabLook.Apply(chosen?.GetComponent<Button>(), true);
        TabLook.Apply(other?.GetComponent<Button>(), false);
        tables = list;
        if (slider != null)
        {
            slider.MinValue = 0;
            slider.MaxValue = Math.Max(0, list.Length - 1);
        }
        ChooseTableSliderChangeAction();
    }

    /// <summary>The blinds and the buy-in range of the selected table.</summary>
    public void ChooseTableSliderChangeAction()
    {
        var table = SelectedTable();
        foreach (var control in needATable)
            if (control != null)
                control.Interactable = table != null;
        if (table == null)
        {
            if (stakesText != null)
                stakesText.Text = "-";
            if (buyInRangeText != null)
                buyInRangeText.Text = "-";
            return;
        }
        long small = (long)MathF.Ceiling(table.stakes * 0.5f);
        if (stakesText != null)
            stakesText.Text = "$" + ValueShortForm.ShortState(small) + " / $" + ValueShortForm.ShortState(table.stakes);
        if (buyInRangeText != null)
        {
            buyInRangeText.Text = "$" + ValueShortForm.ShortState(table.buyIn) + " / $" + ValueShortForm.ShortState(table.buyInMax);
            buyInRangeText.Color = table.buyIn > PlayerData.Soft ? ShortOfChips : Covered;
        }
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

    public void InfoButtonAction() => PopupContent.TablePopup();
}
