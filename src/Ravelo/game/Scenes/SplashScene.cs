/*
 * Lays out the title screen on one canvas and adds a manager node that holds the canvas's fade.
 * Build creates the fade before the manager, because the manager's component is given a reference
 * to it. It runs no animation or scene change itself.
 */
using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The first scene: the game's title on a dark field, then the fade into "Main".</summary>
public static class SplashScene
{
    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);

        var canvas = UiFactory.Canvas("SplashCanvas");
        UiFactory.Image(canvas, "Background", UiFactory.Ink).GetComponent<Widget>().Stretch();
        var ring = UiFactory.Image(canvas, "Ring", UiFactory.Accent, ImageShape.Ring).GetComponent<Image>();
        ring.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(360, 360), new Vector2(0.5f, 0.5f));
        ring.outlineWidth = 36f;
        var ball = UiFactory.Image(canvas, "Ball", Color.white, ImageShape.Circle).GetComponent<Image>();
        // Shares the ring's anchor, offset by 130: with a radius of 45 the ball reaches 175 from
        // the ring's centre, just inside its outer radius of 180.
        ball.Place(new Vector2(0.5f, 0.42f), new Vector2(0, 130), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        var title = UiFactory.Label(canvas, "Title", "RAVELO", 150f, Color.white);
        title.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000, 200), new Vector2(0.5f, 0.5f));
        var fade = UiFactory.Fade(canvas);
        // Starts transparent, so the title is not covered when the scene opens.
        fade.GetComponent<Image>().alpha = 0f;
        scene.Add(canvas);

        var manager = new Node("SplashManager");
        var splash = manager.AddComponent<SplashManager>();
        splash.fadeController = fade;
        scene.Add(manager);
    }
}
