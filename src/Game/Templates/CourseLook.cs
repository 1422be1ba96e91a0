/// <summary>The shared materials and pictures of the course objects, made once.</summary>
internal sealed class CourseLook
{
    /// <summary>
    /// Filled on the first read of Instance. That creates the readonly materials at once, while the
    /// ball pictures, the cannon picture and the ball materials wait until they are asked for.
    /// </summary>
    private static CourseLook? _instance;
    public static CourseLook Instance => _instance ??= new CourseLook();

    /// <summary>
    /// Transparency follows from alpha: 0.5 for goodGlass makes it transparent, the default 1
    /// leaves goodSign's kind opaque. Alpha comes before emission, so an opaque glowing material
    /// has to pass 1f explicitly to reach the last argument.
    /// </summary>
    private static Material M(string name, float r, float g, float b, float a = 1f, float emission = 0f)
    {
        var m = new Material(name, new Color(r, g, b, a)) { emission = emission, transparent = a < 1f };
        return m;
    }

    /// <summary>
    /// These instances are shared by the objects built with them, so changing a colour or emission
    /// at run time shows on all of those objects, not just one.
    /// </summary>
    public readonly Material goodGlass = M("GateGoodGlass", 0.25f, 0.6f, 1f, 0.5f, 0.35f);
    public readonly Material goodFrame = M("GateGoodFrame", 0.85f, 0.93f, 1f, 1f, 0.2f);
    public readonly Material goodSign = M("GateGoodSign", 0.3f, 1f, 0.45f, 1f, 0.6f);
    public readonly Material badGlass = M("GateBadGlass", 1f, 0.18f, 0.15f, 0.55f, 0.3f);
    public readonly Material badFrame = M("GateBadFrame", 0.45f, 0.06f, 0.06f);
    public readonly Material badSign = M("GateBadSign", 1f, 0.85f, 0.1f, 1f, 0.5f);
    public readonly Material hazard = M("GateHazard", 0.12f, 0.02f, 0.02f, 0.8f);
    public readonly Material lockGlass = M("GateLockGlass", 0.42f, 0.45f, 0.5f, 0.85f, 0.05f);
    public readonly Material lockFrame = M("GateLockFrame", 0.25f, 0.27f, 0.3f);
    public readonly Material padlock = M("Padlock", 1f, 0.78f, 0.2f, 1f, 0.25f);
    public readonly Material steel = M("Steel", 0.72f, 0.75f, 0.8f);
    public readonly Material steelDark = M("SteelDark", 0.35f, 0.37f, 0.42f);
    public readonly Material steelRust = M("SteelRust", 0.6f, 0.38f, 0.25f);
    public readonly Material lockBarBack = M("LockBarBack", 0.1f, 0.1f, 0.14f);
    public readonly Material marker = M("LockMarker", 1f, 0.92f, 0.2f, 1f, 0.7f);
    public readonly Material brass = M("IconBrass", 1f, 0.8f, 0.3f, 1f, 0.5f);
    public readonly Material iconLight = M("IconLight", 1f, 1f, 1f, 1f, 0.7f);
    public readonly Material bolt = M("IconBolt", 1f, 0.6f, 0.1f, 1f, 0.7f);

    /// <summary>
    /// The four stages differ in hue only; alpha and emission are equal, so no stage looks brighter
    /// by glow alone.
    /// </summary>
    public readonly Material[] capsuleStages =
    {
        M("CapsuleStage0", 0.2f, 0.85f, 1f, 1f, 0.35f),
        M("CapsuleStage1", 0.55f, 0.4f, 1f, 1f, 0.35f),
        M("CapsuleStage2", 1f, 0.35f, 0.75f, 1f, 0.35f),
        M("CapsuleStage3", 1f, 0.7f, 0.2f, 1f, 0.35f),
    };
    public readonly Material capsuleGlow = M("CapsuleGlow", 0.6f, 1f, 1f, 1f, 0.8f);
    public readonly Material fillBack = M("CapsuleFillBack", 0.08f, 0.1f, 0.16f, 1f, 0.1f);
    public readonly Material fillFront = M("CapsuleFillFront", 0.35f, 1f, 0.4f, 1f, 0.7f);
    public readonly Material badge = M("StageBadge", 0.15f, 0.5f, 1f, 1f, 0.4f);
    public readonly Material badgeNext = M("StageBadgeNext", 0.35f, 0.35f, 0.45f, 1f, 0.2f);

