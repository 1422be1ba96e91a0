/*
 * Runs ScaleAnimation and TextureMover inside a stepped test world and checks what they do to
 * transforms, lights and materials frame by frame. Most tests build a one-object scene through
 * One, then advance the world with Step or StepSeconds and read the component's fields or its
 * object. Reached does the stepping itself when the time of a peak or a return matters. Loading a
 * scene already runs one frame, so step counts and starting values have to allow for it. The
 * scenery tests at the end spawn whole templates instead, and Vector3Close supplies the tolerance
 * for comparing offsets.
 */
namespace Game.Tests;

/// <summary>The decorative pulse, spin and texture scroll.</summary>
[Collection(Allocations.Alone)]
public class AmbientTests
{
    private const float Dt = TestWorld.Dt;

    /// <summary>
    /// Loads a scene holding one object with a T on it. The before callback runs ahead of adding T,
    /// so a test can give the object a tilt, a Light or a MeshRenderer that T will work with; set
    /// fills in T's own fields.
    /// </summary>
    private static (TestWorld tw, T comp) One<T>(Action<SceneObject, T> set, Vector3? scale = null, Action<SceneObject>? before = null) where T : Component, new()
    {
        var tw = TestWorld.Empty();
        var w = tw.World;
        T? comp = null;
        w.Scenes = new CodeScenes().Add("ambient", world =>
        {
            var o = world.CreateObject("Deco");
            o.transform.localScale = scale ?? Vector3.One;
            before?.Invoke(o);
            comp = TestWorld.Add<T>(o, c => set(o, c));
        });
        // The scene callback assigns comp, so it is null until this load has run the callback; the
        // null-forgiving return depends on that.
        tw.LoadScene(0);
        return (tw, comp!);
    }

    /// <summary>Game times (from the scene's first frame) at which <paramref name="value"/> first comes within 0.002 of each target in turn.</summary>
    private static float[] Reached(TestWorld tw, Func<float> value, float seconds, params float[] targets)
    {
        var times = new float[targets.Length];
        // A target that is never reached keeps NaN, which sorts below every number, so a later
        // InRange check on it fails instead of passing by accident.
        Array.Fill(times, float.NaN);
        int next = 0;
        for (int f = 1; f * Dt <= seconds && next < targets.Length; f++)
        {
            tw.Step();
            // At most one target is ticked off per frame, and only the current one is compared.
            // That lets a list such as 1.2, 1, 1.2, 1 tell the first peak from the second.
            if (MathF.Abs(value() - targets[next]) < 0.002f) times[next++] = f * Dt;
        }
        return times;
    }

