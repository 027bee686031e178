/*
 * Checks the shipped road segments and difficulty looks by cloning templates into a headless world
 * and measuring the clones. Clone finds a template by name and hands back its RoadSegment; the
 * tests then compare anchors, arc, meshes, normals and materials with the template's numbers.
 * FromRail supplies the geometry for the tube test, in the segment's own frame. Tests that depend
 * on colours or fog first add the difficulty manager through ShippedDifficulty and then call
 * SetLevel, because the level chooses the look.
 */
using System.Numerics;
using Xunit;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Tests.Track;

public class TrackContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a world of
    /// its own and Dispose ends it.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static IEnumerable<TrackTemplate> Segments => TrackTemplates.all.Where(t => t.kind == TrackTemplateKind.Segment);

    /// <summary>
    /// Gives one theory case per segment. Names are passed instead of templates, so a failure is
    /// reported under the segment it belongs to.
    /// </summary>
    public static TheoryData<string> SegmentNames => new(Segments.Select(t => t.name));

    RoadSegment Clone(string name) => host.world.Instantiate(TrackTemplates.Find(name)).GetComponent<RoadSegment>();

    /// <summary>
    /// Adds the manager's node to the world before reading the component. The caller still has to
    /// call SetLevel before it relies on a particular look.
    /// </summary>
    DifficultyManager ShippedDifficulty()
    {
        var node = DifficultyTables.ManagerNode(host.world.log);
        host.world.Add(node);
        return node.GetComponent<DifficultyManager>();
    }

    static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(SegmentNames))]
    public void EverySegmentStartsAtItsOriginAndItsArcEndsOnItsFinalAnchor(string name)
    {
        var seg = Clone(name);
        var entry = TrackTemplates.Entry(name);
        Assert.Equal(entry.innerRoad, seg.innerRoad);
        Assert.Equal(2.41f, seg.minnorRadius);
        // Arc length is radius times the angle in radians: radius 30 over 20 degrees gives 30 * 20
        // * pi / 180 = 10.472.
        Assert.Equal(seg.majorRadius * seg.angleCovered * MathF.PI / 180f, seg.arcLength, 4);

        // Turn the template so the checks do not lean on the identity placement.
        seg.node.rotation = MathUtil.Euler(20f, 130f, -35f);
        seg.node.position = new Vector3(4f, -2f, 9f);
        Near(seg.node.position, seg.startingAnchor.position, "start");
        // A dot product near 1 means the same rotation with the same sign, which is stricter than
        // the end check below.
        Assert.True(Quaternion.Dot(seg.node.rotation, seg.startingAnchor.rotation) > 0.99999f, "start faces the segment's forward");
        // The pivot is the centre of the arc, one majorRadius to the right of the start, so the
        // segment bends to its right.
        Near(seg.startingAnchor.position + seg.startingAnchor.right * seg.majorRadius, seg.pivot.position, "pivot");

        // The probe starts on the starting anchor and is carried over the full angle by the
        // segment's own rail movement, so the final anchor is compared with where a traveller on
        // the rail would really arrive.
        var probe = host.world.Add(new Node("Probe"));
        probe.SetPositionAndRotation(seg.startingAnchor.position, seg.startingAnchor.rotation);
        seg.RotateTransformAroundRail(probe, seg.angleCovered);
        Near(seg.finalAnchor.position, probe.position, "end of the arc");
        // Abs is needed because q and -q are the same rotation, and turning along the arc may end
        // on either sign.
        Assert.True(MathF.Abs(Quaternion.Dot(seg.finalAnchor.rotation, probe.rotation)) > 0.99999f, "final anchor faces along the arc's end");

        float previous = 0f;
        foreach (var point in seg.interestPoints)
        {
            // In the segment's frame the pivot sits at (majorRadius, 0, 0); subtracting it leaves
            // the arm from the pivot to the point, whose length must be the radius if the point is
            // on the rail.
            var local = seg.node.InverseTransformPoint(point.node.position) - new Vector3(seg.majorRadius, 0f, 0f);
            Assert.Equal(seg.majorRadius, local.Length(), 3);
            // The start of the arc is at (-R, 0, 0) from the pivot, giving Atan2(0, R) = 0, and
            // the angle grows towards +Z. With R = 30, a point 20 degrees along is at about
            // (-28.19, 0, 10.26), which gives 20.
            float angle = MathF.Atan2(local.Z, -local.X) * MathUtil.Rad2Deg;
            // Points must come in order along the arc, at least 0.1 degree apart and at least 0.1
            // degree clear of both ends.
            Assert.InRange(angle, previous + 0.1f, seg.angleCovered - 0.1f);
            previous = angle;
        }
    }

    /// <summary>How far a point lies from the rail (the circle of majorRadius about the pivot), in the segment's frame.</summary>
    static (float distance, Vector3 outward) FromRail(Vector3 p, float majorRadius)
    {
        // Dropping Y and scaling to the radius finds the nearest rail point. With radius 30, p =
        // (0, 2.41, 0) gives flat (-30, 0, 0), rail point (0, 0, 0), distance 2.41 and outward
        // straight up. A point on the pivot's axis or on the rail itself has no direction to
        // normalise, so p must be neither.
        var flat = new Vector3(p.X - majorRadius, 0f, p.Z);
        var onRail = new Vector3(majorRadius, 0f, 0f) + Vector3.Normalize(flat) * majorRadius;
        var off = p - onRail;
        return (off.Length(), Vector3.Normalize(off));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TubesAreOpenRingsAroundTheRailFacingTheSideTheyAreSeenFrom(bool innerRoad)
    {
        foreach (var shape in SegmentTemplates.plain.Append(SegmentTemplates.initial))
        {
            var seg = Clone(TrackTemplates.RoadName(shape.name, innerRoad));
            var mesh = seg.node.Find("Tube").GetComponent<MeshRenderer>().mesh;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                var (distance, outward) = FromRail(mesh.vertices[i], shape.majorRadius);
                Assert.Equal(SegmentTemplates.TubeRadius, distance, 3);
                // An inner road is seen from inside the tube, so its normals point at the rail and
                // the dot product is near -1; the factor flips it so that one limit serves both
                // roads.
                Assert.True(Vector3.Dot(mesh.normals[i], outward) * (innerRoad ? -1f : 1f) > 0.999f, $"{shape.name} normal {i}");
            }
            // The largest V coordinate counts the stripe periods along the tube; a fraction such
            // as 2.5 would cut the pattern short at the segment's end.
            float stripes = mesh.uv.Max(uv => uv.Y);
            Assert.True(stripes >= 1f && stripes == MathF.Round(stripes), $"{shape.name}: whole stripe periods, {stripes}");
        }
    }

    [Fact]
    public void EveryTrackMeshIsWoundToFaceTheWayItsNormalsPoint()
    {
        foreach (var renderer in Segments.SelectMany(t => Clone(t.name).node.GetComponentsInChildren<MeshRenderer>()))
        {
            var mesh = renderer.mesh;
            // A second mesh with the same vertices and triangles gets its normals from the winding
            // alone. The limit of 0.9 allows about 25 degrees between these and the stored smooth
            // normals, while a reversed triangle order would give a negative value.
            var fromWinding = new Mesh { vertices = mesh.vertices, triangles = mesh.triangles };
            fromWinding.RecalculateNormals();
            for (int i = 0; i < mesh.vertices.Length; i++)
                Assert.True(Vector3.Dot(fromWinding.normals[i], mesh.normals[i]) > 0.9f, $"{mesh.name} vertex {i}");
        }
    }

    [Fact]
    public void SegmentsShareOneMeshPerShapeAndOneMaterialPerLook()
    {
        var difficulty = ShippedDifficulty();
        difficulty.SetLevel(0, false);
        // Each call makes a new clone, so equal references below show sharing between clones and
        // not one object read twice.
        MeshRenderer Tube(string name) => Clone(name).node.Find("Tube").GetComponent<MeshRenderer>();
        var first = Tube("GentleShortInner");
        var second = Tube("GentleShortInner");
        Assert.Same(first.mesh, second.mesh);
        Assert.Same(first.material, second.material);
        Assert.NotSame(first.mesh, Tube("GentleShortOuter").mesh);
        Assert.NotSame(first.mesh, Tube("GentleLongInner").mesh);
        Assert.NotSame(first.material, Tube("EnemySegmentInner").material);

        // A clone made after the level change must reuse the mesh, since the shape is unchanged,
        // but take a different material coloured by the new look.
        difficulty.SetLevel(2, false);
        var later = Tube("GentleShortInner");
        Assert.Same(first.mesh, later.mesh);
        Assert.NotSame(first.material, later.material);
        Assert.Equal(difficulty.look.tube, later.material.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFinishHasACheckeredLineAndAGlowAndTheEnemySegmentItsEnemy(bool innerRoad)
    {
        var finish = Clone(TrackTemplates.RoadName("Finish", innerRoad)).node;
        var line = finish.Find("FinishLine").GetComponent<MeshRenderer>().mesh;
        Assert.Contains(Color.white, line.colors);
        // The other half of the checker: besides white there must be a dark vertex, judged by its
        // red channel alone.
        Assert.Contains(line.colors, c => c.r < 0.2f);
        // The gate belongs to the outer road; on the inner one Find must return null.
        Assert.Equal(!innerRoad, finish.Find("FinishGate") != null);
        var glow = finish.Find("FinishGlow").GetComponent<MeshRenderer>().material;
        Assert.True(glow.unlit && !glow.affectedByFog);

        var enemy = Clone(TrackTemplates.RoadName("EnemySegment", innerRoad));
        Assert.Equal(3, enemy.interestPoints.Count);
        foreach (var point in enemy.interestPoints)
        {
            Assert.IsType<OGEnemy>(point.objectGroup);
            Assert.Same(point.node, point.objectGroup.node.parent);
        }
        // Compares sequences, so the formation must list its enemies in the order of the interest
        // points.
        Assert.Equal(enemy.interestPoints.Select(p => p.objectGroup), enemy.node.GetComponent<EnemyFormation>().enemies);
    }

    [Fact]
    public void EachLevelTakesItsLookInTurnForTheFogAndTheBackground()
    {
        var camera = host.world.Add(new Node("Camera")).AddComponent<Camera>();
        var difficulty = ShippedDifficulty();
        int count = difficulty.looks.Count;
        // The last level wraps round: with 5 looks it would be level 6, and 6 % 5 picks look 1
        // again. The flag passed to SetLevel is false for level 0 and true for level 1, so the
        // look is checked under both values.
        foreach (int level in new[] { 0, 1, count + 1 })
        {
            difficulty.SetLevel(level, level % 2 == 1);
            var look = difficulty.looks[level % count];
            Assert.Same(look, difficulty.look);
            Assert.Equal(look.fog, host.world.renderSettings.fogColor);
            Assert.Equal(look.fogEnd, host.world.renderSettings.fogEnd);
            Assert.Equal(look.background, camera.backgroundColor);
        }
    }
}
