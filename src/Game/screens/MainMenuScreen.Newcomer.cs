using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class MainMenuScreen
{
    /// <summary>Height of the merge spots switch: it sits between the lowest menu button and the switches.</summary>
    public const float MERGE_SPOTS_HEIGHT = 64f;

    /// <summary>
    /// What a newcomer looks for on the menu: the key that lists the keys, in the top corner, and the switch for
    /// the merge spots above the sound and language switches.
    /// </summary>
    private static SceneObject BuildNewcomerControls(SceneObject menu)
    {
        var keys = KeysLabel(menu, "KeysButton", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(300f, 80f), 36f);

        var spots = ScreenWidgets.Place(menu, "MergeSpotsButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, SWITCHES_BOTTOM + 160f + 42f), new Vector2(600f, MERGE_SPOTS_HEIGHT));
        spots.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = Theme.ButtonDark, RaycastTarget = true });
        spots.AddComponent(new Button());
        var label = ScreenWidgets.Label(spots, "Label", MergeSpotsSwitch.ON_KEY, 32f, Theme.TextSecondary);
        spots.AddComponent(new MergeSpotsSwitch { label = label });
        return keys;
    }

    /// <summary>"F1 Keys": a quiet pill that opens the list of keys when clicked.</summary>
    internal static SceneObject KeysLabel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize)
    {
        var o = ScreenWidgets.Place(parent, name, anchor, pivot, position, size);
        o.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = Theme.ButtonDark, RaycastTarget = true });
        // The keys reach the list by F1 itself; a stop for Tab here would only be one more on the way.
        o.AddComponent(new Button { Focusable = false });
        ScreenWidgets.Label(o, "Label", "keys.f1", fontSize, Theme.TextSecondary);
        o.AddComponent(new KeysButton());
        return o;
    }
}
