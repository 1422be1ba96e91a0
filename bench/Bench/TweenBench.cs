using System.Diagnostics;

/// <summary>
/// Cost and allocation per frame of 1,000 running tweens: a steady set of endless loops of mixed kinds,
/// and a churning set where every tween lasts a quarter second and is replaced by a new one.
/// Run with `dotnet run -c Release --project bench/Bench -- tweens`.
/// </summary>
public static class TweenBench
{
    private const int TweenCount = 1000;
    private const float Dt = 1 / 60f;

    public static int Run()
    {
        // A first silent round lets the JIT finish its optimised code for the loop.
        Measure("", steady: true); Measure("", steady: false);
        Measure("steady: 1000 endless tweens", steady: true);
        Measure("churn: 1000 tweens, each replaced on completion", steady: false);
        CompareWithHandLoop();
        return 0;
    }

    /// <summary>
    /// The steady set's tween phase beside a loop written by hand for exactly these 1,000 tweens: the
    /// same kinds on the same objects, the same timing (endless yoyo loops), easing and values set the
    /// same way, over plain structs instead of pooled tween objects. What the tween phase costs beyond
    /// it is the price of being general (any kind, callbacks, owners, errors caught). Rounds of each are
    /// taken in turn; the figure is the median of the rounds' ratios.
    /// </summary>
    private static void CompareWithHandLoop()
    {
        var (tweenWorld, _) = SteadyWorld(withTweens: true);
        var (handWorld, hand) = SteadyWorld(withTweens: false);
        var random = new GameRandom(7);
        const int framesPerRound = 300, rounds = 11;
        for (int f = 0; f < 600; f++) { tweenWorld.Tweens.Advance(Dt); HandLoop(hand, Dt, random); }
        var ratios = new double[rounds];
        double tweenUs = 0, handUs = 0;
        for (int r = 0; r < rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++) tweenWorld.Tweens.Advance(Dt);
            long t1 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++) HandLoop(hand, Dt, random);
            long t2 = Stopwatch.GetTimestamp();
            ratios[r] = (t1 - t0) / (double)(t2 - t1);
            tweenUs += (t1 - t0) * 1e6 / Stopwatch.Frequency / framesPerRound / rounds;
            handUs += (t2 - t1) * 1e6 / Stopwatch.Frequency / framesPerRound / rounds;
        }
        Array.Sort(ratios);
        Console.WriteLine($"steady set, tween phase vs the same work by hand: {tweenUs:0.0} µs vs {handUs:0.0} µs a frame, " +
                          $"{ratios[rounds / 2]:0.00}x (rounds {ratios[0]:0.00}-{ratios[^1]:0.00}x); {handWorld.LiveObjectCount} objects each");
    }

    /// <summary>One of the steady set's tweens as plain data, for the hand-written loop.</summary>
    private struct HandTween
    {
        public int kind;
        public Transform transform;
        public TextLabel label;
        public float duration, time;
        public int parity;
        public Vector3 v0, v1;
        public Color c0, c1;
        public float f0, f1, value;
        // Shake: the offsets visited, one segment after another.
        public int segment;
        public Vector3 from, to, dir;
    }

    /// <summary>The objects of the steady set, with its tweens or with the same tweens as plain data.</summary>
    private static (World world, HandTween[] hand) SteadyWorld(bool withTweens)
    {
        var world = ServiceFrameEnd.AddTo(new World());
        var hand = new HandTween[TweenCount];
        var get = new Func<float>(() => 0f);
        for (int i = 0; i < TweenCount; i++)
        {
            var o = world.CreateObject("t" + i);
            var label = o.AddComponent<TextLabel>();
            var t = o.transform;
            float duration = (i % 7) switch { 0 => 0.7f, 1 => 0.5f, 2 => 1f, 3 => 0.4f, 4 => 0.6f, 5 => 0.3f, _ => 0.8f };
            hand[i] = new HandTween
            {
                kind = i % 7, transform = t, label = label, duration = duration, segment = -1,
                v0 = (i % 7) switch { 1 => t.localScale, 2 => t.eulerAngles, 3 => t.localScale, 4 => t.localPosition, _ => t.position },
                v1 = (i % 7) switch { 0 => new Vector3(i % 5, 1, i), 1 => new Vector3(1.2f), 2 => new Vector3(0, 360, 0), 3 => new Vector3(0.2f), 4 => new Vector3(0.3f), _ => default },
                c0 = label.color, c1 = new Color(1, 0, 0, 0.5f), f1 = i,
            };
            if (!withTweens) continue;
            var h = hand[i];
            Tween tw = (i % 7) switch
            {
                0 => t.TweenMove(h.v1, duration),
                1 => t.TweenScale(1.2f, duration),
                2 => t.TweenRotate(h.v1, duration, RotateMode.FastBeyond360),
                3 => t.TweenPunchScale(h.v1, duration),
                4 => t.TweenShakePosition(duration, 0.3f),
                5 => label.TweenColor(h.c1, duration),
                _ => world.Tweens.To(get, v => hand[0].value = v, i, duration),
            };
            tw.SetLoops(-1, yoyo: true);
        }
        // Every tween reads its start now, as the hand-written ones did above.
        world.Step(Dt);
        return (world, hand);
    }

    private static void HandLoop(HandTween[] hand, float dt, GameRandom random)
    {
        for (int i = 0; i < hand.Length; i++)
        {
            ref var h = ref hand[i];
            h.time += dt;
            if (h.time >= h.duration) { h.time -= h.duration; h.parity ^= 1; }
            float f = h.time / h.duration;
            if (h.parity == 1) f = 1f - f;
            float e = f <= 0f ? 0f : f >= 1f ? 1f : 1f - (1f - f) * (1f - f); // out-quad
            var t = h.transform;
            switch (h.kind)
            {
                case 0: t.position = h.v0 * (1f - e) + h.v1 * e; break;
                case 1: t.localScale = h.v0 * (1f - e) + h.v1 * e; break;
                case 2:
                {
                    var a = h.v0 * (1f - e) + h.v1 * e;
                    t.rotation = MathUtil.Euler(MathUtil.Wrap360(a.X), MathUtil.Wrap360(a.Y), MathUtil.Wrap360(a.Z));
                    break;
                }
                case 3:
                {
                    // Linear: ten swings out along the punch and back, shrinking to nothing.
                    float p = 0f;
                    if (f > 0f && f < 1f) p = MathF.Sin(2f * MathF.PI * 10 * f) * (1f - f);
                    t.localScale = h.v0 + h.v1 * p;
                    break;
                }
                case 4: t.localPosition = h.v0 + Shake(ref h, f, random); break;
                case 5: h.label.color = new Color(h.c0.r * (1f - e) + h.c1.r * e, h.c0.g * (1f - e) + h.c1.g * e, h.c0.b * (1f - e) + h.c1.b * e, h.c0.a * (1f - e) + h.c1.a * e); break;
                default: h.value = h.f0 * (1f - e) + h.f1 * e; break;
            }
        }
    }

    /// <summary>Ten random offsets of falling size, each direction turned at most 90 degrees from straight back, then no offset.</summary>
    private static Vector3 Shake(ref HandTween h, float u, GameRandom random)
    {
        if (u <= 0f || u >= 1f) return Vector3.Zero;
        const int count = 10;
        float s = u * (count + 1);
        int seg = Math.Min((int)s, count);
        if (seg < h.segment) h.segment = -1;
        while (h.segment < seg)
        {
            h.segment++;
            h.from = h.segment == 0 ? Vector3.Zero : h.to;
            if (h.segment >= count) { h.to = Vector3.Zero; continue; }
            float z = random.Range(-1f, 1f), a = random.Range(0f, 2f * MathF.PI), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            if (h.segment > 0 && h.dir != Vector3.Zero)
            {
                var d = -h.dir * 0.5f + dir * 0.5f;
                if (d.LengthSquared() > 1e-6f) dir = Vector3.Normalize(d);
            }
            h.dir = dir;
            h.to = MathUtil.Scale(dir, h.v1) * ((float)(count - h.segment) / count);
        }
        float k = s - seg;
        return h.from * (1f - k) + h.to * k;
    }

    private sealed class Churner
    {
        public World world = null!;
        public Transform[] transforms = null!;
        public TextLabel[] labels = null!;
        public int next;
        public float value;
        public readonly Func<float> get;
        public readonly Action<float> set;
        public readonly Action replace;
        public Churner() { get = () => value; set = v => value = v; replace = Replace; }
        // Each completion starts one new tween on the next object in turn (a cached delegate: no closure per tween).
        private void Replace() { Start(next); next = (next + 1) % transforms.Length; }

        public void Start(int i)
        {
            var t = transforms[i];
            Tween tw = (i % 7) switch
            {
                0 => t.TweenMove(new Vector3(i % 5, 1, i), 0.25f),
                1 => t.TweenScale(1.2f, 0.25f),
                2 => t.TweenRotate(new Vector3(0, 360, 0), 0.25f, RotateMode.FastBeyond360),
                3 => t.TweenPunchScale(new Vector3(0.2f), 0.25f),
                4 => t.TweenShakePosition(0.25f, 0.3f),
                5 => labels[i].TweenColor(new Color(1, 0, 0, 0.5f), 0.25f),
                _ => world.Tweens.To(get, set, i, 0.25f),
            };
            tw.OnComplete(replace);
        }
    }

    private static void Measure(string name, bool steady)
    {
        var world = ServiceFrameEnd.AddTo(new World());
        var c = new Churner { world = world, transforms = new Transform[TweenCount], labels = new TextLabel[TweenCount] };
        for (int i = 0; i < TweenCount; i++)
        {
            var o = world.CreateObject("t" + i);
            c.transforms[i] = o.transform;
            c.labels[i] = o.AddComponent<TextLabel>();
        }
        for (int i = 0; i < TweenCount; i++)
        {
            if (steady)
            {
                var t = c.transforms[i];
                Tween tw = (i % 7) switch
                {
                    0 => t.TweenMove(new Vector3(i % 5, 1, i), 0.7f),
                    1 => t.TweenScale(1.2f, 0.5f),
                    2 => t.TweenRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360),
                    3 => t.TweenPunchScale(new Vector3(0.2f), 0.4f),
                    4 => t.TweenShakePosition(0.6f, 0.3f),
                    5 => c.labels[i].TweenColor(new Color(1, 0, 0, 0.5f), 0.3f),
                    _ => world.Tweens.To(c.get, c.set, i, 0.8f),
                };
                tw.SetLoops(-1, yoyo: true);
            }
            else c.Start(i);
            // Spread the phases so completions are spread over frames.
            if (i % 10 == 0) world.Step(Dt * 0.1f);
        }
        for (int f = 0; f < 600; f++) world.Step(Dt); // warm-up: JIT, pools, list capacities

        const int Frames = 3000;
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int f = 0; f < Frames; f++) world.Step(Dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        // The tween phase alone, without the rest of the frame loop.
        var sw2 = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) world.Tweens.Advance(Dt);
        sw2.Stop();

        if (name.Length > 0) Console.WriteLine($"{name}: running {world.Tweens.Count}, frame {sw.Elapsed.TotalMilliseconds * 1000 / Frames:0.0} µs, " +
                          $"tween phase {sw2.Elapsed.TotalMilliseconds * 1000 / Frames:0.0} µs, {(double)bytes / Frames:0.##} bytes/frame");
    }
}
