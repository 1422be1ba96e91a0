/// <summary>The shared materials and pictures of the course objects, made once per registry (by <see cref="CourseTemplates"/>).</summary>
internal sealed class CourseLook
{
    /// <summary>
    /// A gate look takes its glass and frame from one set: good, bad or lock. The glass colours
    /// pass a fourth value below 1 for alpha (0.5, 0.55, 0.85), while the frames leave it out.
    /// </summary>
    public readonly Material goodGlass = LevelModelKit.Named("GateGoodGlass", new Color(0.25f, 0.6f, 1f, 0.5f), emission: 0.35f);
    public readonly Material goodFrame = LevelModelKit.Named("GateGoodFrame", new Color(0.85f, 0.93f, 1f), emission: 0.2f);
    public readonly Material goodSign = LevelModelKit.Named("GateGoodSign", new Color(0.3f, 1f, 0.45f), emission: 0.6f);
    public readonly Material badGlass = LevelModelKit.Named("GateBadGlass", new Color(1f, 0.18f, 0.15f, 0.55f), emission: 0.3f);
    public readonly Material badFrame = LevelModelKit.Named("GateBadFrame", new Color(0.45f, 0.06f, 0.06f));
    public readonly Material badSign = LevelModelKit.Named("GateBadSign", new Color(1f, 0.85f, 0.1f), emission: 0.5f);
    public readonly Material hazard = LevelModelKit.Named("GateHazard", new Color(0.12f, 0.02f, 0.02f, 0.8f));
    public readonly Material lockGlass = LevelModelKit.Named("GateLockGlass", new Color(0.42f, 0.45f, 0.5f, 0.85f), emission: 0.05f);
    public readonly Material lockFrame = LevelModelKit.Named("GateLockFrame", new Color(0.25f, 0.27f, 0.3f));
    /// <summary>
    /// Colours the lock's padlock body and also the two end posts of the lock bar over the gate, so
    /// a change here shows in both places.
    /// </summary>
    public readonly Material padlock = LevelModelKit.Named("Padlock", new Color(1f, 0.78f, 0.2f), emission: 0.25f);
    /// <summary>
    /// This steel, steelDark and steelRust are the three entries of a gate's lockedMaterials, in
    /// that order. Lock bars are built with this first one, which the padlock shackles and the
    /// bands of the capsule stages share.
    /// </summary>
    public readonly Material steel = LevelModelKit.Named("Steel", new Color(0.72f, 0.75f, 0.8f));
    public readonly Material steelDark = LevelModelKit.Named("SteelDark", new Color(0.35f, 0.37f, 0.42f));
    public readonly Material steelRust = LevelModelKit.Named("SteelRust", new Color(0.6f, 0.38f, 0.25f));
    public readonly Material lockBarBack = LevelModelKit.Named("LockBarBack", new Color(0.1f, 0.1f, 0.14f));
    public readonly Material marker = LevelModelKit.Named("LockMarker", new Color(1f, 0.92f, 0.2f), emission: 0.7f);
    /// <summary>
    /// The gate icons take one material each: brass for the fire rate shells, iconLight for the
    /// range crosshair, bolt for the lightning shape.
    /// </summary>
    public readonly Material brass = LevelModelKit.Named("IconBrass", new Color(1f, 0.8f, 0.3f), emission: 0.5f);
    public readonly Material iconLight = LevelModelKit.Named("IconLight", new Color(1f, 1f, 1f), emission: 0.7f);
    public readonly Material bolt = LevelModelKit.Named("IconBolt", new Color(1f, 0.6f, 0.1f), emission: 0.7f);

    /// <summary>
    /// BuildCapsule counts these from the bottom stage up, so the lowest stage has entry 0 whatever
    /// the capsule's height. Four entries cover the tallest registered capsule; a taller one would
    /// wrap round to entry 0.
    /// </summary>
    public readonly Material[] capsuleStages =
    {
        LevelModelKit.Named("CapsuleStage0", new Color(0.2f, 0.85f, 1f), emission: 0.35f),
        LevelModelKit.Named("CapsuleStage1", new Color(0.55f, 0.4f, 1f), emission: 0.35f),
        LevelModelKit.Named("CapsuleStage2", new Color(1f, 0.35f, 0.75f), emission: 0.35f),
        LevelModelKit.Named("CapsuleStage3", new Color(1f, 0.7f, 0.2f), emission: 0.35f),
    };
    public readonly Material capsuleGlow = LevelModelKit.Named("CapsuleGlow", new Color(0.6f, 1f, 1f), emission: 0.8f);
    public readonly Material fillBack = LevelModelKit.Named("CapsuleFillBack", new Color(0.08f, 0.1f, 0.16f), emission: 0.1f);
    public readonly Material fillFront = LevelModelKit.Named("CapsuleFillFront", new Color(0.35f, 1f, 0.4f), emission: 0.7f);
    public readonly Material badge = LevelModelKit.Named("StageBadge", new Color(0.15f, 0.5f, 1f), emission: 0.4f);
    public readonly Material badgeNext = LevelModelKit.Named("StageBadgeNext", new Color(0.35f, 0.35f, 0.45f), emission: 0.2f);

