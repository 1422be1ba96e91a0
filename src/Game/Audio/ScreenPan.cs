/// <summary>
/// Places a cue in the stereo field by where its source is on the screen: a hit on the left of the
/// picture is heard on the left. The pan follows the main camera's view, narrowed a little
/// (<see cref="Width"/>) so nothing sits in one ear only.
/// </summary>
public static class ScreenPan
{
    /// <summary>The pan at the screen's edges (1 would be hard left and right).</summary>
    public const float Width = 0.8f;

    /// <summary>The pan (−1 … 1) of a world point on the main camera's screen; 0 without a camera or behind it.</summary>
    public static float Of(World world, Vector3 position)
    {
        var cam = world.MainCamera;
        if (cam == null) return 0f;
        var v = cam.WorldToViewportPoint(position);
        if (!(v.Z > 0f) || !float.IsFinite(v.X)) return 0f;
        return Math.Clamp(v.X * 2f - 1f, -1f, 1f) * Width;
    }

    /// <summary>Plays <paramref name="cue"/> panned to where <paramref name="position"/> is on the screen.</summary>
    public static void PlayAt(this IAudio audio, World world, string cue, Vector3 position, float pitch = 1f)
        => audio.Play(cue, pitch, 1f, Of(world, position));
}