    public readonly Material stone = M("BlockStone", 0.93f, 0.9f, 0.82f);
    public readonly Material stoneCap = M("BlockCap", 0.98f, 0.97f, 0.92f);
    public readonly Material[] blockLayers =
    {
        M("BlockLayer0", 0.95f, 0.35f, 0.3f),
        M("BlockLayer1", 1f, 0.65f, 0.2f),
        M("BlockLayer2", 0.95f, 0.9f, 0.25f),
        M("BlockLayer3", 0.35f, 0.85f, 0.4f),
        M("BlockLayer4", 0.3f, 0.6f, 1f),
        M("BlockLayer5", 0.65f, 0.4f, 1f),
    };

    public readonly Material crate = M("Crate", 0.75f, 0.5f, 0.28f);
    public readonly Material crateDark = M("CrateDark", 0.6f, 0.38f, 0.2f);

    public readonly Material[] burst =
    {
        M("BurstSand", 0.95f, 0.8f, 0.45f),
        M("BurstGold", 1f, 0.75f, 0.15f, 1f, 0.3f),
        M("BurstAmber", 1f, 0.55f, 0.2f, 1f, 0.2f),
    };
    /// <summary>
    /// Holds two materials where burst holds three, so an index chosen for one array may not fit
    /// the other; use each array's own length.
    /// </summary>
    public readonly Material[] burstCritical =
    {
        M("BurstCritRed", 1f, 0.15f, 0.2f, 1f, 0.6f),
        M("BurstCritPink", 1f, 0.35f, 0.7f, 1f, 0.6f),
    };
    public readonly Material crack = M("GroundCrack", 0.38f, 0.34f, 0.42f);
    public readonly Material crackCritical = M("GroundCrackCritical", 0.6f, 0.08f, 0.1f, 1f, 0.4f);
    public readonly Material crackRim = M("GroundCrackRim", 0.47f, 0.48f, 0.6f);

    public readonly Material cannonBody = M("CannonBody", 0.2f, 0.22f, 0.28f);
    public readonly Material cannonTrim = M("CannonTrim", 1f, 0.75f, 0.2f, 1f, 0.3f);
    public readonly Material cannonWood = M("CannonWood", 0.55f, 0.33f, 0.18f);

    /// <summary>Ball looks by cannon level: colour of the picture and of the ball's material.</summary>
    public static readonly Color[] BallColors =
    {
        new(0.55f, 0.57f, 0.62f), new(0.85f, 0.5f, 0.25f), new(0.85f, 0.88f, 0.95f), new(1f, 0.8f, 0.2f), new(0.7f, 0.35f, 1f),
    };

    /// <summary>
    /// Kept after the first build, so later reads return the same array. Callers should copy from
    /// it rather than change it, as the cannon panel does with AddRange.
    /// </summary>
    private Sprite[]? _ballSprites;
    /// <summary>One round ball picture per cannon level.</summary>
    public Sprite[] BallSprites => _ballSprites ??= MakeBallSprites();

    /// <summary>
    /// Paints one 64 by 64 texture per entry of BallColors, so the array's length and order follow
    /// that table.
    /// </summary>
    private static Sprite[] MakeBallSprites()
    {
        var list = new Sprite[BallColors.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var c = BallColors[i];
            var tex = new Texture("Ball" + i, 64, 64).Paint((u, v) =>
            {
                float dx = u - 0.5f, dy = v - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The ball's radius is 0.47 of the picture, which leaves a clear margin of about
                // two pixels at each side of the 64.
                if (d > 0.47f) return Color.Clear;
                // Lit from the top left, with a dark rim.
                float hx = u - 0.36f, hy = v - 0.66f;
                // The highlight fades from 1 at its own centre to 0 at a distance of 1 / 3.2,
                // about 0.31. At the middle of the ball, 0.21 away, it is about 0.32 and adds 0.19
                // to each channel.
                float hl = MathF.Max(0f, 1f - MathF.Sqrt(hx * hx + hy * hy) * 3.2f);
                float rim = d > 0.42f ? 0.55f : 1f;
                // The rim darkens only the base colour and the highlight is added after it. The
                // cap at 1 is needed for bright colours: the gold ball's red would otherwise reach
                // 1.6.
                return new Color(MathF.Min(1f, c.r * rim + hl * 0.6f), MathF.Min(1f, c.g * rim + hl * 0.6f), MathF.Min(1f, c.b * rim + hl * 0.6f), 1f);
            });
            list[i] = new Sprite("Ball" + i, tex);
        }
        return list;
    }

