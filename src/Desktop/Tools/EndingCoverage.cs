using Vask;

namespace VolleyRun.Desktop;

/// <summary>
/// The checker's rule that no ending can be passed by steering round it: across the whole width the
/// squad can steer to, its body must meet a barrel of the first barrel row, a target of the first row
/// of final targets, and the winning zone. Works on a built scene whose first frame has run (the rows
/// are laid out then).
/// </summary>
public static class EndingCoverage
{
    /// <summary>Steps across the steering range at which the check is made.</summary>
    private const float Step = 0.05f;

    /// <summary>One message per ending with a stretch of the steering range that meets nothing of it.</summary>
    public static List<string> Gaps(World world)
    {
        var problems = new List<string>();
        var runner = PlayerMovement.In(world);
        if (runner == null) return problems;
        float min = runner.xClamp.X, max = MathF.Max(runner.xClamp.X, runner.xClamp.Y);
        float half = HalfWidth(runner.sceneObject);

        var barrels = new List<(float x, float half)>();
        var targets = new List<(float x, float half, float z)>();
        var zones = new List<(float x, float half)>();
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case FinalObject b when !b.inGameVaril && !b.weaponVaril && b.zNum == 0 && !b.isRemoved:
                    barrels.Add((b.transform.position.X, HalfWidth(b.sceneObject)));
                    break;
                case FinalCollectable t when !t.isRemoved:
                    targets.Add((t.transform.position.X, HalfWidth(t.sceneObject), t.transform.position.Z));
                    break;
                case Collider c when c.sceneObject.tag == "Winner" && !c.isRemoved:
                    zones.Add((c.transform.position.X, HalfWidth(c.sceneObject)));
                    break;
            }
        }
        if (targets.Count > 0)
        {
            float first = targets.Min(t => t.z);
            targets.RemoveAll(t => t.z > first + 0.01f);
        }
        Check("the first barrel row", barrels, min, max, half, problems);
        Check("the first row of final targets", targets.Select(t => (t.x, t.half)).ToList(), min, max, half, problems);
        Check("the winning zone", zones, min, max, half, problems);
        return problems;
    }

    private static void Check(string what, List<(float x, float half)> parts, float min, float max, float squadHalf, List<string> problems)
    {
        if (parts.Count == 0) return;
        float? gapFrom = null, gapTo = null;
        for (float x = min; x <= max + 1e-4f; x += Step)
        {
            bool meets = parts.Any(p => MathF.Abs(p.x - x) < p.half + squadHalf);
            if (meets) continue;
            gapFrom ??= x;
            gapTo = x;
        }
        if (gapFrom is float a && gapTo is float b)
            problems.Add($"{what} can be passed by steering round it: a squad at x = {a:0.00} to {b:0.00} meets none of it (the squad steers from {min:0.##} to {max:0.##})");
    }

    /// <summary>Half the x extent of the object's first box collider in the world (0 without one).</summary>
    private static float HalfWidth(SceneObject o)
    {
        var box = o.GetComponent<BoxCollider>();
        if (box == null) return 0f;
        return MathF.Abs(box.size.X * o.transform.lossyScale.X) / 2f;
    }
}
