/*
 * Checks gates built in code: their lock, amount, looks, pairing and label text. GateTests builds
 * a gate with Gate, strikes it through Hit and steps the world wherever a marker, lock bar or
 * sinking gate has to move. Counting and look changes are read straight after a hit, without a
 * step. GateAmountTextTests needs no world and compares the two forms of FormatAmount, text and
 * characters, over many values.
 */
namespace Game.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which suits the allocation count taken in
/// this class.
/// </summary>
[Collection(Allocations.Alone)]
public class GateTests
{
    private static World NewWorld() => new(new Services());

    /// <summary>A gate with a lock bar, marker, <paramref name="pieces"/> lock pieces and the three looks, created at z.</summary>
    private static SingleDoorScript Gate(World w, float x, float z, int lockPower = 0, int pieces = 0, float amount = 0f)
    {
        // The gate reads its fields when it starts, so the build stays open until all are set;
        // after EndBuild, lock, look and labels are ready without a frame.
        w.BeginBuild();
        var root = w.CreateObject("Gate");
        root.tag = "Door";
        root.transform.position = new Vector3(x, 0f, z);
        root.AddComponent<BoxCollider>().isTrigger = true;
        var d = root.AddComponent<SingleDoorScript>();
        d.amount = amount;
        d.lockPower = lockPower;
        // The tests rely on this order: 0 is the look for zero and above, 1 the negative look, 2
        // the locked look.
        for (int i = 0; i < 3; i++) d.doors.Add(root.CreateChild("Look" + i));
        var canvas = root.CreateChild("LockCanvas");
        var bar = canvas.CreateChild("LockBar");
        d.lockCanvas = canvas.transform;
        d.lockTriangle = bar.CreateChild("Marker").transform;
        // The marker's x runs from -1 on an untouched lock to 2 once lockPower hits have landed.
        d.trianglePositions = new Vector2(-1f, 2f);
        for (int i = 0; i < pieces; i++) d.lockObjects.Add(root.CreateChild("Piece" + i));
        d.lockedMaterials.Add(new Material("Steel", Color.Gray));
        d.amountText = root.CreateChild("Amount").AddComponent<TextLabel>();
        d.typeText = root.CreateChild("Type").AddComponent<TextLabel>();
        w.EndBuild();
        return d;
    }

    /// <summary>One bullet hit as the gate's contact handler makes it: a lock hit while locked, else the amount.</summary>
    private static void Hit(SingleDoorScript gate, World w, float power = 1f)
    {
        // The power of the bullet plays no part while the gate is locked; each hit counts as one.
        if (gate.locked) gate.LockHit();
        else gate.IncreaseAmount(power);
    }

    private static int Released(SingleDoorScript d) => d.lockObjects.Count(LoosePiece.IsLoose);

    /// <summary>
    /// Halves round away from zero, and the sign comes from the value before rounding: -0.4 gives
    /// "-0", not "+0".
    /// </summary>
    [Theory]
    [InlineData(2.6f, "+3")]
    [InlineData(0f, "+0")]
    [InlineData(-1.2f, "-1")]
    [InlineData(2.4f, "+2")]
    [InlineData(2.5f, "+3")]
    [InlineData(-2.5f, "-3")]
    [InlineData(-0.4f, "-0")]
    [InlineData(12f, "+12")]
    public void Amount_text_is_a_signed_whole_number(float amount, string text)
    {
        Assert.Equal(text, SingleDoorScript.FormatAmount(amount));
    }

    [Theory]
    [InlineData(DoorType.FireRate, "RATE")]
    [InlineData(DoorType.FireRange, "RANGE")]
    [InlineData(DoorType.FirePower, "POWER")]
    public void Type_word_names_the_fire_value(DoorType type, string word)
    {
        var w = NewWorld();
        w.BeginBuild();
        var root = w.CreateObject("Gate");
        var d = root.AddComponent<SingleDoorScript>();
        d._doorType = type;
        d.typeText = root.CreateChild("Type").AddComponent<TextLabel>();
        w.EndBuild();
        Assert.Equal(word, d.typeText.text);
    }

