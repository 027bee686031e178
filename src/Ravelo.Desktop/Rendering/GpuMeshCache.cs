using System.Numerics;
using Raylib_cs;
using EngineMesh = Ravelo.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes: uploaded when prepared (every live renderer's mesh and its
/// levels, a slice a frame) or first drawn, again when a mesh's version changes, and freed once no
/// renderer has used the mesh for a while. Raylib's meshes take 16-bit
/// indices, so a mesh with more than 65,535 vertices is split into chunks by triangles.
/// </summary>
sealed class GpuMeshCache : IDisposable
{
    const int MaxChunkVertices = ushort.MaxValue;
    /// <summary>
    /// Frames a mesh may go unused before its GPU copy is freed; a live renderer's mesh and levels are
    /// prepared, and so used, more often than that, drawn or culled.
    /// </summary>
    const int KeepUnusedFrames = 120;

    sealed class Entry
    {
        public int version;
        public RlMesh[] chunks;
        public long lastUsedFrame;
        public long uploadOrder;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> stale = new();
    readonly Ravelo.Engine.Core.Log log;
    long frame, uploads;

    public GpuMeshCache(Ravelo.Engine.Core.Log log) => this.log = log;

    /// <summary>
    /// Uploads the mesh and each of its coarser levels now if missing or out of date, and notes them as
    /// used: ahead of the frame that first draws a level, so an obstacle coming near uploads nothing.
    /// </summary>
    public void Prepare(EngineMesh mesh)
    {
        Get(mesh);
        var coarser = mesh.coarser;
        for (int i = 0; i < coarser.Length; i++) Get(coarser[i].mesh);
    }

    /// <summary>The mesh's GPU chunks, uploading them if missing or out of date; empty for an empty mesh.</summary>
    public RlMesh[] Get(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e))
        {
            e.lastUsedFrame = frame;
            if (e.version == mesh.version) return e.chunks;
            Free(e);
        }
        else
        {
            e = new Entry();
            entries[mesh] = e;
        }
        e.version = mesh.version;
        e.lastUsedFrame = frame;
        e.uploadOrder = ++uploads;
        e.chunks = Upload(mesh);
        if (e.chunks == null)
        {
            log.Error($"Mesh \"{mesh.name}\" has a triangle index outside its {mesh.vertices.Length} vertices; it is not drawn");
            e.chunks = Array.Empty<RlMesh>();
        }
        return e.chunks;
    }

    /// <summary>Ends a frame: frees the copies of meshes nothing has used lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        stale.Clear();
        foreach (var (mesh, e) in entries)
            if (frame - e.lastUsedFrame > KeepUnusedFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Free(entries[mesh]);
            entries.Remove(mesh);
        }
    }

    static void Free(Entry e)
    {
        for (int i = e.chunks.Length - 1; i >= 0; i--)
        {
            Raylib.UnloadMesh(e.chunks[i]);
            e.chunks[i] = default; // a recorded draw list may still hold the array
        }
        e.chunks = Array.Empty<RlMesh>();
    }

    /// <summary>Frees every GPU copy, the latest uploaded first.</summary>
    public void Dispose()
    {
        foreach (var e in entries.Values.OrderByDescending(e => e.uploadOrder)) Free(e);
        entries.Clear();
    }

    /// <summary>Uploads a mesh as chunks; null when its triangles point outside its vertices.</summary>
    static RlMesh[] Upload(EngineMesh mesh)
    {
        var tris = mesh.triangles;
        int vertexCount = mesh.vertices.Length;
        if (vertexCount == 0 || tris.Length < 3) return Array.Empty<RlMesh>();
        foreach (var index in tris)
            if ((uint)index >= (uint)vertexCount) return null;
        if (mesh.normals == null || mesh.normals.Length != vertexCount) mesh.RecalculateNormals();
        var chunks = Split(tris, vertexCount, MaxChunkVertices);
        var uploaded = new RlMesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) uploaded[i] = UploadChunk(mesh, chunks[i]);
        return uploaded;
    }

    /// <summary>One chunk: the mesh vertices it holds (chunk vertex i is mesh vertex vertices[i]) and its triangles in chunk indices.</summary>
    internal readonly record struct Chunk(int[] vertices, ushort[] indices);

    /// <summary>
    /// Splits triangles into chunks of at most <paramref name="maxVertices"/> vertices each, keeping the
    /// triangles' order; a mesh that fits already is one chunk with its own vertex numbering.
    /// </summary>
    internal static List<Chunk> Split(int[] tris, int vertexCount, int maxVertices)
    {
        int triangleIndices = tris.Length / 3 * 3;
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            var indices = new ushort[triangleIndices];
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)tris[i];
            return new List<Chunk> { new(all, indices) };
        }

        var chunks = new List<Chunk>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var chunkIndices = new List<ushort>();
        for (int t = 0; t < triangleIndices; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[tris[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices)
            {
                chunks.Add(new Chunk(used.ToArray(), chunkIndices.ToArray()));
                foreach (var v in used) remap[v] = -1;
                used.Clear();
                chunkIndices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                chunkIndices.Add((ushort)remap[v]);
            }
        }
        if (chunkIndices.Count > 0) chunks.Add(new Chunk(used.ToArray(), chunkIndices.ToArray()));
        return chunks;
    }

    /// <summary>Whether the mesh's GPU copy carries its edge distances, for the shader to draw its glowing edges.</summary>
    public static bool HasEdges(EngineMesh mesh) => mesh.edgeDistances != null && mesh.edgeDistances.Length == mesh.vertices.Length;

    static RlMesh UploadChunk(EngineMesh mesh, Chunk chunk)
    {
        var m = new RlMesh(chunk.vertices.Length, chunk.indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        bool hasColors = mesh.colors != null && mesh.colors.Length == mesh.vertices.Length;
        bool hasUv = mesh.uv != null && mesh.uv.Length == mesh.vertices.Length;
        // Edge distances ride in the tangent attribute, which nothing else of the scene uses.
        bool hasEdges = HasEdges(mesh);
        if (hasColors) m.AllocColors();
        if (hasEdges) m.AllocTangents();

        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var colors = hasColors ? m.ColorsAs<Color>() : default;
        var edges = hasEdges ? m.TangentsAs<Vector4>() : default;
        for (int i = 0; i < chunk.vertices.Length; i++)
        {
            int src = chunk.vertices[i];
            positions[i] = mesh.vertices[src];
            normals[i] = mesh.normals[src];
            uvs[i] = hasUv ? mesh.uv[src] : Vector2.Zero;
            if (hasColors) colors[i] = mesh.colors[src].ToRaylib();
            if (hasEdges) edges[i] = mesh.edgeDistances[src];
        }
        chunk.indices.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
