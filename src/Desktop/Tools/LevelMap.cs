using System.Buffers.Binary;
using System.IO.Compression;

namespace VolleyRun.Desktop;

/// <summary>
/// A top-down picture of a built level (<c>--check-scenes --map DIR</c>): the lane and the squad's
/// steering range, the ground, every object by kind (its collider's footprint in its kind's colour),
/// the gates' values, the finish and the ending, the course running upwards. Drawn into a plain RGB
/// buffer and written as PNG without a window, so the checker stays headless.
/// </summary>
public static class LevelMap
{
    /// <summary>Pixels per unit of the course.</summary>
    public const int Scale = 10;
    /// <summary>Units shown to each side of the centre line (the track is 4 to each side).</summary>
    private const float HalfView = 6f;

    private static readonly (byte r, byte g, byte b) Background = (30, 32, 52), Lane = (140, 147, 184), FinishLane = (232, 176, 74),
        Clamp = (255, 255, 255), Barrier = (232, 54, 46), GoodGate = (53, 199, 89), BadGate = (230, 80, 60), LockedGate = (120, 120, 140),
        MoneyC = (255, 240, 60), GunC = (70, 140, 255), Barrel = (225, 80, 20), Target = (240, 110, 200), Winner = (255, 230, 120),
        FinishC = (250, 250, 250), Enemy = (150, 20, 40), Breakable = (170, 120, 255), Zone = (47, 196, 232), Other = (200, 200, 200), Squad = (255, 255, 255);

    /// <summary>The legend written beside the pictures (colour names of the kinds).</summary>
    public const string Legend = "grey ground (gold past the finish); white lines: the squad's steering range; red barriers; green / red gates (grey: locked) with their values; yellow money; blue loose guns; orange barrels; pink final targets; purple breakables (capsules, stations, walls, cubes, glass); dark red enemies; cyan speed zones; white finish line; light gold winning zone; the squad a white square at the start";

    /// <summary>Where a course point lands in a picture: pixel column and row of (x, z).</summary>
    public sealed record Frame(int Width, int Height, float TopZ)
    {
        public (int px, int py) At(float x, float z) => ((int)MathF.Round((x + HalfView) * Scale), (int)MathF.Round((TopZ - z) * Scale));
    }

    /// <summary>Draws the level of <paramref name="world"/> (built, its first frames run) and writes it to <paramref name="path"/>.</summary>
    public static Frame Write(World world, string path)
    {
        float zMin = -10f, zMax = 10f;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.isRemoved && c.sceneObject.activeInHierarchy && c.transform.position.Y > -10f)
            {
                float z = c.transform.position.Z;
                if (MathF.Abs(c.transform.position.X) > 30f || z < -200f || z > LevelBounds.MaxLength + 50f) continue;
                zMin = MathF.Min(zMin, z - 5f); zMax = MathF.Max(zMax, z + 5f);
            }
        int w = (int)(HalfView * 2 * Scale), h = (int)((zMax - zMin) * Scale);
        var img = new Image(w, h);
        img.Fill(Background);
        // Pixel of a course point: x to the right, z upwards.
        (int px, int py) At(float x, float z) => ((int)MathF.Round((x + HalfView) * Scale), (int)MathF.Round((zMax - z) * Scale));
        void Rect(float x, float z, float halfX, float halfZ, (byte, byte, byte) col)
        {
            var (x0, y0) = At(x - halfX, z + halfZ);
            var (x1, y1) = At(x + halfX, z - halfZ);
            img.Rect(x0, y0, Math.Max(x1, x0 + 1), Math.Max(y1, y0 + 1), col);
        }

