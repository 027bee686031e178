using System.Numerics;
using Raylib_cs;
using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// One frame's view through the engine's main camera: the matrices Raylib draws with and a sphere
/// test against the view frustum. The engine's world is left-handed (x right, y up, z forward) and
/// OpenGL's eye space right-handed (looking along -z): the view matrix mirrors z, once, here. The
/// mirror changes depth only, not what lands where on screen, so the engine's front faces still
/// appear clockwise there, where OpenGL calls counter-clockwise the front: the scene renderer culls
/// OpenGL's "front" faces while it draws meshes.
/// </summary>
readonly struct CameraView
{
    public readonly Vector3 position, right, up, forward;
    public readonly float near, far;
    /// <summary>Pixels on the screen covered by one world unit at distance 1 in front of the eye.</summary>
    public readonly float pixelsPerUnitAtOne;
    readonly Quaternion inverse;
    readonly float tanHalfV, tanHalfH, secV, secH;
    /// <summary>View and projection in Raylib's convention.</summary>
    public readonly Matrix4x4 view, projection;

    public CameraView(Ravelo.Engine.Camera camera, float aspect, int viewportHeight = 1)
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

        var viewNumerics = Matrix4x4.CreateTranslation(-position)
                           * Matrix4x4.CreateFromQuaternion(inverse)
                           * Matrix4x4.CreateScale(1f, 1f, -1f);
        view = viewNumerics.ToRaylib();
        projection = Raymath.MatrixPerspective(fov, aspect, near, far);
    }

    /// <summary>A world point in the camera's own frame (x right, y up, z forward).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - position, inverse);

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
