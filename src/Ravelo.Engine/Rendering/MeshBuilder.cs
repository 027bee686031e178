using System.Numerics;
using Ravelo.Engine.Core;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// Builds meshes in code: shared vertices for smooth surfaces, flat triangles and quads for faceted
/// ones, each vertex with a colour (white unless given). Flat pieces are given the direction they
/// face and are wound so that their front is that side (clockwise seen from the front, as
/// <see cref="Mesh"/> expects). Quads may carry glowing edges (<see cref="Mesh.edgeDistances"/>). Also
/// makes the usual shapes: boxes, smooth spheres, faceted balls.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The edge distance of a side that is no edge: further than any face reaches.</summary>
    const float NoEdge = 1e4f;

    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<Vector4> edges = new();
    readonly List<int> triangles = new();
    bool hasEdges;

    public int vertexCount => vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color) => AddVertex(position, normal, uv, color, new Vector4(NoEdge));

    int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color, Vector4 edgeDistances)
    {
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        edges.Add(edgeDistances);
        return vertices.Count - 1;
    }

    /// <summary>A triangle of existing vertices, in the order given (clockwise seen from its front).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>
    /// A flat triangle of its own three vertices, wound so that its front faces the side of
    /// <paramref name="outward"/>. A triangle with no area is left out.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color? color = null)
    {
        var none = new Vector4(NoEdge);
        Triangle(a, b, c, outward, color ?? Color.white, none, none, none);
    }

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color tint, Vector4 ea, Vector4 eb, Vector4 ec)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        // Clockwise seen from the front: (b - a) x (c - a) points out of the front.
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (eb, ec) = (ec, eb);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int i = AddVertex(a, n, Vector2.Zero, tint, ea);
        AddVertex(b, n, Vector2.Zero, tint, eb);
        AddVertex(c, n, Vector2.Zero, tint, ec);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad of corners in order round its edge, its front facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color? color = null)
    {
        Triangle(a, b, c, outward, color);
        Triangle(a, c, d, outward, color);
    }

    /// <summary>
    /// A flat, convex quad like <see cref="Quad"/> whose <paramref name="edges"/> glow in a band
    /// <paramref name="edgeWidth"/> wide inside it: each corner carries its distances to those sides.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, QuadSides edges, float edgeWidth)
    {
        float Side(Vector3 p, Vector3 from, Vector3 to, QuadSides side)
        {
            if ((edges & side) == 0) return NoEdge;
            var along = to - from;
            return Vector3.Cross(p - from, along).Length() / along.Length() / edgeWidth;
        }
        Vector4 At(Vector3 p) => new(Side(p, a, b, QuadSides.AB), Side(p, b, c, QuadSides.BC), Side(p, c, d, QuadSides.CD), Side(p, d, a, QuadSides.DA));
        EdgedQuad(a, b, c, d, outward, At(a), At(b), At(c), At(d));
    }

    /// <summary>A flat quad like <see cref="Quad"/> that glows all over, as an edge does.</summary>
    public void GlowingQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) =>
        EdgedQuad(a, b, c, d, outward, Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero);

    void EdgedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector4 ea, Vector4 eb, Vector4 ec, Vector4 ed)
    {
        hasEdges = true;
        Triangle(a, b, c, outward, Color.white, ea, eb, ec);
        Triangle(a, c, d, outward, Color.white, ea, ec, ed);
    }

    /// <summary>A closed surface around the origin with shared corners and normals pointing away from the centre.</summary>
    public void Smooth(Vector3[] points, int[] faces, Color? color = null)
    {
        int first = vertices.Count;
        foreach (var p in points) AddVertex(p, Vector3.Normalize(p), Vector2.Zero, color ?? Color.white);
        for (int i = 0; i < faces.Length; i += 3)
        {
            int a = faces[i], b = faces[i + 1], c = faces[i + 2];
            var n = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
            if (Vector3.Dot(n, points[a] + points[b] + points[c]) < 0f) (b, c) = (c, b);
            AddTriangle(first + a, first + b, first + c);
        }
    }

    /// <summary>An axis-aligned box of flat faces around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX, color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, color);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            colors = colors.ToArray(),
            edgeDistances = hasEdges ? edges.ToArray() : null,
            triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// A smooth sphere of latitude rings from the top (v = 0) to the bottom (v = 1) and longitude
    /// columns (u from 0 to 1 around the y axis), coloured per vertex by its unit direction.
    /// </summary>
    public static Mesh Sphere(string name, float radius, int rings, int columns, Func<Vector3, Color> color = null)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= columns; j++)
            {
                float phi = MathF.Tau * j / columns;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.AddVertex(d * radius, d, new Vector2((float)j / columns, (float)i / rings), color?.Invoke(d) ?? Color.white);
            }
        }
        int stride = columns + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < columns; j++)
            {
                int a = i * stride + j, below = a + stride;
                if (i > 0) b.AddTriangle(a, a + 1, below);
                if (i < rings - 1) b.AddTriangle(a + 1, below + 1, below);
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A faceted ball: an icosahedron split <paramref name="subdivisions"/> times, each facet flat and
    /// coloured by the unit direction of its centre.
    /// </summary>
    public static Mesh Gem(string name, float radius, int subdivisions, Func<Vector3, Color> color = null)
    {
        var faces = Icosahedron();
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                var ab = Vector3.Normalize(a + b);
                var bc = Vector3.Normalize(b + c);
                var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca));
                next.Add((ab, b, bc));
                next.Add((ca, bc, c));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var builder = new MeshBuilder();
        foreach (var (a, b, c) in faces)
        {
            var centre = Vector3.Normalize(a + b + c);
            builder.Triangle(a * radius, b * radius, c * radius, centre, color?.Invoke(centre) ?? Color.white);
        }
        return builder.ToMesh(name);
    }

    /// <summary>The twelve unit directions of an icosahedron's corners.</summary>
    public static Vector3[] IcosahedronCorners()
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var raw = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < raw.Length; i++) raw[i] = Vector3.Normalize(raw[i]);
        return raw;
    }

    static List<(Vector3, Vector3, Vector3)> Icosahedron()
    {
        var v = IcosahedronCorners();
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var faces = new List<(Vector3, Vector3, Vector3)>(20);
        for (int i = 0; i < f.Length; i += 3) faces.Add((v[f[i]], v[f[i + 1]], v[f[i + 2]]));
        return faces;
    }
}

/// <summary>The sides of a quad of corners a, b, c, d, by the corners they join.</summary>
[Flags]
public enum QuadSides
{
    None = 0,
    AB = 1,
    BC = 2,
    CD = 4,
    DA = 8,
    All = AB | BC | CD | DA,
}
