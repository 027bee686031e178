using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Track.Content;

/// <summary>One arc of the track: its radius about the pivot, the angle it spans and its interest points.</summary>
public sealed record SegmentShape(string name, float majorRadius, float angleCovered, int interestPoints);

/// <summary>
/// The road segments of both roads, each a tube of <see cref="TubeRadius"/> around its rail: the
/// plain shapes the tables draw from (gentle and tight bends, short and long), the near-straight
/// initial segment of the run-up, the joint, the segment that carries an enemy, and the finish with
/// its checkered band, gate and glow. On the inner road the ball runs inside the tube, on the outer
/// road on its outside; the rail and anchors are the same. Tubes take the colours of the level being
/// built (the difficulty manager's look) and share one mesh per shape.
/// </summary>
public static class SegmentTemplates
{
    public const float TubeRadius = 2.41f;

    public static readonly SegmentShape initial = new("Initial", 80f, 8f, 0);
    public static readonly SegmentShape joint = new("Joint", 80f, 4f, 0);
    public static readonly SegmentShape enemy = new("EnemySegment", 40f, 36f, 3);
    public static readonly SegmentShape finish = new("Finish", 60f, 20f, 0);

    /// <summary>The shapes the difficulty categories weigh against each other.</summary>
    public static readonly SegmentShape[] plain =
    {
        new("GentleShort", 32f, 20f, 1),
        new("GentleLong", 32f, 40f, 3),
        new("Wide", 60f, 24f, 3),
        new("TightShort", 10f, 50f, 1),
        new("TightLong", 10f, 100f, 2),
        new("Hairpin", 7.5f, 150f, 2),
    };

    const int FirstId = 100;
    /// <summary>Where the finish line lies along the finish segment, as fractions of its arc.</summary>
    const float FinishLineFrom = 0.78f, FinishLineTo = 0.88f;

    internal static IEnumerable<TrackTemplate> All()
    {
        var shapes = new[] { initial, joint, enemy, finish }.Concat(plain).ToArray();
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            foreach (bool inner in new[] { true, false })
            {
                var template = new Template(FirstId + 2 * i + (inner ? 0 : 1), TrackTemplates.RoadName(shape.name, inner), () => Build(shape, inner));
                yield return new TrackTemplate(template, TrackTemplateKind.Segment, inner);
            }
        }
    }

    static Node Build(SegmentShape shape, bool inner)
    {
        var seg = SegmentGeometry.Build(shape.name, shape.majorRadius, shape.angleCovered, TubeRadius, inner, shape.interestPoints);
        var look = DifficultyManager.difficultyManagerRef.Exists() ? DifficultyManager.difficultyManagerRef.look : TrackLook.plain;
        bool isEnemy = shape == enemy;
        AddMesh(seg.node, "Tube", TubeMesh.Tube(shape.majorRadius, shape.angleCovered, TubeRadius, inner), isEnemy ? look.EnemyTubeMaterial : look.TubeMaterial);
        if (isEnemy) ObstacleTemplates.AddEnemyFormation(seg, inner ? Road.Inner : Road.Outer);
        if (plain.Contains(shape)) AddVoidParticles(seg, shape, inner);
        if (shape == finish) DecorateFinish(seg, shape, inner, look);
        return seg.node;
    }

    /// <summary>Drifting motes halfway along the arc, shown on one segment in ten.</summary>
    static void AddVoidParticles(RoadSegment seg, SegmentShape shape, bool inner)
    {
        var decoration = PickupTemplates.AddVoidParticles(seg.node, inner ? Road.Inner : Road.Outer);
        SegmentGeometry.PlaceOnArc(decoration.node, shape.majorRadius, shape.angleCovered * 0.5f);
    }

    /// <summary>A checkered finish line on the tube, a checkered gate over the outer road, and a glowing disc where the track ends.</summary>
    static void DecorateFinish(RoadSegment seg, SegmentShape shape, bool inner, TrackLook look)
    {
        float from = shape.angleCovered * FinishLineFrom, to = shape.angleCovered * FinishLineTo;
        AddMesh(seg.node, "FinishLine", TubeMesh.CheckerBand(shape.majorRadius, from, to, TubeRadius, inner), look.CheckerMaterial);
        if (!inner)
        {
            var gate = AddMesh(seg.node, "FinishGate", TubeMesh.CheckerRing(TubeRadius + 2.2f, 0.22f), look.CheckerMaterial);
            SegmentGeometry.PlaceOnArc(gate, shape.majorRadius, (from + to) * 0.5f);
        }
        var glow = AddMesh(seg.node, "FinishGlow", TubeMesh.Disc(inner ? TubeRadius - 0.08f : TubeRadius + 0.2f), look.GlowMaterial);
        SegmentGeometry.PlaceOnArc(glow, shape.majorRadius, shape.angleCovered);
    }

    static Node AddMesh(Node parent, string name, Mesh mesh, Material material)
    {
        var node = parent.AddChild(new Node(name));
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        return node;
    }
}
