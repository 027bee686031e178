using System.Numerics;
using Xunit;
using Ravelo.Engine.Rendering;
using Ravelo.Track.Content;

namespace Ravelo.Tests.Track;

/// <summary>The glowing edges the obstacles' meshes carry for the shader, in place of meshes of their own.</summary>
public class ObstacleEdgeTests
{
    const float Width = 0.07f;

    static Mesh Build(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh("test");
    }

    /// <summary>
    /// The distance, in edge widths, to the nearest glowing edge at a point on the face of the mesh that
    /// faces <paramref name="normal"/>, as the shader sees it: the vertices' distances interpolated over
    /// the triangle that holds the point.
    /// </summary>
    static float EdgeDistance(Mesh mesh, Vector3 point, Vector3 normal)
    {
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            int i0 = mesh.triangles[t], i1 = mesh.triangles[t + 1], i2 = mesh.triangles[t + 2];
            if (Vector3.Dot(mesh.normals[i0], normal) < 0.999f) continue;
            Vector3 a = mesh.vertices[i0], e1 = mesh.vertices[i1] - a, e2 = mesh.vertices[i2] - a, p = point - a;
            if (MathF.Abs(Vector3.Dot(p, normal)) > 1e-4f) continue;
            float d11 = Vector3.Dot(e1, e1), d12 = Vector3.Dot(e1, e2), d22 = Vector3.Dot(e2, e2);
            float p1 = Vector3.Dot(p, e1), p2 = Vector3.Dot(p, e2), det = d11 * d22 - d12 * d12;
            float v = (d22 * p1 - d12 * p2) / det, w = (d11 * p2 - d12 * p1) / det;
            if (v < -1e-5f || w < -1e-5f || v + w > 1f + 1e-5f) continue;
            var e = mesh.edgeDistances[i0] * (1f - v - w) + mesh.edgeDistances[i1] * v + mesh.edgeDistances[i2] * w;
            return MathF.Min(MathF.Min(e.X, e.Y), MathF.Min(e.Z, e.W));
        }
        throw new InvalidOperationException($"no face facing {normal} holds {point}");
    }

    [Fact]
    public void EveryFaceOfABoxCarriesItsDistanceToTheFacesOutline()
    {
        var size = new Vector3(3.4f, 0.45f, 0.3f);
        var mesh = Build(b => ContentMeshes.Box(b, size, Width));
        Assert.Equal(12, mesh.triangles.Length / 3);
        var h = size * 0.5f;
        var random = new Random(7);
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = Vector3.Zero;
                normal[axis] = sign;
                for (int k = 0; k < 40; k++)
                {
                    var p = new Vector3(
                        (float)(random.NextDouble() * 2 - 1) * h.X, (float)(random.NextDouble() * 2 - 1) * h.Y, (float)(random.NextDouble() * 2 - 1) * h.Z);
                    p[axis] = sign * h[axis];
                    float expected = float.MaxValue;
                    for (int other = 0; other < 3; other++)
                        if (other != axis) expected = MathF.Min(expected, h[other] - MathF.Abs(p[other]));
                    Assert.Equal(expected / Width, EdgeDistance(mesh, p, normal), 2);
                }
            }
    }

    [Fact]
    public void ABlockIsFramedOnItsFrontAndBackAndGlowsOnItsOtherFaces()
    {
        const float rIn = 1.2f, rOut = 2.4f, a0 = -30f, a1 = 30f;
        var mesh = Build(b => ContentMeshes.Sector(b, rIn, rOut, a0, a1, 0.3f, edgeWidth: Width));
        var front = new Vector3(0, 0, -0.15f);
        float mid = (rIn + rOut) * 0.5f;
        foreach (var (at, radius, glows) in new[]
        {
            (0f, mid, false),                    // the middle of the face, on a seam between facets
            (5f, mid, false),                    // the middle of a facet
            (0f, rOut - 0.5f * Width, true),     // by the outer arc
            (0f, rIn + 0.5f * Width, true),      // by the inner arc
            (0f, rOut - 1.5f * Width, false),
        })
            Assert.Equal(glows, EdgeDistance(mesh, ContentMeshes.Around(at) * radius + front, -Vector3.UnitZ) < 1f);
        // By the block's ends, across the face.
        foreach (var end in new[] { a0, a1 })
        {
            var side = Vector3.Normalize(ContentMeshes.Around(end + 90f)) * MathF.Sign(end);
            Assert.Equal(0.5f, EdgeDistance(mesh, ContentMeshes.Around(end) * mid - side * 0.5f * Width + front, -Vector3.UnitZ), 2);
            Assert.Equal(1.5f, EdgeDistance(mesh, ContentMeshes.Around(end) * mid - side * 1.5f * Width + front, -Vector3.UnitZ), 2);
        }
        // The arcs and the ends glow whole.
        for (int i = 0; i < mesh.vertices.Length; i++)
            if (MathF.Abs(mesh.normals[i].Z) < 0.5f) Assert.Equal(Vector4.Zero, mesh.edgeDistances[i]);
    }

    [Fact]
    public void ObstaclePartsAreOneMeshEachWithTheirEdges()
    {
        foreach (var template in ObstacleTemplates.All)
        {
            var root = template.template.Build();
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                string what = $"{template.template.name}: {renderer.node.name}";
                // Only the enemy's ball and spikes and the fan's hub, wholly one colour, have no edges to draw.
                if (renderer.node.name is "Model" or "Spikes" or "Hub")
                {
                    Assert.Null(renderer.mesh.edgeDistances);
                    continue;
                }
                Assert.True(renderer.material.edgeColor.a > 0f, what);
                Assert.NotNull(renderer.mesh.edgeDistances);
                Assert.All(renderer.mesh.coarser, level => Assert.NotNull(level.mesh.edgeDistances));
            }
        }
    }
}