    // With strong guns every hit takes a gate's value to a number never shown before.
    [Fact]
    public void Hits_raising_a_gate_to_ever_new_values_allocate_nothing_and_show_each_value()
    {
        var w = NewWorld();
        var d = Gate(w, 0f, 10f, amount: -40f);
        void Hits(int n) { for (int i = 0; i < n; i++) { Hit(d, w, 777.3f); TestTime.Step(w, 0.05f); } }
        // Warm-up hits, so that one-time allocations on first use stay out of the count.
        Hits(3);
        Assert.Equal(0, Allocations.Of(() => Hits(40)));
        Assert.Equal(SingleDoorScript.FormatAmount(d.amount), d.amountText!.text);
        Assert.Equal("+33384", d.amountText.text); // -40 + 43 × 777.3
    }

    /// <summary>
    /// Six pieces over a lockPower of 3 make two per hit: 2, 4 and 6 are loose after hits one to
    /// three, and the fourth hit opens the gate.
    /// </summary>
    [Fact]
    public void Lock_breaks_on_the_hit_after_lockPower_hits_releasing_pieces_in_step_with_the_marker()
    {
        var w = NewWorld();
        var d = Gate(w, 0f, 10f, lockPower: 3, pieces: 6, amount: 2f);
        Assert.True(d.locked);
        Assert.True(d.doors[2].activeSelf);
        Assert.False(d.doors[0].activeSelf);
        Assert.Equal(-1f, d.lockTriangle!.localPosition.X);

        for (int hit = 1; hit <= 3; hit++)
        {
            Hit(d, w);
            // A third of a second per hit lets the marker reach its new place before it is
            // compared below.
            for (int f = 0; f < 20; f++) w.Step(1 / 60f);
            Assert.True(d.locked);
            Assert.Equal(2 * hit, Released(d));
            Assert.Equal(2f, d.amount); // a locked gate's amount never moves
        }
        Assert.Equal(2f, d.lockTriangle.localPosition.X, 3);
        // Released pieces leave the gate and fall freely.
        Assert.All(d.lockObjects, p => Assert.Null(p.transform.parent));

        Hit(d, w);
        Assert.False(d.locked);
        // The gate is still locked after three hits and open at -1 after the fourth, so the lock
        // gives way below zero, not at zero.
        Assert.Equal(-1, d.lockPower);
        Assert.True(d.doors[0].activeSelf);
        Assert.False(d.doors[2].activeSelf);
        Assert.Equal("+2", d.amountText!.text);
        // The lock bar, the marker's parent, needs these frames to shrink away.
        for (int f = 0; f < 30; f++) w.Step(1 / 60f);
        Assert.Equal(Vector3.Zero, d.lockTriangle.parent!.localScale);

        // Once open, bullets raise the amount.
        Hit(d, w, 2f);
        Assert.Equal(4f, d.amount);
    }

    [Fact]
    public void Locked_bad_gate_breaks_without_its_particle_and_shows_the_negative_look()
    {
        var w = NewWorld();
        var d = Gate(w, 0f, 10f, lockPower: 1, pieces: 2, amount: -3f);
        var fx = d.sceneObject.CreateChild("Fx").AddComponent<ParticleEffect>();
        d.DoorParticle = fx;
        // With a lockPower of 1, the first hit uses up the lock and the second opens it.
        Hit(d, w);
        Hit(d, w);
        Assert.False(d.locked);
        Assert.False(fx.isPlaying);
        Assert.True(d.doors[1].activeSelf);
        Assert.Equal("-3", d.amountText!.text);
    }

    [Fact]
    public void Unlocked_gate_hides_its_lock_and_counts_bullets_up_to_the_positive_look_once()
    {
        var w = NewWorld();
        var d = Gate(w, 0f, 10f, lockPower: 0, pieces: 4, amount: -3f);
        var fx = d.sceneObject.CreateChild("Fx").AddComponent<ParticleEffect>();
        // Assigned after the gate has started, so the gate has to look the particle up when it
        // plays it, not at its start.
        d.DoorParticle = fx;
        Assert.False(d.locked);
        Assert.All(d.lockObjects, p => Assert.False(p.activeSelf));
        Assert.False(d.lockTriangle!.parent!.sceneObject.activeSelf);
        Assert.True(d.doors[1].activeSelf);

        // Two hits of 1 take -3 to -1, still negative; the third reaches 0, which already counts
        // as positive and plays the particle.
        Hit(d, w); Hit(d, w);
        Assert.False(fx.isPlaying);
        Assert.Equal("-1", d.amountText!.text);
        Hit(d, w);
        Assert.True(fx.isPlaying);
        Assert.Equal(0f, d.amount);
        Assert.Equal("+0", d.amountText.text);
        Assert.True(d.doors[0].activeSelf);
        Assert.False(d.doors[1].activeSelf);
    }

