using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Game.Scenes;

/// <summary>
/// Frames a stage built for a portrait window in a wide one: the camera slides along its own right
/// axis so that what it looked at stands in the middle of the room left of a column of
/// <see cref="columnWidth"/> canvas units at the window's right edge, where the screen's panels are.
/// Only the view moves; nothing of the stage does.
/// </summary>
public sealed class StageFraming : Component
{
    public float columnWidth;
    /// <summary>How far ahead of the camera the framed point lies.</summary>
    public float distance = 7f;
    Vector3 home;

    public override void Awake() => home = node.localPosition;

    public override void LateUpdate()
    {
        var screen = world.screen;
        var camera = node.GetComponent<Camera>();
        float shift = 0f;
        if (camera.Exists() && screen.height > 0 && screen.width >= screen.height)
        {
            // The wide canvas fits 1920x1080 whole, so its width is 1920 or more.
            float canvasWidth = MathF.Max(1920f, 1080f * screen.aspect);
            float centre = (canvasWidth - columnWidth) * 0.5f / canvasWidth;
            float halfWidth = distance * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad) * screen.aspect;
            shift = (1f - 2f * centre) * halfWidth;
        }
        node.localPosition = home + Vector3.Transform(Vector3.UnitX, node.localRotation) * shift;
    }
}
