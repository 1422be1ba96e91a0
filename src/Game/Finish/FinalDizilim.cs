/// <summary>
/// Lays the final targets out at creation: rows of three copies of the target template, each row
/// with more power than the one before, the step itself growing every few rows.
/// </summary>
public class FinalDizilim : Component
{
    /// <summary>Distance between rows along world z.</summary>
    public float zDif = 3f;
    /// <summary>Distance between the three targets of a row along world x.</summary>
    public float xDife = 2.7f;
    /// <summary>Number of rows (compared as a float).</summary>
    public float zetAmount = 2f;
    public Template? finalObjectPrefab;
    /// <summary>Power step from one row to the next; grows during the layout.</summary>
    public float amountIncrease = 5f;
    /// <summary>Growth of the step.</summary>
    public float amountIncreaseIncreaseAmount = 2f;
    /// <summary>Every how many rows the step grows (0: never).</summary>
    public float carpan = 3f;
    /// <summary>Power of the first row; advanced row by row during the layout.</summary>
    public float startAmount = 10f;

    /// <summary>The targets laid out, row by row.</summary>
    public readonly List<FinalCollectable> targets = new();

    protected override void OnCreate()
    {
        if (finalObjectPrefab == null)
        {
            Services.Log.Error($"final targets '{sceneObject.name}' have no target template");
            return;
        }
        var p = transform.position;
        for (int i = 0; i < zetAmount; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var copy = Instantiate(finalObjectPrefab, new Vector3(p.X + xDife * j, p.Y, p.Z + i * zDif), Quaternion.Identity);
                var target = copy.GetComponent<FinalCollectable>();
                if (target == null) continue;
                target.power = startAmount;
                target.SetPower();
                targets.Add(target);
            }
            startAmount += amountIncrease;
            if (i != 0 && carpan != 0f && i % carpan == 0f) amountIncrease += amountIncreaseIncreaseAmount;
        }
    }
}
