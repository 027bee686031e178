using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Ball;

/// <summary>
/// The player's best run of the level racing alongside, when the level is played again on its track
/// (picked from the level selector): a translucent ball that follows that run's log, starting when it
/// started, steering as it steered, stopping where it died and running on from its revives, gone at its
/// finish. Only a picture: it has no trigger volume, so it touches no obstacle and no pick-up, and
/// nothing of the run depends on it. The settings can hide it ("show_ghost").
/// </summary>
public sealed class GhostBall : Component
{
    public Node pivot;
    public Node body;
    const float StartDelay = 0.75f;
    RunLog run;
    RoadSegment segment;
    Quaternion atStart;
    float speed, acceleration, angleCovered, angleToCover;
    long runsFrom = long.MaxValue;
    /// <summary>How many ticks after the best run this one started: the race starts together.</summary>
    long offset = -1;
    int steerAt, eventAt;
    bool inverted;

    /// <summary>Whether a ghost runs in this level.</summary>
    public bool racing => run != null;

    /// <summary>Puts the ghost of <paramref name="best"/> at the start of the track, or hides it (null).</summary>
    public void Begin(RunLog best, RoadSegment start)
    {
        run = best;
        node.SetActive(best != null && start.Exists());
        if (!node.activeSelfFlag) return;
        segment = start;
        inverted = best.setup.isInverted;
        speed = 0f;
        var ball = Player.playerRef;
        acceleration = best.setup.topSpeed / (ball.Exists() ? ball.timeToMaxSpeed : 2f);
        angleCovered = 0f;
        angleToCover = start.angleCovered;
        runsFrom = long.MaxValue;
        offset = -1;
        steerAt = eventAt = 0;
        node.position = start.startingAnchor.position;
        node.rotation = MathUtil.LookRotation(start.startingAnchor.forward);
        atStart = node.rotation;
        pivot.localRotation = Quaternion.Identity;
        body.localPosition = new Vector3(0f, inverted ? -2.75f : -2f, 0f);
        body.SetActive(true);
    }

    public override void Update()
    {
        var recorder = RunRecorder.runRecorderRef;
        if (run == null || !recorder.Exists() || !segment.Exists()) return;
        if (offset < 0)
        {
            long started = recorder.current?.startTick ?? -1;
            if (started < 0 || run.startTick < 0) return;
            offset = started - run.startTick;
        }
        long tick = world.ticks - recorder.preparedAt - offset;
        long delay = (long)MathF.Round(StartDelay / world.tickSeconds);
        for (; eventAt < run.events.Count && run.events[eventAt].tick <= tick; eventAt++)
        {
            var e = run.events[eventAt];
            if (e.kind == RunEvent.Start) runsFrom = e.tick + delay;
            else if (e.kind == RunEvent.Death) Stop();
            else if (e.kind == RunEvent.Revive)
            {
                body.SetActive(true);
                speed = 0f;
                runsFrom = e.tick + delay;
            }
        }
        if (tick <= runsFrom) return;

        float dt = world.tickSeconds;
        speed = Math.Clamp(speed + acceleration * dt, 0f, run.setup.topSpeed);
        angleCovered += dt * speed / segment.majorRadius * Player.radiansToDegrees;
        segment.PlaceAlongArc(node, atStart, angleCovered);
        int direction = SteeringAt(tick);
        float theta = direction * MathF.Max(0f, speed * run.setup.steering) * (inverted ? Player.InvertedSteering : 1f) * dt;
        if (theta != 0f) pivot.Rotate(Vector3.UnitZ, (inverted ? -theta : theta) * Player.radiansToDegrees, Space.Self);
        if (angleCovered < angleToCover) return;
        segment = segment.nextSegment;
        if (!segment.Exists())
        {
            Stop();
            return;
        }
        angleCovered -= angleToCover;
        angleToCover = segment.angleCovered;
        atStart = segment.EnterAt(node, angleCovered);
    }

    void Stop()
    {
        runsFrom = long.MaxValue;
        body.SetActive(false);
    }

    int SteeringAt(long tick)
    {
        var steer = run.steer;
        while (steerAt + 2 < steer.Count && steer[steerAt + 2] <= tick) steerAt += 2;
        return steer.Count >= 2 && steer[steerAt] <= tick ? steer[steerAt + 1] : 0;
    }

    /// <summary>The ghost's colour, kept as translucent as it is: ghosts racing together are told apart by it.</summary>
    public void Tint(Color color)
    {
        var material = body.GetComponent<MeshRenderer>().material;
        material.color = color.WithAlpha(material.color.a);
    }

    /// <summary>The ghost's nodes: on the rail, its steering pivot, and the translucent ball below it; hidden until a level has a ghost.</summary>
    public static GhostBall Build(SceneContent scene, string name = "Ghost")
    {
        var root = new Node(name);
        var ghost = root.AddComponent<GhostBall>();
        ghost.pivot = new Node("GhostPivot");
        root.AddChild(ghost.pivot);
        ghost.body = new Node("GhostBody");
        ghost.pivot.AddChild(ghost.body);
        var renderer = ghost.body.AddComponent<MeshRenderer>();
        renderer.mesh = ContentMeshes.Shared("ghost_ball", b => ContentMeshes.Sphere(b, SkinModels.BallRadius, 3));
        renderer.material = new Material("Ghost") { color = new Color(0.75f, 0.9f, 1f, 0.38f), transparent = true, emission = new Color(0.15f, 0.2f, 0.3f, 1f) };
        root.SetActive(false);
        scene.Add(root);
        return ghost;
    }
}
