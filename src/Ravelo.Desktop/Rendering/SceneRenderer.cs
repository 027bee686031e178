using System.Numerics;
using Raylib_cs;
using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// Draws the world's 3D scene through its main camera: opaque meshes front to back, then
/// transparent meshes back to front, then particles and trails. Only what is near is drawn:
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
        public Ravelo.Engine.Mesh mesh;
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

    /// <summary>When set and on, every drawn frame's calls are kept in it.</summary>
    internal DrawRecording recording;
    DrawRecording.Frame recorded;

    public int drawnRenderers { get; private set; }
    public int culledRenderers { get; private set; }
    /// <summary>Triangles of the meshes drawn in the last frame.</summary>
    public int drawnTriangles { get; private set; }

    public SceneRenderer(Ravelo.Engine.Log log)
    {
        meshes = new GpuMeshCache(log);
        lit = new LitShader();
        if (!lit.isValid) log.Error("The scene shader did not compile; meshes are drawn unlit");
        effects = new EffectsRenderer();
    }

    /// <summary>Draws the scene for a window of the given size; false when there is no camera.</summary>
    public bool Draw(World world, int width, int height)
    {
        var camera = Ravelo.Engine.Camera.Main(world);
        if (camera == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Collect(world, default, visible: false);
            return false;
        }
        var background = camera.backgroundColor.ToRaylib();
        Raylib.ClearBackground(background);
        var view = new CameraView(camera, height == 0 ? 1f : (float)width / height, height);
        Collect(world, view, visible: true);
        if (recording is { on: true })
        {
            recorded = new DrawRecording.Frame { background = background, view = view.view, projection = view.projection, eye = view.position };
            recording.frames.Add(recorded);
        }
        else recorded = null;

        // Raylib's 3D mode sets the depth test and the matrix stack; its projection and view are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(view.projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.view.ToRaylib());

        lit.BeginFrame(world, view.position);
        bool fog = world.renderSettings.fog;
        // The engine's clockwise front faces are OpenGL's back faces (see CameraView): cull the other side.
        Rlgl.SetCullFace(CullOpenGlFront);
        DrawItems(opaque, fog);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawItems(transparent, fog);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullOpenGlBack);
        effects.Draw(world, view);
        Raylib.EndMode3D();
        return true;
    }

    /// <summary>Sorts the renderers culling keeps into the opaque and transparent lists.</summary>
    void Collect(World world, CameraView view, bool visible)
    {
        opaque.Clear();
        transparent.Clear();
        int drawn = 0, culled = 0, triangles = 0;
        var rs = world.renderSettings;
        PrepareSlice(world.rendering.renderers);
        if (!visible)
        {
            drawnRenderers = culledRenderers = drawnTriangles = 0;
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
            meshes.Touch(r.mesh);
            if (!v.visible)
            {
                culled++;
                continue;
            }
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
        culledRenderers = culled;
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
            if (all[prepareCursor++] is { mesh: { } m, isDestroyed: false }) meshes.Prepare(m);
        }
    }

    void DrawItems(List<Item> items, bool fog)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var chunks = meshes.Get(item.mesh);
            if (chunks.Length == 0) continue;
            var material = item.renderer.material;
            bool edged = GpuMeshCache.HasEdges(item.mesh);
            lit.Use(material, fog && material.affectedByFog, edged);
            var transform = item.model.ToRaylib();
            foreach (var chunk in chunks) Raylib.DrawMesh(chunk, lit.material, transform);
            recorded?.calls.Add(new DrawRecording.Call(chunks, material, fog && material.affectedByFog, edged, transform));
        }
    }

    /// <summary>Draws a recorded frame's meshes again, with the same shader and nothing else (no culling, sorting or effects).</summary>
    internal void Replay(World world, DrawRecording.Frame frame)
    {
        Raylib.ClearBackground(frame.background);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(frame.projection);
        Rlgl.SetMatrixModelView(frame.view);
        lit.BeginFrame(world, frame.eye);
        Rlgl.SetCullFace(CullOpenGlFront);
        foreach (var call in frame.calls)
        {
            lit.Use(call.material, call.fog, call.edged);
            if (call.material.transparent) Rlgl.DisableDepthMask();
            // A chunk freed since it was recorded is zeroed by the cache, and skipped.
            foreach (var chunk in call.chunks)
                if (chunk.VaoId != 0) Raylib.DrawMesh(chunk, lit.material, call.transform);
            if (call.material.transparent) Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CullOpenGlBack);
        Raylib.EndMode3D();
    }

    /// <summary>Ends a frame: lets the mesh cache free what is no longer used.</summary>
    public void EndFrame() => meshes.EndFrame();

    public int gpuMeshCount => meshes.count;

    public void Dispose()
    {
        effects.Dispose();
        meshes.Dispose();
        lit.Dispose();
    }
}
