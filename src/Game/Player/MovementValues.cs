/// <summary>One set of runner values: the designer's label, steering sensitivity, forward speed and the x range.</summary>
public sealed class MovementValues
{
    /// <summary>Designer's label; never read.</summary>
    public string MovementType = "";
    /// <summary>Sideways units moved per full screen width of drag.</summary>
    public float Sensitivity = 5f;
    /// <summary>Forward speed in units per second along the forward vector.</summary>
    public float Speed = 4f;
    /// <summary>Allowed x range of the squad (min, max).</summary>
    public Vector2 clamp = new(-3f, 3f);

    public MovementValues() { }
    public MovementValues(string type, float sensitivity, float speed, Vector2 clamp)
    {
        MovementType = type; Sensitivity = sensitivity; Speed = speed; this.clamp = clamp;
    }
}
