using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// Plays by itself, for demos, soak runs and benchmarks: taps to start a moment after the game scene
/// opens, steers by holding the same halves a player would, and goes on to the next level a moment
/// after the finish. Where to steer is <see cref="TargetOffset"/>, which a subclass may replace; by
/// default it keeps the ball away from the obstacle groups in the stretch of track just ahead and
/// otherwise weaves gently around the tube. A ball that has stood dead for <see cref="giveUpDelay"/>
/// seconds (the revive offer is open) gives the attempt up, so a soak run never stalls. The desktop program switches it on with
/// <see cref="enabledByHost"/> before the first scene is built.
/// </summary>
public class Autopilot : Component
{
    /// <summary>Set by the host (the program reads RAVELO_AUTOPLAY): game scenes then carry an autopilot.</summary>
    public static bool enabledByHost;

    public float startDelay = 1f;
    public float continueDelay = 2.5f;
    public float giveUpDelay = 3f;
    /// <summary>Seconds of track ahead (at the current speed) whose obstacles are avoided.</summary>
    public float lookAheadSeconds = 1.1f;
    public float minLookAhead = 6f;
    /// <summary>Offsets (radians) smaller than this are left alone, so the ball does not jitter.</summary>
    public float deadBand = 0.06f;
    public float weaveAmplitude = 0.8f;
    public float weavePeriod = 4f;

    const int MaxThreats = 64;
    const int Candidates = 48;
    readonly float[] threats = new float[MaxThreats];
    readonly List<TriggerVolume> volumes = new();
    double startedAt = -1, finishedAt = -1, deadSince = -1;
    bool tapped, continued, gaveUp, ran, holdLeft, holdRight;

    public override void Start() => startedAt = world.clock.time;

    public override void Update()
    {
        var game = GameManager.gameManagerRef;
        var player = Player.playerRef;
        if (!game.Exists() || !player.Exists()) return;
        double now = world.clock.time;
        if (!tapped)
        {
            if (now - startedAt < startDelay) return;
            tapped = true;
            game.StartLevel();
            return;
        }
        if (!player.roadSegment.Exists())
        {
            Hold(false, false);
            if (finishedAt < 0) finishedAt = now;
            if (!continued && now - finishedAt >= continueDelay)
            {
                continued = true;
                game.ResetScene();
            }
            return;
        }
        if (!player.isAlive)
        {
            Hold(false, false);
            if (!ran) return; // still in the start sequence
            if (deadSince < 0) deadSince = now;
            if (!gaveUp && now - deadSince >= giveUpDelay)
            {
                gaveUp = true;
                game.FailAndResetScene();
            }
            return;
        }
        ran = true;
        deadSince = -1;
        float offset = TargetOffset(player);
        Hold(offset < -deadBand, offset > deadBand);
    }

    void Hold(bool left, bool right)
    {
        var input = InputManager.inputManagerRef;
        if (!input.Exists()) return;
        if (left != holdLeft)
        {
            if (left) input.PressLeftMovement();
            else input.RelaseLeftMovement();
            holdLeft = left;
        }
        if (right != holdRight)
        {
            if (right) input.PressRightMovement();
            else input.RelaseRightMovement();
            holdRight = right;
        }
    }

    /// <summary>
    /// How far to steer, in radians around the tube, signed as the input: positive holds the right
    /// half, negative the left, within the dead band nothing.
    /// </summary>
    protected virtual float TargetOffset(Player player)
    {
        int count = GatherThreats(player);
        float pivotOffset = count > 0 ? SafestOffset(count) : WeaveOffset(player);
        // The outer road turns the pivot against the input.
        return player.isInverted ? -pivotOffset : pivotOffset;
    }

    /// <summary>The pivot turn that brings the ball onto the weave's current angle.</summary>
    float WeaveOffset(Player player)
    {
        float target = weaveAmplitude * MathF.Sin((float)(world.clock.time * MathF.Tau / weavePeriod));
        return Wrap(target - PivotAngle(player));
    }

    /// <summary>The ball's angle around the rail: the pivot's turn about its forward axis, radians.</summary>
    public static float PivotAngle(Player player)
    {
        var q = player.centerPivot.localRotation;
        return Wrap(2f * MathF.Atan2(q.Z, q.W));
    }

    /// <summary>
    /// Fills <see cref="threats"/> with the angles (pivot turns from the ball) of the trigger volumes of
    /// the obstacle groups ahead within the look-ahead distance; returns their number.
    /// </summary>
    int GatherThreats(Player player)
    {
        int count = 0;
        var ballPosition = player.playerAnchor.position;
        var railPosition = player.centerPivot.position;
        var forward = player.node.forward;
        float reach = MathF.Max(minLookAhead, player.speed * lookAheadSeconds);
        float covered = -player.AngleCoveredInSegment / Player.radiansToDegrees * player.roadSegment.majorRadius;
        for (var segment = player.roadSegment; segment.Exists() && covered < reach; segment = segment.nextSegment)
        {
            covered += segment.arcLength;
            foreach (var point in segment.interestPoints)
            {
                if (!point.Exists() || !point.objectGroup.Exists()) continue;
                volumes.Clear();
                CollectVolumes(point.objectGroup.node, volumes);
                foreach (var volume in volumes)
                {
                    var centre = volume.worldCenter;
                    float ahead = Vector3.Dot(centre - railPosition, forward);
                    if (ahead < -1f || ahead > reach || count == MaxThreats) continue;
                    var axis = point.node.forward;
                    var fromRail = Flatten(centre - point.node.position, axis);
                    var ball = Flatten(ballPosition - railPosition, axis);
                    if (fromRail.LengthSquared() < 1e-6f || ball.LengthSquared() < 1e-6f) continue;
                    threats[count++] = MathF.Atan2(Vector3.Dot(Vector3.Cross(ball, fromRail), axis), Vector3.Dot(ball, fromRail));
                }
            }
        }
        return count;
    }

    /// <summary>The turn whose angle lies furthest from every threat, preferring short turns.</summary>
    float SafestOffset(int count)
    {
        float best = 0f, bestScore = float.MinValue;
        for (int k = 0; k < Candidates; k++)
        {
            float candidate = -MathF.PI + k * MathF.Tau / Candidates;
            float clearance = MathF.PI;
            for (int i = 0; i < count; i++) clearance = MathF.Min(clearance, MathF.Abs(Wrap(candidate - threats[i])));
            float score = clearance - 0.15f * MathF.Abs(candidate);
            if (score > bestScore) { bestScore = score; best = candidate; }
        }
        return best;
    }

    static void CollectVolumes(Node node, List<TriggerVolume> into)
    {
        if (!node.activeInHierarchy) return;
        node.GetComponents(into);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectVolumes(children[i], into);
    }

    static Vector3 Flatten(Vector3 v, Vector3 axis) => v - Vector3.Dot(v, axis) * axis;

    static float Wrap(float angle)
    {
        angle %= MathF.Tau;
        if (angle > MathF.PI) angle -= MathF.Tau;
        else if (angle < -MathF.PI) angle += MathF.Tau;
        return angle;
    }
}
