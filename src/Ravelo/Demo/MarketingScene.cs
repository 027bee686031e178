using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Game.Scenes;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Demo;

/// <summary>
/// The marketing scene, for promotional footage: the game scene with the fixed showcase track, the
/// object pool, and a gem spawner riding a few units ahead of the ball (Space drops gems into its path).
/// The game never loads it; the desktop program opens it first when RAVELO_FIRST_SCENE names it.
/// </summary>
public static class MarketingScene
{
    public static void Build(SceneContent scene)
    {
        var game = MainScene.Build<MarketingGameManager>(scene);
        game.roadSegmentPrefab = Inner("Wide");
        game.doubleFanPrefab = Inner(ObstacleTemplates.FanDouble);
        game.tripleFanPrefab = Inner(ObstacleTemplates.FanTriple);
        game.trianglePrefab = Inner(ObstacleTemplates.Triangle);
        game.wallPrefab = Inner(ObstacleTemplates.WallGap);
        game.gemPrefab = Inner(PickupTemplates.GemArc);

        // The pool finds the scene's camera by its tag.
        var camera = game.player.node.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera.Exists()) camera.node.tag = PoolManager.MainCameraTag;
        scene.Add(GameScenes.ManagerNode<PoolManager>("PoolManager"));

        var spawner = new Node("MarketingGemSpawner");
        spawner.AddComponent<MarketingGemSpawner>().gemToDuplicate = Inner(PickupTemplates.GemLine);
        game.player.node.AddChild(spawner);
        spawner.localPosition = new Vector3(0f, 0f, 8f);
    }

    static Template Inner(string kind) => TrackTemplates.Find(TrackTemplates.RoadName(kind, true));
}
