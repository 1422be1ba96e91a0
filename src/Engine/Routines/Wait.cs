namespace VolleyRun.Engine;

/// <summary>
/// What a timed routine yields. <c>yield return null</c> (or <see cref="Frame"/>) waits for the next
/// frame; <see cref="Seconds"/> waits for game time; yielding an IEnumerator runs it as a nested
/// routine; yielding a <see cref="Routine"/> waits until it ends. Second waits are cached by value, so
/// yielding them allocates nothing after the first use of a value.
/// </summary>
public sealed class Wait
{
    public float seconds { get; }
    private Wait(float s) { seconds = s; }

    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait? Frame = null;

    [ThreadStatic] private static Dictionary<float, Wait>? _cache;

    /// <summary>Resume at the first frame at which at least <paramref name="s"/> game seconds have passed.</summary>
    public static Wait Seconds(float s)
    {
        _cache ??= new Dictionary<float, Wait>();
        if (!_cache.TryGetValue(s, out var w))
        {
            w = new Wait(s);
            if (_cache.Count < 4096) _cache[s] = w;
        }
        return w;
    }
}
