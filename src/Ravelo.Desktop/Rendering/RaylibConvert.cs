using System.Numerics;
using EngineColor = Ravelo.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Ravelo.Desktop.Rendering;

/// <summary>Conversions between the engine's types and Raylib's.</summary>
static class RaylibConvert
{
    static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static RlColor ToRaylib(this EngineColor c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public static RlColor ToRaylib(this EngineColor c, float alphaScale) =>
        new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a * alphaScale));

    public static Vector3 Rgb(this EngineColor c) => new(c.r, c.g, c.b);

    public static Vector4 Rgba(this EngineColor c) => new(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Raylib's matrices act on column vectors; System.Numerics' on row vectors. The same transform
    /// is the transpose in the other convention.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);
}
