using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

// The question New game asks while a game could be continued.
public static partial class MainMenuScreen
{
    public const string NEW_GAME_CONFIRM = "NewGameConfirm";

    private static NewGameConfirm BuildNewGameConfirm(SceneObject canvas, MenuController controller)
    {
        var root = canvas.CreateChild(NEW_GAME_CONFIRM);
        root.Rect.Stretch();
        // The dimmed menu neither answers the pointer nor lends the keys a button while the question is open.
        root.AddComponent(new Image { Color = Theme.Dim, RaycastTarget = true });
        var panel = ScreenWidgets.Place(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 560f));
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.12f, Color = Theme.Panel, RaycastTarget = true });

        var message = ScreenWidgets.Place(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 240f))
            .AddComponent(new LocalizedText { Key = NewGameConfirm.MESSAGE_KEY, FontSize = 54f, Color = Theme.TextPrimary });

        var confirm = new NewGameConfirm { window = root, message = message, menu = controller };
        var yes = ScreenWidgets.Place(panel, "ConfirmNewGameButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-205f, 60f), new Vector2(380f, 140f));
        ScreenWidgets.TextButton(yes, "menu.new_game", Theme.ButtonSecondary, confirm.Confirm, 52f);
        var no = ScreenWidgets.Place(panel, "ConfirmCancelButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(205f, 60f), new Vector2(380f, 140f));
        // The keys start on Cancel: Enter by habit keeps the game.
        ScreenWidgets.TextButton(no, "menu.confirm.cancel", Theme.ButtonPrimary, confirm.Cancel, 52f).IsDefault = true;
        // On the canvas, not on the window it hides: it listens for Escape while the window is open.
        return canvas.AddComponent(confirm);
    }
}
