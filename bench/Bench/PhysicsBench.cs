/*
 * Builds physics worlds in code, steps them at a constant Dt and prints how long the steps took
 * and what they allocated. Run takes a world from Course or Falling, steps it untimed into the
 * wanted state, then hands it to Measure, which moves the same world further on. Course returns
 * its Kicker switched off, and Run enables it only after the settling steps. Bullet and Kicker
 * keep the load going from the world's own callbacks, so their work is part of the measured step.
 * Layouts come from seeded generators, so runs start from the same scenes.
 */
using System.Diagnostics;

/// <summary>
/// Physics step cost: a course with the ground, 200 thin static triggers, 3,000 debris boxes (settled,
/// most asleep, a few kicked each frame) and 300 swept bullets flying arcs and relaunched when they land;
/// then the scaling of awake boxes (1,000 → 8,000). Run: <c>dotnet run -c Release --project bench/Bench -- physics</c>.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Relaunches itself from its own collision callback, so the same 300 objects stay in use and
    /// the measured frames create no bullets. body and seed must be set before the first Launch.
    /// </summary>
    private sealed class Bullet : Component
    {
        public Rigidbody body = null!;
        public int seed;
        /// <summary>
        /// Counts collisions with whatever the bullet meets, debris as well as ground, from the
        /// first step on, so settling frames are included.
        /// </summary>
        public int landings;
        protected override void OnCollisionEnter(Collision collision)
        {
            landings++;
            Launch();
        }

        public void Launch()
        {
            // A linear congruential step whose int overflow is meant to wrap. Each bullet carries
            // its own state, so its launch points don't depend on the order in which bullets land.
            seed = seed * 1103515245 + 12345;
            // The mask keeps ten bits, 0 to 1023, even when seed is negative, giving x from -8 to
            // 8 and z from 0 to 380. Bullet 0 starts with seed 1, which becomes 1103527590: the
            // bits are 638 and 113, so x is about 1.98 and z about 42.0.
            float x = ((seed >> 8) & 1023) / 1023f * 16f - 8f;
            float z = ((seed >> 18) & 1023) / 1023f * 380f;
            // Clears the speed left from the last flight, so the push below doesn't add to it.
            body.velocity = Vector3.Zero;
            body.isKinematic = true;
            body.isKinematic = false;
            transform.position = new Vector3(x, 1.5f, z);
            body.AddForce(new Vector3(0f, 200f * 0.3f * 60f / 60f, 200f * 1.5f));
        }
    }

    private sealed class Target : Component
    {
        public int hits;
        protected override void OnTriggerEnter(Collider other) => hits++;
    }

    /// <summary>Kicks a few settled debris boxes every frame so some are always moving.</summary>
    private sealed class Kicker : Component
    {
        public List<Rigidbody> debris = null!;
        public int perFrame = 3;
        private int _next;
        protected override void OnUpdate()
        {
            for (int i = 0; i < perFrame; i++)
            {
                var rb = debris[_next];
                // 97 is prime and divides none of the debris counts used (3,000 to 24,000), so
                // every box gets a turn before one repeats: at 3 kicks a frame, 3,000 boxes take
                // 1,000 frames. The list must not be empty.
                _next = (_next + 97) % debris.Count;
                rb.AddForce(new Vector3(0f, 250f, 60f));
                rb.AddTorque(new Vector3(3f, 2f, 1f));
            }
        }
    }

    public static int Run(string[] args)
    {
        // Warm the code up first so the figures are of optimised code.
        var warm = Falling(1000);
        for (int i = 0; i < 400; i++) warm.Step(Dt);
        Course(out var world, out var kicker);
        // Let the debris settle, then keep a few moving.
        for (int i = 0; i < 600; i++) world.Step(Dt);
        // Enabled only now, since kicks during the 600 settling frames (10 simulated seconds)
        // would keep waking the pile.
        kicker.enabled = true;
        for (int i = 0; i < 240; i++) world.Step(Dt);
        var (mean, p50, p99, max, bytes) = Measure(world, 1200);
        Console.WriteLine($"physics course: 300 swept bullets, 3000 debris boxes, 200 static triggers, ground");
        int landings = 0, hits = 0;
        foreach (var b in world.FindObjectsOfType<Bullet>()) landings += b.landings;
        foreach (var t in world.FindObjectsOfType<Target>()) hits += t.hits;
        Console.WriteLine($"  bullet landings {landings}, target trigger enters {hits} (whole run)");
        Console.WriteLine($"  awake bodies {world.Physics.AwakeCount} of {world.Physics.BodyCount}, pairs {world.Physics.PairCount}");
        Console.WriteLine($"  frame step: mean {mean:F3} ms, p50 {p50:F3} ms, p99 {p99:F3} ms, max {max:F3} ms; allocated {bytes:F1} bytes/step");
        Console.WriteLine($"  (one fixed step per frame; the frame step includes the bench's own components)");

        Console.WriteLine("scaling: the course at 1x-8x its length (triggers and debris along it; the same 300 bullets, and kicks, over it)");
        Console.WriteLine("  a run over the course takes k times the frames, so the whole run costs k x the frame cost");
        double prevCourse = 0;
        foreach (int k in new[] { 1, 2, 4, 8 })
        {
            Course(out var cw, out var ck, k);
            for (int i = 0; i < 600; i++) cw.Step(Dt);
            ck.enabled = true;
            for (int i = 0; i < 120; i++) cw.Step(Dt);
            // Best of three stretches of frames: the least disturbed by other work on the machine.
            var (m, _, p, _, b) = Measure(cw, 300);
            for (int round = 0; round < 2; round++)
            {
                var again = Measure(cw, 300);
                // The three figures are replaced together, so the printed p99 and bytes belong to
                // the same stretch as the mean.
                if (again.mean < m) (m, p, b) = (again.mean, again.p99, again.bytes);
            }
            // With a steady frame cost this doubles with k and prints 2.00x; a frame mean rising
            // from 1.0 to 1.1 ms between 1x and 2x gives 2.2 / 1.0, or 2.20x.
            double run = m * k;
            string growth = prevCourse > 0 ? $", whole run {run / prevCourse:F2}x per doubling" : "";
            Console.WriteLine($"  {k}x: {cw.Physics.BodyCount} bodies ({cw.Physics.AwakeCount} awake), frame mean {m:F3} ms, p99 {p:F3} ms, {b:F1} bytes/step{growth}");
            prevCourse = run;
        }

        Console.WriteLine("scaling: awake boxes falling onto the ground (constant density, one trigger per 15 boxes)");
        double prev = 0;
        foreach (int n in new[] { 1000, 2000, 4000, 8000 })
        {
            var w = Falling(n);
            // Only a short lead-in, because the boxes must still be falling and landing while
            // timed; a long settle would let them go to sleep.
            for (int i = 0; i < 10; i++) w.Step(Dt);
            var (m, _, p, _, b) = Measure(w, 90);
            string ratio = prev > 0 ? $" ({m / prev:F2}x)" : "";
            Console.WriteLine($"  {n,5} boxes: mean {m:F3} ms{ratio}, p99 {p:F3} ms, {b:F1} bytes/step");
            prev = m;
        }
        return 0;
    }

    /// <summary>
    /// Needs at least one frame. Percentiles are read by index from the sorted times, so with 90
    /// frames p99 is index 89, the same entry as max.
    /// </summary>
    private static (double mean, double p50, double p99, double max, double bytes) Measure(World world, int frames)
    {
        var times = new double[frames];
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // The allocation counter is read outside the two timestamps, so its cost isn't timed.
            // It covers this thread only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        double sum = 0; foreach (var t in times) sum += t;
        Array.Sort(times);
        return (sum / frames, times[frames / 2], times[(int)(frames * 0.99)], times[^1], allocated / (double)frames);
    }

    /// <summary>
    /// Adds no Rigidbody, which is what leaves the box static.
    /// </summary>
    private static SceneObject StaticBox(World w, string name, Vector3 pos, Vector3 size, bool trigger)
    {
        var o = w.CreateObject(name);
        o.transform.position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Ground, targets and debris grow with length while the bullets stay at 300 and within the
    /// first 380 units, so a longer course adds mostly bodies the bullets never reach.
    /// </summary>
    private static void Course(out World world, out Kicker kicker, int length = 1)
    {
        world = ServiceFrameEnd.AddTo(new World());
        var rnd = new Random(11);
        // Centred at half the course and 40 longer than it, so the ground overhangs by 20 at each
        // end; its top lies at y 0.
        var ground = StaticBox(world, "Ground", new Vector3(0, -0.5f, 200 * length), new Vector3(40, 1, 400 * length + 40), false);
        ground.tag = "Ground";
        for (int i = 0; i < 200 * length; i++)
        {
            var t = StaticBox(world, "Target" + i, new Vector3(rnd.Next(-8, 8), 1.5f, 10 + i * 1.9f), new Vector3(3, 3, 0.1f), true);
            t.AddComponent<Target>();
        }
        var debris = new List<Rigidbody>(3000 * length);
        for (int i = 0; i < 3000 * length; i++)
        {
            var o = world.CreateObject("Debris" + i);
            o.transform.position = new Vector3((float)rnd.NextDouble() * 36f - 18f, 0.3f + (float)rnd.NextDouble() * 3f, (float)rnd.NextDouble() * 400f * length);
            o.transform.eulerAngles = new Vector3(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            float s = 0.2f + (float)rnd.NextDouble() * 0.3f;
            o.AddComponent<BoxCollider>().size = new Vector3(s, s, s);
            debris.Add(o.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < 300; i++)
        {
            var o = world.CreateObject("Bullet" + i);
            o.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = o.AddComponent<Rigidbody>();
            rb.continuous = true;
            rb.mass = 1f;
            var bullet = o.AddComponent<Bullet>();
            bullet.body = rb;
            bullet.seed = i * 7919 + 1;
            bullet.Launch();
        }
        var k = world.CreateObject("Kicker").AddComponent<Kicker>();
        k.debris = debris;
        k.enabled = false;
        kicker = k;
    }

    /// <summary>
    /// The generator is seeded with the count, so a given n has the same layout each time.
    /// </summary>
    private static World Falling(int n)
    {
        var w = ServiceFrameEnd.AddTo(new World());
        var rnd = new Random(n);
        // Constant density: the floor grows with the count.
        float side = MathF.Sqrt(n / 1000f) * 60f;
        // For 4,000 boxes side is 120 against 60 for 1,000: four times the area for four times the
        // boxes. The extra 10 leaves a 5 unit margin around the spawn area.
        StaticBox(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(side + 10, 1, side + 10), false);
        for (int i = 0; i < n / 15; i++)
            StaticBox(w, "Zone" + i, new Vector3(((float)rnd.NextDouble() - 0.5f) * side, 1f, ((float)rnd.NextDouble() - 0.5f) * side), new Vector3(2, 2, 0.2f), true);
        for (int i = 0; i < n; i++)
        {
            var o = w.CreateObject("Box" + i);
            o.transform.position = new Vector3(((float)rnd.NextDouble() - 0.5f) * side, 0.5f + (float)rnd.NextDouble() * 4f, ((float)rnd.NextDouble() - 0.5f) * side);
            o.transform.eulerAngles = new Vector3(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            var rb = o.AddComponent<Rigidbody>();
            rb.velocity = new Vector3(((float)rnd.NextDouble() - 0.5f) * 4f, 0f, ((float)rnd.NextDouble() - 0.5f) * 4f);
        }
        return w;
    }
}