    [Fact]
    public void Gates_at_the_same_depth_are_partners_and_a_lone_gate_has_none()
    {
        var w = NewWorld();
        var left = Gate(w, -2f, 40f);
        var right = Gate(w, 2f, 40f);
        var lone = Gate(w, 0f, 60f);
        // The left gate was complete before the right one existed, so the link has to reach back
        // to the earlier gate.
        Assert.Same(right, left.otherDoor);
        Assert.Same(left, right.otherDoor);
        Assert.Null(lone.otherDoor);
    }

    [Fact]
    public void Weapon_passing_a_locked_gate_sinks_it_and_gives_nothing()
    {
        var w = NewWorld();
        var d = Gate(w, 0f, 10f, lockPower: 2, pieces: 2, amount: 5f);
        // At 4 × 3 × 0.6 the trigger encloses the weapon's position, so they touch from the first
        // frame.
        d.GetComponent<BoxCollider>()!.size = new Vector3(4f, 3f, 0.6f);
        var weapon = w.CreateObject("Weapon");
        weapon.tag = "SingleWeapon";
        weapon.transform.position = new Vector3(0f, 0.5f, 10f);
        var body = weapon.AddComponent<Rigidbody>();
        body.isKinematic = true;
        weapon.AddComponent<BoxCollider>();
        w.Step(1 / 60f);
        // The collider closes in the frame of the contact, before the gate has sunk.
        Assert.False(d.GetComponent<Collider>()!.enabled);
        for (int f = 0; f < 40; f++) w.Step(1 / 60f);
        Assert.Equal(-10f, d.transform.position.Y, 3);
        Assert.True(d.locked);
        // A locked gate does not count as passed, although it was touched and sank.
        Assert.Equal(0, w.Services.Counters.Get("gatesPassed"));
    }
}

public class GateAmountTextTests
{
    [Fact]
    public void Negative_zero_reads_as_plus_zero()
    {
        // -0f >= 0f is true, so negative zero takes the plus, while -0.4 keeps its minus.
        Assert.Equal("+0", SingleDoorScript.FormatAmount(-0f));
    }

    /// <summary>The cached amount text matches the "0" number format with a "+" for values that are not negative.</summary>
    [Fact]
    public void Cached_amount_text_matches_the_number_format_over_a_spread_of_values()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rnd = new Random(5);
        for (int i = 0; i < 20000; i++)
        {
            // Even turns spread over about ±20 and odd ones over ±2000, to cover both small and
            // larger amounts.
            float v = (float)((rnd.NextDouble() - 0.5) * (i % 2 == 0 ? 40.0 : 4000.0));
            // Doubling, rounding and halving snaps to the nearest half: 3.3 becomes 7 / 2 = 3.5.
            if (i % 7 == 0) v = MathF.Round(v * 2f) / 2f; // exact halves
            string n = v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            // Negative zero is zero: "+0" (the bare format would give "+-0").
            string expected = v >= 0f ? "+" + n.TrimStart('-') : n;
            Assert.Equal(expected, SingleDoorScript.FormatAmount(v));
        }
    }

    /// <summary>The gate's label is written as characters: the same text as the string form, whatever the value.</summary>
    [Fact]
    public void Amount_written_as_characters_matches_the_text_over_every_range()
    {
        var rnd = new Random(9);
        // One buffer serves all values; only the returned number of characters is read, so the
        // rest of a longer text cannot leak in.
        var into = new char[SingleDoorScript.MaxAmountChars];
        // Signed zeros, halves, values around 99,999, the float extremes, NaN and the infinities
        // must all fit into MaxAmountChars.
        var values = new List<float> { 0f, -0f, 0.5f, -0.5f, 99_998.6f, 99_999f, -99_999f, 1e9f, -3.4e38f, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        // The power of ten cycles from 0 to 8, so the values reach from within ±0.5 up to ±50
        // million.
        for (int i = 0; i < 20000; i++) values.Add((float)((rnd.NextDouble() - 0.5) * Math.Pow(10, i % 9)));
        foreach (var v in values)
            Assert.Equal(SingleDoorScript.FormatAmount(v), new string(into, 0, SingleDoorScript.FormatAmount(v, into)));
    }
}
