/*
 * Keeps a ribbon as two parallel lists, points and the clock times they were added, so an index
 * means the same point in both and every change must touch both. While joined to a world, it is in
 * the trail list that the render registry walks, calling Simulate with the clock time. That call
 * drops expired points from the front, then appends the node's position once it has moved far
 * enough.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>A ribbon following its node: points added as it moves, dropped after <see cref="time"/> seconds.</summary>
public sealed class TrailRenderer : Component, IEngineSystemMember
{
    public float time = 0.3f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.3f, endWidth = 0f;
    public Color startColor = Color.white, endColor = Color.clear;
    public bool emitting = true;

    readonly List<Vector3> points = new();
    readonly List<double> stamps = new();

    public int positionCount => points.Count;

    void IEngineSystemMember.Join(World w) => w.rendering.trails.Add(this);
    void IEngineSystemMember.Leave(World w) => w.rendering.trails.Remove(this);

    public void Clear()
    {
        points.Clear();
        stamps.Clear();
    }

    public Vector3 GetPosition(int i) => points[i];

    public void GetPositions(List<Vector3> into) => into.AddRange(points);

    /// <summary>Rewrites the points (keeping their ages where there were points before).</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        var now = node?.World?.clock.time ?? 0;
        for (int i = 0; i < positions.Count; i++)
        {
            // With 3 points and 5 positions, the first 3 keep their stamps and the last 2 get the
            // present time.
            if (i < points.Count) points[i] = positions[i];
            else { points.Add(positions[i]); stamps.Add(now); }
        }
        if (points.Count > positions.Count)
        {
            points.RemoveRange(positions.Count, points.Count - positions.Count);
            stamps.RemoveRange(positions.Count, stamps.Count - positions.Count);
        }
    }

    internal void Simulate(double now)
    {
        // Stamps stand in the order added, so the scan stops at the first one young enough: with
        // time 0.3 and now 1.0, 0.6 goes and 0.8 stays. It precedes the emitting test, so a
        // stopped trail still runs out.
        int expired = 0;
        while (expired < stamps.Count && now - stamps[expired] > time) expired++;
        if (expired > 0)
        {
            points.RemoveRange(0, expired);
            stamps.RemoveRange(0, expired);
        }
        if (!emitting) return;
        var p = node.position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) >= minVertexDistance * minVertexDistance)
        {
            points.Add(p);
            stamps.Add(now);
        }
    }

    /// <summary>Age of point i as a fraction of the trail's time, for drawing the taper.</summary>
    public float AgeFraction(int i, double now) => time <= 0 ? 1f : (float)Math.Clamp((now - stamps[i]) / time, 0, 1);
}