    public readonly Material stone = LevelModelKit.Named("BlockStone", new Color(0.93f, 0.9f, 0.82f));
    public readonly Material stoneCap = LevelModelKit.Named("BlockCap", new Color(0.98f, 0.97f, 0.92f));
    /// <summary>
    /// Copied in this order into each cube block's cubeMaterials. Entry 0 is also the material the
    /// border cube is built with.
    /// </summary>
    public readonly Material[] blockLayers =
    {
        LevelModelKit.Named("BlockLayer0", new Color(0.95f, 0.35f, 0.3f)),
        LevelModelKit.Named("BlockLayer1", new Color(1f, 0.65f, 0.2f)),
        LevelModelKit.Named("BlockLayer2", new Color(0.95f, 0.9f, 0.25f)),
        LevelModelKit.Named("BlockLayer3", new Color(0.35f, 0.85f, 0.4f)),
        LevelModelKit.Named("BlockLayer4", new Color(0.3f, 0.6f, 1f)),
        LevelModelKit.Named("BlockLayer5", new Color(0.65f, 0.4f, 1f)),
    };

    public readonly Material crate = LevelModelKit.Named("Crate", new Color(0.75f, 0.5f, 0.28f));
    public readonly Material crateDark = LevelModelKit.Named("CrateDark", new Color(0.6f, 0.38f, 0.2f));

    /// <summary>
    /// Both kinds of ground piece copy this whole list, and entry 0 is what a burst cube wears when
    /// built, so the array must not be empty.
    /// </summary>
    public readonly Material[] burst =
    {
        LevelModelKit.Named("BurstSand", new Color(0.95f, 0.8f, 0.45f)),
        LevelModelKit.Named("BurstGold", new Color(1f, 0.75f, 0.15f), emission: 0.3f),
        LevelModelKit.Named("BurstAmber", new Color(1f, 0.55f, 0.2f), emission: 0.2f),
    };
    public readonly Material[] burstCritical =
    {
        LevelModelKit.Named("BurstCritRed", new Color(1f, 0.15f, 0.2f), emission: 0.6f),
        LevelModelKit.Named("BurstCritPink", new Color(1f, 0.35f, 0.7f), emission: 0.6f),
    };
    public readonly Material crack = LevelModelKit.Named("GroundCrack", new Color(0.38f, 0.34f, 0.42f));
    public readonly Material crackCritical = LevelModelKit.Named("GroundCrackCritical", new Color(0.6f, 0.08f, 0.1f), emission: 0.4f);
    public readonly Material crackRim = LevelModelKit.Named("GroundCrackRim", new Color(0.47f, 0.48f, 0.6f));

    /// <summary>
    /// The cannon picture does not read these cannon materials: MakeCannon paints with colour
    /// values of its own, so a recolour has to be made in both places to match.
    /// </summary>
    public readonly Material cannonBody = LevelModelKit.Named("CannonBody", new Color(0.2f, 0.22f, 0.28f));
    public readonly Material cannonTrim = LevelModelKit.Named("CannonTrim", new Color(1f, 0.75f, 0.2f), emission: 0.3f);
    public readonly Material cannonWood = LevelModelKit.Named("CannonWood", new Color(0.55f, 0.33f, 0.18f));

    /// <summary>Ball looks by cannon level: colour of the picture and of the ball's material.</summary>
    public static Color BallColor(int level) => level switch
    {
        0 => new(0.55f, 0.57f, 0.62f), 1 => new(0.85f, 0.5f, 0.25f), 2 => new(0.85f, 0.88f, 0.95f), 3 => new(1f, 0.8f, 0.2f), 4 => new(0.7f, 0.35f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(level)),
    };
    /// <summary>
    /// Must equal the number of cases in BallColor, here levels 0 to 4. Raising it without adding a
    /// case makes BallSprites and BallMaterials throw on first use.
    /// </summary>
    public const int BallLevels = 5;

