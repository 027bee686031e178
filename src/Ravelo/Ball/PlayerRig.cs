using System.Numerics;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;

namespace Ravelo.Ball;

/// <summary>
/// Builds the ball's part of the game scene: the steering input, the scene's light, the ball with its
/// model, trigger volume, speed effects and the camera that rides behind it, and the camera effects.
/// </summary>
/// <remarks>
/// Node layout of the ball:
/// <code>
/// Player (on the rail; follows the arc)
///   CenterPivot (turned about its forward axis by steering)
///     PlayerAnchor (the ball's place: 2 below the rail inside the tube, 2.75 beyond it upside down on
///                   the outer road; tag "Player", the sweeping trigger volume)
///       ModelAnchor > the skin's model
///       SpeedParticles, SpeedLines
///       CameraRig (animated by "startGameplay" from the menu shot to the run shot)
///         HorizontalAnchor (shifted sideways by the steering lag)
///           Main Camera (shaken)
/// </code>
/// The camera hangs from the anchor, so it turns with the ball: the ball stays low in the picture,
/// the tube turns around it, and on the outer road the camera looks from outside the tube with the
/// picture the right way up. Holding the left half moves the ball to the left in the picture on both
/// roads: the tube turns the other way and the lag pulls the camera to the right.
/// </remarks>
public static class PlayerRig
{
    /// <summary>Where the camera waits on the main screen, relative to the ball: higher and further back.</summary>
    public static readonly Vector3 menuCameraPosition = new(0f, 1.6f, -5.8f);
    public const float menuCameraPitch = 13f;
    /// <summary>Where it rides while the ball runs.</summary>
    public static readonly Vector3 runCameraPosition = new(0f, 1.1f, -3.8f);
    public const float runCameraPitch = 9f;
    public const float startGameplayDuration = 0.75f;

    /// <summary>Adds the ball's part of the scene; returns the ball and the node of the scene's camera.</summary>
    public static (Player player, Node camera) Build(SceneContent scene)
    {
        scene.Add(GameScenes.ManagerNode<InputManager>("InputManager"));

        var lightRoot = new Node("DirectionalLight");
        var light = lightRoot.AddChild(new Node("Light"));
        light.localRotation = MathUtil.Euler(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>().intensity = 1.1f;
        scene.Add(lightRoot);

        var ballNode = new Node("Player");
        var player = ballNode.AddComponent<Player>();
        var pivot = ballNode.AddChild(new Node("CenterPivot"));
        var anchor = pivot.AddChild(new Node("PlayerAnchor") { tag = "Player", localPosition = new Vector3(0f, -2f, 0f) });
        var volume = anchor.AddComponent<SphereVolume>();
        volume.radius = DefaultBall.Radius;
        volume.sweeps = true;
        var modelAnchor = anchor.AddChild(new Node("ModelAnchor"));
        modelAnchor.AddComponent<LaidOutAround>();
        var model = DefaultBall.template.Build();
        modelAnchor.AddChild(model);

        player.centerPivot = pivot;
        player.playerAnchor = anchor;
        player.modelAnchor = modelAnchor;
        player.skin = model.GetComponent<Skin>();
        player.directionalLight = lightRoot;
        player.speedParticles = SpeedSparks(anchor);
        player.particlesSpeedLines = SpeedLines(anchor);

        var effects = GameScenes.ManagerNode<ScreenEffects>("ScreenEffects").GetComponent<ScreenEffects>();
        player.cameraController = CameraRig(anchor, effects);
        // A livelier widening than the 58-62 degrees of the defaults: the speed-up reads at a glance.
        effects.minFOV = 58f;
        effects.maxFOV = 68f;
        // A smaller, quicker lag than the defaults: the ball visibly leads the turn yet stays well
        // inside the picture, with the tube ahead in view.
        effects.cameraLagMax = 0.45f;
        effects.cameraLagAccel = 0.5f;

        scene.Add(ballNode);
        scene.Add(effects.node);
        if (Autopilot.enabledByHost) scene.Add(GameScenes.ManagerNode<Autopilot>("Autopilot"));
        return (player, effects.cameraTransform);
    }

    static Animator CameraRig(Node anchor, ScreenEffects effects)
    {
        var rig = anchor.AddChild(new Node("CameraRig"));
        rig.localPosition = menuCameraPosition;
        rig.localRotation = MathUtil.Euler(menuCameraPitch, 0f, 0f);
        var horizontal = rig.AddChild(new Node("HorizontalAnchor"));
        var cameraNode = horizontal.AddChild(new Node("Main Camera"));
        var camera = cameraNode.AddComponent<Camera>();
        camera.fieldOfView = effects.minFOV;
        camera.nearClip = 0.05f;

        effects.cameraTransform = cameraNode;
        effects.horizontalAnchor = horizontal;
        effects.theCamera = camera;

        var animator = rig.AddComponent<Animator>();
        Vector3 fromPosition = rig.localPosition;
        Quaternion fromRotation = rig.localRotation;
        var toRotation = MathUtil.Euler(runCameraPitch, 0f, 0f);
        animator.Add("startGameplay", new AnimationClip(startGameplayDuration, t =>
        {
            // The glide starts wherever the camera is: from the menu shot at the start, from the
            // run shot (no move) after a revive.
            if (t == 0f)
            {
                fromPosition = rig.localPosition;
                fromRotation = rig.localRotation;
            }
            float e = t * t * (3f - 2f * t);
            rig.localPosition = Vector3.Lerp(fromPosition, runCameraPosition, e);
            rig.localRotation = Quaternion.Slerp(fromRotation, toRotation, e);
        }));
        return animator;
    }

    /// <summary>Lines streaming past the camera at top speed.</summary>
    static ParticleEmitter SpeedLines(Node anchor)
    {
        var node = anchor.AddChild(new Node("SpeedLines") { localPosition = new Vector3(0f, 1.2f, 16f) });
        node.localRotation = MathUtil.LookRotation(-Vector3.UnitZ);
        var lines = node.AddComponent<ParticleEmitter>();
        lines.rateOverTime = 70f;
        lines.coneAngle = 4f;
        lines.shapeRadius = 2.2f;
        lines.startSpeedMin = 28f;
        lines.startSpeedMax = 36f;
        lines.startLifetime = 0.5f;
        lines.startSize = 0.05f;
        lines.endSize = 0.02f;
        lines.startColor = new Color(1f, 1f, 1f, 0.5f);
        lines.maxParticles = 128;
        return lines;
    }

    /// <summary>Sparks behind the ball, switched on when it reaches top speed.</summary>
    static ParticleEmitter SpeedSparks(Node anchor)
    {
        var node = anchor.AddChild(new Node("SpeedParticles") { localPosition = new Vector3(0f, 0f, -0.3f) });
        node.localRotation = MathUtil.LookRotation(-Vector3.UnitZ);
        var sparks = node.AddComponent<ParticleEmitter>();
        sparks.emitting = true;
        sparks.rateOverTime = 30f;
        sparks.coneAngle = 25f;
        sparks.startSpeedMin = 2f;
        sparks.startSpeedMax = 4f;
        sparks.startLifetime = 0.3f;
        sparks.startSize = 0.08f;
        sparks.startColor = Color.FromHex("#FFB84DCC");
        sparks.maxParticles = 64;
        node.SetActive(false);
        return sparks;
    }
}
