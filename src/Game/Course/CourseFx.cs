/// <summary>Small shared steps of the course objects' hit reactions.</summary>
public static class CourseFx
{
    /// <summary>Longest power text: every digit of the largest float and its sign.</summary>
    public const int MaxPowerChars = 64;

    /// <summary>
    /// Shows a strength on its label by the one rule for power labels (<see cref="NumberText.Power"/>),
    /// written as characters: hits take strengths to numbers never shown before, and a new string
    /// for each would be garbage on every hit.
    /// </summary>
    public static void ShowPower(TextLabel? label, float value)
    {
        if (label == null) return;
        Span<char> digits = stackalloc char[MaxPowerChars];
        label.SetText(digits[..PowerChars(value, digits)]);
    }

    /// <summary>Logs a strength by the power rule, followed by <paramref name="suffix"/>, without making a string.</summary>
    public static void LogPower(ILog log, float value, string suffix = "")
    {
        Span<char> digits = stackalloc char[MaxPowerChars];
        int n = PowerChars(value, digits);
        if (n + suffix.Length > digits.Length)
        {
            log.Info(new string(digits[..n]) + suffix);
            return;
        }
        suffix.AsSpan().CopyTo(digits[n..]);
        log.Info(digits[..(n + suffix.Length)]);
    }

    /// <summary><see cref="NumberText.Power"/>'s text written into <paramref name="into"/> (at least <see cref="MaxPowerChars"/> long); returns its length.</summary>
    public static int PowerChars(float value, Span<char> into)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int n;
        if (!(MathF.Abs(value) < 99_999f))
        {
            value.TryFormat(into, out n, "0", inv);
            return n;
        }
        int r = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (r == 0 && value < 0f)
        {
            into[0] = '-'; into[1] = '0';
            return 2;
        }
        r.TryFormat(into, out n, default, inv);
        return n;
    }

    /// <summary>
    /// The velocity an explosion force gives a body in one fixed physics step: away from the centre,
    /// full strength there and falling linearly to nothing at the radius.
    /// </summary>
    public static Vector3 ExplosionVelocity(float force, Vector3 centre, float radius, Vector3 position, float mass, float step)
    {
        var d = position - centre;
        float dist = d.Length();
        if (dist >= radius || mass <= 0f) return Vector3.Zero;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        float k = force * (1f - dist / radius) * step / mass;
        return dir * k;
    }
}
