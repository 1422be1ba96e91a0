/// <summary>
/// The show of a gate the squad passes: a bright flash where it stood and its value ("+3 RATE") popping
/// big over the squad, green for a gain and red for a loss. Only shows; the squad's shooting values
/// apply the gate.
/// </summary>
public sealed class GatePassFx : Component
{
    public ParticleEffect? flash;

    public static readonly Color GainColor = Color.FromHex("#6BFF8A");
    public static readonly Color LossColor = Color.FromHex("#FF5A4E");

    // Lines made so far, looked up by their characters, so a line shown again allocates nothing.
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    private static readonly char[] Line = new char[96];

    /// <summary>The gate's value and kind as one line ("+3 RATE"), made once per pair.</summary>
    public static string PopTextOf(string amount, string kind) => PopTextOf(amount.AsSpan(), kind.AsSpan());

    /// <summary>As <see cref="PopTextOf(string, string)"/>, from the labels' characters.</summary>
    public static string PopTextOf(ReadOnlySpan<char> amount, ReadOnlySpan<char> kind)
    {
        lock (Texts)
        {
            int n = amount.Length + (kind.Length == 0 ? 0 : 1 + kind.Length);
            if (n > Line.Length) return kind.Length == 0 ? amount.ToString() : string.Concat(amount, " ", kind);
            amount.CopyTo(Line);
            if (kind.Length > 0)
            {
                Line[amount.Length] = ' ';
                kind.CopyTo(Line.AsSpan(amount.Length + 1));
            }
            var line = Line.AsSpan(0, n);
            var lookup = Texts.GetAlternateLookup<ReadOnlySpan<char>>();
            if (!lookup.TryGetValue(line, out var s))
            {
                s = line.ToString();
                Texts[s] = s;
            }
            return s;
        }
    }

    /// <summary>The squad at <paramref name="squadPosition"/> passed this gate.</summary>
    public void Passed(SingleDoorScript gate, Vector3 squadPosition)
    {
        if (flash != null)
        {
            flash.color = gate.amount >= 0f ? GainColor : LossColor;
            flash.color2 = Color.White;
            flash.Play();
        }
        var hud = HudFx.In(world);
        if (hud == null) return;
        var amount = gate.amountText != null ? gate.amountText.Chars : default;
        var kind = gate.typeText != null ? gate.typeText.Chars : default;
        hud.PopText(PopTextOf(amount, kind), gate.amount >= 0f ? GainColor : LossColor, squadPosition + new Vector3(0f, 2.2f, 0f));
    }
}
