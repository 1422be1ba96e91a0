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
        return 0;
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
        var world = new World();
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
