namespace Game.Tests;

/// <summary>Small part-station scenes: stations from the game's templates or built to measure, and real bullets.</summary>
public static class StationTestWorld
{
    /// <summary>A scene with a level base and whatever <paramref name="build"/> adds; loaded and past its first frame.</summary>
    public static TestWorld Scene(Action<World> build)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.Spawn(w, "LevelBase", Vector3.Zero);
            TestWorld.Spawn(w, "ObjectPool", new Vector3(0f, -20f, 0f));
            build(w);
        });
        tw.LoadScene(0);
        return tw;
    }

    /// <summary>Fires a bullet of <paramref name="power"/> along +z through <paramref name="through"/> and runs until it is past it.</summary>
    public static BulletScript Shoot(TestWorld tw, Vector3 through, float power)
    {
        var bullet = TestWorld.FlyingBullet(tw.World, through - new Vector3(0f, 0f, 4f), power, withTrail: true);
        tw.StepSeconds(0.45f);
        return bullet;
    }

    /// <summary>
    /// A glass station built to measure: <paramref name="fragments"/> fragments with kinematic bodies,
    /// <paramref name="money"/> plain money objects (or conveyor money), with or without a part of 3 levels.
    /// </summary>
    public static GlassSinglePiece Glass(World w, Vector3 at, float strength, int fragments, int money, bool withPart, bool conveyorMoney = false)
    {
        var root = w.CreateObject("GlassStation");
        root.transform.position = at;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.4f, 2.6f, 2.4f);
        box.center = new Vector3(0f, 1.3f, 0f);
        var counter = root.AddComponent<Collectable>();
        counter.glasser = true;
        counter.powerNeededForNewNumber.AddRange(new[] { 0, 10, 25 });
        var bar = root.CreateChild("FillBar");
        counter.fillCanvasObject = bar;
        counter.fillRenderer = bar.AddComponent<MeshRenderer>();
        counter.keyLevelTexts.Add(bar.CreateChild("Now").AddComponent<TextLabel>());
        counter.keyLevelTexts.Add(bar.CreateChild("Next").AddComponent<TextLabel>());
        var part = root.CreateChild("Part");
        for (int i = 0; i < 3; i++) part.CreateChild("Level" + i);

        var glassObj = root.CreateChild("Glass");
        var glass = glassObj.AddComponent<FractureVask>();
        var pieces = glassObj.CreateChild("Pieces");
        glass.fullPiece = pieces.CreateChild("Full");
        for (int i = 0; i < fragments; i++)
        {
            var f = pieces.CreateChild("Fragment" + i);
            f.transform.localPosition = new Vector3(0f, 1f, 0f);
            f.AddComponent<Rigidbody>().isKinematic = true;
            glass.fracturePieces.Add(f);
        }
        for (int i = 0; i < money; i++)
        {
            SceneObject m;
            if (conveyorMoney) m = w.Instantiate("CollectableMoney", at + new Vector3(0f, 1f, 0f), Quaternion.Identity, glassObj.transform);
            else
            {
                m = glassObj.CreateChild("Money" + i);
                m.tag = "Money";
                m.AddComponent<BoxCollider>().isTrigger = true;
            }
            glass.moneysInside.Add(m);
        }
        glass.powerText = root.CreateChild("Power").AddComponent<TextLabel>();

        var piece = root.AddComponent<GlassSinglePiece>();
        piece.parts.Add(part);
        piece._fractureMoney = glass;
        piece.lockPower = strength;
        piece.fillBar = bar;
        piece.canCollectPiece = withPart;
        piece.piecesParent = pieces;
        piece.collectableParticle = root.CreateChild("Particle");
        return piece;
    }

    public static int Fallen(FractureVask glass) => glass.fracturePieces.Count(f => !f.GetComponent<Rigidbody>()!.isKinematic);
    public static int Released(FractureVask glass) => glass.moneysInside.Count(m => m.GetComponent<Collider>()!.enabled || m.GetComponent<CollectableMoney>()?.collected == true);
}
