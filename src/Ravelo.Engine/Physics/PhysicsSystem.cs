using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Physics;

/// <summary>Gravity, bodies and trigger contacts of one world.</summary>
public sealed class PhysicsSystem
{
    public Vector3 gravity = new(0f, -9.81f, 0f);

    readonly World world;
    internal readonly LiveList<Body> bodies = new();
    readonly LiveList<TriggerVolume> volumes = new();
    readonly LiveList<TriggerVolume> sweepers = new();
    readonly Dictionary<int, TriggerVolume> byId = new();
    readonly HashSet<long> touching = new();
    /// <summary>A touching pair one of whose volumes is gone; made once, so pruning allocates nothing.</summary>
    readonly Predicate<long> stale;
    readonly List<(TriggerVolume a, TriggerVolume b)> entered = new();
    int nextId = 1;

    internal PhysicsSystem(World world)
    {
        this.world = world;
        stale = key => !byId.ContainsKey((int)(key >> 32)) || !byId.ContainsKey((int)key);
    }

    public int volumeCount => volumes.liveCount;

    /// <summary>Makes room for <paramref name="count"/> live trigger volumes, so enabling that many later allocates nothing.</summary>
    public void ReserveVolumes(int count)
    {
        volumes.Reserve(count);
        byId.EnsureCapacity(count);
    }
    /// <summary>Contacts reported since the world began (each "enter" counts once).</summary>
    public long contactsReported { get; private set; }

    internal void Register(TriggerVolume v)
    {
        if (v.id == 0) v.id = nextId++;
        volumes.Add(v);
        byId[v.id] = v;
        if (v.sweeps) sweepers.Add(v);
    }

    internal void Unregister(TriggerVolume v)
    {
        volumes.Remove(v);
        byId.Remove(v.id);
        sweepers.Remove(v);
    }

    internal void Step(float dt)
    {
        bodies.Compact();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b != null && !b.destroyed) b.Integrate(gravity, dt);
        }
        volumes.Compact();
        sweepers.Compact();
        FindContacts();
    }

    void FindContacts()
    {
        entered.Clear();
        for (int s = 0; s < sweepers.Count; s++)
        {
            var a = sweepers[s];
            if (a == null || a.destroyed || !a.enabled) continue;
            var to = a.worldCenter;
            var from = a.hasPrevious ? a.previousCenter : to;
            a.previousCenter = to;
            a.hasPrevious = true;
            float ra = a.BoundingRadius();
            var mid = (from + to) * 0.5f;
            float reach = ra + (to - from).Length() * 0.5f;

            for (int i = 0; i < volumes.Count; i++)
            {
                var b = volumes[i];
                if (b == null || b == a || b.destroyed || !b.enabled) continue;
                if (b.sweeps && b.id < a.id) continue; // a pair of two sweepers is tested once
                var key = Key(a, b);
                var bc = b.worldCenter;
                float rb = b.BoundingRadius();
                if (Vector3.DistanceSquared(mid, bc) > (reach + rb) * (reach + rb))
                {
                    touching.Remove(key);
                    continue;
                }
                bool overlapsNow = Overlaps(a, to, b);
                bool hit = overlapsNow || SweptHit(a, from, to, b);
                if (hit && !touching.Contains(key)) entered.Add((a, b));
                if (overlapsNow) touching.Add(key);
                else touching.Remove(key);
            }
        }
        foreach (var (a, b) in entered)
        {
            if (!a.Exists() || !b.Exists()) continue;
            contactsReported++;
            Notify(a.node, b);
            Notify(b.node, a);
        }
        if (touching.Count > 0) touching.RemoveWhere(stale);
    }

    void Notify(Node node, TriggerVolume other)
    {
        if (!node.Exists()) return;
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { world.log.Error($"{c} failed on contact: {e}"); }
        }
    }

    static long Key(TriggerVolume a, TriggerVolume b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    static bool Overlaps(TriggerVolume a, Vector3 aCenter, TriggerVolume b) => Gap(a, aCenter, b) <= 0f;

    /// <summary>Distance between the surfaces of a (placed at aCenter) and b; negative or zero when they overlap.</summary>
    static float Gap(TriggerVolume a, Vector3 aCenter, TriggerVolume b)
    {
        float ra = a is SphereVolume sa ? sa.worldRadius : 0f;
        switch (b)
        {
            case SphereVolume sb:
                return Vector3.Distance(aCenter, sb.worldCenter) - ra - sb.worldRadius;
            case BoxVolume bb:
                if (a is BoxVolume ab) return BoxBoxGap(ab, aCenter, bb);
                return bb.DistanceTo(aCenter) - ra;
        }
        return float.MaxValue;
    }

    /// <summary>Boxes against boxes are rare (no fast box movers): a conservative test on bounding spheres.</summary>
    static float BoxBoxGap(BoxVolume a, Vector3 aCenter, BoxVolume b) =>
        b.DistanceTo(aCenter) - a.BoundingRadius();

    /// <summary>Whether a, moved from <paramref name="from"/> to <paramref name="to"/>, touched b on the way.</summary>
    static bool SweptHit(TriggerVolume a, Vector3 from, Vector3 to, TriggerVolume b)
    {
        var path = to - from;
        float length = path.Length();
        if (length < 1e-6f) return false;
        if (b is SphereVolume sb)
        {
            // Closest point of the segment to the other sphere's centre.
            var c = sb.worldCenter;
            float t = Math.Clamp(Vector3.Dot(c - from, path) / (length * length), 0f, 1f);
            return Gap(a, from + path * t, b) <= 0f;
        }
        // Against a box: walk the path in steps no longer than a quarter of the mover's size, and also
        // test where the path crosses the box's slabs, so even a box of zero thickness is found.
        float ra = a is SphereVolume sa ? sa.worldRadius : a.BoundingRadius();
        if (b is BoxVolume box && SegmentCrossesBox(box, from, to, ra)) return true;
        int steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(ra * 0.25f, 1e-3f)), 1, 256);
        for (int i = 1; i < steps; i++)
            if (Gap(a, from + path * (i / (float)steps), b) <= 0f) return true;
        return false;
    }

    /// <summary>Segment against the box grown by r on each axis, clipped exactly, then checked at the
    /// entry point against the true rounded shape.</summary>
    static bool SegmentCrossesBox(BoxVolume box, Vector3 from, Vector3 to, float r)
    {
        var inv = Quaternion.Inverse(box.node.rotation);
        var c = box.worldCenter;
        var p0 = Vector3.Transform(from - c, inv);
        var p1 = Vector3.Transform(to - c, inv);
        var h = box.worldHalfExtents + new Vector3(r);
        var d = p1 - p0;
        float tMin = 0f, tMax = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = axis == 0 ? p0.X : axis == 1 ? p0.Y : p0.Z;
            float dv = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float e = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(dv) < 1e-9f)
            {
                if (p < -e || p > e) return false;
                continue;
            }
            float t1 = (-e - p) / dv, t2 = (e - p) / dv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The grown box overestimates at edges and corners: confirm against the rounded box at a few
        // points of the clipped span.
        var wFrom = from + (to - from) * tMin;
        var wTo = from + (to - from) * tMax;
        for (int i = 0; i <= 4; i++)
            if (box.DistanceTo(ScalarMath.Lerp(wFrom, wTo, i / 4f)) <= r) return true;
        return false;
    }
}
