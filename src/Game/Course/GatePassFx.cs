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

    private static readonly Dictionary<(string, string), string> Texts = new();

    /// <summary>The gate's value and kind as one line ("+3 RATE"), made once per pair.</summary>
    public static string PopTextOf(string amount, string kind)
    {
        lock (Texts)
        {
            if (!Texts.TryGetValue((amount, kind), out var s)) Texts[(amount, kind)] = s = kind.Length == 0 ? amount : amount + " " + kind;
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
        string amount = gate.amountText != null ? gate.amountText.text : "";
        string kind = gate.typeText != null ? gate.typeText.text : "";
        hud.PopText(PopTextOf(amount, kind), gate.amount >= 0f ? GainColor : LossColor, squadPosition + new Vector3(0f, 2.2f, 0f));
    }
}
