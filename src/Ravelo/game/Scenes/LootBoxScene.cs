using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>The loot-box scene, visited to open a loot box and left again for "Main".</summary>
public static class LootBoxScene
{
    public static void Build(SceneContent scene)
    {
        GameScenes.AddSurvivingManagers(scene);
        var canvas = UiFactory.Canvas("LootBoxCanvas");
        UiFactory.Image(canvas, "Background", UiFactory.Ink).GetComponent<Widget>().Stretch();
        var fade = UiFactory.Fade(canvas);
        scene.Add(canvas);
        fade.SetTrigger("fade_in");
    }
}
