using System.Numerics;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;
using Ravelo.Progression;

namespace Ravelo.Track;

/// <summary>
/// One arc of the tube. The ball's rail is a circular arc of <see cref="majorRadius"/> around
/// <see cref="pivot"/>'s up axis, spanning <see cref="angleCovered"/> degrees from
/// <see cref="startingAnchor"/> (the segment's own origin) to <see cref="finalAnchor"/> (where the
/// next segment's origin goes). Interest points along it hold the obstacles and pick-ups, which are
/// prepared when the ball comes within six segments and discarded when it leaves.
/// </summary>
public sealed class RoadSegment : Component
{
    public const int SegmentsAhead = 6;
    /// <summary>Degrees per world unit on a unit circle, as the rail has always used (a hair above pi/180).</summary>
    public const float DegreesFactor = 0.017453333f;

    public Node pivot;
    public Node startingAnchor;
    public Node finalAnchor;
    public float minnorRadius = 2.41f;
    public float majorRadius = 2.41f;
    public float angleCovered = 20f;
    public float arcLength = 9f;
    public bool innerRoad = true;
    public List<InterestPoint> interestPoints = new();
    public RoadSegment nextSegment;
    /// <summary>The segment this one was appended to.</summary>
    public RoadSegment previousSegment;
    /// <summary>The renderers under the segment's node, culled as one stretch of the track.</summary>
    public RenderGroup renderGroup;
    public bool sameRotationForAllInterest;
    public float interestRotationAngleStep = 4.5f;
    bool isBonus;
    bool isPrepared;

    public bool IsBonus => isBonus;
    public bool IsPrepared => isPrepared;

    /// <summary>Joins <paramref name="newSegment"/> after this one, rolled by <paramref name="rotationAmount"/> degrees.</summary>
    public void AppendSegment(RoadSegment newSegment, float rotationAmount)
    {
        var n = newSegment.node;
        n.SetParent(finalAnchor, false);
        n.localPosition = Vector3.Zero;
        n.localRotation = Quaternion.Identity;
        n.Rotate(Vector3.UnitZ, rotationAmount, Space.Self);
        n.SetParent(null, true);
        n.localScale = Vector3.One;
        nextSegment = newSegment;
        newSegment.previousSegment = this;
    }

    /// <summary>Fills the empty interest points with the level's objects (or the bonus items) and rolls them.</summary>
    public void InitSegment(bool isBonusParam = false, bool useRandomRotation = true, float hardcodedRotation = 0f)
    {
        isBonus = isBonusParam;
        var difficulty = DifficultyManager.difficultyManagerRef;
        foreach (var point in interestPoints)
        {
            if (point.objectGroup.Exists()) continue;
            if (!difficulty.Exists()) continue;
            var template = isBonus ? difficulty.GetBonusitem() : difficulty.GetRandomObject();
            if (template == null) continue;
            var clone = PlaceOn(point, template);
            var group = clone.GetComponent<ObjectGroup>();
            if (group.Exists()) point.objectGroup = group;
        }
        RotateInterestPoints(useRandomRotation, hardcodedRotation);
    }

    /// <summary>Puts one obstacle on every interest point, all rolled alike (the showcase track).</summary>
    public void InitSegment(Template obstacle, float rotation)
    {
        foreach (var point in interestPoints) PlaceOn(point, obstacle);
        RotateInterestPoints(false, rotation);
    }

    Node PlaceOn(InterestPoint point, Template template)
    {
        var clone = template.Build();
        clone.localPosition = Vector3.Zero;
        clone.localRotation = Quaternion.Identity;
        point.node.AddChild(clone);
        return clone;
    }

    void RotateInterestPoints(bool useRandomRotation = true, float itemRotation = 0f)
    {
        if (useRandomRotation) itemRotation = RollForDraw(world.runRandom.Range(-360, 360), interestRotationAngleStep);
        foreach (var point in interestPoints)
            if (point.Exists()) point.node.Rotate(Vector3.UnitZ, itemRotation, Space.Self);
    }

    /// <summary>A drawn whole angle snapped to the roll step, halves to even.</summary>
    public static float RollForDraw(int draw, float step) => MathUtil.RoundToInt(draw / step) * step;

    public void OnPlayerEnter()
    {
        if (isBonus && !RunReplayer.replaying)
        {
            var session = PersistentInSession.persistentInSessionRef;
            if (session.Exists()) session.BonusUsed();
        }
        ActivateSegments();
    }

    public void OnPlayerExit()
    {
        foreach (var point in interestPoints)
            if (point.Exists() && point.objectGroup.Exists()) point.objectGroup.DiscardGroup();
    }

    /// <summary>Prepares the groups of the six segments after this one.</summary>
    public void ActivateSegments()
    {
        var seg = nextSegment;
        for (int i = 0; i < SegmentsAhead && seg.Exists(); i++, seg = seg.nextSegment) seg.ActivateSegment();
    }

    void ActivateSegment()
    {
        if (isPrepared) return;
        isPrepared = true;
        foreach (var point in interestPoints)
            if (point.Exists() && point.objectGroup.Exists()) point.objectGroup.PrepareGroup();
    }

    /// <summary>Destroys every interest point of the segment with what is on it (a revive clears the way).</summary>
    public void ClearObstacles()
    {
        foreach (var point in interestPoints)
            if (point.Exists()) world.Destroy(point.node);
    }

    /// <summary>Places a node <paramref name="degrees"/> along the arc: at the start, turned <paramref name="startRotation"/>, then swung about the pivot.</summary>
    public void PlaceAlongArc(Node node, Quaternion startRotation, float degrees)
    {
        node.SetPositionAndRotation(startingAnchor.position, startRotation);
        node.RotateAround(pivot.position, pivot.up, degrees);
    }

    /// <summary>
    /// A node handed over to this segment: put at its start facing along it (keeping its up), then
    /// <paramref name="degrees"/> along the arc; returns the rotation it had at the start.
    /// </summary>
    public Quaternion EnterAt(Node node, float degrees)
    {
        node.position = startingAnchor.position;
        node.rotation = MathUtil.LookRotation(startingAnchor.forward, node.up);
        var atStart = node.rotation;
        RotateTransformAroundRail(node, degrees);
        return atStart;
    }

    /// <summary>Turns a node by <paramref name="angleToCover"/> degrees about the rail's axis.</summary>
    public void RotateTransformAroundRail(Node theTransform, float angleToCover) =>
        theTransform.RotateAround(pivot.position, pivot.up, angleToCover);

    /// <summary>The rail's world point <paramref name="degrees"/> along the arc from the start, where the ball's arc puts it.</summary>
    public Vector3 RailPoint(float degrees)
    {
        var centre = pivot.position;
        return centre + Vector3.Transform(startingAnchor.position - centre, MathUtil.AngleAxis(degrees, pivot.up));
    }

    /// <summary>Moves a node <paramref name="distance"/> world units along the rail's circle.</summary>
    public void TranslateTransformAroundRail(Node theTransform, float distance) =>
        RotateTransformAroundRail(theTransform, distance / (majorRadius * DegreesFactor));
}
