/*
 * Fills a world with a fixed, repeatable load of meshes, lights, text and UI. CreateBenchWorld
 * registers BuildBench as a scene builder, and BuildBench lays out the objects through the private
 * helpers. Motion comes from the Demo components attached on the way, which spin, fire, morph and
 * fill from their own updates once the world runs. The track texture, coin sprite and spike mesh
 * are made on first use and kept in static fields, so worlds built later in the same process share
 * them.
 */
namespace VolleyRun.Desktop.Demo;

/// <summary>
/// The heavy scene of the render benchmark, built in code from the engine's pieces.
/// </summary>
public static class DemoScenes
{
    /// <summary>
    /// The three counts are captured by the scene's lambda, so they are fixed for this world
    /// however the "RenderBench" scene comes to be built.
    /// </summary>
    public static World CreateBenchWorld(Services services, int cubes = 3000, int bullets = 300, int labels = 50)
    {
        var world = new World(services);
        world.Scenes = new CodeScenes().Add("RenderBench", w => BuildBench(w, cubes, bullets, labels));
        return world;
    }

    private static Texture? _track;

    /// <summary>Track texture: light lanes with darker seams.</summary>
    public static Texture TrackTexture => _track ??= new Texture("Track", 64, 64).Paint((u, v) =>
    {
        // Seams win over lanes: a strip along both side edges and a band across the middle of each
        // repeat.
        bool seam = u < 0.04f || u > 0.96f || (v > 0.48f && v < 0.52f);
        // Four lanes across, even ones lighter: u = 0.3 gives (int)1.2 = 1, a darker lane.
        bool lane = (int)(u * 4) % 2 == 0;
        return seam ? new Color(0.55f, 0.58f, 0.66f) : lane ? new Color(0.86f, 0.88f, 0.93f) : new Color(0.80f, 0.83f, 0.9f);
    });

