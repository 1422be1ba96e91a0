/*
 * Runs small scenes through the engine's physics and checks motion, contact callbacks, sleeping,
 * spatial queries and the bit-exactness of its geometry and vector shortcuts. A scene test makes
 * its own World, fills it through Box, Ground and Ball, advances it with Step or Run, and then
 * reads transforms, bodies or logs. The private components turn callbacks into data: they sit on
 * the objects under test and record what the world told them, in order of arrival. Expected values
 * come from closed-form physics or a slower calculation of the same result. Random scenes use
 * fixed seeds, so a failure repeats on the next run.
 */
namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// One frame of this length runs exactly one fixed physics step, so frame counts below can be
    /// read as step counts: 60 frames are one simulated second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Writes every contact its object receives.</summary>
    private sealed class Contacts : Component
    {
        /// <summary>
        /// Entries stay in arrival order and nothing removes duplicates, so comparing the whole
        /// list checks the order and the number of callbacks together.
        /// </summary>
        public readonly List<string> log = new();
        public readonly List<Collision> hits = new();
        public Vector3 firstPoint, firstNormal;
        protected override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
        protected override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
        protected override void OnCollisionEnter(Collision c)
        {
            // Must run before hits.Add: the empty list is what marks the first collision. Later
            // collisions leave the stored point and normal alone.
            if (hits.Count == 0) { firstPoint = c.point; firstNormal = c.normal; }
            hits.Add(c);
            log.Add("collision " + c.collider.name);
        }
    }

    private static World NewWorld() => new();

    /// <summary>
    /// Size is the full edge length, not the half extent. Without a Rigidbody the box stays static;
    /// callers that want it to move add one. A null euler leaves the object's rotation untouched.
    /// </summary>
    private static SceneObject Box(World w, string name, Vector3 pos, Vector3 size, bool trigger = false, Vector3? euler = null)
    {
        var o = w.CreateObject(name);
        o.transform.position = pos;
        if (euler is { } e) o.transform.eulerAngles = e;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The top face lies at y = 0, because the centre is at -0.5 and the box is 1 high. An object
    /// resting flat therefore has its centre at half its own height, which is what the resting
    /// checks rely on.
    /// </summary>
    private static SceneObject Ground(World w) => Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 400));

    /// <summary>
    /// Returns the body rather than the object, so callers reach the object through rb.sceneObject.
    /// Mass is left at its default unless the test sets it afterwards.
    /// </summary>
    private static Rigidbody Ball(World w, string name, Vector3 pos, float radius = 0.1f, bool continuous = false, bool gravity = true)
    {
        var o = w.CreateObject(name);
        o.transform.position = pos;
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.continuous = continuous;
        rb.useGravity = gravity;
        return rb;
    }

    private static void Run(World w, int frames) { for (int i = 0; i < frames; i++) w.Step(Dt); }

    /// <summary>
    /// The force acts during the first step only, and the flight after it must follow the exact
    /// parabola at every one of the 60 frames, not just at the end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 300f, 600f)]
    [InlineData(2f, 60f, 240f, 900f)]
    [InlineData(0.5f, -30f, 100f, 200f)]
    public void A_launch_force_flies_the_ballistic_arc(float mass, float fx, float fy, float fz)
    {
        var w = NewWorld();
        var rb = Ball(w, "Bullet", new Vector3(0, 5, 0));
        rb.mass = mass;
        var force = new Vector3(fx, fy, fz);
        rb.AddForce(force);
        // A force held for one step changes velocity by force * Dt / mass. The second row gives
        // (60, 240, 900) / 60 / 2 = (0.5, 2, 7.5) units a second.
        var v0 = force * Dt / mass;
        var g = new Vector3(0, -9.81f, 0);
        for (int frame = 1; frame <= 60; frame++)
        {
            w.Step(Dt);
            float t = frame * Dt;
            // The 0.001 tolerance is strict about the integration scheme. Adding gravity to the
            // velocity first and then moving by the whole new velocity would drift by g * Dt * t /
            // 2, about 0.08 after one second, and fail.
            var expected = new Vector3(0, 5, 0) + v0 * t + 0.5f * g * t * t;
            Assert.True(Vector3.Distance(expected, rb.transform.position) < 1e-3f, $"frame {frame}: {rb.transform.position} vs {expected}");
        }
        // Sixty steps make one second, so gravity has added exactly g * 1 to the launch velocity.
        Assert.True(Vector3.Distance(v0 + g, rb.velocity) < 1e-3f);
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    [InlineData(1f / 120f, 0)]   // half a step: it waits for the next frame
    [InlineData(1f, 8)]          // a long frame takes at most 8 steps and drops the rest
    public void Frames_take_fixed_steps_from_an_accumulator(float frame, int steps)
    {
        var w = NewWorld();
        Ball(w, "Body", Vector3.Zero);
        int before = w.Physics.StepCount;
        w.Step(frame);
        Assert.Equal(steps, w.Physics.StepCount - before);
        // Shows what the first frame left behind. After half a step, the total of one and a half
        // yields one step. After the one-second frame, 60 steps were due and 8 ran; had the other
        // 52 been kept, this frame would run more than one.
        w.Step(1f / 60f);
        Assert.Equal(steps + 1, w.Physics.StepCount - before);
    }

    /// <summary>
    /// At 200 units a second the bullet covers about 3.33 units a step, over thirty times the
    /// thickness of the thicker gate, so testing only the end positions could miss it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    public void A_fast_swept_bullet_meets_a_thin_trigger_exactly_once(float thickness)
    {
        var w = NewWorld();
        var gate = Box(w, "Gate", new Vector3(0, 1, 20), new Vector3(4, 4, thickness), trigger: true);
        var gateLog = gate.AddComponent<Contacts>();
        var rb = Ball(w, "Bullet", new Vector3(0, 1, 0), 0.05f, continuous: true, gravity: false);
        var bulletLog = rb.sceneObject.AddComponent<Contacts>();
        rb.velocity = new Vector3(0, 0, 200);
        // Six steps bring the bullet to the gate at z = 20 and thirty would bring it to z = 100,
        // so the exit has time to arrive and any repeated enter would show in the logs.
        Run(w, 30);
        Assert.Equal(new[] { "enter Bullet", "exit Bullet" }, gateLog.log);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, bulletLog.log);
    }

    /// <summary>
    /// The bullet falls about 3.33 units a step from y = 10 onto ground as thin as 0.05, so only
    /// the swept movement can stop it in time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void A_fast_swept_bullet_never_tunnels_through_the_ground(float groundThickness)
    {
        var w = NewWorld();
        var ground = Box(w, "Ground", new Vector3(0, -groundThickness / 2f, 0), new Vector3(50, groundThickness, 50));
        var groundLog = ground.AddComponent<Contacts>();
        var rb = Ball(w, "Bullet", new Vector3(0, 10, 0), 0.1f, continuous: true);
        var bulletLog = rb.sceneObject.AddComponent<Contacts>();
        rb.velocity = new Vector3(3, -200, 0);
        for (int i = 0; i < 120; i++)
        {
            w.Step(Dt);
            // Checked after every frame, since a bullet that sank through and was pushed back
            // later would pass a check at the end. The centre should stay a radius, 0.1, above the
            // ground; 0.02 of penetration is allowed.
            Assert.True(rb.transform.position.Y > 0.1f - 0.02f, $"frame {i}: below the ground at {rb.transform.position}");
        }
        // Exactly one hit in two seconds: staying in contact must not report the collision again.
        // Sideways travel is at most 6 units, well inside the ground's half width of 25.
        Assert.Single(bulletLog.hits);
        Assert.Equal(new[] { "collision Bullet" }, groundLog.log);
        Assert.Equal(0f, bulletLog.firstPoint.Y, 2);
        // The bullet's log gets the normal pointing from the ground towards the bullet.
        Assert.Equal(Vector3.UnitY, bulletLog.firstNormal);
    }

    /// <summary>
    /// The ways a trigger pair can end. Separate moves the body whatever triggerSideLeaves says, so
    /// it has a single row; the other three act on whichever side the flag picks.
    /// </summary>
    public enum Leave { Disable, Deactivate, Destroy, Separate }

    [Theory]
    [InlineData(Leave.Separate, false)]
    [InlineData(Leave.Disable, false)]
    [InlineData(Leave.Disable, true)]
    [InlineData(Leave.Deactivate, false)]
    [InlineData(Leave.Deactivate, true)]
    [InlineData(Leave.Destroy, false)]
    [InlineData(Leave.Destroy, true)]
    public void Trigger_pairs_enter_once_and_exit_when_a_side_leaves(Leave how, bool triggerSideLeaves)
    {
        var w = NewWorld();
        var zone = Box(w, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Contacts>();
        var body = Ball(w, "Body", new Vector3(0, 1, 0), 0.3f, gravity: false);
        body.isKinematic = true;
        var bodyLog = body.sceneObject.AddComponent<Contacts>();
        // Three frames inside the zone rather than one, so that an enter repeated on each step
        // would fail the next two checks.
        Run(w, 3);
        Assert.Equal(new[] { "enter Body" }, zoneLog.log);
        Assert.Equal(new[] { "enter Zone" }, bodyLog.log);

        var leaving = triggerSideLeaves ? zone : body.sceneObject;
        switch (how)
        {
            // Five units along z clears the zone's half size of 1 plus the ball's radius of 0.3.
            case Leave.Separate: body.transform.position = new Vector3(0, 1, 5); break;
            case Leave.Disable: leaving.GetComponent<Collider>()!.enabled = false; break;
            case Leave.Deactivate: leaving.SetActive(false); break;
            case Leave.Destroy: w.Destroy(leaving); break;
        }
        Run(w, 3);
        var (leaverLog, stayerLog) = triggerSideLeaves ? (zoneLog, bodyLog) : (bodyLog, zoneLog);
        var leaverName = triggerSideLeaves ? "Zone" : "Body";
        // The side that stays gets its exit in every case, even when the other object was
        // destroyed, and the collider passed to the handler must still give its name.
        Assert.Equal(new[] { "enter " + leaverName, "exit " + leaverName }, stayerLog.log);
        // A destroyed or deactivated side hears nothing more; a disabled collider's object still does.
        bool leaverHears = how is Leave.Separate or Leave.Disable;
        Assert.Equal(leaverHears ? 2 : 1, leaverLog.log.Count);
        Assert.Empty(w.Errors);
    }

    /// <summary>Stops whatever enters it, as the course targets do with bullets.</summary>
    private sealed class Stopper : Component
    {
        public int hits;
        /// <summary>
        /// Disabling the collider inside the handler has to take effect at once: contacts found for
        /// the same step but not yet delivered must be dropped.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { hits++; other.enabled = false; }
    }

    /// <summary>
    /// The bullet starts at z = 9 and its first step would take it to about 12.33, past both
    /// triggers at 10.5 and 11.5. One sweep therefore crosses both, and only the first may be told.
    /// </summary>
    [Fact]
    public void A_bullet_stopped_by_the_first_of_two_triggers_in_one_step_never_reaches_the_second()
    {
        var w = NewWorld();
        var near = Box(w, "Near", new Vector3(0, 1, 10.5f), new Vector3(2, 2, 0.1f), trigger: true).AddComponent<Stopper>();
        var far = Box(w, "Far", new Vector3(0, 1, 11.5f), new Vector3(2, 2, 0.1f), trigger: true).AddComponent<Stopper>();
        // Created in this order so the far target is earlier in scene order than the bullet's path suggests.
        var rb = Ball(w, "Bullet", new Vector3(0, 1, 9), 0.05f, continuous: true, gravity: false);
        rb.velocity = new Vector3(0, 0, 200);
        Run(w, 5);
        Assert.Equal(1, near.hits);
        Assert.Equal(0, far.hits);
    }

    /// <summary>
    /// A sleeping body does not look for contacts by itself here, so the kinematic solid, moved
    /// only by writing its transform, has to wake it and shove it along.
    /// </summary>
    [Fact]
    public void A_moving_kinematic_solid_wakes_and_pushes_sleeping_debris()
    {
        var w = NewWorld();
        Ground(w);
        var piece = Box(w, "Piece", new Vector3(0, 0.25f, 5), new Vector3(0.5f, 0.5f, 0.5f)).AddComponent<Rigidbody>();
        // The piece starts at its resting height, 0.25, and has one and a half seconds to fall
        // asleep. The push would prove nothing about waking if it were still awake.
        Run(w, 90);
        Assert.True(piece.IsSleeping());
        var pusher = Box(w, "Pusher", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1));
        pusher.AddComponent<Rigidbody>().isKinematic = true;
        for (int i = 0; i < 90; i++)
        {
            // Ninety frames at 6 units a second carry the pusher from z = 0 to z = 9, through the
            // place at z = 5 where the piece was lying.
            pusher.transform.position += new Vector3(0, 0, 6f * Dt);
            w.Step(Dt);
        }
        Assert.False(piece.IsSleeping() && piece.transform.position.Z < 6f);
        // Touching faces put the centres 0.5 + 0.25 = 0.75 apart, so 0.7 allows 0.05 of overlap
        // and still fails if the piece was passed through.
        Assert.True(piece.transform.position.Z > pusher.transform.position.Z + 0.7f, $"{piece.transform.position} vs {pusher.transform.position}");
    }

    [Fact]
    public void Re_enabling_inside_a_trigger_enters_again()
    {
        var w = NewWorld();
        var zone = Box(w, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Contacts>();
        var body = Ball(w, "Body", new Vector3(0, 1, 0), 0.3f, gravity: false);
        Run(w, 2);
        var col = body.GetComponent<Collider>()!;
        // Both switches happen between two steps, so no step ever sees the collider disabled. The
        // pair must still end and begin again, giving exit and then enter in the log.
        col.enabled = false;
        col.enabled = true;
        Run(w, 2);
        Assert.Equal(new[] { "enter Body", "exit Body", "enter Body" }, zoneLog.log);
    }

    /// <summary>
    /// Speed gained is force / mass * (1 - distance / radius). With 200 / 2 = 100 at the centre,
    /// distance 7.5 of 10 leaves a quarter, 25. In the last row the strength still uses the real
    /// distance of 5, hence 50, while the direction tilts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f)]     // at the centre: full strength, straight up
    [InlineData(5f, 0f, 50f)]      // half way: half strength
    [InlineData(7.5f, 0f, 25f)]
    [InlineData(10f, 0f, 0f)]      // on the radius: nothing
    [InlineData(12f, 0f, 0f)]      // beyond it: nothing
    [InlineData(5f, 5f, 50f)]      // upwards modifier changes the direction, not the strength
    public void Explosion_force_falls_off_linearly_to_the_radius(float distance, float upwards, float expectedSpeed)
    {
        var w = NewWorld();
        var rb = Ball(w, "Piece", new Vector3(distance, 0, 0), 0.1f, gravity: false);
        rb.mass = 2f;
        // Impulse mode changes the velocity immediately, so the result is read without stepping
        // the world.
        rb.AddExplosionForce(200f, Vector3.Zero, 10f, upwards, ForceMode.Impulse);
        Assert.Equal(expectedSpeed, rb.velocity.Length(), 3);
        if (expectedSpeed > 0f)
        {
            // The upwards value lowers the point the push comes from without entering the falloff.
            // For distance 5 and upwards 5 the push comes from (0, -5, 0) and points 45 degrees
            // up.
            var from = new Vector3(0, -upwards, 0);
            // At the very centre the offset has no length and normalising it would give NaN, so
            // straight up is the expected direction there.
            var dir = distance == 0f && upwards == 0f ? Vector3.UnitY : Vector3.Normalize(new Vector3(distance, 0, 0) - from);
            Assert.True(Vector3.Distance(dir * expectedSpeed, rb.velocity) < 1e-3f, $"{rb.velocity}");
        }
    }

    /// <summary>
    /// In the default mode the push is a force that waits for the step: velocity stays zero until
    /// then. Half of 600 is left at distance 5 of 10, and 300 over one step gives 5 units a second.
    /// </summary>
    [Fact]
    public void Explosion_force_in_force_mode_acts_over_the_next_step()
    {
        var w = NewWorld();
        var rb = Ball(w, "Piece", new Vector3(5, 0, 0), 0.1f, gravity: false);
        rb.AddExplosionForce(600f, Vector3.Zero, 10f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        w.Step(Dt);
        Assert.Equal(300f * Dt, rb.velocity.X, 3);
    }

    [Fact]
    public void A_dropped_ball_reports_one_collision_with_its_first_contact_point()
    {
        var w = NewWorld();
        var ground = Ground(w);
        var groundLog = ground.AddComponent<Contacts>();
        var rb = Ball(w, "Ball", new Vector3(2, 3, 7), 0.5f);
        var col = rb.GetComponent<SphereCollider>()!;
        // Both surfaces lose their bounce, because a rebound would leave the ground and land
        // again, and that would be reported as a second collision.
        col.bounciness = 0f;
        ground.GetComponent<BoxCollider>()!.bounciness = 0f;
        var ballLog = rb.sceneObject.AddComponent<Contacts>();
        Run(w, 180);
        Assert.Single(ballLog.hits);
        Assert.Equal(new[] { "collision Ball" }, groundLog.log);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 7), ballLog.firstPoint) < 0.02f, $"{ballLog.firstPoint}");
        Assert.Equal(Vector3.UnitY, ballLog.firstNormal);
        // Each side gets the normal from its own point of view, so the two logs hold opposite
        // vectors for the same contact.
        Assert.Equal(-Vector3.UnitY, groundLog.firstNormal);
        Assert.InRange(rb.transform.position.Y, 0.49f, 0.52f);
        Assert.True(rb.IsSleeping());
    }

    /// <summary>
    /// Callbacks belong to the object that carries the collider, not to the one that carries the
    /// body. The gate must name the gun, and the squad root, which has only the body, hears
    /// nothing.
    /// </summary>
    [Fact]
    public void A_kinematic_squad_meets_static_triggers_through_its_child_colliders()
    {
        var w = NewWorld();
        var gate = Box(w, "Gate", new Vector3(1, 1, 10), new Vector3(2, 3, 0.2f), trigger: true);
        var gateLog = gate.AddComponent<Contacts>();
        var squad = w.CreateObject("Squad");
        var rootLog = squad.AddComponent<Contacts>();
        var body = squad.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var gun = squad.CreateChild("Gun");
        // The gate spans x from 0 to 2, so this gun at x = 1 passes through it while the other, at
        // x = -4, goes by outside.
        gun.transform.localPosition = new Vector3(1, 1, 0);
        gun.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var gunLog = gun.AddComponent<Contacts>();
        var far = squad.CreateChild("FarGun");
        far.transform.localPosition = new Vector3(-4, 1, 0);
        far.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var farLog = far.AddComponent<Contacts>();
        // The child has no body of its own; its collider resolves to the one on its parent, before
        // any step has run.
        Assert.Same(body, gun.GetComponent<Collider>()!.attachedRigidbody);

        for (int i = 0; i < 120; i++)
        {
            // Two seconds at 10 units a second cover z = 0 to 20, so the gun goes fully through
            // the gate at z = 10 and leaves it again.
            squad.transform.position += new Vector3(0, 0, 10f * Dt);
            w.Step(Dt);
        }
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, gunLog.log);
        Assert.Equal(new[] { "enter Gun", "exit Gun" }, gateLog.log);
        Assert.Empty(rootLog.log);
        Assert.Empty(farLog.log);
    }

    /// <summary>
    /// Twelve solid cubes start on a ring of radius 6 and end up in the same place, overlapping
    /// each other as well as the catcher. Pairs of kinematic solids must stay silent; only the
    /// trigger may report.
    /// </summary>
    [Fact]
    public void Kinematic_solids_flying_together_meet_moving_triggers_but_not_each_other()
    {
        var w = NewWorld();
        var cubes = new List<(SceneObject obj, Contacts log, Vector3 from)>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var from = new Vector3(6f * MathF.Cos(a), 1f, 6f * MathF.Sin(a));
            var cube = Box(w, "Cube" + i, from, new Vector3(0.3f, 0.3f, 0.3f));
            cube.AddComponent<Rigidbody>().isKinematic = true;
            cubes.Add((cube, cube.AddComponent<Contacts>(), from));
        }
        // A moving kinematic trigger (the collecting box) that the cubes converge on; made last, so the
        // cubes' own look-ups are the ones that find it.
        var catcher = Box(w, "Catcher", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true);
        catcher.AddComponent<Rigidbody>().isKinematic = true;
        var catcherLog = catcher.AddComponent<Contacts>();
        for (int f = 1; f <= 60; f++)
        {
            catcher.transform.position += new Vector3(0, 0, 0.01f);
            // The blend reaches 1 at frame 50, and for the last ten frames the cubes sit exactly
            // on the moving catcher. They never leave it, so no exit is expected.
            foreach (var (obj, _, from) in cubes) obj.transform.position = Vector3.Lerp(from, catcher.transform.position, MathF.Min(1f, f / 50f));
            w.Step(Dt);
        }
        // Both sides are sorted because cubes may enter in the same step and their order is not
        // what is tested. A duplicate or a missing enter still makes the lists differ.
        Assert.Equal(cubes.Select(c => "enter " + c.obj.name).OrderBy(x => x), catcherLog.log.OrderBy(x => x));
        foreach (var (_, log, _) in cubes) Assert.Equal(new[] { "enter Catcher" }, log.log);
    }

    /// <summary>
    /// Each row changes something a sleeping body depends on, at one of several distances from it:
    /// its own transform, a parent, a child collider's shape, or the floor that carries it. The
    /// body must be awake after the very next step.
    /// </summary>
    [Theory]
    [InlineData("move the body")]
    [InlineData("move its parent")]
    [InlineData("move the child collider")]
    [InlineData("grow the collider")]
    [InlineData("shift the collider centre")]
    [InlineData("move the floor away")]
    [InlineData("shrink the floor")]
    [InlineData("make the floor a trigger")]
    public void Game_code_changes_wake_a_sleeping_body(string change)
    {
        var w = NewWorld();
        var floor = Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        Box(w, "Far", new Vector3(0, -0.5f, 40), new Vector3(4, 1, 4)); // somewhere to land after a move
        var holder = w.CreateObject("Holder");
        var crate = holder.CreateChild("Crate");
        crate.transform.position = new Vector3(0, 0.5f, 0);
        var body = crate.AddComponent<Rigidbody>();
        // The collider sits one level below the body, and the body one level below the holder, so
        // that changes have to be noticed both up and down the hierarchy.
        var part = crate.CreateChild("Part");
        var box = part.AddComponent<BoxCollider>();
        Run(w, 120);
        Assert.True(body.IsSleeping());
        Assert.Equal(0.5f, crate.transform.position.Y, 1);

        switch (change)
        {
            case "move the body": crate.transform.position = new Vector3(0, 0.5f, 40); break;
            case "move its parent": holder.transform.position = new Vector3(0, 0, 40); break;
            case "move the child collider": part.transform.localPosition = new Vector3(0, 0, 40); break;
            // The box now reaches 1.5 below its centre at 0.5, one unit into the floor, and has to
            // be pushed up; the last check wants the centre above 0.9.
            case "grow the collider": box.size = new Vector3(1, 3, 1); break;
            case "shift the collider centre": box.center = new Vector3(0, -1, 0); break;
            case "move the floor away": floor.transform.position = new Vector3(0, -0.5f, -40); break;
            // The floor keeps its centre at -0.5, so its top drops from 0 to -0.4 and the crate
            // should come down from 0.5 to about 0.1, below the 0.2 checked at the end.
            case "shrink the floor": floor.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.2f, 4); break;
            case "make the floor a trigger": floor.GetComponent<BoxCollider>()!.isTrigger = true; break;
        }
        w.Step(Dt);
        Assert.False(body.IsSleeping(), $"still asleep after: {change}");
        // Half a second is enough for the outcome to show: free fall covers about 1.2 units in
        // that time, while the shrunken floor needs a drop of only 0.4.
        Run(w, 30);
        // A grown collider is pushed back out of the floor; a lost floor lets it fall.
        if (change.Contains("floor")) Assert.True(crate.transform.position.Y < 0.2f, $"{change}: y {crate.transform.position.Y}");
        else if (change == "grow the collider") Assert.True(crate.transform.position.Y > 0.9f, $"{change}: y {crate.transform.position.Y}");
    }

    [Fact]
    public void Handlers_of_both_sides_run_in_scene_order()
    {
        var w = NewWorld();
        var order = new List<string>();
        var first = Box(w, "First", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        first.AddComponent<Named>().Init("first", order);
        var rb = Ball(w, "Second", new Vector3(0, 1, 0), 0.2f, gravity: false);
        rb.sceneObject.AddComponent<Named>().Init("second", order);
        // One step delivers both enters. The trigger's object was created first, so its handler
        // runs first.
        Run(w, 1);
        Assert.Equal(new[] { "first", "second" }, order);
    }

    private sealed class Named : Component
    {
        private string _id = "";
        private List<string> _order = null!;
        /// <summary>
        /// Has to be called before the first step, because the list is null until then and the
        /// handler writes to it.
        /// </summary>
        public void Init(string id, List<string> order) { _id = id; _order = order; }
        protected override void OnTriggerEnter(Collider other) => _order.Add(_id);
    }

    [Fact]
    public void Debris_comes_to_rest_on_the_ground_and_sleeps_until_pushed()
    {
        var w = NewWorld();
        Ground(w);
        var rnd = new Random(7);
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            // Positions across the ground are whole numbers from -10 to 9, since the upper bound
            // of Next is exclusive, and heights run from 1 to 5. Pieces can start close together
            // and hit each other on the way down.
            var o = Box(w, "Piece" + i, new Vector3(rnd.Next(-10, 10), 1f + (float)rnd.NextDouble() * 4f, rnd.Next(-10, 10)),
                new Vector3(0.4f, 0.4f, 0.4f), euler: new Vector3(rnd.Next(360), rnd.Next(360), rnd.Next(360)));
            var rb = o.AddComponent<Rigidbody>();
            rb.AddForce(new Vector3(rnd.Next(-50, 50), rnd.Next(0, 100), rnd.Next(-50, 50)));
            rb.AddTorque(new Vector3(20, 20, 20));
            pieces.Add(rb);
        }
        Run(w, 60 * 8);
        foreach (var rb in pieces)
        {
            Assert.True(rb.IsSleeping(), $"{rb.name} still moves at {rb.velocity} / {rb.angularVelocity}, y {rb.transform.position.Y}");
            float y = rb.transform.position.Y;
            // A cube of edge 0.4 lying flat has its centre at 0.2; balanced on a corner it would
            // be at 0.2 * sqrt(3), about 0.35. The range accepts any pose on the ground but not a
            // piece lying flat on top of another, at 0.6.
            Assert.True(y > 0.19f && y < 0.36f, $"{rb.name} rests at {y}");
        }
        // The world's own count of awake bodies must agree with the flags just read from the
        // bodies.
        Assert.Equal(0, w.Physics.AwakeCount);

        var pushed = pieces[0];
        // Adding a force wakes the body right away, before any step, and the following check reads
        // the flag at that moment.
        pushed.AddForce(new Vector3(0, 0, 600));
        Assert.False(pushed.IsSleeping());
        var before = pushed.transform.position;
        Run(w, 10);
        Assert.True(pushed.transform.position.Z > before.Z + 0.5f);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_colliders_of_its_object_and_children()
    {
        var w = NewWorld();
        Ground(w);
        // Without a body the collider is static, so five steps at a height of 3 leave it hanging
        // there. Only the Rigidbody added below makes it fall, to rest at half its size, 0.25.
        var cell = Box(w, "Cell", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var col = cell.GetComponent<Collider>()!;
        Assert.Null(col.attachedRigidbody);
        Run(w, 5);
        Assert.Equal(3f, cell.transform.position.Y, 4);
        var rb = cell.AddComponent<Rigidbody>();
        // The collider existed before the body, yet it must report the new body straight after
        // AddComponent. The removal further down is checked only after another frame.
        Assert.Same(rb, col.attachedRigidbody);
        Run(w, 120);
        Assert.InRange(cell.transform.position.Y, 0.24f, 0.27f);
        cell.RemoveComponent(rb);
        Run(w, 1);
        Assert.Null(col.attachedRigidbody);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_dynamic_body_carries_it()
    {
        var w = NewWorld();
        var ground = Ground(w);
        var groundLog = ground.AddComponent<Contacts>();
        var root = w.CreateObject("Case");
        root.transform.position = new Vector3(0, 4, 0);
        var rootLog = root.AddComponent<Contacts>();
        var rb = root.AddComponent<Rigidbody>();
        // Keeps the piece straight below the root. If the body could tip over, the height of the
        // root at rest would depend on how it landed.
        rb.freezeRotation = true;
        var piece = root.CreateChild("Piece");
        piece.transform.localPosition = new Vector3(0, -1, 0);
        var box = piece.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.bounciness = 0f;
        ground.GetComponent<Collider>()!.bounciness = 0f;
        var pieceLog = piece.AddComponent<Contacts>();
        Run(w, 180);
        // The piece rests with its centre at 0.25 and hangs 1 below the root, so the root stops at
        // 1.25.
        Assert.InRange(root.transform.position.Y, 1.24f, 1.27f);
        Assert.Equal(new[] { "collision Ground" }, pieceLog.log);
        Assert.Equal(new[] { "collision Piece" }, groundLog.log);
        Assert.Empty(rootLog.log);
    }

    [Fact]
    public void A_kinematic_round_trip_clears_the_flight()
    {
        var w = NewWorld();
        var rb = Ball(w, "Bullet", new Vector3(0, 10, 0));
        rb.AddForce(new Vector3(0, 0, 600));
        Run(w, 10);
        // This second force is still waiting when the body turns kinematic. If it survived the
        // round trip, the step below would move the bullet about 0.17 along z, at 10 units a
        // second.
        rb.AddForce(new Vector3(0, 0, 600));
        rb.velocity = Vector3.Zero;
        rb.isKinematic = true;
        rb.isKinematic = false;
        rb.transform.position = new Vector3(0, 10, 0);
        w.Step(Dt);
        Assert.Equal(0f, rb.transform.position.Z, 5);
        // One step of gravity from rest. The fall speed gathered during the first ten frames must
        // be gone too.
        Assert.Equal(-9.81f * Dt, rb.velocity.Y, 4);
    }

    [Fact]
    public void Raycast_and_overlap_sphere_find_what_is_there()
    {
        var w = NewWorld();
        Ground(w);
        var wall = Box(w, "Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1), euler: new Vector3(0, 30, 0));
        var zone = Box(w, "Zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        // No step has run yet, so queries must work on freshly made objects. The zone stands in
        // front of the wall but is passed over, since triggers count only on request.
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Same(wall.GetComponent<Collider>(), hit.collider);
        // The wall's face is 0.5 from its centre and turned by 30 degrees, so the ray meets it at
        // 10 - 0.5 / cos 30, about 9.42.
        Assert.True(hit.distance > 9f && hit.distance < 9.6f, $"{hit.distance}");
        Assert.True(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out hit, includeTriggers: true));
        Assert.Same(zone.GetComponent<Collider>(), hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        // The nearest thing on the ray is the zone's face at 4, beyond the maximum distance of 3.
        Assert.False(w.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 3f, out _, includeTriggers: true));

        var found = new List<Collider>();
        // The sphere's centre is 0.5 above the ground and 0.5 in front of the zone's face at z =
        // 4. Both lie within the radius of 0.6; leaving triggers out drops the zone.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(0, 0.5f, 3.5f), 0.6f, found));
        found.Clear();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(0, 0.5f, 3.5f), 0.6f, found, includeTriggers: false));
        // The wall is moved and queried with no step in between, so the query has to pick up the
        // new placement itself.
        wall.transform.position = new Vector3(0, 1, 3);
        found.Clear();
        w.Physics.OverlapSphere(new Vector3(0, 1, 3f), 0.1f, found);
        Assert.Contains(wall.GetComponent<Collider>()!, found);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_quick_trigger_overlap_test_agrees_with_the_full_contact(bool axisAligned)
    {
        // Trigger overlaps use a separating-axis test that stops early; it must say what the contact says.
        var w = NewWorld();
        var rnd = new Random(3);
        // Each coordinate is drawn evenly between -s and s. For sizes the absolute value is taken
        // and 0.05 added, so no box is ever flat.
        Vector3 R(float s) => new((float)rnd.NextDouble() * 2 * s - s, (float)rnd.NextDouble() * 2 * s - s, (float)rnd.NextDouble() * 2 * s - s);
        // Quarter turns keep the edges of both boxes parallel. The cross products that a
        // separating-axis test uses then shrink to nearly nothing, a case that random angles
        // hardly ever reach.
        Vector3 Euler() => axisAligned ? new Vector3(rnd.Next(4) * 90, 0, 0) : new Vector3(rnd.Next(360), rnd.Next(360), rnd.Next(360));
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = Box(w, "A", R(1f), Vector3.Abs(R(1f)) + new Vector3(0.05f), euler: Euler()).GetComponent<Collider>()!;
            Collider b = i % 5 == 0
                ? Ball(w, "S", R(1f), 0.05f + (float)rnd.NextDouble() * 0.5f, gravity: false).GetComponent<Collider>()!
                : Box(w, "B", R(1f), Vector3.Abs(R(1f)) + new Vector3(0.05f), euler: Euler()).GetComponent<Collider>()!;
            bool contact = Geometry.Contact(a, b, 0f, out float depth, out _, out _) && depth > 0f;
            // Contacts shallower than 0.0001 are left out, because rounding may decide them either
            // way. Pairs without contact are compared whatever their depth.
            if (MathF.Abs(depth) > 1e-4f || !contact)
            {
                Assert.Equal(contact, Geometry.Overlap(a, b));
                Assert.Equal(contact, Geometry.Overlap(b, a));
                if (contact) overlapping++; else apart++;
            }
            w.Destroy(a.sceneObject);
            w.Destroy(b.sceneObject);
            w.Step(0f);
        }
        // Agreement means little if nearly all pairs fall on one side, so each answer must have
        // come up more than 300 times.
        Assert.True(overlapping > 300 && apart > 300, $"{overlapping} overlapping, {apart} apart");
    }

    [Fact]
    public void An_unturned_box_gives_the_contacts_of_the_long_way_to_the_bit()
    {
        // Contacts with an unturned box (the ground) take a shortcut: its axes are the world's. The
        // quaternion (0, 0, 0, -1) gives the same axes but takes the long way; both must agree exactly.
        var w = NewWorld();
        var rnd = new Random(11);
        var plain = Box(w, "Plain", new Vector3(0.3f, -0.5f, 1.7f), new Vector3(9, 1, 10)).GetComponent<Collider>()!;
        var signed = w.CreateObject("Signed");
        signed.transform.position = new Vector3(0.3f, -0.5f, 1.7f);
        signed.transform.rotation = new Quaternion(0, 0, 0, -1);
        var longWay = signed.AddComponent<BoxCollider>();
        longWay.size = new Vector3(9, 1, 10);
        // Guards the premise: if the setter turned the quaternion into (0, 0, 0, 1), which is the
        // same rotation, the test would compare the shortcut with itself.
        Assert.Equal(-1f, signed.transform.rotation.W);
        // Comparing raw bits separates 0 from -0, which float equality treats as the same value.
        static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
        // A box has eight corners, so each buffer holds the largest result CornersInside can give
        // for one box.
        Span<Vector3> c1 = stackalloc Vector3[8], c2 = stackalloc Vector3[8];
        int touching = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Heights from -0.2 to 0.4 keep the boxes near the slab's top at y = 0, so many touch
            // it. The x and z ranges reach past its edges, so side contacts and misses occur too.
            var pos = new Vector3((float)rnd.NextDouble() * 12 - 6, (float)rnd.NextDouble() * 0.6f - 0.2f, (float)rnd.NextDouble() * 12 - 4);
            // Every third box is unturned as well, which covers two boxes with parallel axes.
            var euler = i % 3 == 0 ? Vector3.Zero : new Vector3(rnd.Next(360), rnd.Next(360), rnd.Next(360));
            var a = Box(w, "A", pos, new Vector3(0.3f + (float)rnd.NextDouble()), euler: euler).GetComponent<Collider>()!;
            // A step places the new box's world shape (static shapes are placed at the step's sync).
            w.Step(1f / 60f);
            // Both argument orders are tried, so the unturned box is met once as the second shape
            // and once as the first.
            foreach (bool aFirst in new[] { true, false })
            {
                bool h1 = aFirst ? Geometry.BoxBox(a, plain, 0.01f, out float d1, out var n1, out var p1) : Geometry.BoxBox(plain, a, 0.01f, out d1, out n1, out p1);
                bool h2 = aFirst ? Geometry.BoxBox(a, longWay, 0.01f, out float d2, out var n2, out var p2) : Geometry.BoxBox(longWay, a, 0.01f, out d2, out n2, out p2);
                Assert.Equal(h1, h2);
                // Depth, normal and point are compared only for a hit.
                if (!h1) continue;
                touching++;
                Assert.Equal(BitConverter.SingleToInt32Bits(d1), BitConverter.SingleToInt32Bits(d2));
                Assert.Equal(Bits(n1), Bits(n2));
                Assert.Equal(Bits(p1), Bits(p2));
            }
            Assert.Equal(Geometry.Overlap(a, plain), Geometry.Overlap(a, longWay));
            int k1 = Geometry.CornersInside(a, plain, 0.02f, c1), k2 = Geometry.CornersInside(a, longWay, 0.02f, c2);
            Assert.Equal(k1, k2);
            // Corners are compared by index, so both ways must also list them in the same order.
            for (int k = 0; k < k1; k++) Assert.Equal(Bits(c1[k]), Bits(c2[k]));
            w.Destroy(a.sceneObject);
        }
        Assert.True(touching > 1000, $"{touching} contacts");
    }

    [Fact]
    public void Small_burst_cubes_settle_and_all_sleep_even_when_caught_on_an_edge()
    {
        // Cubes thrown out of a ground piece, as the game's bursts do: small, spun hard, bouncy, onto a track
        // laid in segments. Cubes lying across a seam between two segments are held by both and keep
        // trembling; they must still fall asleep.
        var w = NewWorld();
        // Segments are 10 long and centred on multiples of 10, so the seams lie at z = 5, 15, 25
        // and so on, and all the tops are level at y = 0.
        for (int i = 0; i < 10; i++) Box(w, "Ground" + i, new Vector3(0, -0.5f, i * 10f), new Vector3(9, 1, 10));
        var rnd = new Random(5);
        var cubes = new List<Rigidbody>();
        for (int i = 0; i < 160; i++)
        {
            var o = w.CreateObject("Cube" + i);
            // Twenty cubes start around each of eight seams, within 0.15 of it on either side.
            // Cube 23, for example, starts at x = 1.5 and z = 15.15, just past the second seam.
            o.transform.position = new Vector3((i % 5) * 1.5f - 3f, 0.1f, 5f + (i / 20) * 10f + (i % 4) * 0.1f - 0.15f);
            o.transform.localScale = new Vector3(0.28f * (0.8f + 0.4f * (float)rnd.NextDouble()));
            o.AddComponent<BoxCollider>().bounciness = 0.3f;
            var rb = o.AddComponent<Rigidbody>();
            rb.drag = 0.2f;
            float s = 0.8f + 0.4f * (float)rnd.NextDouble();
            // Over one step this upward force gives 4.5 units a second at mass 1, so the cubes fly
            // for nearly a second and have about three left to settle.
            rb.AddForce(new Vector3(((float)rnd.NextDouble() - 0.5f) * 90f, 270f, rnd.Next(-2, 2) * 90f));
            rb.AddTorque(new Vector3(90f * s, 90f * s, 90f * s));
            cubes.Add(rb);
        }
        Run(w, 60 * 4);
        foreach (var rb in cubes)
        {
            Assert.True(rb.IsSleeping(), $"{rb.name} still moves at {rb.velocity} / {rb.angularVelocity}, at {rb.transform.position}");
            float half = rb.transform.localScale.X * 0.5f;
            float y = rb.transform.position.Y;
            // Lying flat gives one half size and balancing on an edge about 1.41, so both pass. A
            // cube resting flat on an equal one would be at three half sizes and fails.
            Assert.True(y > half - 0.02f && y < half * 1.5f, $"{rb.name} rests at {y} (half size {half})");
        }
    }
    /// <summary>Which zones a ball is inside, as told by its enters and exits.</summary>
    private sealed class Inside : Component
    {
        public readonly HashSet<string> zones = new();
        public int errors;
        /// <summary>
        /// Add returns false when the zone is already in the set and Remove returns false when it
        /// is not, so a doubled enter or an exit without an enter is counted as an error instead of
        /// being lost.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { if (!zones.Add(other.name)) errors++; }
        protected override void OnTriggerExit(Collider other) { if (!zones.Remove(other.name)) errors++; }
    }

    [Fact]
    public void Many_pairs_coming_and_going_keep_enters_and_exits_matched_to_the_overlaps()
    {
        // Each zone holds many pairs at once; balls jump between them (and shift a little otherwise, so they
        // keep looking), are destroyed and made anew, and a zone is switched off and on: the pairs are kept
        // per collider and removed out of order, so every frame the balls' own account of where they are
        // must match where they are.
        var w = NewWorld();
        var zones = new[] { Box(w, "A", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true), Box(w, "B", new Vector3(10, 1, 0), new Vector3(4, 4, 4), trigger: true) };
        var rnd = new Random(7);
        var balls = new List<Rigidbody>();
        int made = 0;
        // A new ball starts at x = 5, between the zones, which cover x from -2 to 2 and from 8 to
        // 12. It is outside both, matching the empty set of its fresh Inside component.
        Rigidbody NewBall()
        {
            var b = Ball(w, "Ball" + made++, new Vector3(5, 1, 0), 0.2f, gravity: false);
            b.isKinematic = true;
            b.sceneObject.AddComponent<Inside>();
            return b;
        }
        for (int i = 0; i < 40; i++) balls.Add(NewBall());
        var spots = new[] { new Vector3(0, 1, 0), new Vector3(10, 1, 0), new Vector3(5, 1, 0), new Vector3(1, 0, 1), new Vector3(9, 2, -1) };
        for (int frame = 0; frame < 300; frame++)
        {
            // About one ball in four jumps to a spot in a zone or in the gap between them. The
            // others shift by 0.01 back and forth, which counts as movement but hardly changes
            // where they are.
            foreach (var b in balls)
                b.transform.position = rnd.Next(4) == 0
                    ? spots[rnd.Next(spots.Length)] + new Vector3((float)rnd.NextDouble() * 0.5f, 0, 0)
                    : b.transform.position + new Vector3(0, 0, frame % 2 == 0 ? 0.01f : -0.01f);
            if (rnd.Next(10) == 0)
            {
                int i = rnd.Next(balls.Count);
                // The replacement takes the same slot in the list with a new name and an empty
                // record, so the pairs of the destroyed ball must vanish from the world's count by
                // the end of this frame.
                w.Destroy(balls[i].sceneObject);
                balls[i] = NewBall();
            }
            // Runs first at frame 0, which switches zone A off, and flips it again every 37
            // frames. Balls inside must get an exit or an enter without moving in or out
            // themselves.
            if (frame % 37 == 0) { var zc = zones[0].GetComponent<Collider>()!; zc.enabled = !zc.enabled; }
            Run(w, 1);
            int overlaps = 0;
            foreach (var b in balls)
            {
                var p = b.transform.position;
                var inside = b.sceneObject.GetComponent<Inside>()!;
                foreach (var z in zones)
                {
                    // Clamping the ball's centre to the box gives the nearest point of the zone,
                    // which has half size 2. They overlap when that point is closer than the
                    // radius of 0.2; a centre inside clamps to itself, at distance 0.
                    bool within = z.GetComponent<Collider>()!.enabled && Vector3.Distance(Vector3.Clamp(p, z.transform.position - new Vector3(2), z.transform.position + new Vector3(2)), p) < 0.2f;
                    if (within) overlaps++;
                    Assert.True(within == inside.zones.Contains(z.name), $"frame {frame}: {b.name} at {p} inside {z.name}: {within}, told {inside.zones.Contains(z.name)}");
                }
                Assert.Equal(0, inside.errors);
            }
            // Balls on the same spot overlap each other as well, but the expected number holds
            // only overlaps of a ball with a zone, so pairs of kinematic balls must not be kept.
            Assert.Equal(overlaps, w.Physics.PairCount);
        }
        Assert.Empty(w.Errors);
    }
}

