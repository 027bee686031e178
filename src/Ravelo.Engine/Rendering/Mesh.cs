using System.Numerics;
using Ravelo.Engine.Core;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the node's own frame (left-handed, clockwise front faces seen from outside).
/// The host uploads it on first use and again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals;
    public Vector2[] uv;
    public Color[] colors;
    /// <summary>
    /// Optional, per vertex: how far the point lies from the glowing edges of its face, in edge widths,
    /// one distance for each of up to four of the face's sides (a side that is no edge is far off). Each
    /// varies linearly over a flat face, so the host draws a material's <see cref="Material.edgeColor"/>
    /// wherever the nearest is under one: edges without meshes of their own.
    /// </summary>
    public Vector4[] edgeDistances;
    public int[] triangles = Array.Empty<int>();
    public int version { get; private set; }
    /// <summary>
    /// Coarser versions of this mesh, finest first: the host draws the coarsest one whose
    /// <see cref="MeshDetail.maxPixelsPerUnit"/> the mesh's nearest point on the screen does not exceed.
    /// </summary>
    public MeshDetail[] coarser = Array.Empty<MeshDetail>();
    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public Mesh(string name = "mesh") => this.name = name;

    /// <summary>Call after changing the arrays: recomputes the bounds and asks the host to re-upload.</summary>
    public void MarkChanged()
    {
        if (vertices.Length > 0)
        {
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            boundsMin = min;
            boundsMax = max;
        }
        version++;
    }

    /// <summary>
    /// The version to draw when one unit of the mesh, at the near side of its bounds, covers
    /// <paramref name="pixelsPerUnit"/> pixels on the screen.
    /// </summary>
    public Mesh ForPixelsPerUnit(float pixelsPerUnit)
    {
        var chosen = this;
        foreach (var detail in coarser)
            if (pixelsPerUnit <= detail.maxPixelsPerUnit) chosen = detail.mesh;
        return chosen;
    }

    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public float boundsRadius => (boundsMax - boundsMin).Length() * 0.5f;

    /// <summary>Fills <see cref="normals"/> from the triangles, smoothing shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left-handed with clockwise front faces: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}

/// <summary>A coarser version of a mesh, drawn while one unit of the mesh covers at most <paramref name="maxPixelsPerUnit"/> pixels.</summary>
public readonly record struct MeshDetail(Mesh mesh, float maxPixelsPerUnit);
