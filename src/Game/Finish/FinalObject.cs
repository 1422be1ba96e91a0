/// <summary>
/// One barrel: a finish-row barrel laid out by <see cref="FinalBoxParentNew"/>, a single barrel on the
/// course (<see cref="inGameVaril"/>) or a barrel holding a weapon (<see cref="weaponVaril"/>). Bullets
/// wear its power down; at zero it bursts and drops the money inside.
/// </summary>
public sealed class FinalObject : Component
{
    public float power;
    public SceneObject? varilInside;
    public TextLabel? powerText;
    public SceneObject? moneyObject;
    public bool shaking;
    public Vector3 startScale;
    public Transform? moneyFallPosition;
    public Vector3 moneyStartPos;
    /// <summary>Row number, 0 for the first row; set by the layout.</summary>
    public int zNum;
    public bool inGameVaril;
    public bool weaponVaril;
    public SceneObject? weaponParticle;
}
