using System.Numerics;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// Marks a 3D object the interface is laid out around (a chest, a ball on show): the layout dump lists
/// the window rectangle its drawn meshes cover through the camera the host draws with, so a check can
/// hold that no text is drawn across it.
/// </summary>
public sealed class LaidOutAround : Component
{
    /// <summary>
    /// The rectangle in window pixels that the bounds of the node's enabled meshes (its own and its
    /// children's) cover, clipped to the window; null when nothing of it is drawn or it lies wholly
    /// outside the picture or behind the camera.
    /// </summary>
    public Rect? ScreenRect()
    {
        var camera = Camera.Main(world);
        var screen = world.screen;
        if (camera == null || screen.width <= 0 || screen.height <= 0) return null;
        var view = new CameraView(camera, screen.aspect);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null) continue;
            var m = r.node.localToWorldMatrix;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? r.mesh.boundsMin.X : r.mesh.boundsMax.X,
                    (corner & 2) == 0 ? r.mesh.boundsMin.Y : r.mesh.boundsMax.Y,
                    (corner & 4) == 0 ? r.mesh.boundsMin.Z : r.mesh.boundsMax.Z);
                var clip = view.ToClip(Vector3.Transform(local, m));
                if (clip.W <= view.near) return null;
                float x = (clip.X / clip.W * 0.5f + 0.5f) * screen.width;
                float y = (0.5f - clip.Y / clip.W * 0.5f) * screen.height;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        if (minX > maxX) return null;
        minX = MathF.Max(minX, 0f); minY = MathF.Max(minY, 0f);
        maxX = MathF.Min(maxX, screen.width); maxY = MathF.Min(maxY, screen.height);
        if (maxX <= minX || maxY <= minY) return null;
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