/// <summary>The written-out dot product, lengths and normalising must give the framework's results to the bit, or contacts and placements would change.</summary>
public class VecTests
{
    /// <summary>
    /// The bits must match, not just the values, so a different order of additions or a lost sign
    /// of zero would show up.
    /// </summary>
    [Fact]
    public void Dot_lengths_and_normalising_equal_the_frameworks_to_the_bit()
    {
        var rng = new Random(7);
        // Half of the draws are ordinary values within 10 of zero. The rest are 0, -0, values
        // below 0.000001 and values up to 500,000 either way, so sums mix very different sizes and
        // lose digits to rounding.
        float Pick() => rng.Next(8) switch
        {
            0 => 0f,
            1 => -0f,
            2 => (float)(rng.NextDouble() * 1e-6),
            3 => (float)((rng.NextDouble() - 0.5) * 1e6),
            _ => (float)((rng.NextDouble() - 0.5) * 20),
        };
        for (int i = 0; i < 200_000; i++)
        {
            var a = new Vector3(Pick(), Pick(), Pick());
            var b = new Vector3(Pick(), Pick(), Pick());
            Assert.Equal(BitConverter.SingleToInt32Bits(Vector3.Dot(a, b)), BitConverter.SingleToInt32Bits(Vec.Dot(a, b)));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.LengthSquared()), BitConverter.SingleToInt32Bits(Vec.LengthSquared(a)));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.Length()), BitConverter.SingleToInt32Bits(Vec.Length(a)));
            var q = new Quaternion(Pick(), Pick(), Pick(), Pick());
            // A quaternion of zeros has no length to divide by, so it is skipped. Each component
            // is 0 or -0 in a quarter of the draws and -0 equals 0 here, so this happens about
            // once in 256 rounds.
            if (q == default) continue;
            Quaternion want = Quaternion.Normalize(q), got = Vec.Normalize(q);
            Assert.Equal(
                (BitConverter.SingleToInt32Bits(want.X), BitConverter.SingleToInt32Bits(want.Y), BitConverter.SingleToInt32Bits(want.Z), BitConverter.SingleToInt32Bits(want.W)),
                (BitConverter.SingleToInt32Bits(got.X), BitConverter.SingleToInt32Bits(got.Y), BitConverter.SingleToInt32Bits(got.Z), BitConverter.SingleToInt32Bits(got.W)));
        }
    }
}