    [Fact]
    public void A_plain_pulse_reaches_its_peak_returns_to_rest_and_repeats()
    {
        var (tw, pulse) = One<ScaleAnimation>((_, a) => { a.scaleUpAmount = 1.2f; a.scaleUpSpeed = 0.5f; a.scaleDownSpeed = 0.5f; });
        Assert.Equal(Vector3.One, pulse.startScale);
        // scaleUpSpeed and scaleDownSpeed act as durations in seconds: with 0.5 each, the ends
        // fall near 0.5, 1.0, 1.5 and 2.0, each a little later as the extra frames add up.
        var t = Reached(tw, () => pulse.transform.localScale.X, 2.5f, 1.2f, 1f, 1.2f, 1f);
        Assert.InRange(t[0], 0.48f, 0.52f);
        // Each half lasts its time plus a frame; the next cycle starts when one ends.
        Assert.InRange(t[1], 1.0f, 1.06f);
        Assert.InRange(t[2], 1.5f, 1.58f);
        Assert.InRange(t[3], 2.02f, 2.12f);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Stop_set_at_creation_grows_once_and_stays_at_the_peak()
    {
        var (tw, pulse) = One<ScaleAnimation>((_, a) => { a.scaleUpAmount = 1.5f; a.scaleUpSpeed = 0.3f; a.scaleDownSpeed = 0.3f; a.stop = true; }, new Vector3(2f));
        tw.StepSeconds(3f);
        // scaleUpAmount multiplies the starting scale: 2 * 1.5 = 3. The comparison is exact, so
        // the growth has to land on its end value, and 3 seconds is long enough for a wrongly
        // continued cycle to show.
        Assert.Equal(new Vector3(3f), pulse.transform.localScale);
    }

    [Fact]
    public void Stop_set_while_growing_lets_the_growth_finish_and_ends_at_the_peak()
    {
        var (tw, pulse) = One<ScaleAnimation>((_, a) => { a.scaleUpAmount = 1.2f; a.scaleUpSpeed = 0.5f; a.scaleDownSpeed = 0.5f; });
        // One full cycle takes about 1 second, so at 1.2 seconds the second growth is under way
        // and has roughly 0.3 seconds left.
        tw.StepSeconds(1.2f); // into the second cycle's growth
        pulse.stop = true;
        tw.StepSeconds(3f);
        Assert.Equal(1.2f, pulse.transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(90f, 1f, 90f)]
    [InlineData(90f, 2f, 180f)]
    [InlineData(-45f, 1f, 315f)]
    public void A_spin_turns_about_the_world_vertical_by_its_speed_and_keeps_the_other_angles(float speed, float seconds, float yaw)
    {
        // A scaleUpAmount of 1 keeps the pulse from changing the scale, leaving the spin as the
        // only visible motion.
        var (tw, spin) = One<ScaleAnimation>((_, a) => { a.rotate = true; a.rotateSpeed = speed; a.scaleUpAmount = 1f; a.scaleUpSpeed = 0.7f; a.scaleDownSpeed = 0.7f; },
            before: o => o.transform.localEulerAngles = new Vector3(20f, 0f, 10f));
        // Read after loading, because the first frame may already have turned the object; only the
        // change from here on is compared.
        var start = spin.transform.eulerAngles.Y;
        tw.Step(TestTime.Frames(seconds));
        var e = spin.transform.eulerAngles;
        // Adding 360 before the remainder keeps the difference positive: -45 becomes 315, while 90
        // becomes 450 and then 90 again.
        Assert.Equal(yaw, (e.Y - start + 360f) % 360f, 1);
        Assert.Equal(20f, e.X, 2);
        Assert.Equal(10f, e.Z, 2);
    }

    [Fact]
    public void Decorations_out_of_the_cameras_sight_rest_and_start_moving_when_it_comes_near()
    {
        var tw = TestWorld.Empty();
        ScaleAnimation Deco(World world, string name, float z, bool spin)
        {
            var o = world.CreateObject(name);
            o.transform.position = new Vector3(0f, 0f, z);
            return TestWorld.Add<ScaleAnimation>(o, a => { a.scaleUpAmount = 1.5f; a.scaleUpSpeed = 0.3f; a.scaleDownSpeed = 0.3f; a.rotate = spin; a.rotateSpeed = 90f; });
        }
        ScaleAnimation near = null!, ahead = null!, behind = null!, spinner = null!;
        Camera cam = null!;
        tw.World.Scenes = new CodeScenes().Add("sight", world =>
        {
            cam = world.CreateObject("Camera").AddComponent<Camera>();
            // The distances are built from the sight constants, 5 units inside or outside each
            // limit, so the test follows the constants if they are tuned.
            near = Deco(world, "Near", ScaleAnimation.SightAhead - 5f, spin: false);
            ahead = Deco(world, "Ahead", ScaleAnimation.SightAhead + 5f, spin: false);
            behind = Deco(world, "Behind", -ScaleAnimation.SightBehind - 5f, spin: false);
            spinner = Deco(world, "Spinner", ScaleAnimation.SightAhead + 40f, spin: true);
        });
        tw.LoadScene(0);
        var turn = spinner.transform.rotation;
        // The peak lasts only briefly, so it is remembered across frames rather than read at the
        // end. The 1.4 threshold sits just under the peak of 1.5.
        bool nearPulsed = false;
        for (int f = 0; f < TestTime.Frames(1.5f); f++)
        {
            tw.Step();
            nearPulsed |= near.transform.localScale.X > 1.4f;
            // Out of sight: at rest, and the spin holds.
            Assert.Equal(Vector3.One, ahead.transform.localScale);
            Assert.Equal(Vector3.One, behind.transform.localScale);
            Assert.Equal(turn, spinner.transform.rotation);
        }
        Assert.True(nearPulsed, "the decoration in sight pulses");
        // The camera runs on: what was ahead comes into sight and moves, within a look and a pulse.
        cam.transform.position = new Vector3(0f, 0f, 60f);
        // With the camera at z 60, the ahead piece is SightAhead - 55 from it and the spinner
        // SightAhead - 20. The first stays in view only while SightAhead and SightBehind add up to
        // about 55 or more.
        bool aheadPulsed = false;
        for (int f = 0; f < TestTime.Frames(1.2f); f++) { tw.Step(); aheadPulsed |= ahead.transform.localScale.X > 1.4f; }
        Assert.True(aheadPulsed, "the decoration that came into sight pulses");
        // At 90 degrees a second, 1.2 seconds gives at most 108 degrees, so the spinner cannot
        // have come full circle to its old rotation.
        Assert.NotEqual(turn, spinner.transform.rotation);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_light_pulses_its_intensity_while_its_scale_rises_once_and_stays()
    {
        var (tw, pulse) = One<ScaleAnimation>((_, a) => { a.lightObject = true; a.scaleUpAmount = 2f; a.scaleUpSpeed = 0.4f; a.scaleDownSpeed = 0.4f; },
            before: o => o.AddComponent<Light>().intensity = 0.5f);
        var light = pulse._light!;
        Assert.Equal(0.5f, pulse.startIntensity);
        // The intensity is multiplied like a scale: 0.5 * 2 = 1 at the peak, then back to 0.5,
        // with each half taking 0.4 seconds.
        var t = Reached(tw, () => light.intensity, 2f, 1f, 0.5f, 1f, 0.5f);
        // The light's tweens ease out, so they come within reach of their ends a little early.
        Assert.InRange(t[0], 0.34f, 0.42f);
        Assert.InRange(t[1], 0.76f, 0.86f);
        Assert.InRange(t[2], 1.16f, 1.28f);
        Assert.InRange(t[3], 1.58f, 1.72f);
        // The scale went up once to its peak and is neither brought back nor pushed further.
        Assert.Equal(2f, pulse.transform.localScale.X, 3);
    }

    private static readonly Material SharedTexture = new("SharedTexture", Color.White);

    [Fact]
    public void A_texture_scrolls_by_its_speed_on_the_renderers_own_material()
    {
        MeshRenderer? other = null;
        var (tw, mover) = One<TextureMover>((_, m) => m.moveSpeed = new Vector3(0.5f, 0f, 0f), before: o =>
        {
            o.AddComponent<MeshRenderer>().sharedMaterial = SharedTexture;
            // A second renderer sharing the material shows whether scrolling leaks beyond the
            // mover's own object.
            other = o.world.CreateObject("Other").AddComponent<MeshRenderer>();
            other.sharedMaterial = SharedTexture;
        });
        tw.Step(TestTime.Frames(2f) - 1); // the first frame already moved it once
        var own = mover.rr!.sharedMaterials[0];
        Assert.NotSame(SharedTexture, own);
        // Speed 0.5 over 2 seconds gives 1. The offset is expected to keep growing, not wrap to 0
        // at a full texture width.
        Assert.Equal(1f, own.textureOffset.X, 3);
        Assert.Equal(0f, own.textureOffset.Y);
        Assert.Equal(new Vector3(1f, 0f, 0f), mover.currentOffset, new Vector3Close(1e-3f));
        Assert.Equal(Vector2.Zero, SharedTexture.textureOffset);
        Assert.Same(SharedTexture, other!.sharedMaterials[0]);
    }

    [Fact]
    public void A_texture_of_a_later_material_scrolls_alone()
    {
        var first = new Material("First", Color.White);
        var second = new Material("Second", Color.White);
        // matNumber is a zero-based index into the renderer's materials, so 1 picks the second.
        var (tw, mover) = One<TextureMover>((_, m) => { m.moveSpeed = new Vector3(0f, 1f, 0f); m.matNumber = 1; },
            before: o => o.AddComponent<MeshRenderer>().sharedMaterials = new[] { first, second });
        // 29 steps plus the loading frame make 30 frames, half a second, hence the offset of 0.5
        // at speed 1.
        tw.Step(29);
        var mats = mover.rr!.sharedMaterials;
        Assert.Same(first, mats[0]);
        Assert.NotSame(second, mats[1]);
        Assert.Equal(0.5f, mats[1].textureOffset.Y, 3);
        Assert.Equal(Vector2.Zero, second.textureOffset);
    }

    [Fact]
    public void A_material_number_past_the_renderers_materials_is_reported_once_and_scrolls_nothing()
    {
        var (tw, mover) = One<TextureMover>((_, m) => { m.moveSpeed = new Vector3(1f, 0f, 0f); m.matNumber = 3; },
            before: o => o.AddComponent<MeshRenderer>());
        tw.StepSeconds(1f);
        // A single warning after a whole second shows the report is not repeated each frame; the
        // mover switches itself off, as the next check confirms.
        Assert.Single(tw.Log.Warnings, w => w.Contains("material 3"));
        Assert.False(mover.enabled);
        tw.AssertNoErrors();
    }

    [Theory]
    [InlineData("AmbientCoinTower")]
    [InlineData("AmbientBeacon")]
    [InlineData("AmbientBillboard")]
    [InlineData("AmbientCrystal")]
    [InlineData("AmbientPool")]
    public void Scenery_pieces_animate_without_errors(string template)
    {
        var tw = TestWorld.WithScenes(w => TestWorld.Spawn(w, template, new Vector3(6.5f, 0f, 10f)));
        tw.LoadScene(0);
        var anims = tw.World.FindObjectsOfType<ScaleAnimation>();
        var movers = tw.World.FindObjectsOfType<TextureMover>();
        // Without this, a template holding neither component would pass, since the loops below
        // would have nothing to check.
        Assert.True(anims.Count + movers.Count > 0);
        var before = anims.Select(a => a.transform.localScale).ToArray();
        tw.StepSeconds(0.3f);
        // Spinning and light pieces are exempt from the scale check, as their scale need not be
        // changing at this moment. The name identifies the piece that failed.
        for (int i = 0; i < anims.Count; i++)
            Assert.True(anims[i].rotate || anims[i].lightObject || anims[i].transform.localScale != before[i], anims[i].name);
        foreach (var m in movers) Assert.NotEqual(Vector3.Zero, m.currentOffset);
        tw.AssertNoErrors();
        Assert.Empty(tw.Log.Warnings);
    }

    [Fact]
    public void Pulsing_spinning_and_scrolling_scenery_and_riding_money_allocate_nothing_in_steady_play()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.Spawn(w, "LevelBase", Vector3.Zero);
            TestWorld.Spawn(w, "MoneyConveyor", new Vector3(4.7f, 0f, 0f));
            foreach (var t in new[] { "AmbientCoinTower", "AmbientBeacon", "AmbientBillboard", "AmbientCrystal", "AmbientPool" })
                TestWorld.Spawn(w, t, new Vector3(-6.5f, 0f, 10f));
        });
        tw.LoadScene(0);
        var money = tw.World.Instantiate(tw.World.Templates.Get("CollectableMoney"), new Vector3(0f, 1f, 2f), Quaternion.Identity).GetComponent<CollectableMoney>()!;
        money.SetForConveyor();
        tw.StepSeconds(4f); // every pulse has run through a few cycles, the money rides
        // If the money stood still, a count of zero would say nothing about the cost of riding.
        Assert.True(money.move);
        Assert.Equal(0, Allocations.Of(() => tw.Step(180)));
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Close : IEqualityComparer<Vector3>
{
    private readonly float _eps;
    public Vector3Close(float eps) => _eps = eps;
    /// <summary>
    /// The tolerance is inclusive and applies to each axis separately, not to the distance between
    /// the vectors.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= _eps && MathF.Abs(a.Y - b.Y) <= _eps && MathF.Abs(a.Z - b.Z) <= _eps;
    /// <summary>
    /// Vectors within tolerance count as equal and must share a hash; a constant is the simple way
    /// to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
