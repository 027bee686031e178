using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;

namespace Ravelo.Track.Content;

/// <summary>
/// Low-poly meshes of the track's content, built once and shared by every clone (meshes are data; no
/// one changes them after building). Shapes are laid out in an interest point's frame: z along travel,
/// and angles round the tube measured about z from straight below the rail (−y), where the ball sits.
/// </summary>
public static class ContentMeshes
{
    static readonly Dictionary<string, Mesh> cache = new();

    /// <summary>The mesh under <paramref name="key"/>, built on first use.</summary>
    public static Mesh Shared(string key, Action<MeshBuilder> build)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var mesh)) return mesh;
            var b = new MeshBuilder();
            build(b);
            mesh = b.ToMesh(key);
            cache[key] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// The mesh under <paramref name="key"/> with a coarser version for far away, built on first use:
    /// <paramref name="far"/> is drawn while one unit covers at most <paramref name="farPixelsPerUnit"/> pixels.
    /// </summary>
    public static Mesh Shared(string key, Action<MeshBuilder> build, Action<MeshBuilder> far, float farPixelsPerUnit)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var known)) return known;
        }
        var mesh = Shared(key, build);
        lock (cache)
        {
            if (mesh.coarser.Length == 0) mesh.coarser = new[] { new MeshDetail(Shared(key + " far", far), farPixelsPerUnit) };
        }
        return mesh;
    }

    /// <summary>Angular step of a sector's curved faces near by, and far away where one unit covers at most <see cref="SectorFarPixelsPerUnit"/> pixels.</summary>
    public const float SectorStep = 10f, SectorFarStep = 20f;
    /// <summary>Where 20-degree facets of the tube's outer radius (3.6) stray by at most 1.5 pixels from 10-degree ones.</summary>
    public const float SectorFarPixelsPerUnit = 27f;

    /// <summary>The unit direction at <paramref name="degrees"/> round the tube, 0 being straight below the rail.</summary>
    public static Vector3 Around(float degrees) => Vector3.Transform(-Vector3.UnitY, MathUtil.AngleAxis(degrees, Vector3.UnitZ));

    /// <summary>
    /// A block between radii <paramref name="rIn"/> and <paramref name="rOut"/> and angles
    /// <paramref name="a0"/> to <paramref name="a1"/> round the tube, <paramref name="depth"/> deep along travel.
    /// With an <paramref name="edgeWidth"/>, its front and back are framed by glowing edges that wide and
    /// its other faces, narrow as seen from the ball's way, glow all over (as a rim round the block would).
    /// </summary>
    public static void Sector(MeshBuilder b, float rIn, float rOut, float a0, float a1, float depth, float stepDegrees = SectorStep, float edgeWidth = 0f)
    {
        float h = depth * 0.5f;
        int steps = Math.Max(1, (int)MathF.Ceiling((a1 - a0) / stepDegrees));
        var front = new Vector3(0, 0, -h);
        var back = new Vector3(0, 0, h);
        bool edged = edgeWidth > 0f, hollow = rIn > 0.01f;
        void Face(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, QuadSides edges)
        {
            if (edged) b.Quad(p0, p1, p2, p3, outward, edges, edgeWidth);
            else b.Quad(p0, p1, p2, p3, outward);
        }
        void Side(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
        {
            if (edged) b.GlowingQuad(p0, p1, p2, p3, outward);
            else b.Quad(p0, p1, p2, p3, outward);
        }
        for (int i = 0; i < steps; i++)
        {
            float u0 = a0 + (a1 - a0) * i / steps, u1 = a0 + (a1 - a0) * (i + 1) / steps;
            Vector3 d0 = Around(u0), d1 = Around(u1), mid = Around((u0 + u1) * 0.5f);
            // A facet's edges: the outer arc, the inner one, and the block's ends; not the seams between facets.
            var edges = QuadSides.AB | (hollow ? QuadSides.CD : 0) | (i == 0 ? QuadSides.DA : 0) | (i == steps - 1 ? QuadSides.BC : 0);
            Face(d0 * rOut + front, d1 * rOut + front, d1 * rIn + front, d0 * rIn + front, -Vector3.UnitZ, edges);
            Face(d0 * rOut + back, d1 * rOut + back, d1 * rIn + back, d0 * rIn + back, Vector3.UnitZ, edges);
            Side(d0 * rOut + front, d1 * rOut + front, d1 * rOut + back, d0 * rOut + back, mid);
            if (hollow) Side(d0 * rIn + front, d1 * rIn + front, d1 * rIn + back, d0 * rIn + back, -mid);
        }
        Vector3 s0 = Around(a0), s1 = Around(a1);
        Side(s0 * rIn + front, s0 * rOut + front, s0 * rOut + back, s0 * rIn + back, -Around(a0 + 90f));
        Side(s1 * rIn + front, s1 * rOut + front, s1 * rOut + back, s1 * rIn + back, Around(a1 + 90f));
    }

    /// <summary>The glowing outline of a sector: thin bands along its four edges, standing proud of both faces.</summary>
    public static void SectorRim(MeshBuilder b, float rIn, float rOut, float a0, float a1, float depth, float width)
    {
        float d = depth + 0.04f;
        Sector(b, rOut - width, rOut + 0.01f, a0, a1, d);
        if (rIn > 0.01f) Sector(b, rIn - 0.01f, rIn + width, a0, a1, d);
        float r = (rIn + rOut) * 0.5f;
        float wa = width / MathF.Max(r, 0.3f) * MathUtil.Rad2Deg;
        Sector(b, rIn, rOut, a0 - 0.2f, a0 + wa, d);
        Sector(b, rIn, rOut, a1 - wa, a1 + 0.2f, d);
    }

    /// <summary>A box of <paramref name="size"/> round the origin whose twelve edges glow, in bands <paramref name="edgeWidth"/> wide on its faces.</summary>
    public static void Box(MeshBuilder b, Vector3 size, float edgeWidth)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, QuadSides.All, edgeWidth);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, QuadSides.All, edgeWidth);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX, QuadSides.All, edgeWidth);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, QuadSides.All, edgeWidth);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, QuadSides.All, edgeWidth);
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, QuadSides.All, edgeWidth);
    }

    /// <summary>A cut stone: a ring of <paramref name="sides"/> corners with a point above and below.</summary>
    public static void Crystal(MeshBuilder b, int sides, float radius, float top, float bottom, float band = 0f)
    {
        var up = new Vector3(0, top + band, 0);
        var down = new Vector3(0, -bottom - band, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var c0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var c1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var bandUp = new Vector3(0, band, 0);
            b.Triangle(c0 + bandUp, c1 + bandUp, up, Vector3.Normalize(c0 + c1) + Vector3.UnitY);
            b.Triangle(c0 - bandUp, c1 - bandUp, down, Vector3.Normalize(c0 + c1) - Vector3.UnitY);
            if (band > 0f) b.Quad(c0 - bandUp, c1 - bandUp, c1 + bandUp, c0 + bandUp, c0 + c1);
        }
    }

    /// <summary>A smooth sphere (a subdivided icosahedron) of <paramref name="radius"/>.</summary>
    public static void Sphere(MeshBuilder b, float radius, int subdivisions = 2)
    {
        var (points, faces) = Icosphere(subdivisions);
        b.Smooth(points.Select(p => p * radius).ToArray(), faces);
    }

    /// <summary>A faceted ball (an icosahedron) of <paramref name="radius"/>.</summary>
    public static void FacetedBall(MeshBuilder b, float radius)
    {
        var (points, faces) = Icosphere(0);
        for (int i = 0; i < faces.Length; i += 3)
        {
            Vector3 p0 = points[faces[i]] * radius, p1 = points[faces[i + 1]] * radius, p2 = points[faces[i + 2]] * radius;
            b.Triangle(p0, p1, p2, p0 + p1 + p2);
        }
    }

    /// <summary>A spike out of each corner of an icosahedron of <paramref name="radius"/>, <paramref name="length"/> long: an enemy's silhouette.</summary>
    public static void Spikes(MeshBuilder b, float radius, float length)
    {
        var (points, _) = Icosphere(0);
        foreach (var p in points)
        {
            var tip = p * (radius + length);
            var side = Vector3.Normalize(Vector3.Cross(p, MathF.Abs(p.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * radius * 0.3f;
            var other = Vector3.Normalize(Vector3.Cross(p, side)) * radius * 0.3f;
            var baseCentre = p * radius * 0.85f;
            Vector3[] ring = { baseCentre + side, baseCentre + other, baseCentre - side, baseCentre - other };
            for (int k = 0; k < 4; k++)
            {
                var a = ring[k];
                var c = ring[(k + 1) % 4];
                b.Triangle(a, c, tip, (a + c) * 0.5f - baseCentre + p * 0.2f);
            }
        }
    }

    static (Vector3[] points, int[] faces) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mids = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                var key = a < c ? (a, c) : (c, a);
                if (mids.TryGetValue(key, out var m)) return m;
                points.Add(Vector3.Normalize(points[a] + points[c]));
                return mids[key] = points.Count - 1;
            }
            var next = new List<int>();
            for (int i = 0; i < faces.Count; i += 3)
            {
                int a = faces[i], c = faces[i + 1], d = faces[i + 2];
                int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
                next.AddRange(new[] { a, ab, ca, c, bc, ab, d, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        return (points.ToArray(), faces.ToArray());
    }
}
