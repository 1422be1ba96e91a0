using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// Dot products and lengths for the physics step, written out as multiplies and adds. The framework's
/// <see cref="Vector3.Dot"/> compiles to one packed dot-product instruction, which some processors
/// (this machine's among them) take several times as long over as three multiplies and two adds, and a
/// step makes tens of thousands of them. The sum is taken in that instruction's order — (x + y) + (z + w),
/// the unused fourth lane being +0 — so every result is the same to the bit.
/// </summary>
public static class Vec
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => (a.X * b.X + a.Y * b.Y) + (a.Z * b.Z + 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LengthSquared(Vector3 a) => Dot(a, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Length(Vector3 a) => MathF.Sqrt(Dot(a, a));
}