    /// <summary>
    /// Null until BallSprites is first read; after that the same array is handed to each caller, so
    /// its entries are shared.
    /// </summary>
    private Sprite[]? _ballSprites;
    /// <summary>One round ball picture per cannon level.</summary>
    public Sprite[] BallSprites => _ballSprites ??= MakeBallSprites();

    private static Sprite[] MakeBallSprites()
    {
        var list = new Sprite[BallLevels];
        for (int i = 0; i < list.Length; i++)
        {
            var c = BallColor(i);
            var tex = new Texture("Ball" + i, 64, 64).Paint((u, v) =>
            {
                // Distances are measured from the picture's centre in units of its width. The
                // ball's radius of 0.47 leaves 0.03 clear at each side, about 2 of the 64 pixels.
                float dx = u - 0.5f, dy = v - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 0.47f) return Color.Clear;
                // Lit from the top left, with a dark rim.
                float hx = u - 0.36f, hy = v - 0.66f;
                // The highlight fades in a straight line from 1 at its spot to 0 at a distance of
                // 1 / 3.2, about 0.31; Max stops it going negative beyond that.
                float hl = MathF.Max(0f, 1f - MathF.Sqrt(hx * hx + hy * hy) * 3.2f);
                // The ring from 0.42 to 0.47 keeps 55% of the base colour, which makes the dark
                // edge.
                float rim = d > 0.42f ? 0.55f : 1f;
                // The highlight adds up to 0.6 to each channel, so Min is needed to hold the sum
                // at 1. At the spot on the level 3 ball, (1, 0.8, 0.2) becomes (1, 1, 0.8).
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
    /// Distance from point p to the nearest point of the segment from a to b. The painter uses it
    /// to draw thick strokes with round ends. The two ends must differ, since the squared length is
    /// a divisor.
    /// </summary>
    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        // The point's projection along the segment, held to its ends. For the segment (0,0) to
        // (2,0) and the point (3,1), 6 / 4 = 1.5 becomes 1, so the distance is taken from (2,0)
        // and is about 1.41.
        float t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - (ax + t * vx), dy = py - (ay + t * vy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Sprite MakeCannon()
    {
        var body = new Color(0.18f, 0.2f, 0.27f);
        var shine = new Color(0.42f, 0.46f, 0.56f);
        var gold = new Color(1f, 0.76f, 0.2f);
        var wood = new Color(0.55f, 0.33f, 0.18f);
        var woodDark = new Color(0.36f, 0.2f, 0.1f);
        // The first test that matches decides the pixel, so the order is the drawing order from
        // front to back: muzzle, barrel, wheel, carriage. Moving a test changes which part hides
        // which.
        var tex = new Texture("Cannon", 128, 128).Paint((u, v) =>
        {
            // Wheel.
            float wx = u - 0.6f, wy = v - 0.3f;
            float wd = MathF.Sqrt(wx * wx + wy * wy);
            // Barrel from the breech (right, low) to the muzzle (left, high).
            float bd = SegmentDistance(u, v, 0.78f, 0.42f, 0.2f, 0.74f);
            float md = SegmentDistance(u, v, 0.22f, 0.73f, 0.16f, 0.765f);
            if (md < 0.1f) return gold;
            if (bd < 0.115f)
            {
                // A small gold mark near the middle of the barrel; it has to be tested before the
                // barrel's own colours or they would cover it.
                float band = SegmentDistance(u, v, 0.52f, 0.56f, 0.5f, 0.59f);
                if (band < 0.02f) return gold;
                // The shine is a core 0.05 to each side of the barrel's axis, cut off at v 0.5, so
                // the breech end stays dark.
                return bd < 0.05f && v > 0.5f ? shine : body;
            }
            if (wd < 0.22f)
            {
                // The outer ring from 0.18 to 0.22 is the tyre and the disc inside 0.05 the hub;
                // what lies between goes on to the spoke test.
                if (wd > 0.18f || wd < 0.05f) return woodDark;
                float ang = MathF.Atan2(wy, wx);
                // The absolute sine of three times the angle falls to zero six times in a turn,
                // every 60 degrees, which gives six spokes. Under 0.2 means within about 4 degrees
                // of a spoke's middle line.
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
    /// Filled on first read, one material per level, with the index as the level. They share the
    /// name "BallLevel", so the place in the array is what tells them apart.
    /// </summary>
    private Material[]? _ballMaterials;
    /// <summary>Ball materials by level, matching the pictures (for the shooting values' list).</summary>
    public Material[] BallMaterials => _ballMaterials ??= Enumerable.Range(0, BallLevels).Select(l => new Material("BallLevel", BallColor(l)) { emission = 0.4f }).ToArray();
}