        // Ground first, then everything on it.
        var drawn = new List<(Collider c, (byte, byte, byte) col, string? label)>();
        for (int i = 0; i < comps.Count; i++)
        {
            // A held collider (money inside a barrel, a gun in a weapon barrel) is drawn with what holds it.
            if (comps[i] is not Collider c || c.isRemoved || !c.enabled || !c.sceneObject.activeInHierarchy || c.transform.position.Y < -10f) continue;
            var o = c.sceneObject;
            if (o.tag is "Ground" or "FinishGround") { Footprint(c, out var x, out var z, out var hx, out var hz); Rect(x, z, hx, hz, o.tag == "Ground" ? Lane : FinishLane); continue; }
            var kind = KindOf(c);
            if (kind is { } k) drawn.Add((c, k.col, k.label));
        }
        if (PlayerMovement.In(world) is { } runner)
        {
            float lo = runner.xClamp.X, hi = MathF.Max(runner.xClamp.X, runner.xClamp.Y);
            foreach (var x in new[] { lo, hi })
            {
                var (px, _) = At(x, 0);
                for (int y = 0; y < h; y += 6) img.Rect(px, y, px + 1, Math.Min(h, y + 3), Clamp);
            }
        }
        var labelled = new HashSet<SingleDoorScript>();
        foreach (var (c, col, label) in drawn.OrderBy(d => d.label != null))
        {
            Footprint(c, out var x, out var z, out var hx, out var hz);
            Rect(x, z, MathF.Max(hx, 0.15f), MathF.Max(hz, 0.15f), col);
            if (label != null && c.sceneObject.GetComponentInParent<SingleDoorScript>() is { } gate && labelled.Add(gate))
            {
                Footprint(gate.GetComponent<Collider>() ?? c, out x, out z, out _, out _);
                var (px, py) = At(x, z);
                img.Text(px - label.Length * 4, py - 5, label, (0, 0, 0), 2);
            }
        }
        if (PlayerMovement.In(world) is { } squad) { var p = squad.transform.position; Rect(p.X, p.Z, 0.5f, 0.5f, Squad); }
        File.WriteAllBytes(path, img.EncodePng());
        return new Frame(w, h, zMax);
    }

    private static void Footprint(Collider c, out float x, out float z, out float halfX, out float halfZ)
    {
        var t = c.transform;
        var s = t.lossyScale;
        var centre = t.TransformPoint(c.center);
        x = centre.X; z = centre.Z;
        (halfX, halfZ) = c switch
        {
            BoxCollider b => (MathF.Abs(b.size.X * s.X) / 2f, MathF.Abs(b.size.Z * s.Z) / 2f),
            SphereCollider sp => (MathF.Abs(sp.radius * s.X), MathF.Abs(sp.radius * s.Z)),
            _ => (0.25f, 0.25f),
        };
    }

    /// <summary>The colour of what a collider belongs to (null: not drawn, such as the squad's own parts), and a gate's value.</summary>
    private static ((byte, byte, byte) col, string? label)? KindOf(Collider c)
    {
        var o = c.sceneObject;
        // The squad's own colliders (body, collector, gate sensor) are drawn as the squad.
        for (var t = c.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<PlayerMovement>() != null) return null;
        if (o.GetComponentInParent<SingleDoorScript>() is { } gate)
            return (gate.locked ? LockedGate : gate.amount >= 0 ? GoodGate : BadGate, SingleDoorScript.FormatAmount(gate.amount));
        switch (o.tag)
        {
            case "Engel": return (Barrier, null);
            case "Finish": return (FinishC, null);
            case "Winner": return (Winner, null);
            case "Money": return (MoneyC, null);
            case "BackSpeeder": case "SpeedUp": return (Zone, null);
            case "EnemyStickman": return (Enemy, null);
            case "FinalVaril": return (Barrel, null);
        }
        if (o.GetComponentInParent<FinalCollectable>() != null) return (Target, null);
        if (o.GetComponentInParent<FinalObject>() != null) return (Barrel, null);
        if (o.GetComponentInParent<EnemyStickman>() != null) return (Enemy, null);
        if (o.GetComponentInParent<ShootingScript>() != null) return (GunC, null);
        if (o.GetComponentInParent<Tavrin_Collectable>() != null || o.GetComponentInParent<Collectable>() != null || o.GetComponentInParent<Destructable>() != null
            || o.GetComponentInParent<CubeKnock>() != null || o.GetComponentInParent<Quorvel_Collectable>() != null || o.GetComponentInParent<SafeCollectable>() != null
            || o.GetComponentInParent<Game.Collectables.FractureMoney>() != null)
            return (Breakable, null);
        if (c.isTrigger) return null; // unseen helpers (pool parts, sensors)
        return (Other, null);
    }

    /// <summary>An RGB picture with rectangles and a small digit font, written as a PNG.</summary>
    public sealed class Image
    {
        public readonly int W, H;
        private readonly byte[] _px;
        public Image(int w, int h) { W = Math.Max(1, w); H = Math.Max(1, h); _px = new byte[W * H * 3]; }

        public (byte r, byte g, byte b) Get(int x, int y) { int i = (y * W + x) * 3; return (_px[i], _px[i + 1], _px[i + 2]); }

        public void Fill((byte r, byte g, byte b) c) => Rect(0, 0, W, H, c);

        public void Rect(int x0, int y0, int x1, int y1, (byte r, byte g, byte b) c)
        {
            x0 = Math.Clamp(x0, 0, W); x1 = Math.Clamp(x1, 0, W); y0 = Math.Clamp(y0, 0, H); y1 = Math.Clamp(y1, 0, H);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * W + x) * 3;
                    _px[i] = c.r; _px[i + 1] = c.g; _px[i + 2] = c.b;
                }
        }

        // 3 x 5 glyphs, one row of three bits per digit of the pattern.
        private static readonly Dictionary<char, string> Glyphs = new()
        {
            ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
            ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001001001001",
            ['8'] = "111101111101111", ['9'] = "111101111001111", ['+'] = "000010111010000", ['-'] = "000000111000000",
            ['.'] = "000000000000010",
        };

        public void Text(int x, int y, string text, (byte, byte, byte) c, int size = 1)
        {
            foreach (var ch in text)
            {
                if (Glyphs.TryGetValue(ch, out var g))
                    for (int i = 0; i < 15; i++)
                        if (g[i] == '1') Rect(x + i % 3 * size, y + i / 3 * size, x + (i % 3 + 1) * size, y + (i / 3 + 1) * size, c);
                x += 4 * size;
            }
        }

        public byte[] EncodePng()
        {
            var raw = new byte[(W * 3 + 1) * H];
            for (int y = 0; y < H; y++) Buffer.BlockCopy(_px, y * W * 3, raw, y * (W * 3 + 1) + 1, W * 3);
            using var zipped = new MemoryStream();
            using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            using var png = new MemoryStream();
            png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var head = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(head, W);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), H);
            head[8] = 8; head[9] = 2; // 8 bits, RGB
            Chunk(png, "IHDR", head);
            Chunk(png, "IDAT", zipped.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
            s.Write(n);
            var body = new byte[4 + data.Length];
            System.Text.Encoding.ASCII.GetBytes(type, body);
            data.CopyTo(body, 4);
            s.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(n, Crc(body));
            s.Write(n);
        }

        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFFu;
        }
    }
}
