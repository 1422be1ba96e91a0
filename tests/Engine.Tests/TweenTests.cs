/*
 * Exercises tweens from start to finish by creating them on a World, stepping it by chosen times
 * and reading the value they drive. Tweens advance only inside Step, so sums of step lengths
 * decide which moment is tested, and a last step past the end shows that values land exactly.
 * Start, together with Case, runs one mid-and-end check over each kind of tween. Other tests cover
 * easing, delays, loops, callbacks, killing and completing, ownership, and pooling. The closing
 * tests measure allocations, so components, delegates and pooled objects have to be warmed up
 * before counting begins.
 */
namespace Engine.Tests;

[Collection(Allocations.Alone)]
public class TweenTests
{
    /// <summary>
    /// The tolerance absorbs float error at mid-points; tests of an end value often use exact
    /// equality instead.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Vector3.Distance(a, b) < eps;
    private static bool Near(Vector4 a, Vector4 b, float eps = 1e-4f) => Vector4.Distance(a, b) < eps;
    /// <summary>
    /// These overloads pack positions, colours and single numbers into one type, with unused parts
    /// at 0, so a single comparison serves each kind.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0f);
    private static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);
    private static Vector4 V(float f) => new(f, 0f, 0f, 0f);

    /// <summary>Angle of a rotation about +y, in degrees 0 … 360, from where it sends +z.</summary>
    private static float Yaw(Quaternion q)
    {
        // A turn by angle a about +y sends +z to (sin a, 0, cos a), so Atan2(X, Z) gives a back.
        // For -90° that is (-1, 0, 0), which Wrap360 turns from -90 into 270.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg);
    }

    private sealed class Case
    {
        /// <summary>
        /// Evaluated anew on each call, so it returns the live value at that moment and not the one
        /// at creation.
        /// </summary>
        public Func<Vector4> read = null!;
        public Vector4 mid, end;
    }

    /// <summary>Starts a 1 s linear tween of the named kind and says what it should read half-way and at the end.</summary>
    private static Case Start(World w, string kind)
    {
        var parent = w.CreateObject("parent");
        // With the parent at x = 10 and local (1, 2, 3), the object stands at (11, 2, 3) in the
        // world. The shift keeps world and local tweens apart: MoveX to 15 passes 13, while
        // LocalMoveX to 5 passes 3.
        parent.transform.position = new Vector3(10, 0, 0);
        var o = w.CreateObject("o", parent.transform);
        var t = o.transform;
        t.localPosition = new Vector3(1, 2, 3);
        // Captured by the getters and setters of the plain value kinds below, so they outlive this
        // method together with the returned Case.
        float f = 2f; int n = 4; var vec = new Vector3(1, 1, 1); var col = new Color(0, 0, 0, 1);
        Tween tw;
        var c = new Case();
        switch (kind)
        {
            case "Move": tw = t.TweenMove(new Vector3(13, 4, 5), 1); c.read = () => V(t.position); c.mid = V(new Vector3(12, 3, 4)); c.end = V(new Vector3(13, 4, 5)); break;
            case "MoveX": tw = t.TweenMoveX(15, 1); c.read = () => V(t.position); c.mid = V(new Vector3(13, 2, 3)); c.end = V(new Vector3(15, 2, 3)); break;
            case "MoveY": tw = t.TweenMoveY(4, 1); c.read = () => V(t.position); c.mid = V(new Vector3(11, 3, 3)); c.end = V(new Vector3(11, 4, 3)); break;
            case "MoveZ": tw = t.TweenMoveZ(-1, 1); c.read = () => V(t.position); c.mid = V(new Vector3(11, 2, 1)); c.end = V(new Vector3(11, 2, -1)); break;
            case "LocalMove": tw = t.TweenLocalMove(new Vector3(3, 4, 5), 1); c.read = () => V(t.localPosition); c.mid = V(new Vector3(2, 3, 4)); c.end = V(new Vector3(3, 4, 5)); break;
            case "LocalMoveX": tw = t.TweenLocalMoveX(5, 1); c.read = () => V(t.localPosition); c.mid = V(new Vector3(3, 2, 3)); c.end = V(new Vector3(5, 2, 3)); break;
            case "LocalMoveY": tw = t.TweenLocalMoveY(0, 1); c.read = () => V(t.localPosition); c.mid = V(new Vector3(1, 1, 3)); c.end = V(new Vector3(1, 0, 3)); break;
            case "LocalMoveZ": tw = t.TweenLocalMoveZ(5, 1); c.read = () => V(t.localPosition); c.mid = V(new Vector3(1, 2, 4)); c.end = V(new Vector3(1, 2, 5)); break;
            case "Scale": tw = t.TweenScale(new Vector3(3, 5, 1), 1); c.read = () => V(t.localScale); c.mid = V(new Vector3(2, 3, 1)); c.end = V(new Vector3(3, 5, 1)); break;
            // Starts from the default scale of 1, hence 0.5 half-way.
            case "ScaleUniform": tw = t.TweenScale(0f, 1); c.read = () => V(t.localScale); c.mid = V(new Vector3(0.5f)); c.end = V(Vector3.Zero); break;
            case "ScaleX": tw = t.TweenScaleX(3, 1); c.read = () => V(t.localScale); c.mid = V(new Vector3(2, 1, 1)); c.end = V(new Vector3(3, 1, 1)); break;
            case "ScaleY": tw = t.TweenScaleY(3, 1); c.read = () => V(t.localScale); c.mid = V(new Vector3(1, 2, 1)); c.end = V(new Vector3(1, 3, 1)); break;
            case "ScaleZ": tw = t.TweenScaleZ(0, 1); c.read = () => V(t.localScale); c.mid = V(new Vector3(1, 1, 0.5f)); c.end = V(new Vector3(1, 1, 0)); break;
            case "Rotate": tw = t.TweenRotate(new Vector3(0, 90, 0), 1); c.read = () => V(Yaw(t.rotation)); c.mid = V(45f); c.end = V(90f); break;
            case "LocalRotate":
                // Turns the parent so that world and local rotation differ: a tween that wrote
                // world rotation would end at 60 - 30 = 30° locally instead of 60°.
                parent.transform.localEulerAngles = new Vector3(0, 30, 0);
                tw = t.TweenLocalRotate(new Vector3(0, 60, 0), 1); c.read = () => V(Yaw(t.localRotation)); c.mid = V(30f); c.end = V(60f); break;
            // Yaw never returns a negative angle, so half of -90° reads 315 and the end reads 270.
            case "RotateQuaternion": tw = t.TweenRotate(MathUtil.Euler(0, -90, 0), 1); c.read = () => V(Yaw(t.rotation)); c.mid = V(315f); c.end = V(270f); break;
            case "LocalRotateQuaternion": tw = t.TweenLocalRotate(MathUtil.Euler(0, 120, 0), 1); c.read = () => V(Yaw(t.localRotation)); c.mid = V(60f); c.end = V(120f); break;
            case "Float": tw = w.Tweens.To(() => f, v => f = v, 6f, 1); c.read = () => V(f); c.mid = V(4f); c.end = V(6f); break;
            case "Int": tw = w.Tweens.To(() => n, v => n = v, 10, 1); c.read = () => V(n); c.mid = V(7f); c.end = V(10f); break;
            case "Vector": tw = w.Tweens.To(() => vec, v => vec = v, new Vector3(3, -1, 1), 1); c.read = () => V(vec); c.mid = V(new Vector3(2, 0, 1)); c.end = V(new Vector3(3, -1, 1)); break;
            case "Color": tw = w.Tweens.To(() => col, v => col = v, new Color(1, 0.5f, 0, 0), 1); c.read = () => V(col); c.mid = V(new Color(0.5f, 0.25f, 0, 0.5f)); c.end = V(new Color(1, 0.5f, 0, 0)); break;
            case "LabelColor":
                { var l = o.AddComponent<TextLabel>(); l.color = Color.Green; tw = l.TweenColor(Color.Clear, 1); c.read = () => V(l.color); c.mid = V(new Color(0, 0.5f, 0, 0.5f)); c.end = V(Color.Clear); break; }
            case "SpriteColor":
                { var s = o.AddComponent<SpriteRenderer>(); tw = s.TweenColor(Color.Black, 1); c.read = () => V(s.color); c.mid = V(new Color(0.5f, 0.5f, 0.5f, 1)); c.end = V(Color.Black); break; }
            // Looks up sharedMaterials[0] on each read, because the tween works on the renderer's
            // own copy and a reference taken earlier could be the shared material.
            case "MaterialColor":
                { var r = o.AddComponent<MeshRenderer>(); tw = r.TweenColor(Color.Red, 1); c.read = () => V(r.sharedMaterials[0].color); c.mid = V(new Color(1, 0.5f, 0.5f, 1)); c.end = V(Color.Red); break; }
            // The start value is set before the tween is made, so the run goes from 1 down to 0.
            case "MaterialFloat":
                { var r = o.AddComponent<MeshRenderer>(); r.material.SetFloat("_Fill", 1f); tw = r.TweenFloat("_Fill", 0f, 1); c.read = () => V(r.sharedMaterials[0].GetFloat("_Fill")); c.mid = V(0.5f); c.end = V(0f); break; }
            case "ImageColor":
                { var i = o.AddComponent<UIImage>(); tw = i.TweenColor(Color.Blue, 1); c.read = () => V(i.color); c.mid = V(new Color(0.5f, 0.5f, 1, 1)); c.end = V(Color.Blue); break; }
            case "ImageFill":
                { var i = o.AddComponent<UIImage>(); i.fillAmount = 0f; tw = i.TweenFill(0.8f, 1); c.read = () => V(i.fillAmount); c.mid = V(0.4f); c.end = V(0.8f); break; }
            case "TextColor":
                { var x = o.AddComponent<UIText>(); tw = x.TweenColor(Color.Clear, 1); c.read = () => V(x.color); c.mid = V(new Color(0.5f, 0.5f, 0.5f, 0.5f)); c.end = V(Color.Clear); break; }
            case "LightIntensity":
                { var li = o.AddComponent<Light>(); tw = li.TweenIntensity(3f, 1); c.read = () => V(li.intensity); c.mid = V(2f); c.end = V(3f); break; }
            // A mistyped kind in the test data fails loudly instead of passing without a tween.
            default: throw new ArgumentException(kind);
        }
        // Without this the default out-quad ease would be at 0.75 of the way after half the time,
        // and the mid-points above assume 0.5.
        tw.SetEase(Ease.Linear);
        return c;
    }

    [Theory]
    [InlineData("Move")] [InlineData("MoveX")] [InlineData("MoveY")] [InlineData("MoveZ")]
    [InlineData("LocalMove")] [InlineData("LocalMoveX")] [InlineData("LocalMoveY")] [InlineData("LocalMoveZ")]
    [InlineData("Scale")] [InlineData("ScaleUniform")] [InlineData("ScaleX")] [InlineData("ScaleY")] [InlineData("ScaleZ")]
    [InlineData("Rotate")] [InlineData("LocalRotate")] [InlineData("RotateQuaternion")] [InlineData("LocalRotateQuaternion")]
    [InlineData("Float")] [InlineData("Int")] [InlineData("Vector")] [InlineData("Color")]
    [InlineData("LabelColor")] [InlineData("SpriteColor")] [InlineData("MaterialColor")] [InlineData("MaterialFloat")]
    [InlineData("ImageColor")] [InlineData("ImageFill")] [InlineData("TextColor")] [InlineData("LightIntensity")]
    public void Every_kind_passes_its_mid_point_and_lands_on_its_end(string kind)
    {
        var w = new World();
        var c = Start(w, kind);
        // Reaches exactly half of the one-second tween.
        w.Step(0.5f);
        Assert.True(Near(c.mid, c.read()), $"{kind} mid: expected {c.mid}, got {c.read()}");
        // Total time is now 1.1 s, so the overshoot of 0.1 s must be cut off at the end value.
        w.Step(0.6f);
        Assert.True(Near(c.end, c.read()), $"{kind} end: expected {c.end}, got {c.read()}");
        // A finished tween leaves the running count without being killed.
        Assert.Equal(0, w.Tweens.Count);
    }

    /// <summary>
    /// The target runs from 0 to 1 in one second, so x equals the eased progress. InQuad gives 0.5²
    /// = 0.25, InOutQuad 2 × 0.25² = 0.125, OutSine sin(30°) = 0.5 at a third of the time, and
    /// OutCubic 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f, 0.75f)]                 // no ease set: out-quad, 1 − (1 − ½)² = ¾
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Eases_shape_the_progress(Ease? ease, float at, float expected)
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        var tween = t.TweenMoveX(1, 1);
        // A null ease fails this pattern, so SetEase is not called and the default stays in force.
        if (ease is Ease e) tween.SetEase(e);
        w.Step(at);
        Assert.Equal(expected, t.position.X, 4);
    }

    [Fact]
    public void Out_back_overshoots_and_settles_on_the_end()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.TweenMoveX(1, 1).SetEase(Ease.OutBack);
        float max = 0f;
        for (int i = 0; i < 20; i++) { w.Step(0.05f); max = MathF.Max(max, t.position.X); }
        // Twenty steps of 0.05 add up to one second only roughly in floats; one more makes sure
        // that the end is passed.
        w.Step(0.05f);
        Assert.True(max > 1.05f);
        // Compared exactly: the last write must be the end value itself, not the curve's result
        // near it.
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Animation_curve_eases_over_normalised_time()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        // Reaches the end half-way and stays there.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        // The curve is read by the share of the two seconds that has passed, so 1 s is 0.5, where
        // its value is already 1 and x is 4.
        t.TweenMoveX(4, 2).SetEase(curve);
        w.Step(1f);
        Assert.Equal(4f, t.position.X, 4);
        w.Step(0.5f);
        Assert.Equal(4f, t.position.X, 4);
    }

    [Fact]
    public void Delay_holds_the_start_which_reads_the_value_of_that_moment()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        int starts = 0;
        t.TweenMoveX(10, 1).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => starts++);
        w.Step(0.25f);
        Assert.Equal(0, starts);
        Assert.Equal(0f, t.position.X);
        t.position = new Vector3(6, 0, 0); // moved by someone else while the tween waits
        w.Step(0.5f); // 0.25 s of delay left, then 0.25 s of motion from 6
        Assert.Equal(1, starts);
        // A quarter of the way from 6 to 10 is 6 + 0.25 × 4 = 7. Had the start been read when the
        // tween was created, the result would be 2.5.
        Assert.Equal(7f, t.position.X, 4);
        w.Step(1f);
        Assert.Equal(1, starts);
        Assert.Equal(10f, t.position.X);
    }

    [Fact]
    public void Complete_sets_the_end_and_runs_completion_once_while_kill_leaves_the_value()
    {
        var w = new World();
        var a = w.CreateObject("a").transform;
        var b = w.CreateObject("b").transform;
        int doneA = 0, doneB = 0;
        a.TweenMoveX(10, 1).OnComplete(() => doneA++);
        b.TweenMoveX(10, 1).OnComplete(() => doneB++);
        w.Step(0.5f);
        // The value at the moment of killing, which must survive the later frames untouched.
        float bAt = b.position.X;
        // Returns how many tweens it completed, so the repeated call finds none and gives 0.
        Assert.Equal(1, w.Tweens.Complete(a));
        Assert.Equal(0, w.Tweens.Complete(a));
        Assert.Equal(1, b.KillTweens());
        // Runs well past the original durations to show that no late write or second completion
        // follows.
        for (int i = 0; i < 5; i++) w.Step(0.5f);
        Assert.Equal(10f, a.position.X);
        Assert.Equal(1, doneA);
        Assert.Equal(bAt, b.position.X);
        Assert.Equal(0, doneB);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_starts_it_and_ends_it()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.position = new Vector3(5, 0, 0);
        var log = new List<string>();
        // A relative end is added to the start: 5 + 1 = 6. The three-second delay has not begun to
        // run, since no Step is made in this test.
        var tw = t.TweenMoveX(1, 1).SetRelative().SetDelay(3).OnStart(() => log.Add("start")).OnComplete(() => log.Add("done"));
        // Has to supply the skipped start first, reading the start value and calling OnStart, and
        // only then finish; the second call must change nothing.
        tw.Complete();
        tw.Complete();
        Assert.Equal(new[] { "start", "done" }, log);
        Assert.Equal(6f, t.position.X);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Completing_from_its_own_actions_still_completes_once()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        int done = 0;
        Tween? tw = null;
        // Both callbacks reach back into the tween that is calling them: the update completes it,
        // and the completion kills its target's tweens again. Declaring tw first lets the lambda
        // capture it; it is assigned by the time Step runs the lambda.
        tw = t.TweenMoveX(1, 0.2f).OnUpdate(() => tw!.Complete()).OnComplete(() => { done++; t.KillTweens(true); });
        w.Step(0.1f);
        // By its duration alone the tween would end here, so a second completion would show up in
        // this step.
        w.Step(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Kill_by_target_hits_only_that_target()
    {
        var w = new World();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var label = a.AddComponent<TextLabel>();
        a.transform.TweenMoveX(10, 1);
        a.transform.TweenScale(2f, 1);
        label.TweenColor(Color.Clear, 1);
        b.transform.TweenMoveX(10, 1);
        // Matches the transform as target, so the label's tween survives even though both belong
        // to the same object.
        Assert.Equal(2, w.Tweens.Kill(a.transform));
        Assert.False(w.Tweens.IsTweening(a.transform));
        Assert.True(w.Tweens.IsTweening(label));
        Assert.True(w.Tweens.IsTweening(b.transform));
        w.Step(0.5f);
        // The kill came before any step, so the position was never written.
        Assert.Equal(0f, a.transform.position.X);
        Assert.True(b.transform.position.X > 0f);
        // Matches by owning object instead of by target, which is what finds the label's tween;
        // b's is the one left.
        Assert.Equal(1, w.Tweens.KillOwnedBy(a));
        Assert.Equal(1, w.Tweens.Count);
    }

    [Fact]
    public void A_destroyed_owner_takes_its_tweens_with_it_without_callbacks()
    {
        var w = new World();
        var o = w.CreateObject("o");
        float f = 0f;
        int calls = 0;
        o.transform.TweenMoveX(10, 1).OnUpdate(() => calls++).OnComplete(() => calls++);
        // A plain value has no component to tie it to, so the owner is passed by hand to make the
        // tween end with the object.
        w.Tweens.To(() => f, v => f = v, 1f, 1f, owner: o).OnComplete(() => calls++);
        w.Step(0.1f);
        Assert.Equal(1, calls);
        w.Destroy(o);
        w.Step(0.1f); // still alive during this frame; removed at its end
        // Taken only after the frame in which the object goes, because its tweens may still call
        // back during that frame.
        int before = calls;
        float x = o.transform.position.X, fAt = f;
        w.Tweens.Complete(o.transform); // completing a dead object's tweens sets nothing and calls nothing
        for (int i = 0; i < 20; i++) w.Step(0.1f);
        Assert.Equal(before, calls);
        Assert.Equal(x, o.transform.position.X);
        Assert.Equal(fAt, f);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_advance()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        int done = 0;
        t.TweenScale(3f, 0f).OnComplete(() => done++);
        w.Tweens.Delay(0f, () => done++);
        // Creating the tween writes nothing, not even when its duration is zero.
        Assert.Equal(Vector3.One, t.localScale);
        // A step of zero length is enough: what counts is that the tweens are advanced, not that
        // time passes.
        w.Step(0f);
        Assert.Equal(new Vector3(3f), t.localScale);
        // One count comes from the scale tween and one from the delayed call; the next step must
        // add none.
        Assert.Equal(2, done);
        w.Step(0.1f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Delayed_call_runs_after_its_time()
    {
        var w = new World();
        int done = 0;
        // The first step stops at 0.3 s, short of the 0.5, and the second reaches 0.6.
        w.Tweens.Delay(0.5f, () => done++);
        w.Step(0.3f);
        Assert.Equal(0, done);
        w.Step(0.3f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Rotation_beyond_360_turns_the_full_amount()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        // As a plain rotation 720° equals no turn at all, so this mode has to keep the angles as
        // an amount to travel.
        t.TweenRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        w.Step(0.375f); // 270°
        Assert.True(Near(-Vector3.UnitX, t.forward));
        // Starts from the 270° already covered; the loop adds each step's change to measure the
        // whole turn, which a yaw between 0 and 360 cannot show.
        float turned = 270f, last = Yaw(t.rotation);
        for (int i = 0; i < 26; i++) // the last step lands past the end
        {
            w.Step(0.025f);
            float now = Yaw(t.rotation);
            // A step of 0.025 s turns 18°, so a jump larger than 180° can only be the wrap at 360:
            // from 342 to 0 the difference is -342, corrected to +18.
            float d = now - last; if (d < -180f) d += 360f; if (d > 180f) d -= 360f;
            turned += d; last = now;
            if (i == 4) Assert.True(Near(Vector3.UnitZ, t.forward)); // 0.5 s: 360°, facing forward again
            if (i == 9) Assert.Equal(90f, Yaw(t.rotation), 2);      // 0.625 s: 450°
        }
        // Twenty-five steps of 18° on top of 270° make 720°; the 26th only passes the end and adds
        // nothing.
        Assert.Equal(720f, turned, 1);
        Assert.Equal(Quaternion.Identity, t.rotation);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.TweenRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        w.Step(0.5f);
        // 270° is the same facing as -90°, so half of the short way is -45°, read as 315; the long
        // way would read 135.
        Assert.Equal(315f, Yaw(t.rotation), 2);
    }

    /// <summary>
    /// Jumps share the duration equally. One jump peaks at half-time with the full height of 2;
    /// with two, the first peak comes at a quarter and at half-time the object is back on the
    /// straight line.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f)]
    [InlineData(2, 0.25f, 2f)]
    [InlineData(2, 0.5f, 0f)]
    public void Jump_arcs_above_the_straight_line_and_lands_exactly(int jumps, float at, float height)
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.position = new Vector3(0, 1, 0);
        t.TweenJump(new Vector3(4, 1, 8), 2f, jumps, 1f).SetEase(Ease.Linear);
        w.Step(at);
        // The straight line runs from (0, 1, 0) to (4, 1, 8), so the arc's height is added on top
        // of y = 1.
        Assert.True(Near(new Vector3(4 * at, 1 + height, 8 * at), t.position), t.position.ToString());
        w.Step(1f);
        Assert.Equal(new Vector3(4, 1, 8), t.position);
    }

    [Fact]
    public void Local_jump_lands_on_the_local_end()
    {
        var w = new World();
        var p = w.CreateObject("p");
        // Lifts the parent so that landing at the same numbers in world space would be noticed.
        p.transform.position = new Vector3(0, 10, 0);
        var t = w.CreateObject("o", p.transform).transform;
        t.TweenLocalJump(new Vector3(0, 0, 2), 1f, 1, 0.6f);
        float maxY = 0f;
        // Covers 0.5 s of the 0.6 s jump, enough to go past the top of the arc; the later step of
        // 0.2 s finishes it.
        for (int i = 0; i < 10; i++) { w.Step(0.05f); maxY = MathF.Max(maxY, t.localPosition.Y); }
        Assert.True(maxY > 0.5f);
        w.Step(0.2f);
        Assert.Equal(new Vector3(0, 0, 2), t.localPosition);
    }

    [Theory]
    [InlineData("PunchScale")] [InlineData("PunchPosition")] [InlineData("PunchRotation")]
    [InlineData("ShakeScale")] [InlineData("ShakePosition")] [InlineData("ShakeRotation")]
    public void Punch_and_shake_move_away_and_end_exactly_on_the_start(string kind)
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(2, 2, 2);
        t.localEulerAngles = new Vector3(0, 30, 0);
        // Read back from the transform instead of reusing the literals, so the exact comparisons
        // at the end are against what it really holds, including any rounding from Euler angles.
        Vector3 p0 = t.localPosition, s0 = t.localScale; Quaternion r0 = t.localRotation;
        var v = new Vector3(0.5f, 0.5f, 0.5f);
        // There is no default branch, but a kind without a case would start no tween and fail the
        // check for movement.
        switch (kind)
        {
            case "PunchScale": t.TweenPunchScale(v, 1f, 3, 1f); break;
            case "PunchPosition": t.TweenPunchPosition(v, 1f); break;
            case "PunchRotation": t.TweenPunchRotation(new Vector3(0, 0, 20), 1f, 5, 0.5f); break;
            case "ShakeScale": t.TweenShakeScale(1f, v); break;
            case "ShakePosition": t.TweenShakePosition(1f, v, 6, 45f); break;
            case "ShakeRotation": t.TweenShakeRotation(1f, 10f, 2, 5f); break;
        }
        float maxAway = 0f;
        for (int i = 0; i < 22; i++)
        {
            w.Step(0.045f); // off the beat of the swings, so samples do not all land on zero crossings
            // Adds up the distance from the start in position, scale and rotation, so one number
            // serves all six kinds. Abs is there because q and -q are the same rotation, and the
            // factor 100 lifts small angles above the threshold: 10° gives about 0.0038 × 100 =
            // 0.38.
            maxAway = MathF.Max(maxAway, Vector3.Distance(t.localPosition, p0) + Vector3.Distance(t.localScale, s0)
                + (1f - MathF.Abs(Quaternion.Dot(t.localRotation, r0))) * 100f);
        }
        Assert.True(maxAway > 0.01f, $"{kind} never moved");
        // The loop covered 22 × 0.045 = 0.99 s, so the tween was still running; this step takes it
        // past 1 s, where all three values must be back exactly.
        w.Step(0.1f);
        Assert.Equal(p0, t.localPosition);
        Assert.Equal(s0, t.localScale);
        Assert.Equal(r0, t.localRotation);
    }

    [Fact]
    public void Punch_with_no_elasticity_never_swings_past_the_start()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.TweenPunchPosition(new Vector3(1, 0, 0), 1f, 4, 0f);
        float min = 0f, max = 0f;
        for (int i = 0; i < 40; i++) { w.Step(0.025f); min = MathF.Min(min, t.localPosition.X); max = MathF.Max(max, t.localPosition.X); }
        // Starts at 0 and can only go down, so exact equality means that no sample lay behind the
        // start.
        Assert.Equal(0f, min);
        Assert.True(max > 0.5f);
    }

    [Fact]
    public void Shake_is_the_same_for_a_seed_and_differs_for_another()
    {
        float[] Run(int seed = 42)
        {
            var w = new World();
            // Set before the tween is created, so that any random number it draws comes from this
            // seed.
            w.Services.Random = new GameRandom(seed);
            var t = w.CreateObject("o").transform;
            t.TweenShakePosition(0.5f, new Vector3(1, 1, 0));
            var xs = new float[10];
            // Folds the three axes into one number with different weights, so a difference on any
            // axis normally shows. Ten steps of 0.04 s reach 0.4 s, and each sample falls within
            // the 0.5 s shake.
            for (int i = 0; i < 10; i++) { w.Step(0.04f); xs[i] = t.localPosition.X + 10 * t.localPosition.Y + 100 * t.localPosition.Z; }
            return xs;
        }
        Assert.Equal(Run(), Run());
        // Guards against a shake that ignores the generator and would satisfy the first check
        // trivially.
        Assert.NotEqual(Run(), Run(7));
    }

    /// <summary>
    /// Halves go away from zero: 2.5 gives 3, where rounding to even would give 2, and -2.5 gives
    /// -3, where adding a half and cutting down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.25f, 3)]    // 2.5 → 3
    [InlineData(0, 10, 0.24f, 2)]    // 2.4 → 2
    [InlineData(0, -10, 0.25f, -3)]  // −2.5 → −3
    [InlineData(50, 60, 0.75f, 58)]  // 57.5 → 58
    public void Int_tween_rounds_to_nearest(int from, int to, float at, int expected)
    {
        var w = new World();
        int v = from;
        w.Tweens.To(() => v, x => v = x, to, 1f).SetEase(Ease.Linear);
        w.Step(at);
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// A yoyo run turns round on each pass, so an even number of passes ends at the start and an
    /// odd number at the far end; without yoyo the end is 10 whatever the count.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0f)]
    [InlineData(3, true, 10f)]
    [InlineData(2, false, 10f)]
    public void Loops_play_the_given_passes_and_complete_once(int loops, bool yoyo, float end)
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        int done = 0;
        t.TweenMoveX(10, 1).SetEase(Ease.Linear).SetLoops(loops, yoyo).OnComplete(() => done++);
        // One step crosses a pass boundary and lands a quarter into the second pass: 10 - 2.5 =
        // 7.5 on the way back, or 2.5 when starting over.
        w.Step(1.25f);
        Assert.Equal(yoyo ? 7.5f : 2.5f, t.position.X, 3);
        // Five more seconds outlast the longest case of three passes, so a further completion
        // would be counted.
        for (int i = 0; i < 10; i++) w.Step(0.5f);
        Assert.Equal(end, t.position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        int done = 0;
        var tw = t.TweenMoveX(10, 0.5f).SetLoops(-1, true).OnComplete(() => done++);
        // Thirteen seconds make 26 passes of half a second, and the tween must still be active.
        for (int i = 0; i < 100; i++) w.Step(0.13f);
        Assert.True(tw.IsActive);
        tw.Kill();
        w.Step(0.1f);
        // Killing is not completing, so an endless tween never runs its completion here.
        Assert.Equal(0, done);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        t.position = new Vector3(5, 1, 0);
        t.TweenMove(new Vector3(1, 0, 2), 0.5f).SetRelative();
        w.Step(1f);
        // The offset is added per axis: (5, 1, 0) + (1, 0, 2) = (6, 1, 2).
        Assert.Equal(new Vector3(6, 1, 2), t.position);
    }

    [Fact]
    public void Tweens_started_in_the_tween_phase_begin_on_the_next_frame()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        // The second tween is created from the completion callback, while the world is still
        // advancing tweens.
        t.TweenMoveX(1, 0.1f).OnComplete(() => t.TweenMoveY(10, 1f).SetEase(Ease.Linear));
        w.Step(0.2f);
        // The first tween ended 0.1 s before the end of this step, yet the new one gets none of
        // that time, so y is still 0.
        Assert.Equal(new Vector3(1, 0, 0), t.position);
        w.Step(0.5f);
        Assert.Equal(5f, t.position.Y, 4);
    }

    [Fact]
    public void Recycled_tweens_change_id()
    {
        var w = new World();
        var t = w.CreateObject("o").transform;
        var a = t.TweenMoveX(1, 0.1f);
        // The reference alone does not identify a tween once the pool reuses its object, so the id
        // has to be kept with it.
        int id = a.Id;
        Assert.True(a.IsActiveWithId(id));
        w.Step(0.2f);
        var b = t.TweenMoveX(2, 0.1f);
        Assert.Same(a, b); // the pool handed the same object out again
        Assert.NotEqual(id, b.Id);
        // The object is active again, but for another run; the stale id is what tells a former
        // holder that its own tween is over.
        Assert.False(a.IsActiveWithId(id));
        Assert.Equal(t, b.Target);
        Assert.Equal(t.sceneObject, b.Owner);
    }

    [Fact]
    public void A_failing_setter_is_reported_and_the_tween_dropped()
    {
        var w = new World();
        // The getter works, so the failure arises when the world writes the value during a step.
        w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        w.Step(0.1f);
        w.Step(0.1f);
        // Two steps but one error: after the first failure the tween is gone and the setter is not
        // tried again.
        Assert.Single(w.Errors);
        Assert.Contains("broken setter", w.Errors[0]);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Material_tweens_change_the_renderers_own_copy()
    {
        var w = new World();
        var shared = new Material("Shared", Color.White);
        var second = new Material("Second", Color.White);
        var r = w.CreateObject("o").AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { shared, second };
        var other = w.CreateObject("other").AddComponent<MeshRenderer>();
        // Both renderers now use the same two materials, so a tween writing to a shared one would
        // show on the other object.
        other.sharedMaterials = r.sharedMaterials;
        r.TweenColor(Color.Red, 0.5f);
        r.TweenColor(Color.Blue, 0.5f, materialIndex: 1);
        // A second tween on the same slot has to work on the copy that slot already has and still
        // end in blue.
        r.TweenColor(Color.Blue, 0.5f, materialIndex: 1);
        w.Step(1f);
        Assert.Equal(Color.White, shared.color);
        Assert.Equal(Color.White, second.color);
        Assert.Equal(Color.Red, r.sharedMaterials[0].color);
        Assert.Equal(Color.Blue, r.sharedMaterials[1].color);
        Assert.Same(shared, other.sharedMaterials[0]);
        Assert.Same(second, other.sharedMaterials[1]);
        // The tweens ended within the step above, so there is none left to kill for this material.
        Assert.True(w.Tweens.Kill(r.sharedMaterials[1]) == 0);
    }

    [Fact]
    public void Scene_change_kills_every_tween_silently()
    {
        var w = new World();
        int done = 0;
        // The tween is started inside the builder, so it belongs to an object of the scene that
        // the next load removes.
        w.Scenes = new CodeScenes().Add("a", world => world.CreateObject("x").transform.TweenMoveX(1, 1).OnComplete(() => done++))
                                   .Add("b", _ => { });
        w.LoadScene(0);
        w.Step(0.1f);
        Assert.Equal(1, w.Tweens.Count);
        w.LoadScene(1);
        w.Step(0.1f);
        Assert.Equal(0, w.Tweens.Count);
        // The tween had run only part of its second when the scene went, so it is dropped without
        // its completion being called.
        Assert.Equal(0, done);
    }

    private sealed class Spinner
    {
        public float value;
        public int count;
        public readonly Func<float> get;
        public readonly Action<float> set;
        public readonly Func<int> getI;
        public readonly Action<int> setI;
        public readonly Action done;
        /// <summary>
        /// The delegates are made once and kept in fields, because a capturing lambda written at
        /// each use would allocate and spoil the measurement.
        /// </summary>
        public Spinner() { get = () => value; set = v => value = v; getI = () => count; setI = v => count = v; done = () => count++; }
    }

    [Fact]
    public void Creating_and_running_tweens_allocates_nothing_after_warm_up()
    {
        var w = new World();
        var objs = new SceneObject[20];
        for (int i = 0; i < objs.Length; i++)
        {
            objs[i] = w.CreateObject("o" + i);
            objs[i].AddComponent<TextLabel>();
            objs[i].AddComponent<UIImage>();
            // Components and the material value are set up here so that their creation falls
            // outside the counted frames.
            objs[i].AddComponent<MeshRenderer>().material.SetFloat("_Fill", 0f);
        }
        var s = new Spinner();
        void Frame(int f)
        {
            for (int i = 0; i < objs.Length; i++)
            {
                var t = objs[i].transform;
                // Adding i to the frame number spreads the ten cases over the twenty objects: each
                // case starts twice in a frame, and an object goes through all ten in ten frames.
                switch ((f + i) % 10)
                {
                    case 0: t.TweenMove(new Vector3(i, f % 7, 0), 0.3f).OnComplete(s.done); break;
                    case 1: t.TweenScale(1.5f, 0.2f).SetDelay(0.05f).SetEase(Ease.OutBack); break;
                    case 2: t.TweenRotate(new Vector3(0, 360, 0), 0.4f, RotateMode.FastBeyond360).SetLoops(2, true); break;
                    case 3: t.TweenJump(new Vector3(0, 0, i), 1f, 2, 0.5f); break;
                    case 4: t.TweenPunchScale(new Vector3(0.2f), 0.3f); break;
                    case 5: t.TweenShakeRotation(0.3f, 10f, 4, 30f); break;
                    case 6: objs[i].GetComponent<TextLabel>()!.TweenColor(Color.Clear, 0.2f); break;
                    case 7: objs[i].GetComponent<UIImage>()!.TweenFill(f % 2, 0.2f); break;
                    case 8: objs[i].GetComponent<MeshRenderer>()!.TweenFloat("_Fill", 1f, 0.2f); w.Tweens.To(s.get, s.set, 5f, 0.2f).OnUpdate(s.done); break;
                    case 9: w.Tweens.To(s.getI, s.setI, 100, 0.1f); w.Tweens.Delay(0.1f, s.done); if (f % 3 == 0) t.KillTweens(true); break;
                }
            }
            w.Step(1 / 60f);
        }
        // Warm-up: runs each case many times over so that one-off costs and pool growth are behind
        // before the count. The measured frames continue with f from 600, so the pattern goes on
        // unbroken.
        for (int f = 0; f < 600; f++) Frame(f);
        long bytes = Allocations.Of(() => { for (int f = 600; f < 1200; f++) Frame(f); });
        Assert.Equal(0, bytes);
        // Exceptions in tweens are collected here instead of thrown, so without this check a
        // broken frame could pass as one free of allocations.
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(400)]
    public void A_burst_of_more_tweens_than_ever_ran_at_once_allocates_nothing(int burst)
    {
        // Steady play keeps reaching new heights of tweens running at once (a bigger squad, a longer
        // burst of pieces): the pool is there before them, so none of these frames allocates.
        var w = new World();
        var objs = new SceneObject[burst];
        for (int i = 0; i < burst; i++) objs[i] = w.CreateObject("o" + i);
        // A single tween warms up the code without warming up the number: the burst below is still
        // far more than ever ran together.
        objs[0].transform.TweenScale(2f, 0.1f); // every code path has run once
        // Twenty frames are about 0.33 s, enough to finish the 0.1 s tween here and the 0.2 s ones
        // in the measured part.
        for (int f = 0; f < 20; f++) w.Step(1 / 60f);
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < burst; i++) objs[i].transform.TweenMove(new Vector3(i, 1, 0), 0.2f);
            for (int f = 0; f < 20; f++) w.Step(1 / 60f);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(0, w.Tweens.Count);
        // Confirms that each tween of the burst really ran to its own end and that none was
        // dropped for lack of room.
        for (int i = 0; i < burst; i++) Assert.Equal(new Vector3(i, 1, 0), objs[i].transform.position);
    }
}
