using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;

namespace Ravelo.Track.Content;

/// <summary>
/// The meshes of the track, generated in code: the tube around a segment's rail, the finish's
/// checkered bands and gate ring, and its glow disc. A tube is drawn from the side the camera sees
/// it from: from inside on the inner road, from outside on the outer one (our world is left-handed
/// with clockwise front faces, so the winding flips with the side). Meshes are cached by shape, so
/// every segment of one shape shares one mesh whatever the level's look.
/// </summary>
public static class TubeMesh
{
    /// <summary>Length of track, in world units, of one stripe period at stripe frequency 1 (rounded so each segment holds whole periods).</summary>
    public const float StripeSpacing = 4f;
    /// <summary>Lengthwise panels around the tube, alternately lighter and darker, so turning around the rail shows.</summary>
    public const int Panels = 8;
    const int StepsPerPanel = 3;
    const float PanelShade = 0.84f;
    const float RowLength = 1.5f;
    const float RowDegrees = 6f;
    static readonly Color dark = new(0.08f, 0.08f, 0.1f);

    static readonly Dictionary<string, Mesh> cache = new();

    /// <summary>
    /// A spine frame: the centre of the cross-section and two unit axes across it, chosen so that
    /// x × y points along the spine; the cross-section's outward normal at angle φ is x cos φ + y sin φ.
    /// </summary>
    readonly record struct Frame(Vector3 centre, Vector3 x, Vector3 y);

    /// <summary>The tube of a segment: a circle of <paramref name="radius"/> swept along the rail, open at both ends.</summary>
    public static Mesh Tube(float majorRadius, float angleCovered, float radius, bool seenFromInside)
    {
        string key = $"tube {majorRadius} {angleCovered} {radius} {seenFromInside}";
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        float length = majorRadius * angleCovered * MathUtil.Deg2Rad;
        int rows = Math.Max(2, (int)MathF.Ceiling(MathF.Max(length / RowLength, angleCovered / RowDegrees)));
        float periods = MathF.Max(1f, MathF.Round(length / StripeSpacing));
        Mesh Level(int stepsAround, int stepsAlong) =>
            Sweep(key, t => RailFrame(majorRadius, angleCovered * t), radius, !seenFromInside,
                cellsAround: Panels, stepsAround, cellsAlong: 1, stepsAlong,
                (_, panel) => panel % 2 == 0 ? Color.white : new Color(PanelShade, PanelShade, PanelShade), periods);
        mesh = Level(StepsPerPanel, rows);
        // Far away, fewer sides and rows: each level is chosen where its facets stray from the round
        // tube by at most about 1.5 pixels on the screen (sagitta of a side: radius × (1 - cos(π / sides))).
        mesh.coarser = new[]
        {
            new MeshDetail(Level(2, Math.Max(2, rows / 2)), FarPixelsPerUnit(2, radius)),
            new MeshDetail(Level(1, Math.Max(2, rows / 4)), FarPixelsPerUnit(1, radius)),
        };
        cache[key] = mesh;
        return mesh;
    }

    const float FacetErrorPixels = 1.5f;

    static float FarPixelsPerUnit(int stepsAround, float radius) =>
        FacetErrorPixels / (radius * (1f - MathF.Cos(MathF.PI / (Panels * stepsAround))));

    /// <summary>A black and white checkered band on the tube's wall between two angles of the arc, just off the wall on the seen side.</summary>
    public static Mesh CheckerBand(float majorRadius, float fromAngle, float toAngle, float radius, bool seenFromInside)
    {
        string key = $"band {majorRadius} {fromAngle} {toAngle} {radius} {seenFromInside}";
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        float r = seenFromInside ? radius - 0.04f : radius + 0.04f;
        mesh = Sweep(key, t => RailFrame(majorRadius, fromAngle + (toAngle - fromAngle) * t), r, !seenFromInside,
            cellsAround: 16, stepsAround: 2, cellsAlong: 2, stepsAlong: 1, Checker, 1f);
        cache[key] = mesh;
        return mesh;
    }

    /// <summary>A checkered ring of <paramref name="ringRadius"/> around the local z axis: the gate the ball passes under on the outer road.</summary>
    public static Mesh CheckerRing(float ringRadius, float thickness)
    {
        string key = $"ring {ringRadius} {thickness}";
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        mesh = Sweep(key, t =>
        {
            float a = t * MathF.Tau;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            return new Frame(radial * ringRadius, radial, -Vector3.UnitZ);
        }, thickness, true, cellsAround: 2, stepsAround: 4, cellsAlong: 24, stepsAlong: 2, Checker, 1f);
        cache[key] = mesh;
        return mesh;
    }

