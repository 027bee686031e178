using System.Numerics;
using Raylib_cs;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using RlMesh = Raylib_cs.Mesh;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// Draws the world's 3D scene through its main camera: opaque meshes front to back, then
/// transparent meshes back to front, then particles and trails. A frame is prepared first (culled,
/// sorted, resolved to GPU meshes and shader values) and then submitted, so what goes to the GPU
/// can be kept and drawn again on its own. Only what is near is drawn:
/// renderers beyond the fog (plus a margin) or outside the view frustum are skipped.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    /// <summary>How far past the fog's end a fogged renderer is still drawn.</summary>
    const float FogCullMargin = 2f;
    const int CullOpenGlFront = 0, CullOpenGlBack = 1; // RL_CULL_FACE_FRONT, RL_CULL_FACE_BACK

    struct Item
    {
        public MeshRenderer renderer;
        public Ravelo.Engine.Rendering.Mesh mesh;
        public Matrix4x4 model;
        public float distance;
    }

    // Sorting with a comparison delegate made once allocates nothing; a comparer object would be
    // wrapped in a new delegate at every sort.
    static readonly Comparison<Item> NearFirst = (a, b) => a.distance.CompareTo(b.distance);
    static readonly Comparison<Item> FarFirst = (a, b) => b.distance.CompareTo(a.distance);

    readonly GpuMeshCache meshes;
    readonly LitShader lit;
    readonly EffectsRenderer effects;
    readonly List<Item> opaque = new(), transparent = new();
    readonly List<CulledRenderer> visited = new();
    /// <summary>Frames over which every renderer's mesh is prepared once (well under the cache's keeping time).</summary>
    const int PrepareRounds = 30;
    int prepareCursor;
    bool prepared;

    public int drawnRenderers { get; private set; }
    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int drawnTriangles { get; private set; }

    public SceneRenderer(Ravelo.Engine.Core.Log log)
    {
        meshes = new GpuMeshCache(log);
        lit = new LitShader(log);
        if (!lit.isValid) log.Error("The scene shader did not compile; meshes are drawn unlit");
        effects = new EffectsRenderer();
    }

    /// <summary>
    /// What a frame of the scene sends to the GPU, made by <see cref="Prepare"/> and drawn by
    /// <see cref="Submit"/>: the background, the camera's matrices, the shader's frame values, every
    /// mesh drawn (opaque ones first) and the effects' quads.
    /// </summary>
    internal sealed class DrawList
    {
        public bool camera;
        public Raylib_cs.Color background;
        public Matrix4x4 view, projection; // Raylib's (column-vector) form
        public LitShader.FrameValues frame;
        public readonly List<MeshCall> meshes = new();
        public int opaqueCount;
        public readonly EffectsRenderer.DrawList effects = new();

        public void CopyTo(DrawList other)
        {
            other.camera = camera;
            other.background = background;
            other.view = view;
            other.projection = projection;
            other.frame = frame;
            other.meshes.Clear();
            other.meshes.AddRange(meshes);
            other.opaqueCount = opaqueCount;
            effects.CopyTo(other.effects);
        }
    }

    /// <summary>One mesh drawn: its GPU chunks, the material's values and its transform (Raylib's form).</summary>
    internal readonly record struct MeshCall(RlMesh[] chunks, LitShader.MaterialValues material, Matrix4x4 transform);

    /// <summary>
    /// Culls, sorts and resolves the world's renderers for a picture of the given size, uploading the
    /// meshes that need it, into <paramref name="list"/>; its camera is false when there is none.
    /// </summary>
    public void Prepare(World world, int width, int height, DrawList list)
    {
        prepared = true;
        lit.CompileNext();
        list.meshes.Clear();
        list.opaqueCount = 0;
        var camera = Ravelo.Engine.Rendering.Camera.Main(world);
        list.camera = camera.Exists();
        if (!camera.Exists())
        {
            list.background = Raylib_cs.Color.Black;
            list.effects.any = false;
            Collect(world, default, visible: false);
            return;
        }
        list.background = camera.backgroundColor.ToRaylib();
        var view = new CameraView(camera, height == 0 ? 1f : (float)width / height, height);
        Collect(world, view, visible: true);
        list.view = view.view.ToRaylib();
        list.projection = view.projection.ToRaylib();
        list.frame = LitShader.FrameOf(world, view.position);
        bool fog = world.renderSettings.fog;
        list.meshes.EnsureCapacity(visited.Capacity); // as roomy as the lists it is made from
        AddCalls(opaque, fog, list);
        list.opaqueCount = list.meshes.Count;
        AddCalls(transparent, fog, list);
        effects.Prepare(world, view, list.effects);
    }

    void AddCalls(List<Item> items, bool fog, DrawList list)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var chunks = meshes.Get(item.mesh);
            if (chunks.Length == 0) continue;
            var material = item.renderer.material;
            list.meshes.Add(new MeshCall(chunks, LitShader.Of(material, fog && material.affectedByFog, GpuMeshCache.HasEdges(item.mesh)), item.model.ToRaylib()));
        }
    }

    /// <summary>Draws a prepared list into the current target: opaque meshes, transparent ones without depth writes, then the effects.</summary>
    public void Submit(DrawList list)
    {
        Raylib.ClearBackground(list.background);
        if (!list.camera) return;
        // Raylib's 3D mode sets the depth test and the matrix stack; its projection and view are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(list.projection);
        Rlgl.SetMatrixModelView(list.view);
        lit.BeginFrame(list.frame);
        // The engine's clockwise front faces are OpenGL's back faces (see CameraView): cull the other side.
        Rlgl.SetCullFace(CullOpenGlFront);
        DrawMeshes(list.meshes, 0, list.opaqueCount);
        if (list.meshes.Count > list.opaqueCount)
        {
            Rlgl.DisableDepthMask();
            DrawMeshes(list.meshes, list.opaqueCount, list.meshes.Count);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullOpenGlBack);
        effects.Submit(list.effects);
        Raylib.EndMode3D();
    }

    void DrawMeshes(List<MeshCall> calls, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var call = calls[i];
            var material = lit.Use(call.material);
            // A chunk freed since a benchmark recorded the call is zeroed by the cache, and skipped.
            foreach (var chunk in call.chunks)
                if (chunk.VaoId != 0) Raylib.DrawMesh(chunk, material, call.transform);
        }
    }

    /// <summary>Sorts the renderers culling keeps into the opaque and transparent lists.</summary>
    void Collect(World world, CameraView view, bool visible)
    {
        opaque.Clear();
        transparent.Clear();
        int drawn = 0, triangles = 0;
        var rs = world.renderSettings;
        PrepareSlice(world.rendering.renderers);
        if (!visible)
        {
            drawnRenderers = drawnTriangles = 0;
            return;
        }
        world.rendering.Cull(view, rs.fog ? rs.fogEnd + FogCullMargin : float.PositiveInfinity, visited);
        // Room for all the renderers culling may keep (its own list is as roomy), so no frame grows these.
        opaque.EnsureCapacity(visited.Capacity);
        transparent.EnsureCapacity(visited.Capacity);
        for (int i = 0; i < visited.Count; i++)
        {
            var v = visited[i];
            var r = v.renderer;
            if (!v.visible) continue;
            drawn++;
            // The level of detail follows the size on screen of the mesh's near side.
            var mesh = r.mesh.coarser.Length == 0 ? r.mesh
                : r.mesh.ForPixelsPerUnit(view.pixelsPerUnitAtOne * v.scale / MathF.Max(view.near, v.distance - v.radius));
            triangles += mesh.triangles.Length / 3;
            var item = new Item { renderer = r, mesh = mesh, model = v.model, distance = v.distance };
            (r.material.transparent ? transparent : opaque).Add(item);
        }
        opaque.Sort(NearFirst);
        transparent.Sort(FarFirst);
        drawnRenderers = drawn;
        drawnTriangles = triangles;
    }

    /// <summary>
    /// Prepares a slice of every renderer's mesh (see <see cref="GpuMeshCache.Prepare"/>): each level is
    /// uploaded within the first frames after its renderer appears (a new track is gone through while
    /// the level starts), and the mesh of a renderer culling did not visit (out of sight, or with no
    /// camera) keeps its GPU copy while its renderer lives: all of them are gone through well within
    /// the frames an unused copy is kept.
    /// </summary>
    void PrepareSlice(LiveList<MeshRenderer> all)
    {
        int count = all.Count;
        if (count == 0) return;
        int slice = count / PrepareRounds + 1;
        for (int k = 0; k < slice; k++)
        {
            if (prepareCursor >= count) prepareCursor = 0;
            var r = all[prepareCursor++];
            if (r.Exists() && r.mesh is { } m) meshes.Prepare(m);
        }
    }

    /// <summary>
    /// Ends a frame that prepared the scene: lets the mesh cache free what is no longer used. Frames that
    /// show a kept picture of the scene do not count, so a long pause frees nothing.
    /// </summary>
    public void EndFrame()
    {
        if (!prepared) return;
        prepared = false;
        meshes.EndFrame();
    }

    public void Dispose()
    {
        effects.Dispose();
        meshes.Dispose();
        lit.Dispose();
    }
}
