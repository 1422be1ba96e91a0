namespace VolleyRun.Engine;

/// <summary>
/// What a timed routine yields. <c>yield return null</c> (or <see cref="Frame"/>) waits for the next
/// frame; <see cref="Seconds"/> waits for game time; yielding an IEnumerator runs it as a nested
/// routine; yielding a <see cref="Routine"/> waits until it ends.
/// <para>Second waits come from a small ring of reused objects: the scheduler reads the length the
/// moment a routine yields it, so <c>yield return Wait.Seconds(x)</c> never allocates, whatever the
/// value. Yield the wait at once; do not keep one for later.</para>
/// </summary>
public sealed class Wait
{
    public float seconds { get; private set; }
    private Wait() { }

    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait? Frame = null;

    private const int RingSize = 64;
    [ThreadStatic] private static Wait[]? _ring;
    [ThreadStatic] private static int _next;

    /// <summary>Resume at the first frame at which at least <paramref name="s"/> game seconds have passed.</summary>
    public static Wait Seconds(float s)
    {
        if (_ring == null)
        {
            _ring = new Wait[RingSize];
            for (int i = 0; i < RingSize; i++) _ring[i] = new Wait();
        }
        var w = _ring[_next];
        _next = (_next + 1) % RingSize;
        w.seconds = s;
        return w;
    }
}
