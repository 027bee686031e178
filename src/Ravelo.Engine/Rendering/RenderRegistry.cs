using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>What the host draws: the enabled renderers, lights, cameras, particles and trails.</summary>
public sealed class RenderRegistry
{
    public readonly LiveList<MeshRenderer> renderers = new();
    /// <summary>The enabled renderers under no <see cref="RenderGroup"/>: always visited by culling.</summary>
    public readonly LiveList<MeshRenderer> ungrouped = new();
    /// <summary>Names the groups near the eye; without it culling visits every renderer.</summary>
    public IRenderReach reach;
    public readonly LiveList<DirectionalLight> lights = new();
    public readonly LiveList<Camera> cameras = new();
    public readonly LiveList<ParticleEmitter> emitters = new();
    public readonly LiveList<TrailRenderer> trails = new();

    readonly List<RenderGroup> groupsInReach = new();

    /// <summary>Renderers the last <see cref="Cull"/> visited.</summary>
    public int visitedRenderers { get; private set; }

    /// <summary>
    /// Lists the renderers that may be in the view: those with a mesh and a material, each marked
    /// visible unless it lies wholly outside the frustum or, fogged, past <paramref name="fogLimit"/>.
    /// With a <see cref="reach"/> only the ungrouped renderers and the groups it names are visited;
    /// <paramref name="everyRenderer"/> visits them all, as the check of that walk.
    /// </summary>
    public void Cull(in CameraView view, float fogLimit, List<CulledRenderer> into, bool everyRenderer = false)
    {
        into.Clear();
        // Room for every renderer at once: a list that grew only when the view first held more would
        // allocate in the middle of a level.
        into.EnsureCapacity(renderers.Count);
        int visited = 0;
        groupsInReach.Clear();
        // So for the groups named: a group is only of use with a renderer of its own, so there are no
        // more of them than renderers (a view along a curling track may reach more groups than before).
        groupsInReach.EnsureCapacity(renderers.Count);
        if (everyRenderer || reach == null || !reach.GroupsInReach(view, groupsInReach))
            visited += Visit(renderers, view, fogLimit, into);
        else
        {
            visited += Visit(ungrouped, view, fogLimit, into);
            for (int g = 0; g < groupsInReach.Count; g++)
            {
                var members = groupsInReach[g].members;
                members.Compact();
                visited += Visit(members, view, fogLimit, into);
            }
        }
        visitedRenderers = visited;
    }

    static int Visit(LiveList<MeshRenderer> list, in CameraView view, float fogLimit, List<CulledRenderer> into)
    {
        int visited = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            visited++;
            if (r == null || r.isDestroyed || r.mesh == null || r.material == null) continue;
            var model = r.node.localToWorldMatrix;
            var center = Vector3.Transform(r.mesh.boundsCenter, model);
            float scale = MaxScale(model);
            float radius = r.mesh.boundsRadius * scale;
            float distance = Vector3.Distance(center, view.position);
            bool beyondFog = r.material.affectedByFog && distance - radius > fogLimit;
            into.Add(new CulledRenderer
            {
                renderer = r, model = model, distance = distance, radius = radius, scale = scale,
                visible = !beyondFog && view.SphereVisible(center, radius),
            });
        }
        return visited;
    }

    static float MaxScale(in Matrix4x4 m)
    {
        // Rows 1-3 of a System.Numerics matrix are the node's scaled axes.
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    internal void Simulate(World world, float dt)
    {
        renderers.Compact();
        ungrouped.Compact();
        lights.Compact();
        cameras.Compact();
        emitters.Compact();
        trails.Compact();
        var g = world.physics.gravity;
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i] is { } e && !e.destroyed) e.Simulate(g, dt);
        for (int i = 0; i < trails.Count; i++)
            if (trails[i] is { } t && !t.destroyed) t.Simulate(world.clock.time);
    }
}
