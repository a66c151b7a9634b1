using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The local player's actions at his turn: fold, check or call the price, and raise by the big blind. Shown only while
/// the table waits for the local player; a press goes through the bridge, which sends the bet for every device.
/// </summary>
public class ActionBar : MonoBehaviour
{
    public const string ObjectName = "ActionBar";

    public GameUIBridge? bridge;
    public GameObject? bar;
    public Button? foldButton, callButton, raiseButton;
    public Label? callLabel, raiseLabel;

    public static ActionBar Build(RectTransform root, GameUIBridge bridge)
    {
        var node = UIFactory.Node(ObjectName, root);
        node.Place(new Vector2(1, 0), new Vector2(-282, 48), new Vector2(556, 76));
        var actions = node.GameObject.AddComponent<ActionBar>();
        actions.bridge = bridge;
        // The buttons sit on a child, so the bar keeps watching the turn while they are hidden.
        var buttons = UIFactory.Node("Buttons", node);
        buttons.Stretch();
        actions.bar = buttons.GameObject;
        actions.foldButton = Add(buttons, "Fold", "Fold", Palette.Fold, -186);
        actions.callButton = Add(buttons, "Call", "Check", Palette.Call, 0);
        actions.raiseButton = Add(buttons, "Raise", "Raise", Palette.Raise, 186);
        actions.callLabel = actions.callButton.GetComponentInChildren<Label>();
        actions.raiseLabel = actions.raiseButton.GetComponentInChildren<Label>();
        actions.foldButton.OnClick.AddListener(() => actions.Act(BetOption.Fold, 0));
        actions.callButton.OnClick.AddListener(() => actions.Act(BetOption.Call, 0));
        actions.raiseButton.OnClick.AddListener(() => actions.Act(BetOption.Raise, actions.RaiseAmount));
        actions.bar.SetActive(false);
        return actions;
    }

    static Button Add(RectTransform parent, string name, string text, Color color, float x)
    {
        var button = UIFactory.Button(parent, name, text, color, 26, GameArt.Button);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(178, 68));
        return button;
    }

    Game? Table => bridge?.game;

    /// <summary>Whether the table waits for the local player to act now.</summary>
    public bool LocalTurn
    {
        get
        {
            var game = Table;
            var local = game?.LocalPlayer;
            return game != null && local != null && game.CurrentBettingPlayerId == local.id
                && bridge != null && !bridge.isPassingPlayerAction && local.cash > 0;
        }
    }

    /// <summary>A raise of one big blind above the call, or all that is left.</summary>
    public long RaiseAmount => Table == null ? 0 : System.Math.Max(1, Table.CurrentBlindValue);

    protected override void Update()
    {
        bool show = LocalTurn;
        if (bar != null && bar.ActiveSelf != show) bar.SetActive(show);
        if (!show || Table == null || callLabel == null) return;
        long price = Table.GetCallPriceForPlayer(Table.LocalPlayer!.id);
        string call = price <= 0 ? "Check" : "Call " + ChipText(price);
        if (callLabel.Text != call) callLabel.Text = call;
        string raise = "Raise +" + ChipText(RaiseAmount);
        if (raiseLabel != null && raiseLabel.Text != raise) raiseLabel.Text = raise;
    }

    static string ChipText(long chips) => ValueShortForm.ShortState(chips);

    void Act(BetOption option, long amount)
    {
        if (!LocalTurn) return;
        bridge!.OnLocalPlayerAction(option, amount);
        bar?.SetActive(false);
    }
}
