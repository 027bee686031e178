/*
 * Lays out the splash screen in code and hands it over to SplashManager, which runs it. Build adds
 * the surviving managers, then one canvas holding the background, emblem, title and fade, then the
 * manager's node. The fade's animator is the only link between the two: SplashManager triggers it
 * before loading the main scene.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Ui;

namespace Ravelo.Game.Scenes;

/// <summary>The first scene: the game's name under a spinning ring on the game's purple, then the fade into "Main".</summary>
public static class SplashScene
{
    static readonly Color Background = Color.FromHex("#5B2EA6");

    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);

        var canvas = UiFactory.Canvas("SplashCanvas");
        UiFactory.Image(canvas, "Background", Background).GetComponent<Widget>().Stretch();
        // The tube seen end on, the ball inside it, and an arc running round it while the game loads.
        var emblem = UiFactory.Group(canvas, "Emblem");
        emblem.GetComponent<Widget>().Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(360, 360), new Vector2(0.5f, 0.5f));
        var track = UiFactory.Image(emblem, "Ring", UiFactory.Panel, ImageShape.Ring).GetComponent<Image>();
        track.Stretch();
        track.ringThickness = 0.2f;
        // Only the arc hangs under this group, so the rotation turns it while the track and ball
        // stay still.
        var spinner = UiFactory.Group(emblem, "Spinner");
        spinner.GetComponent<Widget>().Stretch();
        var arc = UiFactory.Image(spinner, "Arc", UiFactory.Accent, ImageShape.Ring).GetComponent<Image>();
        arc.Stretch();
        // Same thickness and stretch as the track, so the arc covers it exactly; a fill of 0.3 is
        // 108 of 360 degrees.
        arc.ringThickness = 0.2f;
        arc.fillMethod = FillMethod.Radial;
        arc.fillAmount = 0.3f;
        spinner.AddComponent<AutoRotateUI>().rotationSpeed = -5f;
        var ball = UiFactory.Image(emblem, "Ball", Color.white, ImageShape.Circle).GetComponent<Image>();
        // Centred 100 units off the emblem's middle, the 90-unit ball reaches 145, inside the
        // emblem's half-width of 180.
        ball.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        var title = UiFactory.Label(canvas, "Title", "RAVELO", 170f, Color.white, bold: true);
        title.Place(new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(1000, 220), new Vector2(0.5f, 0.5f));
        title.outlineColor = UiFactory.Ink;
        var fade = UiFactory.Fade(canvas);
        // Starts transparent, or it would hide the splash before the fade-out.
        fade.GetComponent<Image>().alpha = 0f;
        scene.Add(canvas);

        var manager = new Node("SplashManager");
        var splash = manager.AddComponent<SplashManager>();
        // Read only after the splash wait; without it the scene still loads, unfaded.
        splash.fadeController = fade;
        scene.Add(manager);
    }
}
