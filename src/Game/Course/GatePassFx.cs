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
        hud.PopText(amount, kind, gate.amount >= 0f ? GainColor : LossColor, squadPosition + new Vector3(0f, 2.2f, 0f));
    }
}
