using Ravelo.Ball;
using Ravelo.Difficulty;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Game.Scenes;

/// <summary>The game scene, freshly loaded for every attempt at a level.</summary>
public static class MainScene
{
    public static void Build(SceneContent scene) => Build<GameManager>(scene);

    /// <summary>Builds the game scene around a game manager of type <typeparamref name="T"/>; returns it.</summary>
    public static T Build<T>(SceneContent scene) where T : GameManager, new()
    {
        GameScenes.AddSurvivingManagers(scene);

        var difficulty = DifficultyTables.ManagerNode(scene.world.log);
        scene.Add(difficulty);
        scene.Add(GameScenes.ManagerNode<MetaDiffManager>("MetaDiffManager"));

        var (player, cameraNode) = PlayerRig.Build(scene);
        BallEffects.AddTo(player);

        var hud = HudBuilder.Build(player);
        scene.Add(hud.node);
        scene.Add(SkinSelectorBuilder.BuildCarousel(cameraNode));

        var gameNode = new Node("GameManager");
        var game = gameNode.AddComponent<T>();
        game.player = player;
        game.difficultyManager = difficulty.GetComponent<DifficultyManager>();
        game.ghost = GhostBall.Build(scene);
        game.rivals = [.. Enumerable.Range(1, GameManager.MostRivals).Select(i => GhostBall.Build(scene, "RivalGhost" + i))];
        scene.Add(gameNode);
        // After the game manager: the recorder hears of the first preparation, the replayer hands it its setup.
        var runs = new Node("Runs");
        runs.AddComponent<RunRecorder>();
        runs.AddComponent<RunReplayer>();
        scene.Add(runs);
        return game;
    }
}
