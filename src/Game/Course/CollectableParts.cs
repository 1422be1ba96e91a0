/// <summary>One stage of a weapon capsule: its intact model, its fragments and its strength.</summary>
[System.Serializable]
public class CollectableParts
{
    /// <summary>The intact model; shown until the stage's first hit.</summary>
    public SceneObject? mainPart;
    /// <summary>The fragments; hidden until the first hit, then broken off as damage accrues.</summary>
    public List<SceneObject> cells = new();
    /// <summary>Cells released per unit of damage.</summary>
    public float addAmount;
    /// <summary>Remaining strength.</summary>
    public float power;
    /// <summary>Strength as it stood at creation.</summary>
    public float defaultPower;
    /// <summary>Running total of cells due to break off.</summary>
    public float currentAmount;
}