    /// <summary>A flat disc across the local z axis, front faces on both sides.</summary>
    public static Mesh Disc(float radius)
    {
        string key = $"disc {radius}";
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        const int sides = 32;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (float facing in new[] { 1f, -1f })
        {
            int centre = vertices.Count;
            vertices.Add(Vector3.Zero);
            normals.Add(new Vector3(0f, 0f, facing));
            for (int i = 0; i < sides; i++)
            {
                float a = i * MathF.Tau / sides;
                vertices.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius);
                normals.Add(new Vector3(0f, 0f, facing));
            }
            for (int i = 0; i < sides; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % sides;
                // (centre, a, b) runs from +x towards +y, which faces +z.
                if (facing > 0) triangles.AddRange(new[] { centre, a, b });
                else triangles.AddRange(new[] { centre, b, a });
            }
        }
        mesh = new Mesh(key) { vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray() };
        mesh.uv = new Vector2[mesh.vertices.Length];
        mesh.MarkChanged();
        cache[key] = mesh;
        return mesh;
    }

    static Color Checker(int along, int around) => (along + around) % 2 == 0 ? Color.white : dark;

    /// <summary>The rail's frame at an angle (degrees) from the start of a segment, as <see cref="SegmentGeometry.PlaceOnArc"/> places nodes.</summary>
    static Frame RailFrame(float majorRadius, float angle)
    {
        var (position, rotation) = SegmentGeometry.OnArc(majorRadius, angle);
        return new Frame(position, Vector3.Transform(Vector3.UnitX, rotation), Vector3.UnitY);
    }

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> along a spine t in [0, 1], in cells of one colour
    /// each (their own vertices, so colours change sharply at the cell edges). u runs around the
    /// circle, v along the spine from 0 to <paramref name="vLength"/>.
    /// </summary>
    static Mesh Sweep(string name, Func<float, Frame> spine, float radius, bool facesOut,
        int cellsAround, int stepsAround, int cellsAlong, int stepsAlong, Func<int, int, Color> colour, float vLength)
    {
        int perCell = (stepsAlong + 1) * (stepsAround + 1);
        int cells = cellsAlong * cellsAround;
        var vertices = new Vector3[cells * perCell];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        var triangles = new int[cells * stepsAlong * stepsAround * 6];
        int rowsTotal = cellsAlong * stepsAlong, columnsTotal = cellsAround * stepsAround;
        var frames = new Frame[rowsTotal + 1];
        for (int row = 0; row <= rowsTotal; row++) frames[row] = spine(row / (float)rowsTotal);

        int v = 0, tri = 0;
        for (int along = 0; along < cellsAlong; along++)
        for (int around = 0; around < cellsAround; around++)
        {
            int first = v;
            var c = colour(along, around);
            for (int a = 0; a <= stepsAlong; a++)
            {
                int row = along * stepsAlong + a;
                var f = frames[row];
                for (int b = 0; b <= stepsAround; b++)
                {
                    int column = around * stepsAround + b;
                    float phi = column * MathF.Tau / columnsTotal;
                    var outward = f.x * MathF.Cos(phi) + f.y * MathF.Sin(phi);
                    vertices[v] = f.centre + outward * radius;
                    normals[v] = facesOut ? outward : -outward;
                    uv[v] = new Vector2(column / (float)columnsTotal, row / (float)rowsTotal * vLength);
                    colors[v] = c;
                    v++;
                }
            }
            for (int a = 0; a < stepsAlong; a++)
            for (int b = 0; b < stepsAround; b++)
            {
                int v00 = first + a * (stepsAround + 1) + b, v01 = v00 + 1;
                int v10 = v00 + stepsAround + 1, v11 = v10 + 1;
                // Around × along points out of the tube, so (v00, v01, v10) faces outwards.
                if (facesOut) Put(triangles, ref tri, v00, v01, v10, v01, v11, v10);
                else Put(triangles, ref tri, v00, v10, v01, v01, v10, v11);
            }
        }
        var mesh = new Mesh(name) { vertices = vertices, normals = normals, uv = uv, colors = colors, triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    static void Put(int[] triangles, ref int at, int a, int b, int c, int d, int e, int f)
    {
        triangles[at++] = a; triangles[at++] = b; triangles[at++] = c;
        triangles[at++] = d; triangles[at++] = e; triangles[at++] = f;
    }
}
