using System.Numerics;
using Ravelo.Engine.Core;

namespace Ravelo.Engine.Rendering;

/// <summary>
/// One frame's view through a camera: the view and projection matrices the host draws with, and the
/// tests of what they can see. The engine's world is left-handed (x right, y up, z forward) and
/// OpenGL's eye space right-handed (looking along -z): the view matrix mirrors z, once, here. The
/// mirror changes depth only, not what lands where on screen, so the engine's front faces still
/// appear clockwise there, where OpenGL calls counter-clockwise the front: a GL host culls OpenGL's
/// "front" faces while it draws meshes.
/// </summary>
/// <remarks>
/// The matrices are in System.Numerics' row-vector form: clip = (p, 1) × <see cref="view"/> ×
/// <see cref="projection"/>, with OpenGL's clip volume (x, y and z within ±w).
/// </remarks>
public readonly struct CameraView
{
    public readonly Vector3 position, right, up, forward;
    public readonly float near, far;
    /// <summary>The farthest a point in the view can be from the eye: the far plane's corners.</summary>
    public readonly float farthest;
    /// <summary>Pixels on the screen covered by one world unit at distance 1 in front of the eye.</summary>
    public readonly float pixelsPerUnitAtOne;
    readonly Quaternion inverse;
    readonly float tanHalfV, tanHalfH, secV, secH;
    public readonly Matrix4x4 view, projection;

    public CameraView(Camera camera, float aspect, int viewportHeight = 1)
    {
        var node = camera.node;
        position = node.position;
        var rotation = node.rotation;
        inverse = Quaternion.Conjugate(rotation);
        right = node.right;
        up = node.up;
        forward = node.forward;
        near = MathF.Max(camera.nearClip, 1e-3f);
        far = MathF.Max(camera.farClip, near + 1e-2f);
        float fov = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        tanHalfV = MathF.Tan(fov * 0.5f);
        tanHalfH = tanHalfV * aspect;
        secV = MathF.Sqrt(1f + tanHalfV * tanHalfV);
        pixelsPerUnitAtOne = viewportHeight * 0.5f / tanHalfV;
        secH = MathF.Sqrt(1f + tanHalfH * tanHalfH);
        farthest = far * MathF.Sqrt(1f + tanHalfH * tanHalfH + tanHalfV * tanHalfV);

        view = Matrix4x4.CreateTranslation(-position)
               * Matrix4x4.CreateFromQuaternion(inverse)
               * Matrix4x4.CreateScale(1f, 1f, -1f);
        projection = Perspective(tanHalfV, aspect, near, far);
    }

    /// <summary>OpenGL's perspective projection (depth from -1 at the near plane to 1 at the far one), in row-vector form.</summary>
    static Matrix4x4 Perspective(float tanHalfV, float aspect, float near, float far)
    {
        float f = 1f / tanHalfV;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, -(far + near) / (far - near), -1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>A world point in the camera's own frame (x right, y up, z forward).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - position, inverse);

    /// <summary>A world point in clip space, through the same matrices the host draws with.</summary>
    public Vector4 ToClip(Vector3 world) => Vector4.Transform(Vector4.Transform(new Vector4(world, 1f), view), projection);

    /// <summary>Whether a point lands inside the picture: within the clip volume, in front of the near plane.</summary>
    public bool PointInView(Vector3 world)
    {
        var c = ToClip(world);
        return c.W > 0f && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
    }

    /// <summary>Whether a sphere may be seen: inside the near/far range and the four side planes.</summary>
    public bool SphereVisible(Vector3 center, float radius)
    {
        var l = ToLocal(center);
        if (l.Z + radius < near || l.Z - radius > far) return false;
        // Side planes pass through the eye; their outward normals are (±1, 0, -tan) / sec.
        if (MathF.Abs(l.X) - l.Z * tanHalfH > radius * secH) return false;
        if (MathF.Abs(l.Y) - l.Z * tanHalfV > radius * secV) return false;
        return true;
    }
}
