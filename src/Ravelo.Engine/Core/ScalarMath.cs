using System.Numerics;

namespace Ravelo.Engine.Core;

/// <summary>
/// The matrix arithmetic of the simulation, in plain scalar steps of a fixed order. System.Numerics
/// gives other last bits for a matrix product, a point transformed by a matrix, an inverse and a
/// vector lerp depending on the processor's vector instructions (fused multiply-adds, a different
/// order of sums), so a run would not replay alike on every machine; products, dot products and
/// quaternion operations agree bit for bit and stay System.Numerics. The JIT never fuses scalar
/// multiplies and adds, so these give the same bits everywhere. Drawing may use either.
/// </summary>
public static class ScalarMath
{
    /// <summary>a + (b - a) × t, t unclamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The local placement's matrix: scale, then rotation, then translation (row vectors, as System.Numerics).</summary>
    public static Matrix4x4 ScaleRotationTranslation(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            r.M11 * scale.X, r.M12 * scale.X, r.M13 * scale.X, 0f,
            r.M21 * scale.Y, r.M22 * scale.Y, r.M23 * scale.Y, 0f,
            r.M31 * scale.Z, r.M32 * scale.Z, r.M33 * scale.Z, 0f,
            position.X, position.Y, position.Z, 1f);
    }

    /// <summary>The product a × b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>A point (w = 1) through the matrix.</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>
    /// A point through the inverse of an affine matrix (the last column 0, 0, 0, 1, as every node's is):
    /// the inverse of its 3x3 part by cofactors, applied to the point less the translation. A singular
    /// matrix (a scale of 0) gives NaN, as System.Numerics's inverse does.
    /// </summary>
    public static Vector3 InverseTransformPoint(Vector3 v, in Matrix4x4 m)
    {
        float c11 = m.M22 * m.M33 - m.M23 * m.M32;
        float c12 = m.M23 * m.M31 - m.M21 * m.M33;
        float c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (det == 0f) return new Vector3(float.NaN);
        float inv = 1f / det;
        float x = v.X - m.M41, y = v.Y - m.M42, z = v.Z - m.M43;
        // Row vectors: p = q × A, so q = p × A⁻¹, and A⁻¹ is the adjugate over the determinant.
        float i11 = c11 * inv, i21 = c12 * inv, i31 = c13 * inv;
        float i12 = (m.M13 * m.M32 - m.M12 * m.M33) * inv;
        float i22 = (m.M11 * m.M33 - m.M13 * m.M31) * inv;
        float i32 = (m.M12 * m.M31 - m.M11 * m.M32) * inv;
        float i13 = (m.M12 * m.M23 - m.M13 * m.M22) * inv;
        float i23 = (m.M13 * m.M21 - m.M11 * m.M23) * inv;
        float i33 = (m.M11 * m.M22 - m.M12 * m.M21) * inv;
        return new Vector3(x * i11 + y * i21 + z * i31, x * i12 + y * i22 + z * i32, x * i13 + y * i23 + z * i33);
    }
}
