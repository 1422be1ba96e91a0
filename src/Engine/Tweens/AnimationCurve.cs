/*
 * Evaluates a value over time from an array of keyframes. The factory methods build two-key curves
 * by choosing tangents, and Evaluate finds the segment around a time and blends its two ends. Keys
 * must be in ascending time order, because the search stops at the first key not before the
 * requested time.
 */
namespace VolleyRun.Engine;

/// <summary>A keyframe of an <see cref="AnimationCurve"/>: time, value and in / out tangents (slopes).</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A designer's curve: cubic Hermite segments between keyframes, clamped outside them.</summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys;
    public AnimationCurve(params Keyframe[] keys) { this.keys = keys; }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times would divide by zero, so the slope becomes 0. From (0, 0) to (2, 10) it is
        // 5.
        float s = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>
    /// Zero tangents flatten both ends: from (0, 0) to (1, 10), time 0.25 gives 1.5625.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        int i = 1;
        while (i < keys.Length && keys[i].time < t) i++;
        var a = keys[i - 1]; var b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Tangents are slopes per unit of time, so dt rescales them to the 0 to 1 segment.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
