using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The list of keys that F1 or ? opens on either screen: a dimmed screen (a click anywhere closes it) under a
/// panel of two columns, the keys and what they do.
/// </summary>
public static class KeyHelpPanel
{
    /// <summary>The rows, by the start of their text keys: "keys.ROW.keys" for the keys, "keys.ROW" for what they do.</summary>
    private static readonly string[] Rows = ["move", "pages", "drop", "boosts", "focus", "back", "switches", "fullscreen", "help", "quit", "pad"];

    private const float ROW_HEIGHT = 78f;
    private const float PANEL_WIDTH = 1020f;
    private const float KEYS_WIDTH = 280f;

    /// <summary>Builds the list, hidden, on a canvas, with the component that opens and closes it and the other keys.</summary>
    public static KeyShortcuts Build(SceneObject canvas)
    {
        var root = canvas.CreateChild("KeyHelp");
        root.Rect.Stretch();
        var shortcuts = canvas.AddComponent(new KeyShortcuts { help = root });

        var backdrop = root.CreateChild("Backdrop");
        backdrop.Rect.Stretch();
        backdrop.AddComponent(new Image { Color = Theme.Dim, RaycastTarget = true });
        var close = backdrop.AddComponent(new Button { IsCancel = true, Focusable = false });
        close.AddScreenListener(() => shortcuts.SetHelp(false));

        // The last row has two lines.
        var height = 150f + (Rows.Length * ROW_HEIGHT) + 40f + 90f;
        var panel = ScreenWidgets.Place(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, height));
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.06f, Color = Theme.Panel });

        var title = ScreenWidgets.Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(PANEL_WIDTH - 80f, 80f));
        title.AddComponent(new LocalizedText { Key = "keys.title", FontSize = 60f, Bold = true, Color = Theme.TextPrimary });

        var top = -150f;
        foreach (var row in Rows)
        {
            var tall = row == "pad";
            var h = tall ? ROW_HEIGHT + 40f : ROW_HEIGHT;
            var keys = ScreenWidgets.Place(panel, "Keys_" + row, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, top), new Vector2(KEYS_WIDTH, h));
            keys.AddComponent(new LocalizedText { Key = "keys." + row + ".keys", FontSize = 34f, Bold = true, Align = TextAlign.Left, Color = Theme.Accent });
            var what = ScreenWidgets.Place(panel, "What_" + row, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(KEYS_WIDTH + 60f, top), new Vector2(PANEL_WIDTH - KEYS_WIDTH - 90f, h));
            what.AddComponent(new LocalizedText { Key = "keys." + row, FontSize = 32f, Align = TextAlign.Left, Color = Theme.TextPrimary });
            top -= h;
        }

        var hint = ScreenWidgets.Place(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(PANEL_WIDTH - 80f, 60f));
        hint.AddComponent(new LocalizedText { Key = "keys.close", FontSize = 30f, Color = Theme.TextSecondary });

        root.SetActive(false);
        return shortcuts;
    }
}
