using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// Dot products, lengths and normalising for the physics step and the transforms, written out as
/// multiplies and adds. The framework's <see cref="Vector3.Dot"/> (and the lengths and normalising built
/// on it) compiles to one packed dot-product instruction, which some processors (this machine's among
/// them) take several times as long over as the multiplies and adds, and a physics step makes tens of
/// thousands of them. The sum is taken in that instruction's order — (x + y) + (z + w), an unused fourth
/// lane being +0 — so every result is the same to the bit (a test holds them to the framework's).
/// </summary>
public static class Vec
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => (a.X * b.X + a.Y * b.Y) + (a.Z * b.Z + 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LengthSquared(Vector3 a) => Dot(a, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vector3 a) => MathF.Sqrt(Dot(a, a));

    /// <summary>As <see cref="Quaternion.Normalize"/>: the quaternion over its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        float l = MathF.Sqrt((q.X * q.X + q.Y * q.Y) + (q.Z * q.Z + q.W * q.W));
        return new Quaternion(q.X / l, q.Y / l, q.Z / l, q.W / l);
    }
}
