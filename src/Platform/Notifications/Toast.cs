/*
 * Builds a small canvas for one notification and keeps it with its closing time in a shared list.
 * Showing a toast closes the one before it, and the plug-in's per-frame update must reach the one
 * here, since nothing else ends a toast on time.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Notifications;

/// <summary>A notification drawn atop the window, at the top centre, for a few seconds of real time.</summary>
public static class Toast
{
    public const string ObjectName = "NotificationToast";
    public const int SortOrder = 32000;

    /// <summary>
    /// Not locked, so use it from the main thread only; the session bus code posts its fallback
    /// toast there.
    /// </summary>
    private static readonly List<(GameObject go, float until)> open = new();

    public static void Show(string title, string body, float seconds)
    {
        // When several notifications fall due in one frame, only the last stays visible.
        CloseAll();
        var canvas = UIFactory.Canvas(ObjectName, SortOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var panel = UIFactory.Panel(canvas.Transform, "Panel", Color.Hex("#1A2333"));
        // Lets clicks pass through to the game beneath.
        panel.RaycastTarget = false;
        ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(760, 150));
        var rim = UIFactory.Image(panel.Transform, "Rim", Color.Hex("#F2C94C"));
        rim.RaycastTarget = false;
        ((RectTransform)rim.Transform).Place(new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(10, 150), new Vector2(0f, 0.5f));
        var heading = UIFactory.Label(panel.Transform, "Title", title, 36, Color.Hex("#F2C94C"), TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        heading.RaycastTarget = false;
        ((RectTransform)heading.Transform).Stretch(40, 75, 24, 16);
        var text = UIFactory.Label(panel.Transform, "Body", body, 28, Color.Hex("#F5F7FA"), TextAnchor.MiddleLeft);
        text.RaycastTarget = false;
        ((RectTransform)text.Transform).Stretch(40, 16, 24, 75);
        // Shown at 100 s for 6 s, it goes at the first update at or after 106 s.
        open.Add((canvas.GameObject, Time.UnscaledTime + seconds));
    }

    /// <summary>The toast on screen, or none.</summary>
    public static GameObject? Current => open.Count > 0 && open[^1].go ? open[^1].go : null;

    public static void Update()
    {
        // Runs backwards so that removing an entry does not shift those still to visit.
        for (int i = open.Count - 1; i >= 0; i--)
        {
            // An object already destroyed elsewhere tests false; its entry is dropped without a
            // second destroy.
            if (!open[i].go || Time.UnscaledTime >= open[i].until)
            {
                if (open[i].go) EngineObject.Destroy(open[i].go);
                open.RemoveAt(i);
            }
        }
    }

    public static void CloseAll()
    {
        foreach (var (go, _) in open)
            if (go) EngineObject.Destroy(go);
        open.Clear();
    }
}
