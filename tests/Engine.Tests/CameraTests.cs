/*
 * Two layers are checked: the projection maths of a single camera, and the choice and movement of
 * virtual cameras that drive the main one. Projection tests need no step, since they read the
 * camera's transform directly. In the virtual camera tests, world.Step moves the main camera to
 * the live virtual camera's pose, so a position may be compared only after a step. Screen points
 * are in pixels of a 1080 by 1920 reference with Y upward, and their Z is the depth in front of
 * the camera.
 */
namespace Engine.Tests;

public class CameraTests
{
    private static Camera MakeCamera(World world, Vector3 pos, Vector3 euler)
    {
        var obj = world.CreateObject("Main Camera");
        obj.transform.position = pos;
        obj.transform.eulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0, 0, 0, 3, 2, 20)]
    [InlineData(0, 8, -10, -4, 0, 15)]
    [InlineData(15, 30, 0, 1, -1, 6)]
    public void World_to_screen_and_back_round_trips(float ex, float ey, float ez, float x, float y, float z)
    {
        var world = new World();
        var cam = MakeCamera(world, new Vector3(0, 8, -10), new Vector3(ex, ey, ez));
        // The point is built in the camera's own axes and then turned and moved into the world, so
        // its local z is the depth that the projection must return, however the camera is tilted.
        var p = cam.transform.position + Vector3.Transform(new Vector3(x, y, z), cam.transform.rotation);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(z, s.Z, 3);
        Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(s)) < 1e-3f);
        var v = cam.WorldToViewportPoint(p);
        Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(v)) < 1e-3f);
        // Viewport X is the same position as a fraction of the reference width, so 540 pixels
        // would be 0.5.
        Assert.Equal(s.X / Camera.ReferenceWidth, v.X, 4);
    }

    [Fact]
    public void Point_straight_ahead_is_at_screen_centre_and_plus_x_is_right_plus_y_up()
    {
        var world = new World();
        var cam = MakeCamera(world, new Vector3(1, 2, 3), new Vector3(0, 0, 0));
        // An unrotated camera looks along +Z, so this point lies 10 units straight ahead and must
        // land at half of 1080 and half of 1920.
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 13));
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 2, 13)).X > 540f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 3, 13)).Y > 960f);
    }

    [Fact]
    public void Top_edge_of_the_screen_is_half_the_vertical_field_of_view_up()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 90f;
        // With a vertical field of 90 degrees the top edge is 45 degrees up, and tan 45° is 1, so
        // at depth 5 it is 5 units above the axis.
        var top = cam.ScreenToWorldPoint(new Vector3(540, 1920, 5));
        Assert.True(Vector3.Distance(new Vector3(0, 5, 5), top) < 1e-3f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(540, 1920));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, 1)), dir) < 1e-4f);
        // The ray starts on the near plane, not at the camera's position; with the camera at zero
        // looking along +Z, that makes origin.Z the near distance.
        Assert.Equal(cam.nearClip, origin.Z, 4);
    }

    [Fact]
    public void Main_is_the_first_camera_unless_one_is_tagged_MainCamera()
    {
        var world = new World();
        var first = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, world.MainCamera);
        var tagged = world.CreateObject("Tagged");
        tagged.tag = "MainCamera";
        var third = tagged.AddComponent<Camera>();
        Assert.Same(third, world.MainCamera);
        world.Destroy(tagged);
        // Destruction waits for a step, so the tagged camera stops being the main one only after
        // this call. Which of the two untagged cameras follows is left open.
        world.Step(0.01f);
        Assert.NotNull(world.MainCamera);
        Assert.NotSame(third, world.MainCamera);
        _ = second;
    }

    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists by the time the
        /// cameras are created in it.
        /// </summary>
        public World world = new();
        public Camera main = null!;
        public VirtualCamera a = null!, b = null!;

        public Rig()
        {
            // The main camera starts far from both virtual ones, so it can match their poses only
            // if the step has moved it. A is live at first with priority 10 against 0.
            main = MakeCamera(world, new Vector3(100, 100, 100), Vector3.Zero);
            a = Virtual("A", new Vector3(0, 10, 0), 10, 60f);
            b = Virtual("B", new Vector3(20, 10, 0), 0, 40f);
        }

        public VirtualCamera Virtual(string name, Vector3 pos, int priority, float fov)
        {
            var obj = world.CreateObject(name);
            obj.transform.position = pos;
            var v = obj.AddComponent<VirtualCamera>();
            v.priority = priority;
            v.fieldOfView = fov;
            return v;
        }
    }

    [Fact]
    public void Brain_cuts_to_the_first_live_camera_then_blends_one_second_to_a_new_one()
    {
        var rig = new Rig();
        var world = rig.world;
        // With no live camera before it there is nothing to blend from, so the first step takes
        // A's pose and field of view at once.
        world.Step(0.1f);
        Assert.Same(rig.a, world.Cameras.Live);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0), rig.main.transform.position) < 1e-4f);
        Assert.Equal(60f, rig.main.fieldOfView);

        rig.b.priority = 20;
        world.Step(0.1f);
        Assert.Same(rig.b, world.Cameras.Live);
        Assert.True(world.Cameras.IsBlending);
        // The step above that notices the new camera starts the blend at progress 0; these five
        // add 0.1 each. At 0.5 X is midway between 0 and 20 and the field of view midway between
        // 60 and 40.
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        // Half-way through the blend: between the two, at the ease's midpoint.
        Assert.True(world.Cameras.IsBlending);
        Assert.Equal(0.5f, world.Cameras.BlendProgress, 3);
        Assert.Equal(10f, rig.main.transform.position.X, 2);
        Assert.Equal(50f, rig.main.fieldOfView, 2);
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.False(world.Cameras.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(20, 10, 0), rig.main.transform.position) < 1e-4f);
        Assert.Equal(40f, rig.main.fieldOfView);
    }

    [Fact]
    public void Cut_camera_becomes_live_without_a_blend()
    {
        var rig = new Rig();
        rig.world.Step(0.1f);
        // The flag belongs to the camera that is coming in, and is set before the priority so that
        // it is in force when the change is noticed.
        rig.b.cut = true;
        rig.b.priority = 20;
        rig.world.Step(0.1f);
        Assert.False(rig.world.Cameras.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(20, 10, 0), rig.main.transform.position) < 1e-4f);
    }

    [Fact]
    public void Ties_go_to_the_most_recently_raised_and_disabled_cameras_do_not_count()
    {
        var rig = new Rig();
        rig.world.Step(0.1f);
        // Live is worked out when read, so no step is needed. B rises from 0 to 10 and ties with
        // A, and the later raise wins.
        rig.b.priority = 10;
        Assert.Same(rig.b, rig.world.Cameras.Live);
        rig.a.priority = 10; // same value: not a raise
        Assert.Same(rig.b, rig.world.Cameras.Live);
        // A camera drops out in either of two ways, through its object being inactive or its
        // component disabled; when none is left, Live is null.
        rig.b.sceneObject.SetActive(false);
        Assert.Same(rig.a, rig.world.Cameras.Live);
        rig.a.enabled = false;
        Assert.Null(rig.world.Cameras.Live);
    }

    [Fact]
    public void Virtual_camera_follows_and_looks_at_its_targets_and_nudge_lasts_one_frame()
    {
        var world = new World();
        var main = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var target = world.CreateObject("Squad");
        target.transform.position = new Vector3(2, 0, 30);
        var v = world.CreateObject("Runner Cam").AddComponent<VirtualCamera>();
        v.follow = target.transform;
        v.lookAt = target.transform;
        v.followOffset = new Vector3(0, 8, -10);
        v.lookAtOffset = new Vector3(0, 0, 5);
        world.Step(0.1f);
        // The target at (2, 0, 30) plus the offset (0, 8, -10) gives (2, 8, 20). The aim point is
        // (2, 0, 35), so the view runs along (0, -8, 15) / 17, slightly downward.
        Assert.True(Vector3.Distance(new Vector3(2, 8, 20), main.transform.position) < 1e-4f);
        var toAim = Vector3.Normalize(new Vector3(2, 0, 35) - main.transform.position);
        Assert.True(Vector3.Distance(toAim, main.transform.forward) < 1e-4f);

        world.Cameras.Nudge = new Vector3(0, 0.5f, 0);
        world.Step(0.1f);
        Assert.Equal(8.5f, main.transform.position.Y, 4);
        // The step uses up the nudge and resets it, so a lasting shake has to set it again before
        // each step. The return to 8 shows that it never leaks into the followed position.
        Assert.Equal(Vector3.Zero, world.Cameras.Nudge);
        world.Step(0.1f);
        Assert.Equal(8f, main.transform.position.Y, 4);
    }

    [Fact]
    public void Damped_follow_lags_behind_then_catches_up()
    {
        var world = new World();
        var main = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var target = world.CreateObject("T");
        var v = world.CreateObject("V").AddComponent<VirtualCamera>();
        v.follow = target.transform;
        v.followOffset = Vector3.Zero;
        v.damping = 0.5f;
        // This step settles the camera on the target at the origin before the target jumps, so the
        // lag measured next comes from the jump alone.
        world.Step(0.1f);
        target.transform.position = new Vector3(0, 0, 10);
        world.Step(0.1f);
        float z = main.transform.position.Z;
        Assert.InRange(z, 0.1f, 9.9f);
        // Ten seconds are twenty times the damping value, long enough for what remains of the
        // 10-unit gap to vanish at two decimals.
        for (int i = 0; i < 100; i++) world.Step(0.1f);
        Assert.Equal(10f, main.transform.position.Z, 2);
    }
}
