/*
 * Assembles the node graph of one attempt: managers that outlive scene loads, light, camera,
 * difficulty managers, ball, HUD and finally the game manager. Build only creates and wires nodes.
 * The ball and the difficulty node are kept in locals because the game manager, made last, takes
 * its references from them.
 */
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

        var difficulty = DifficultyTables.ManagerNode(scene.world.log);
        scene.Add(difficulty);
        scene.Add(GameScenes.ManagerNode<MetaDiffManager>("MetaDiffManager"));

        var ball = new Node("Player") { tag = "Player" };
        var player = ball.AddComponent<Player>();
        scene.Add(ball);

        var hud = HudBuilder.Build();
        scene.Add(hud.node);

        var gameNode = new Node("GameManager");
        var game = gameNode.AddComponent<GameManager>();
        // Direct references, so the player component and the difficulty node must already have
        // been made above.
        game.player = player;
        game.difficultyManager = difficulty.GetComponent<DifficultyManager>();
        scene.Add(gameNode);
    }
}
