using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// Asks before the game ends: Escape (or back) on the main screen opens it, so a reflexive press never
/// closes the game: the focus starts on Cancel, so Escape then Enter stays in the game. Quit ends the
/// app after this frame, and the quit calls save as a closed window does; Cancel (or back again)
/// returns to the main screen.
/// </summary>
public sealed class QuitDialog : Dialog
{
    public Button quitButton, cancelButton;

    /// <summary>Ends the game: the host stops after this frame, and the state is saved on the way out.</summary>
    public static void QuitGame(World world)
    {
        world.log.Line("Quit by the player");
        world.Quit();
    }

    /// <summary>The dialog's scene data: a veil and a small panel with the question, Quit and Cancel. It starts hidden.</summary>
    public static QuitDialog Build(Node canvas)
    {
        var root = WidgetParts.Layer(canvas, "QuitDialog");
        root.SetActive(false);
        var self = root.AddComponent<QuitDialog>();
        UiFactory.Backdrop(root);

        var panel = WidgetParts.DialogPanel(root, "Dialog", 0.15f, new Vector2(820, 520));

        var title = UiFactory.LocLabel(panel.node, "Title", "QUIT_TITLE", UiFactory.HeadingSize, Color.white, bold: true);
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(740, 140), new Vector2(0.5f, 0f));

        var size = new Vector2(330, 140);
        self.quitButton = WidgetParts.LocButton(panel.node, "Quit", "MENU_QUIT", new Vector2(0.5f, 1f), new Vector2(-185, -130), size, UiFactory.Danger, 52f);
        self.quitButton.onClick += () => QuitGame(self.world);
        self.cancelButton = WidgetParts.LocButton(panel.node, "Cancel", "COMMON_CANCEL", new Vector2(0.5f, 1f), new Vector2(185, -130), size, UiFactory.PanelLight, 52f);
        self.CloseWith(self.cancelButton);
        self.firstFocus = self.cancelButton;
        return self;
    }
}
