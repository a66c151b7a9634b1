using System;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Store;

/// <summary>
/// The device store's confirmation sheet, drawn with the UI toolkit above the game's popups: the product, its price,
/// Buy and Cancel. It lives on its own canvas, kept across scene loads, takes the pointer and the back key (which
/// cancels) while it is open, and answers exactly once.
/// </summary>
public sealed class StoreDialogs : IStoreDialogs
{
    public const int SortOrder = 1100;
    public const string SheetName = "StorePurchaseSheet";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Green = Color.Hex("#27AE60");
    private static readonly Color Grey = Color.Hex("#4A5568");

    /// <summary>Whether the sheet is open (it then takes the back key).</summary>
    public static bool IsOpen => GameObject.Find(SheetName) != null;

    public void Confirm(StorePurchasePrompt prompt, Action<StoreDialogAnswer> answer)
    {
        var canvas = UIFactory.Canvas(SheetName, SortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var dim = UIFactory.Image(canvas.Transform, "Dim", Dim);
        ((RectTransform)dim.Transform).Stretch();
        // The sheet rises from the bottom edge, as the device store's own does.
        var panel = UIFactory.Panel(canvas.Transform, "Panel", UISkin.Surface);
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(1240, 400), new Vector2(0.5f, 0f));
        var done = false;
        void Once(StoreDialogAnswer value)
        {
            if (done)
                return;
            done = true;
            EngineObject.Destroy(canvas.GameObject);
            answer(value);
        }
        Place(UIFactory.Label(panel.Transform, "Store", "Store", 26, UISkin.TextSecondary), 0, 150, 1100, 40);
        Place(UIFactory.Label(panel.Transform, "Product", prompt.Title, 38), 0, 90, 1100, 60);
        Place(UIFactory.Label(panel.Transform, "Price", prompt.Price, 48, Color.Hex("#F2C94C")), 0, 20, 1100, 70);
        var buy = UIFactory.Button(panel.Transform, "Buy", "Buy", Green);
        Place(buy, 170, -100, 300, 90);
        buy.OnClick.AddListener(() => Once(StoreDialogAnswer.Buy));
        var cancel = UIFactory.Button(panel.Transform, "Cancel", "Cancel", Grey);
        Place(cancel, -170, -100, 300, 90);
        cancel.OnClick.AddListener(() => Once(StoreDialogAnswer.Cancel));
        canvas.GameObject.AddComponent<BackKeyCancels>().Cancel = () => Once(StoreDialogAnswer.Cancel);
    }

    private static void Place(Component widget, float x, float y, float width, float height) =>
        ((RectTransform)widget.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>The back key answers the sheet as its Cancel button does.</summary>
    private sealed class BackKeyCancels : MonoBehaviour
    {
        public Action? Cancel;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                Cancel?.Invoke();
        }
    }
}
