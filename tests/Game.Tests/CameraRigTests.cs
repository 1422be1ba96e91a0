/*
 * Covers camera switching by priority, the follow camera's offset, clamp and preset blends, the
 * aim of TargetCam and the place of CanvasFollower. Switching and the canvas follower are tested
 * on the full level loaded by Rig, the rest in an empty world with hand-made objects.
 * SetCamPriority gives the chosen camera 10 and the other two 0, and the highest one becomes the
 * live camera. Movement and blends advance only when the world is stepped, so a test steps first
 * and then reads positions.
 */
namespace Game.Tests;

public class CameraRigTests
{
    private static (TestWorld tw, VirtualCameraManager manager) Rig()
    {
        // Two scenes are registered so that index 1 exists, and the saved level is set to 1 before
        // loading so that it agrees with that scene.
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w), w => TestWorld.BuildLevel(w));
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        return (tw, VirtualCameraManager.In(tw.World)!);
    }

    /// <summary>
    /// The order is runner, finish, mini-game; the expected arrays in the tests rely on it.
    /// </summary>
    private static int[] Priorities(VirtualCameraManager m) =>
        new[] { m.runnerCam!.priority, m.finishCam!.priority, m.miniGameCamera!.priority };

    [Theory]
    [InlineData(GameState.Runner, new[] { 10, 0, 0 })]
    [InlineData(GameState.Ending, new[] { 0, 10, 0 })]
    [InlineData(GameState.MiniGame, new[] { 0, 0, 10 })]
    public void Each_state_makes_its_camera_live(GameState state, int[] expected)
    {
        var (tw, m) = Rig();
        m.SetCamPriority(state);
        Assert.Equal(expected, Priorities(m));
        tw.Step();
        var live = tw.World.Cameras.Live;
        var want = state switch { GameState.Runner => m.runnerCam, GameState.Ending => m.finishCam, _ => m.miniGameCamera };
        Assert.Same(want, live);
    }

    [Fact]
    public void NotPlaying_changes_no_priority_and_a_repeated_state_changes_nothing()
    {
        var (_, m) = Rig();
        m.SetCamPriority(GameState.MiniGame);
        // NotPlaying has no camera of its own, so the mini-game camera set just before keeps its
        // 10.
        m.SetCamPriority(GameState.NotPlaying);
        Assert.Equal(new[] { 0, 0, 10 }, Priorities(m));
        m.SetCamPriority(GameState.Ending);
        m.SetCamPriority(GameState.Ending);
        Assert.Equal(new[] { 0, 10, 0 }, Priorities(m));
    }

    [Fact]
    public void Debug_keys_F_and_R_switch_to_the_finish_and_runner_cameras()
    {
        var (tw, m) = Rig();
        tw.Key(Key.F);
        Assert.Equal(new[] { 0, 10, 0 }, Priorities(m));
        tw.Key(Key.R);
        Assert.Equal(new[] { 10, 0, 0 }, Priorities(m));
    }

    private static (TestWorld tw, CameraFollow follow, Transform target) Follower(bool clamped, Vector2 clamp)
    {
        var tw = TestWorld.Empty();
        var target = tw.World.CreateObject("Target");
        target.transform.position = new Vector3(0f, 0f, 0f);
        tw.World.BeginBuild();
        var cam = tw.World.CreateObject("Cam");
        cam.transform.position = new Vector3(0f, 5f, -8f);
        cam.transform.localEulerAngles = new Vector3(25f, 0f, 0f);
        var f = cam.AddComponent<CameraFollow>();
        f.target = target.transform;
        f.clamped = clamped;
        f.clamp = clamp;
        // Preset 0 is added without values because it stands for the camera's own placement in the
        // scene; SetValues(0) goes back to that, not to zeros.
        f._camValues.Add(new CameraValues());
        f._camValues.Add(new CameraValues(new Vector3(40f, 10f, 0f), new Vector3(2f, -9f, 6f)));
        tw.World.EndBuild();
        tw.Step();
        return (tw, f, target.transform);
    }

    [Fact]
    public void Follow_measures_the_offset_at_creation_and_keeps_it_with_the_x_clamp()
    {
        var (tw, f, target) = Follower(true, new Vector2(-1f, 1f));
        // The offset is target minus camera: (0, 0, 0) - (0, 5, -8) = (0, -5, 8). The camera is
        // later placed at target minus offset.
        Assert.Equal(new Vector3(0f, -5f, 8f), f.offset);
        Assert.True(f.follow);
        target.position = new Vector3(4f, 1f, 10f);
        tw.Step();
        // Unclamped this would be (4, 1, 10) - (0, -5, 8) = (4, 6, 2); the clamp of -1 to 1 cuts x
        // to 1 and leaves y and z alone.
        Assert.Equal(new Vector3(1f, 6f, 2f), f.transform.position);
        target.position = new Vector3(-0.5f, 0f, 20f);
        tw.Step();
        Assert.Equal(new Vector3(-0.5f, 5f, 12f), f.transform.position);
    }

    [Fact]
    public void SetValues_blends_to_a_preset_in_half_a_second_and_preset_0_restores_the_scene_placement()
    {
        var (tw, f, _) = Follower(false, default);
        var startAngles = f.transform.localEulerAngles;
        var startOffset = f.offset;
        f.SetValues(1);
        tw.StepSeconds(0.25f);
        // Halfway through, the offset must have left the start without reaching the preset, which
        // rules out both a standstill and a jump.
        Assert.NotEqual(startOffset, f.offset);
        Assert.NotEqual(new Vector3(2f, -9f, 6f), f.offset);
        tw.StepSeconds(0.3f);
        Assert.Equal(new Vector3(2f, -9f, 6f), f.offset);
        // The target stands at the origin, so the camera's position is simply the preset offset
        // negated.
        Assert.Equal(new Vector3(-2f, 9f, -6f), f.transform.position);
        Assert.Equal(40f, f.transform.localEulerAngles.X, 2);
        f.SetValues(0);
        tw.StepSeconds(0.6f);
        Assert.Equal(startOffset, f.offset);
        Assert.Equal(startAngles.X, f.transform.localEulerAngles.X, 2);
        Assert.Equal(startAngles.Y, f.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void SetValues_with_a_missing_preset_warns_and_changes_nothing()
    {
        var (tw, f, _) = Follower(false, default);
        var before = f.offset;
        // Only presets 0 and 1 exist. The wait that follows is longer than a whole blend, so a
        // change that came late would show too.
        f.SetValues(5);
        tw.StepSeconds(0.6f);
        Assert.Equal(before, f.offset);
        Assert.Contains(tw.Log.Warnings, w => w.Contains("preset 5"));
    }

    [Fact]
    public void TargetCam_turns_its_forward_to_the_target()
    {
        var tw = TestWorld.Empty();
        var target = tw.World.CreateObject("T");
        target.transform.position = new Vector3(5f, 0f, 5f);
        var obj = tw.World.CreateObject("Looker");
        obj.transform.position = Vector3.Zero;
        obj.AddComponent<TargetCam>().target = target;
        tw.Step(2);
        var f = obj.transform.forward;
        // The target lies on the diagonal, so x and z of the forward direction are both about
        // 0.707.
        Assert.Equal(Vector3.Normalize(new Vector3(5f, 0f, 5f)).X, f.X, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(5f, 0f, 5f)).Z, f.Z, 3);
    }

    [Fact]
    public void CanvasFollower_stays_ten_units_in_front_of_the_camera_under_its_element()
    {
        var (tw, _) = Rig();
        var gm = tw.Game;
        var follower = gm.canvasFollowerObject!.GetComponent<CanvasFollower>()!;
        tw.TapButton("StartButton");
        tw.Step();
        var cam = tw.World.MainCamera!;
        var el = follower.followObjectOnCanvas!.position;
        var expected = cam.ScreenToWorldPoint(new Vector3(el.X, el.Y, 10f));
        tw.Step();
        // Taken from the camera as it stands after the last step, because the running squad keeps
        // it moving and an earlier point would be out of date.
        expected = cam.ScreenToWorldPoint(new Vector3(el.X, el.Y, 10f));
        var p = follower.transform.position;
        // Follower and camera are both in motion, so the match is not exact: up to 0.3 units apart
        // is accepted.
        Assert.True(Vector3.Distance(expected, p) < 0.3f, $"{expected} vs {p}");
        var back = cam.WorldToScreenPoint(p);
        // Projecting back gives the depth in front of the camera. Precision 0 rounds to whole
        // units, so 9.6 still passes as 10.
        Assert.Equal(10f, back.Z, 0);
    }
}
