using System.Collections;
using System.Numerics;
using Ravelo.Difficulty;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Shared;
using Ravelo.Track;
using Ravelo.Ui;

namespace Ravelo.Ball;

/// <summary>
/// The ball. Once a level has started it runs by itself along the chain of road segments: its speed
/// ramps up to the level's top speed, its node follows the current segment's arc about the segment's
/// pivot, and it hands over to the next segment when the arc is covered; the end of the last segment
/// finishes the level. Steering turns <see cref="centerPivot"/> about its forward axis, which swings
/// <see cref="playerAnchor"/> (and the visible ball under <see cref="modelAnchor"/>) around the rail.
/// </summary>
/// <remarks>
/// Node layout (built by <see cref="PlayerRig"/>): the ball's own node sits on the rail;
/// <see cref="centerPivot"/> is its child at the same place; <see cref="playerAnchor"/> hangs below
/// the pivot (on the far side of the rail on the outer road) and carries the model, the trigger
/// volume and the camera rig.
/// </remarks>
public sealed partial class Player : Component
{
    public const float radiansToDegrees = 57.29578f;
    public const float InvertedSteering = 0.85f;
    const float TutorialRadians = 8f;

    public static Player playerRef;

    public bool isAlive = true;
    public bool isInverted;
    public Node centerPivot;
    public Node playerAnchor;
    public Node modelAnchor;
    public Skin skin;
    public Animator cameraController;
    public Node directionalLight;
    float maxSpeed = 10f;
    public float speed;
    public float totalDistanceInGameplay;
    public float totalDistanceInLevel;
    /// <summary>Gems picked up in this attempt at the level, revives included: the level complete dialog shows them.</summary>
    public int gemsPickedInLevel;
    public float distanceInSegment;
    public float timeToMaxSpeed = 2f;
    public float acceleration = 2f;
    public float invertedHandicap = 1f;
    public float rotationRelativeSpeed = 0.125f;
    Quaternion rotationInitialState = Quaternion.Identity;
    public float totalRotationAroundAxis;
    public bool rotationTutorialEnabled = true;
    Node theTransform;
    public RoadSegment roadSegment;
    float angleToCover;
    float angleCovered;
    public ParticleEmitter speedParticles;
    public ParticleEmitter particlesSpeedLines;
    float metaDiffMultSpeed = 1f;
    readonly List<Vector3> trailPoints = new();

    /// <summary>Arc angle run on the current segment, degrees.</summary>
    public float AngleCoveredInSegment => angleCovered;

    public override void Awake()
    {
        playerRef = this;
        theTransform = node;
    }

    public override void Start()
    {
        isAlive = false;
        world.graphics.targetFrameRate = 60;
        world.graphics.neverSleep = true;
        WearSelectedSkin();
    }

    // ---------- speeds ----------

    /// <summary>
    /// The level's top speed times the dynamic-difficulty factor; a product outside
    /// <see cref="TuningRanges.ballSpeed"/> is logged and the previous top speed kept, so the ball
    /// neither stands still nor outruns its track.
    /// </summary>
    public void SetMaxSpeed(float maxSpeed) => this.maxSpeed = TopSpeedFor(maxSpeed);

    /// <summary>The top speed a table's speed gives after the dynamic difficulty's factor; out of range, the current one.</summary>
    public float TopSpeedFor(float maxSpeed)
    {
        var meta = MetaDiffManager.metaDiffManagerRef;
        if (meta.Exists()) SetMetaDiffSpeedMult(meta.GetMetaSpeedMult());
        float real = metaDiffMultSpeed * maxSpeed;
        if (!TuningRanges.ballSpeed.Holds(real))
        {
            world.log.Line("Top speed " + real + " is out of its range " + TuningRanges.ballSpeed + "; keeping " + this.maxSpeed);
            return this.maxSpeed;
        }
        world.log.Line("Real Speed: " + real);
        return real;
    }

    /// <summary>Takes the run's top speed and steering speed.</summary>
    public void Apply(RunSetup setup)
    {
        maxSpeed = setup.topSpeed;
        rotationRelativeSpeed = setup.steering;
    }

    public float GetMaxSpeed() => maxSpeed;

    public void SetMetaDiffSpeedMult(float metaDiffMult)
    {
        metaDiffMultSpeed = metaDiffMult;
        world.log.Line("MetaDiffMultSpeed: " + metaDiffMult);
    }

    public float GetMetaDiffSpeedMult() => metaDiffMultSpeed;

    public void SetRelRotationSpeed(float relativeSpeed) => rotationRelativeSpeed = SteeringFor(relativeSpeed);

