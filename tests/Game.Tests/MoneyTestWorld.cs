using Game.Collectables;

namespace Game.Tests;

/// <summary>
/// Small scenes for the money bottle, the conveyor money and the mini-game: a bottle built in code with
/// a chosen number of fragments and money, bullets fired straight through a point, and the level base
/// whose conveyor line the money rides.
/// </summary>
internal static class MoneyTestWorld
{
    /// <summary>A bottle at <paramref name="at"/> with <paramref name="fragments"/> shards and <paramref name="money"/> money objects.</summary>
    public static FractureMoney Bottle(World w, Vector3 at, float strength, int fragments, int money, bool singleKavonoz = true)
    {
        var root = w.CreateObject("Bottle");
        root.transform.position = at;
        root.SetActive(false); // designer values are in place before creation
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.6f, 2.4f, 1.6f);
        trigger.center = new Vector3(0f, 1.2f, 0f);
        var bottle = root.AddComponent<FractureMoney>();
        bottle.objectStrength = strength;
        bottle.singleKavonoz = singleKavonoz;
        bottle.minJumpPos = new Vector3(-0.5f, 2.5f, 0f);
        bottle.maxJumpPos = new Vector3(0.5f, 3f, 0.5f);
        bottle.singlePiece = root.CreateChild("Intact");
        for (int i = 0; i < fragments; i++)
        {
            var f = root.CreateChild("Fragment" + i);
            f.transform.localPosition = new Vector3(0.5f * MathF.Sin(i), 1f, 0.5f * MathF.Cos(i));
            f.AddComponent<Rigidbody>().isKinematic = true;
            bottle.fracturePieces.Add(f);
        }
        for (int i = 0; i < money; i++)
        {
            var m = root.CreateChild("Money" + i);
            m.transform.localPosition = new Vector3(0f, 0.5f + 0.3f * i, 0f);
            w.Templates.Get("CollectableMoney").Build(m);
            bottle.moneyCollectables.Add(m);
        }
        root.SetActive(true);
        return bottle;
    }

    /// <summary>Fires a bullet of <paramref name="power"/> along +z through <paramref name="through"/> and runs until it is past it.</summary>
    public static BulletScript Shoot(TestWorld tw, Vector3 through, float power)
    {
        var bullet = TestWorld.FlyingBullet(tw.World, through - new Vector3(0f, 0f, 4f), power);
        tw.StepSeconds(0.45f);
        return bullet;
    }
}
