using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's forward axis. Screen points are in pixels with the
/// origin at the top left, y down.
/// </summary>
public sealed class Camera : Component, IEngineSystemMember
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.05f);
    public int depth;

    void IEngineSystemMember.Join(World w) => w.rendering.cameras.Add(this);
    void IEngineSystemMember.Leave(World w) => w.rendering.cameras.Remove(this);

    /// <summary>World point to screen pixels; z holds the distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = node.InverseTransformDirection(world - node.position);
        var screen = node.World.screen;
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float ndcX = local.X * f / (screen.aspect * local.Z);
        float ndcY = local.Y * f / local.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * screen.width, (0.5f - ndcY * 0.5f) * screen.height, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel: origin and unit direction in world space.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var screen = node.World.screen;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = (pixel.X / screen.width * 2f - 1f) * t * screen.aspect;
        float y = (1f - pixel.Y / screen.height * 2f) * t;
        var dir = Vector3.Normalize(node.TransformDirection(new Vector3(x, y, 1f)));
        return (node.position, dir);
    }

    /// <summary>The camera the host draws with: the enabled one with the highest depth.</summary>
    public static Camera Main(World w)
    {
        Camera best = null;
        var list = w.rendering.cameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } c && !c.destroyed && (best == null || c.depth > best.depth)) best = c;
        return best;
    }
}
