using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The game scene, freshly loaded for every attempt at a level.</summary>
public static class MainScene
{
    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);

        var light = new Node("Light");
        light.AddComponent<DirectionalLight>().intensity = 1.1f;
        light.rotation = MathUtil.Euler(50f, -30f, 0f);
        scene.Add(light);

        var cameraNode = new Node("Main Camera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        cameraNode.position = new Vector3(0f, 1.2f, -4f);
        scene.Add(cameraNode);

        var canvas = UiFactory.Canvas("HUD");
        var title = UiFactory.Label(canvas, "Title", "RAVELO", 110f, Color.white);
        title.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(1000, 160), new Vector2(0.5f, 0.5f));
        var fade = UiFactory.Fade(canvas);
        fade.SetTrigger("fade_in");
        scene.Add(canvas);
    }
}
