using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Ui;

namespace Ravelo.Ball;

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
    /// <summary>Half the arc the ball itself covers (its radius seen from the rail), radians.</summary>
    public float ballHalfWidth = 0.2f;
    /// <summary>How much less a threat counts at the far end of the look-ahead than right ahead, radians.</summary>
    public float farWeight = 0.8f;

    const int MaxThreats = 128;
    const int Candidates = 72;
    // Each threat is an arc of the tube's round: its middle angle and half its width, radians.
    readonly float[] threats = new float[MaxThreats];
    readonly float[] threatHalfWidths = new float[MaxThreats];
    readonly float[] threatDistances = new float[MaxThreats]; // share of the look-ahead, 0 near to 1 far
    // Room for the volumes of the busiest stretch ahead (enemy formations hold many), so judging allocates nothing.
    readonly List<TriggerVolume> volumes = new(256);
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
            if (DismissPrompt())
            {
                startedAt = now; // give the screen a moment, as a player would
                return;
            }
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

    /// <summary>Answers a prompt the main screen opened by itself: claims the daily reward, declines a rating.</summary>
    static bool DismissPrompt()
    {
        var ui = UIManager.uiManagerRef;
        if (!ui.Exists()) return false;
        if (ui.dailyRewardsDialog.Exists() && ui.dailyRewardsDialog.isOpen)
        {
            ui.dailyRewardsDialog.Claim();
            return true;
        }
        if (ui.ratingPromptDialog.Exists() && ui.ratingPromptDialog.node.activeInHierarchy)
        {
            ui.ratingPromptDialog.Close();
            return true;
        }
        return false;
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
    /// Fills <see cref="threats"/> with the arcs of the tube's round (pivot turns from the ball's angle)
    /// that the trigger volumes of the obstacle groups ahead cover, within the look-ahead distance;
    /// returns their number. Each volume is seen in the frame the ball will have when it gets there:
    /// the ball's frame carried along the rail as its motion carries it (turned about each segment's
    /// pivot, re-aimed at each joint keeping its up), so rolls at the joints and bends cost nothing.
    /// </summary>
    int GatherThreats(Player player)
    {
        int count = 0;
        float reach = MathF.Max(minLookAhead, player.speed * lookAheadSeconds);
        float ballAngle = BallAngle(PivotAngle(player));
        var segment = player.roadSegment;
        var frame = player.node.rotation;          // the ball's frame where it is now
        float fromAngle = player.AngleCoveredInSegment;
        float ahead = 0f;                           // distance from the ball to the start of this segment's stretch
        while (segment.Exists() && ahead < reach && count < MaxThreats)
        {
            var axis = segment.pivot.up;
            var centreOfArc = segment.pivot.position;
            foreach (var point in segment.interestPoints)
            {
                if (!point.Exists() || !point.objectGroup.Exists()) continue;
                float at = AngleAbout(segment.startingAnchor.position - centreOfArc, point.node.position - centreOfArc, axis) * MathUtil.Rad2Deg;
                float distance = ahead + (at - fromAngle) * MathUtil.Deg2Rad * segment.majorRadius;
                if (distance < -1f || distance > reach) continue;
                var there = Quaternion.Inverse(MathUtil.AngleAxis(at - fromAngle, axis) * frame);
                volumes.Clear();
                CollectVolumes(point.objectGroup.node, volumes);
                foreach (var volume in volumes)
                {
                    if (count == MaxThreats) break;
                    if (!ArcOf(volume, point.node.position, there, out float middle, out float half)) continue;
                    threats[count] = Wrap(middle - ballAngle);
                    threatHalfWidths[count] = half + ballHalfWidth;
                    threatDistances[count++] = Math.Clamp(distance / reach, 0f, 1f);
                }
            }
            // On to the next segment: to this one's end, then re-aimed along the next start keeping the up.
            frame = MathUtil.AngleAxis(segment.angleCovered - fromAngle, axis) * frame;
            ahead += (segment.angleCovered - fromAngle) * MathUtil.Deg2Rad * segment.majorRadius;
            segment = segment.nextSegment;
            fromAngle = 0f;
            if (segment.Exists()) frame = MathUtil.LookRotation(segment.startingAnchor.forward, Vector3.Transform(Vector3.UnitY, frame));
        }
        return count;
    }

    /// <summary>The angle of the ball about the rail in its own frame, for a pivot turn of <paramref name="pivotAngle"/>.</summary>
    static float BallAngle(float pivotAngle) => Wrap(pivotAngle - MathF.PI / 2f); // the ball hangs below the pivot: (0, -1) turned

    /// <summary>
    /// The arc of the round a volume covers, seen from the rail point <paramref name="rail"/> in the
    /// ball's frame there (<paramref name="toFrame"/> turns world directions into it): its middle
    /// angle and half its width. False when the volume sits on the rail itself.
    /// </summary>
    static bool ArcOf(TriggerVolume volume, Vector3 rail, Quaternion toFrame, out float middle, out float half)
    {
        var centre = volume.worldCenter;
        middle = half = 0f;
        if (!RoundAngle(centre - rail, toFrame, out middle, out float distance)) return false;
        switch (volume)
        {
            case SphereVolume sphere:
                half = distance > sphere.worldRadius ? MathF.Asin(sphere.worldRadius / distance) : MathF.PI;
                break;
            case BoxVolume box:
                var h = box.worldHalfExtents;
                var across = box.node.right * h.X;
                var up = box.node.up * h.Y;
                for (int corner = 0; corner < 4; corner++)
                {
                    var p = centre + ((corner & 1) == 0 ? across : -across) + ((corner & 2) == 0 ? up : -up);
                    if (!RoundAngle(p - rail, toFrame, out float angle, out _)) { half = MathF.PI; break; }
                    half = MathF.Max(half, MathF.Abs(Wrap(angle - middle)));
                }
                break;
        }
        return true;
    }

    /// <summary>The angle about the frame's forward axis of a direction from the rail, and its distance from it.</summary>
    static bool RoundAngle(Vector3 fromRail, Quaternion toFrame, out float angle, out float distance)
    {
        var local = Vector3.Transform(fromRail, toFrame);
        distance = MathF.Sqrt(local.X * local.X + local.Y * local.Y);
        angle = MathF.Atan2(local.Y, local.X);
        return distance > 1e-3f;
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>, as a turn about it.</summary>
    static float AngleAbout(Vector3 from, Vector3 to, Vector3 axis) =>
        MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), axis), Vector3.Dot(from, to));

    /// <summary>The turn whose angle lies furthest from every threat, preferring short turns.</summary>
    float SafestOffset(int count)
    {
        float best = 0f, bestScore = float.MinValue;
        for (int k = 0; k < Candidates; k++)
        {
            float candidate = -MathF.PI + k * MathF.Tau / Candidates;
            float clearance = MathF.PI;
            for (int i = 0; i < count; i++)
                clearance = MathF.Min(clearance, MathF.Abs(Wrap(candidate - threats[i])) - threatHalfWidths[i] + farWeight * threatDistances[i]);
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

    static float Wrap(float angle)
    {
        angle %= MathF.Tau;
        if (angle > MathF.PI) angle -= MathF.Tau;
        else if (angle < -MathF.PI) angle += MathF.Tau;
        return angle;
    }
}