    private static Sprite? _coin;
    public static Sprite CoinSprite => _coin ??= new Sprite("Coin", new Texture("Coin", 64, 64) { Repeat = false }.Paint((u, v) =>
    {
        // Distance is measured from the texture's centre, so 0.5 reaches the edge. Past 0.48 is
        // transparent, 0.40 to 0.48 is the dark rim, and the face inside is split along a diagonal
        // into two golds.
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.48f) return Color.Clear;
        if (d > 0.40f) return new Color(0.85f, 0.55f, 0.05f);
        return dx - dy > 0.1f ? new Color(1f, 0.78f, 0.15f) : new Color(1f, 0.86f, 0.3f);
    }));

    private static Mesh? _spike;

    /// <summary>A four-sided pyramid with one blend shape that pulls its tip up to twice the height.</summary>
    public static Mesh SpikeMesh
    {
        get
        {
            if (_spike != null) return _spike;
            var tip = new Vector3(0, 0.5f, 0);
            Vector3[] b = { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f) };
            var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>(); var d = new List<Vector3>();
            // Each triangle gets three vertices of its own, so corners are not shared and every
            // face keeps one flat normal. The four lists grow in step: d must hold one offset per
            // vertex, in the order of v.
            void Tri(Vector3 a, Vector3 c, Vector3 e, bool apexLast)
            {
                var normal = Vector3.Normalize(Vector3.Cross(c - a, e - a));
                // The tip is passed in unchanged, so exact equality finds it. Its offset of 1
                // lifts it from y = 0.5 to 1.5 above a base at -0.5, taking the height from 1 to
                // 2.
                foreach (var p in new[] { a, c, e }) { t.Add(v.Count); v.Add(p); n.Add(normal); d.Add(p == tip ? new Vector3(0, 1f, 0) : Vector3.Zero); }
            }
            // The corner order makes the cross product point outwards: the first side's normal
            // leans to -z and up. Swapping two corners would turn both the winding and the normal
            // inwards.
            for (int i = 0; i < 4; i++) Tri(b[i], tip, b[(i + 1) % 4], true);
            Tri(b[0], b[1], b[2], false); Tri(b[0], b[2], b[3], false);
            var mesh = new Mesh("Spike", v.ToArray(), n.ToArray(), t.ToArray());
            mesh.AddBlendShape("Tall", d.ToArray());
            return _spike = mesh;
        }
    }

    private static void AddSpike(World world, Vector3 pos)
    {
        // Half of the 1.2 scale equals the height of 0.6 that the caller passes, which puts the
        // spike's base at y = 0.
        var o = Box(world, "Spike", pos, new Vector3(1.2f), new Material("Spike", new Color(0.75f, 0.4f, 0.95f)), SpikeMesh);
        o.AddComponent<DemoMorph>();
    }

    private static void AddCamera(World world, Transform? target)
    {
        var cam = world.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.background = new Color(0.52f, 0.76f, 0.96f);
        // The same pose DemoFollowCamera gives for a target at the origin. With a null target that
        // component returns early, so this pose is the one that stays.
        cam.transform.position = new Vector3(0, 8.5f, -9f);
        cam.transform.LookAt(new Vector3(0, 0, 9f));
        var follow = cam.AddComponent<DemoFollowCamera>();
        follow.target = target;
    }

    private static void AddLight(World world)
    {
        var sun = world.CreateObject("Sun");
        var l = sun.AddComponent<Light>();
        l.kind = LightKind.Directional; l.color = new Color(1f, 0.97f, 0.9f); l.intensity = 1f;
        sun.transform.rotation = MathUtil.Euler(50f, -30f, 0f);
        var amb = world.CreateObject("Ambient");
        var a = amb.AddComponent<Light>();
        a.kind = LightKind.Ambient; a.color = new Color(0.62f, 0.68f, 0.8f); a.intensity = 1f;
    }

    private static SceneObject Box(World world, string name, Vector3 pos, Vector3 scale, Material m, Mesh? mesh = null, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        // The position is in world space without a parent and relative to the parent with one.
        if (parent == null) o.transform.position = pos; else o.transform.localPosition = pos;
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Mesh.Cube;
        r.sharedMaterial = m;
        return o;
    }

    private static void AddCourse(World world, float length)
    {
        // The centre is shifted so the course starts 10 units behind the origin: a length of 160
        // is centred on z = 70. The texture repeats once per 8 units of length, here 20 times.
        var track = Box(world, "Track", new Vector3(0, 0, length / 2 - 10), new Vector3(8, 1, length), new Material("Track", Color.White)
        { texture = TrackTexture, textureScale = new Vector2(1, length / 8) }, Mesh.Plane);
        // Zero speed overrides the scroller's default, so the track stands still while the
        // component still writes the texture offset on each update.
        track.AddComponent<DemoScroller>().unitsPerSecond = Vector2.Zero;
        var edge = new Material("Edge", new Color(0.95f, 0.45f, 0.25f));
        Box(world, "EdgeL", new Vector3(-4.2f, 0.2f, length / 2 - 10), new Vector3(0.4f, 0.4f, length), edge);
        Box(world, "EdgeR", new Vector3(4.2f, 0.2f, length / 2 - 10), new Vector3(0.4f, 0.4f, length), edge);
        Box(world, "Water", new Vector3(0, -0.6f, length / 2 - 10), new Vector3(200, 1, length + 200), new Material("Water", new Color(0.35f, 0.62f, 0.85f)), Mesh.Plane);
    }

    private static void Label(World world, string text, Vector3 pos, Color color, float size, Transform? parent = null)
    {
        var o = world.CreateObject("Label " + text, parent);
        if (parent == null) o.transform.position = pos; else o.transform.localPosition = pos;
        var l = o.AddComponent<TextLabel>();
        l.text = text; l.color = color; l.size = size; l.outline = new Color(0, 0, 0, 0.75f);
    }

    private static void BuildDemoUi(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>().sortOrder = 0;
        SceneObject El(string name, Vector2 pos, Transform? parent = null)
        {
            var o = world.CreateObject(name, parent ?? canvasObj.transform);
            // Sets the world position even for a child, which is why the button's caption repeats
            // the button's own coordinates.
            o.transform.position = new Vector3(pos, 0);
            return o;
        }
        var top = El("TopBar", new Vector2(540, 1800));
        var panel = top.AddComponent<UIImage>();
        panel.size = new Vector2(980, 150); panel.color = new Color(0.1f, 0.14f, 0.25f, 0.55f); panel.cornerRadius = 40;
        var level = El("LevelText", new Vector2(230, 1800));
        var lt = level.AddComponent<UIText>(); lt.text = "LEVEL 1"; lt.fontSize = 64; lt.size = new Vector2(360, 90);
        var barBack = El("ProgressBack", new Vector2(540, 1680));
        var bb = barBack.AddComponent<UIImage>(); bb.size = new Vector2(700, 36); bb.color = new Color(0, 0, 0, 0.35f); bb.cornerRadius = 18;
        var bar = El("ProgressFill", new Vector2(540, 1680));
        var bf = bar.AddComponent<UIImage>(); bf.size = new Vector2(700, 36); bf.color = new Color(0.3f, 0.9f, 0.4f); bf.cornerRadius = 18;
        bar.AddComponent<DemoFiller>();
        var coin = El("CoinIcon", new Vector2(760, 1800));
        var ci = coin.AddComponent<UIImage>(); ci.sprite = CoinSprite; ci.size = new Vector2(90, 90);
        var coins = El("CoinText", new Vector2(900, 1800));
        var ct = coins.AddComponent<UIText>(); ct.text = "0"; ct.fontSize = 64; ct.size = new Vector2(200, 90); ct.alignment = TextAlign.Left;
        coins.AddComponent<DemoCounter>();
        var ring = El("Cooldown", new Vector2(120, 1560));
        var ri = ring.AddComponent<UIImage>(); ri.size = new Vector2(110, 110); ri.color = new Color(1f, 0.8f, 0.2f, 0.9f); ri.fillMethod = FillMethod.Radial360;
        ring.AddComponent<DemoFiller>().period = 3f;
        var hint = El("HoldAndDrag", new Vector2(540, 380));
        var ht = hint.AddComponent<UIText>(); ht.text = "HOLD AND DRAG"; ht.fontSize = 72; ht.size = new Vector2(900, 110);
        ht.outline = new Color(0.05f, 0.1f, 0.3f, 0.8f);
        var btn = El("DemoButton", new Vector2(540, 220));
        var bi = btn.AddComponent<UIImage>(); bi.size = new Vector2(480, 130); bi.color = new Color(0.2f, 0.75f, 0.3f); bi.cornerRadius = 40;
        var b = btn.AddComponent<UIButton>();
        // The green channel tells the two states apart: 0.75 is above the limit and turns orange,
        // whose 0.5 is not and turns green again.
        b.onClick += () => bi.color = bi.color.g > 0.5f ? new Color(0.95f, 0.5f, 0.2f) : new Color(0.2f, 0.75f, 0.3f);
        var bt = El("Text", new Vector2(540, 220), btn.transform).AddComponent<UIText>();
        bt.text = "DEMO"; bt.fontSize = 64; bt.size = new Vector2(480, 130);
    }

    public static void BuildBench(World world, int cubes, int bullets, int labels)
    {
        AddLight(world);
        AddCourse(world, 160);
        // The fixed seed gives the same layout on each run. Every cube takes five draws, three for
        // position and two for rotation, so adding or reordering a draw moves the cubes that
        // follow.
        var rnd = new Random(7);
        var mats = new[]
        {
            new Material("DebrisA", new Color(0.95f, 0.7f, 0.3f)), new Material("DebrisB", new Color(0.85f, 0.35f, 0.3f)),
            new Material("DebrisC", new Color(0.4f, 0.75f, 0.4f)), new Material("DebrisD", new Color(0.45f, 0.55f, 0.9f)),
        };
        for (int i = 0; i < cubes; i++)
        {
            // Cubes land within 3.7 units of the centre line, from z = 4 to 94. The lowest centre,
            // 0.15, is half a cube's size.
            var o = Box(world, "Debris", new Vector3((float)rnd.NextDouble() * 7.4f - 3.7f, 0.15f + (float)rnd.NextDouble() * 0.6f, 4 + (float)rnd.NextDouble() * 90f),
                new Vector3(0.3f), mats[i % mats.Length]);
            o.transform.rotation = MathUtil.Euler((float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 360, 0);
            // One cube in ten spins; the default 3000 gives 300 spinners.
            if (i % 10 == 0) o.AddComponent<DemoSpinner>().degreesPerSecond = new Vector3(90, 45, 0);
        }
        var squad = world.CreateObject("Squad");
        // One material serves all ten guns; without it DemoGun would create a new one for each
        // bullet.
        var bulletMat = new Material("Bullet", new Color(1f, 0.85f, 0.2f)) { emission = 0.8f };
        for (int g = 0; g < 10; g++)
        {
            var gun = world.CreateObject("Gun", squad.transform);
            gun.transform.localPosition = new Vector3(-2.7f + g * 0.6f, 0.9f, 0.4f);
            var dg = gun.AddComponent<DemoGun>();
            // A bullet flies 30 units at the default speed of 25, so 1.2 seconds. Spreading the
            // pool over that time reuses each bullet about when its flight ends: 300 bullets give
            // 30 per gun, one every 0.04 seconds. The division drops any remainder, and below ten
            // bullets each gun gets none and an infinite interval, so it never fires. The count
            // must be set before the gun's OnStart, which sizes the pool from it.
            dg.bullets = bullets / 10; dg.interval = 1.2f / dg.bullets; dg.range = 30f; dg.bulletMaterial = bulletMat; dg.trails = false;
        }
        // 37 and 500 share no factor, so the first 500 labels all differ; label 14 reads 518 % 500
        // = 18. They step through five columns while moving 1.8 units further along each time.
        for (int i = 0; i < labels; i++)
            Label(world, (i * 37 % 500).ToString(), new Vector3(-3f + (i % 5) * 1.5f, 1.5f, 6 + i * 1.8f), Color.White, 0.5f);
        AddSpike(world, new Vector3(-2.5f, 0.6f, 10));
        AddCamera(world, null);
        BuildDemoUi(world);
    }
}
