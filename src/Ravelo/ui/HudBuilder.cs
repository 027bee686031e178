/*
 * Assembles the game scene's HUD as a node tree and hands its pieces to the UIManager on the
 * canvas root. Build makes each full-window layer as a child of that canvas, and Counter makes the
 * two currency panels. UIManager does no lookups of its own, so a reference left unassigned here
 * stays null there. The overlay and dialogs start hidden and are switched on later through
 * UIManager.StartPlaying and Dialog.Open.
 */
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>Builds the game scene's interface: main screen, gameplay overlay, counters, dialogs, fade.</summary>
public static class HudBuilder
{
    public static UIManager Build()
    {
        var canvas = UiFactory.Canvas("HUD");
        var ui = canvas.AddComponent<UIManager>();

        var main = new Node("MainScreen");
        main.AddComponent<Widget>().Stretch();
        canvas.AddChild(main);
        var title = UiFactory.Label(main, "LevelTitle", "Level 1", 110f, Color.white);
        title.Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(1000, 160), new Vector2(0.5f, 0.5f));
        var tap = UiFactory.Button(main, "TapToStart", "Tap to start", new Vector2(700, 180), UiFactory.Accent);
        tap.node.GetComponent<Widget>().Place(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(700, 180), new Vector2(0.5f, 0.5f));
        // The manager is looked up at each tap, not while building, so the button may be built
        // before a GameManager exists; a tap without one does nothing.
        tap.onClick += () => GameManager.gameManagerRef?.StartLevel();

        var overlay = new Node("GameplayOverlay");
        overlay.AddComponent<Widget>().Stretch();
        overlay.SetActive(false);
        canvas.AddChild(overlay);
        SteeringAreas.Build(overlay);

        // Each panel is 90 high, so the one at 40 ends at 130 and the next, at 150, leaves a gap
        // of 20.
        ui.diamondsHUD = Counter(canvas, "GemsHUD", new Vector2(-40, 40), UiFactory.Accent);
        ui.emmeraldsHUD = Counter(canvas, "EmeraldsHUD", new Vector2(-40, 150), Color.FromHex("#3DDC84"));

        var revive = new Node("ReviveDialog");
        revive.AddComponent<Widget>().Stretch();
        revive.SetActive(false);
        canvas.AddChild(revive);
        ui.reviveDialog = revive.AddComponent<ReviveDialog>();

        var complete = new Node("LevelCompleteDialog");
        complete.AddComponent<Widget>().Stretch();
        complete.SetActive(false);
        canvas.AddChild(complete);
        ui.levelCompletedDialog = complete.AddComponent<LevelCompleteDialog>();

        ui.mainScreen = main;
        ui.gameplayOverlay = overlay;
        ui.levelTitle = title;
        ui.fadeController = UiFactory.Fade(canvas);
        return ui;
    }

    static CurrencyHUD Counter(Node canvas, string name, Vector2 offset, Color color)
    {
        var node = UiFactory.Image(canvas, name, UiFactory.Panel, ImageShape.RoundedRectangle);
        node.GetComponent<Widget>().Place(new Vector2(1f, 0f), offset, new Vector2(260, 90), new Vector2(1f, 0f));
        var icon = UiFactory.Image(node, "Icon", color, ImageShape.Circle).GetComponent<Widget>();
        icon.Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(56, 56), new Vector2(0f, 0.5f));
        var label = UiFactory.Label(node, "Amount", "0", 56f, Color.white, TextAlign.Right);
        // The icon ends at 20 + 56 = 76, so the inset of 90 keeps the amount 14 clear of it.
        label.Stretch(90, 0, 24, 0);
        var hud = node.AddComponent<CurrencyHUD>();
        hud.amountLabel = label;
        return hud;
    }
}
