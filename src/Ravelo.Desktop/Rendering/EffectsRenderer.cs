using System.Numerics;
using Raylib_cs;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using EngineColor = Ravelo.Engine.Core.Color;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// Particles as soft camera-facing quads and trails as camera-facing ribbons, drawn after the
/// meshes with alpha blending, depth test on and depth writes off. Fog is applied on the CPU, the
/// same linear fog as the scene shader's.
/// </summary>
sealed class EffectsRenderer : IDisposable
{
    const int QuadsMode = 0x0007; // RL_QUADS

    readonly Texture2D softDot;
    readonly List<Vector3> trailPoints = new();
    readonly List<float> trailAges = new();

    public EffectsRenderer()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        softDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
    }

    /// <summary>A frame's effects as they go to the GPU: the particles' quads, then the trails' quads.</summary>
    internal sealed class DrawList
    {
        public bool any;
        public readonly List<Vertex> particles = new(), trails = new();

        public void CopyTo(DrawList other)
        {
            other.any = any;
            other.particles.Clear();
            other.particles.AddRange(particles);
            other.trails.Clear();
            other.trails.AddRange(trails);
        }
    }

    internal readonly record struct Vertex(Vector3 position, float u, float v, Raylib_cs.Color color);

    /// <summary>Fills <paramref name="list"/> with the quads of the world's particles and trails seen from <paramref name="view"/>.</summary>
    public void Prepare(World world, in CameraView view, DrawList list)
    {
        list.particles.Clear();
        list.trails.Clear();
        var emitters = world.rendering.emitters;
        var trails = world.rendering.trails;
        list.any = emitters.Count > 0 || trails.Count > 0;
        if (!list.any) return;
        // Room for every particle the emitters can hold and every point the trails have, taken when an
        // effect is added or a trail grows rather than in the frame that first draws that many.
        int particles = 0, points = 0;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].Exists()) particles += emitters[i].maxParticles;
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].Exists()) points += trails[i].positionCount + 1;
        list.particles.EnsureCapacity(4 * particles);
        list.trails.EnsureCapacity(4 * points);
        var fog = new Fog(world.renderSettings, view.position);
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].Exists()) AddParticles(emitters[i], view, fog, list.particles);
        double now = world.clock.time;
        for (int i = 0; i < trails.Count; i++)
            if (trails[i].Exists()) AddTrail(trails[i], now, view, fog, list.trails);
    }

    /// <summary>Draws a prepared list: alpha blended, depth tested, no depth writes, both faces.</summary>
    public void Submit(DrawList list)
    {
        if (!list.any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(softDot.Id);
        Quads(list.particles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Quads(list.trails);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Quads(List<Vertex> vertices)
    {
        Rlgl.Begin(QuadsMode);
        Raylib_cs.Color color = default;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // A colour is sent when it changes: once a particle, twice a trail's quad.
            if (i == 0 || v.color.R != color.R || v.color.G != color.G || v.color.B != color.B || v.color.A != color.A)
            {
                color = v.color;
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            }
            Rlgl.TexCoord2f(v.u, v.v);
            Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
        }
        Rlgl.End();
    }

    static void AddParticles(ParticleEmitter emitter, in CameraView view, in Fog fog, List<Vertex> into)
    {
        foreach (ref readonly var p in emitter.Particles)
        {
            float half = p.size * 0.5f;
            if (half <= 0f || p.color.a <= 0f) continue;
            var at = emitter.DrawnPosition(p);
            if (!view.SphereVisible(at, half)) continue;
            var c = fog.Apply(p.color, at);
            var r = view.right * half;
            var u = view.up * half;
            into.Add(new Vertex(at - r + u, 0, 0, c));
            into.Add(new Vertex(at - r - u, 0, 1, c));
            into.Add(new Vertex(at + r - u, 1, 1, c));
            into.Add(new Vertex(at + r + u, 1, 0, c));
        }
    }

    void AddTrail(TrailRenderer trail, double now, in CameraView view, in Fog fog, List<Vertex> into)
    {
        trailPoints.Clear();
        trailAges.Clear();
        for (int i = 0; i < trail.positionCount; i++)
        {
            trailPoints.Add(trail.GetPosition(i));
            trailAges.Add(trail.AgeFraction(i, now));
        }
        // The head follows the node between recorded points.
        if (trail.emitting && trail.node.Exists())
        {
            var head = trail.node.position;
            if (trailPoints.Count == 0 || Vector3.DistanceSquared(trailPoints[^1], head) > 1e-8f)
            {
                trailPoints.Add(head);
                trailAges.Add(0f);
            }
        }
        int n = trailPoints.Count;
        if (n < 2) return;

        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = trailPoints[i];
            var along = trailPoints[Math.Min(i + 1, n - 1)] - trailPoints[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, view.position - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.right;
            float t = trailAges[i];
            float halfWidth = MathUtil.Lerp(trail.startWidth, trail.endWidth, t) * 0.5f;
            var color = fog.Apply(EngineColor.Lerp(trail.startColor, trail.endColor, t), p);
            var left = p - side * halfWidth;
            var right = p + side * halfWidth;
            if (i > 0)
            {
                into.Add(new Vertex(prevLeft, 0, 0, prevColor));
                into.Add(new Vertex(prevRight, 1, 0, prevColor));
                into.Add(new Vertex(right, 1, 1, color));
                into.Add(new Vertex(left, 0, 1, color));
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
    }

    /// <summary>The scene's linear fog, for colours computed on the CPU.</summary>
    readonly struct Fog
    {
        readonly bool on;
        readonly float start, end;
        readonly EngineColor color;
        readonly Vector3 eye;

        public Fog(RenderSettings rs, Vector3 eye)
        {
            on = rs.fog;
            start = rs.fogStart;
            end = rs.fogEnd;
            color = rs.fogColor;
            this.eye = eye;
        }

        public Raylib_cs.Color Apply(EngineColor c, Vector3 at)
        {
            if (on)
            {
                float f = Math.Clamp((Vector3.Distance(at, eye) - start) / MathF.Max(end - start, 1e-3f), 0f, 1f);
                c = new EngineColor(c.r + (color.r - c.r) * f, c.g + (color.g - c.g) * f, c.b + (color.b - c.b) * f, c.a);
            }
            return c.ToRaylib();
        }
    }

    public void Dispose() => Raylib.UnloadTexture(softDot);
}