    /// <summary>A relative steering speed as the ball takes it: out of its range, the current one, logged.</summary>
    public float SteeringFor(float relativeSpeed)
    {
        if (!TuningRanges.rotationRelSpeed.Holds(relativeSpeed))
        {
            world.log.Line("Rotation rel speed " + relativeSpeed + " is out of its range " + TuningRanges.rotationRelSpeed + "; keeping " + rotationRelativeSpeed);
            return rotationRelativeSpeed;
        }
        world.log.Line("Rotation rel speed: " + relativeSpeed);
        return relativeSpeed;
    }

    public float GetDistanceInLevel() => totalDistanceInLevel + distanceInSegment;

    /// <summary>
    /// The distance run in this scene without the dynamic-difficulty boost, in world units: what the HUD
    /// shows in metres and what a run's result records. Not <see cref="GetDistanceInLevel"/>, the progress
    /// bar's figure, which counts each segment left twice.
    /// </summary>
    public float GetDistanceRun() => totalDistanceInGameplay / (metaDiffMultSpeed <= 0f ? 1f : metaDiffMultSpeed);

    // ---------- level preparation and start ----------

    /// <summary>Places the ball at the start of <see cref="roadSegment"/> and prepares the segments ahead.</summary>
    public void InitLevel()
    {
        angleCovered = 0f;
        angleToCover = roadSegment.angleCovered;
        theTransform.position = roadSegment.startingAnchor.position;
        theTransform.rotation = MathUtil.LookRotation(roadSegment.startingAnchor.forward);
        rotationInitialState = theTransform.rotation;
        totalDistanceInLevel = 0f;
        distanceInSegment = 0f;
        acceleration = (maxSpeed - speed) / timeToMaxSpeed;
        if (skin.Exists() && skin.trail.Exists()) skin.trail.Clear();
        roadSegment.ActivateSegments();
    }

    /// <summary>Chooses the road variant: on the outer road the ball hangs on the far side of the rail.</summary>
    public void SetInverted(bool inverted)
    {
        isInverted = inverted;
        invertedHandicap = inverted ? InvertedSteering : 1f;
        var flipped = inverted ? MathUtil.AngleAxis(180f, Vector3.UnitZ) : Quaternion.Identity;
        if (playerAnchor.Exists())
        {
            playerAnchor.localPosition = inverted ? new Vector3(0f, -2.75f, 0f) : new Vector3(0f, -2f, 0f);
            playerAnchor.localRotation = flipped;
        }
        if (directionalLight.Exists()) directionalLight.localRotation = flipped;
    }

    /// <summary>Puts on the selected skin and starts the ball.</summary>
    public void StartGameplay()
    {
        var skins = SkinManager.skinManagerRef;
        var selected = skins.Exists() ? skins.GetSelectedSkin() : null;
        if (selected != null) WearSkin(selected.prefabBall, selected.id);
        StartSequence(CoroutineStartGameplay());
    }

    /// <summary>
    /// Shows the ball on the main screen in the skin the player chose, before the tap puts it on again:
    /// on the scene's start and when the skin selector closes. Nothing changes when it is worn already.
    /// </summary>
    public void WearSelectedSkin()
    {
        var skins = SkinManager.skinManagerRef;
        var selected = skins.Exists() ? skins.GetSelectedSkin() : null;
        if (selected == null || (skin.Exists() && skin.id == selected.id)) return;
        WearSkin(selected.prefabBall, selected.id);
    }

    /// <summary>
    /// Replaces the ball's model with a clone of <paramref name="prefabBall"/> under
    /// <see cref="modelAnchor"/>; its <see cref="Skin"/> becomes the ball's skin.
    /// </summary>
    public void WearSkin(Template prefabBall, string skinId)
    {
        if (prefabBall == null || !modelAnchor.Exists()) return;
        if (skin.Exists()) world.Destroy(skin.node);
        var model = prefabBall.Build();
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.Identity;
        modelAnchor.AddChild(model);
        skin = model.GetComponent<Skin>();
        if (!skin.Exists())
        {
            world.log.Line("The ball model " + prefabBall + " has no Skin");
            return;
        }
        skin.id = skinId;
        if (skin.trail.Exists()) skin.trail.node.SetActive(true);
    }

    IEnumerator CoroutineStartGameplay()
    {
        if (cameraController.Exists()) cameraController.SetTrigger("startGameplay");
        yield return Wait.Seconds(0.75f);
        if (skin.Exists() && skin.trailParticles.Exists()) skin.trailParticles.emitting = true;
        isAlive = true;
    }

    // ---------- per frame ----------