    private Sprite? _cannon;
    /// <summary>A side view of a cannon on its wheel, barrel raised to the left.</summary>
    public Sprite CannonSprite => _cannon ??= MakeCannon();

    /// <summary>
    /// Distance from point p to the segment from a to b. Comparing it with a radius paints a bar
    /// with round ends. The two ends must differ, because the squared length is a divisor.
    /// </summary>
    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        // Position of the nearest point along the segment, 0 at a and 1 at b. Without the clamp
        // the distance would be to the endless line, and the barrel would run across the whole
        // picture.
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + t * vx), dy = py - (ay + t * vy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Each pixel takes the colour of the first shape that contains it, so the order of the tests
    /// is the layering: muzzle, barrel, wheel, carriage, then clear background.
    /// </summary>
    private static Sprite MakeCannon()
    {
        var body = new Color(0.18f, 0.2f, 0.27f);
        var shine = new Color(0.42f, 0.46f, 0.56f);
        var gold = new Color(1f, 0.76f, 0.2f);
        var wood = new Color(0.55f, 0.33f, 0.18f);
        var woodDark = new Color(0.36f, 0.2f, 0.1f);
        var tex = new Texture("Cannon", 128, 128).Paint((u, v) =>
        {
            // Wheel.
            float wx = u - 0.6f, wy = v - 0.3f;
            float wd = MathF.Sqrt(wx * wx + wy * wy);
            // Barrel from the breech (right, low) to the muzzle (left, high).
            float bd = SegmentDistance(u, v, 0.78f, 0.42f, 0.2f, 0.74f);
            float md = SegmentDistance(u, v, 0.22f, 0.73f, 0.16f, 0.765f);
            // Tested before the barrel so that gold wins where the two overlap at the muzzle end.
            if (md < 0.1f) return gold;
            if (bd < 0.115f)
            {
                float band = SegmentDistance(u, v, 0.52f, 0.56f, 0.5f, 0.59f);
                if (band < 0.02f) return gold;
                // The bright streak runs along the barrel's axis but only above v = 0.5, so on the
                // axis the quarter nearest the breech stays dark.
                return bd < 0.05f && v > 0.5f ? shine : body;
            }
            if (wd < 0.22f)
            {
                // The outer ring from 0.18 to 0.22 and the hub inside 0.05 are dark; only the area
                // between them gets spokes.
                if (wd > 0.18f || wd < 0.05f) return woodDark;
                float ang = MathF.Atan2(wy, wx);
                // The sine of three times the angle is zero at six angles, 60 degrees apart, which
                // gives six spokes. The limit of 0.2 makes each reach about 4 degrees to either
                // side, so they widen toward the ring.
                float spoke = MathF.Abs(MathF.Sin(ang * 3f));
                return spoke < 0.2f ? woodDark : wood;
            }
            // Carriage under the barrel.
            if (u > 0.5f && u < 0.92f && v > 0.22f && v < 0.36f) return woodDark;
            return Color.Clear;
        });
        return new Sprite("Cannon", tex);
    }

    /// <summary>
    /// Built once from BallColors, so an index here picks the same level as in BallSprites. The
    /// materials share one name and can be told apart only by index or colour.
    /// </summary>
    private Material[]? _ballMaterials;
    /// <summary>Ball materials by level, matching the pictures (for the shooting values' list).</summary>
    public Material[] BallMaterials => _ballMaterials ??= Array.ConvertAll(BallColors, c => new Material("BallLevel", c) { emission = 0.4f });
}