    public override void Update()
    {
        float dt = world.clock.deltaTime;
        var effects = ScreenEffects.screenEffectsRef;
        if (effects.Exists() && maxSpeed != 0f)
        {
            effects.SetFOV(speed / maxSpeed);
            if (speed == maxSpeed && particlesSpeedLines.Exists() && !particlesSpeedLines.emitting)
                particlesSpeedLines.emitting = true;
        }
        if (!isAlive || !roadSegment.Exists()) return;

        speed = Math.Clamp(speed + acceleration * dt, 0f, maxSpeed);
        if (speed == maxSpeed && speedParticles.Exists() && !speedParticles.node.activeSelfFlag)
            speedParticles.node.SetActive(true);

        float d = dt * speed;
        totalDistanceInGameplay += d;
        distanceInSegment += d;
        angleCovered += d / roadSegment.majorRadius * radiansToDegrees;

        roadSegment.PlaceAlongArc(theTransform, rotationInitialState, angleCovered);

        float omega = Steer(dt, effects);
        RollAndLean(dt, omega);
        UpdateRail();
    }

    /// <summary>Turns the ball around the rail by this frame's input; returns the steering rate (radians a second).</summary>
    float Steer(float dt, ScreenEffects effects)
    {
        var input = InputManager.inputManagerRef;
        float axis = input.Exists() ? input.GetHorizontalAxis() : 0f;
        if (axis == 0f) return 0f;

        float omega = axis * MathF.Max(0f, speed * rotationRelativeSpeed) * invertedHandicap;
        float theta = omega * dt;
        if (effects.Exists()) effects.Turn(theta);
        centerPivot.Rotate(Vector3.UnitZ, (isInverted ? -theta : theta) * radiansToDegrees, Space.Self);

        if (rotationTutorialEnabled)
        {
            totalRotationAroundAxis += MathF.Abs(theta);
            if (totalRotationAroundAxis > TutorialRadians)
            {
                var ui = UIManager.uiManagerRef;
                if (ui.Exists()) ui.EnableRotationTutorial(false);
                else rotationTutorialEnabled = false;
            }
        }
        return omega;
    }

    void RollAndLean(float dt, float omega)
    {
        if (!skin.Exists() || !skin.ballModel.Exists() || !playerAnchor.Exists()) return;
        var ball = skin.ballModel;
        float roll = MathF.Min(speed * 0.5f, 6f) * dt;
        ball.Rotate(playerAnchor.right, roll * radiansToDegrees, Space.World);
        if (omega != 0f) ball.Rotate(playerAnchor.forward, omega * dt * -2.5f * radiansToDegrees, Space.World);
    }

    /// <summary>Hands over to the next segment once the current arc is covered; the last one finishes the level.</summary>
    public void UpdateRail()
    {
        if (angleCovered < angleToCover) return;

        totalDistanceInLevel += 2f * roadSegment.arcLength;
        distanceInSegment = 0f;
        roadSegment.OnPlayerExit();
        roadSegment = roadSegment.nextSegment;
        if (!roadSegment.Exists())
        {
            FinishedLevel();
            return;
        }
        roadSegment.OnPlayerEnter();

        angleCovered -= angleToCover;
        angleToCover = roadSegment.angleCovered;
        ClearLastTrailPoint();
        rotationInitialState = roadSegment.EnterAt(theTransform, angleCovered);
    }

    /// <summary>Drops the newest trail point, so the trail does not cut the corner of the re-placement.</summary>
    public void ClearLastTrailPoint()
    {
        if (!skin.Exists() || !skin.trail.Exists() || skin.trail.positionCount <= 3) return;
        trailPoints.Clear();
        skin.trail.GetPositions(trailPoints);
        trailPoints.RemoveAt(trailPoints.Count - 1);
        skin.trail.SetPositions(trailPoints);
    }

    // ---------- finish ----------

    public void FinishedLevel()
    {
        var ui = UIManager.uiManagerRef;
        if (ui.Exists()) ui.HideGameplayHUD();
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.FinishedLevel();
        Stop();
        StartSequence(CoroutineShrinkBall());
    }

    /// <summary>Stops the ball where it is, its trail and speed lines too; the camera, hung from it, holds there.</summary>
    public void Stop()
    {
        isAlive = false;
        speed = 0f;
        if (skin.Exists() && skin.trailParticles.Exists()) skin.trailParticles.emitting = false;
        if (particlesSpeedLines.Exists()) particlesSpeedLines.emitting = false;
    }

    IEnumerator CoroutineShrinkBall()
    {
        const float shrinkTime = 0.3f;
        double start = world.clock.time, end = start + shrinkTime;
        if (shieldObject.Exists() && shieldObject.activeSelfFlag) shieldObject.SetActive(false);
        while (world.clock.time < end)
        {
            float k = Math.Clamp(1f - (float)(world.clock.time - start) / shrinkTime, 0f, 1f);
            if (skin.Exists()) skin.node.localScale = new Vector3(k);
            yield return Wait.EndOfFrame;
        }
    }
}
