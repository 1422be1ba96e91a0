/*
 * Checks how pointer presses are shared between UI buttons and gameplay code that reads Input.
 * Each test builds a Screen, whose world takes its input from a ManualInput; the test queues
 * presses there and World.Step makes them take effect. The Steering component counts the frames in
 * which gameplay sees the pointer, so a zero count shows that a button kept the press to itself.
 * The last two tests cover which canvas is on top and how an element's rectangle follows from its
 * transforms.
 */
namespace Engine.Tests;

public class UITests
{
    private sealed class Steering : Component
    {
        /// <summary>
        /// Each counter rises at most once per update, so held grows with the frames in which
        /// gameplay sees the pointer, not with the number of presses.
        /// </summary>
        public int presses, held;
        protected override void OnUpdate()
        {
            if (Input.pointerDown) presses++;
            if (Input.pointerHeld) held++;
        }
    }

    private sealed class Screen
    {
        public readonly World world = new();
        public readonly ManualInput input = new();
        public readonly Steering steering;

        public Screen()
        {
            world.InputSource = input;
            steering = world.CreateObject("Player").AddComponent<Steering>();
        }

        public Canvas Canvas(string name, int sortOrder)
        {
            var c = world.CreateObject(name).AddComponent<Canvas>();
            c.sortOrder = sortOrder;
            return c;
        }

        /// <summary>
        /// The centre is a local position under the canvas, and the size goes on the UIImage that
        /// shares the object. Pass the same log to several buttons to record their clicks in one
        /// order; with null the button gets a list of its own.
        /// </summary>
        public (UIButton button, List<string> clicks) Button(Canvas canvas, string name, Vector2 centre, Vector2 size, List<string>? log = null)
        {
            var obj = canvas.sceneObject.CreateChild(name);
            obj.transform.localPosition = new Vector3(centre, 0);
            obj.AddComponent<UIImage>().size = size;
            var b = obj.AddComponent<UIButton>();
            log ??= new List<string>();
            b.onClick += () => log.Add(name);
            return (b, log);
        }
    }

    [Fact]
    public void Tap_on_a_button_clicks_it_and_steering_does_not_see_the_press()
    {
        var s = new Screen();
        var (_, clicks) = s.Button(s.Canvas("Start", 0), "StartButton", new Vector2(540, 400), new Vector2(400, 150));
        s.world.Step(1 / 60f);
        s.input.Tap(new Vector2(700, 460));
        s.world.Step(1 / 60f);
        // A tap takes two steps: the first only presses, and the click comes with the release in
        // the second.
        Assert.Empty(clicks);
        s.world.Step(1 / 60f);
        Assert.Equal(new[] { "StartButton" }, clicks);
        Assert.Equal(0, s.steering.presses);
        Assert.Equal(0, s.steering.held);

        // A press elsewhere is a steering press.
        s.input.Tap(new Vector2(540, 1500));
        s.world.Step(1 / 60f);
        Assert.Equal(1, s.steering.presses);
    }

    [Fact]
    public void Press_and_release_in_one_frame_click_the_button_without_steering()
    {
        var s = new Screen();
        var (_, clicks) = s.Button(s.Canvas("Start", 0), "StartButton", new Vector2(540, 400), new Vector2(400, 150));
        s.world.Step(1 / 60f);
        // Press and release are both queued before the step, so a single frame must handle the
        // whole click.
        s.input.Press(new Vector2(600, 420));
        s.input.Release();
        s.world.Step(1 / 60f);
        Assert.Equal(new[] { "StartButton" }, clicks);
        Assert.Equal(0, s.steering.presses);
        // Lets one frame pass without pointer input before the next press.
        s.world.Step(1 / 60f);
        // The next press is free again: an instant tap elsewhere is a steering press.
        s.input.Press(new Vector2(540, 1500));
        s.input.Release();
        s.world.Step(1 / 60f);
        Assert.Equal(1, s.steering.presses);
        Assert.Single(clicks);
    }

    [Fact]
    public void Held_press_on_a_button_stays_hidden_from_steering_until_release()
    {
        var s = new Screen();
        var (_, clicks) = s.Button(s.Canvas("C", 0), "B", new Vector2(540, 400), new Vector2(400, 150));
        s.input.Press(new Vector2(540, 400));
        for (int i = 0; i < 5; i++) s.world.Step(1 / 60f);
        Assert.Equal(0, s.steering.held);
        s.input.Release();
        s.world.Step(1 / 60f);
        Assert.Single(clicks);
        s.input.Press(new Vector2(540, 1500));
        s.world.Step(1 / 60f);
        Assert.Equal(1, s.steering.held);
    }

    public enum Case { ReleasedElsewhere, NotInteractable, ButtonDeactivated, CanvasDisabled }

    /// <summary>
    /// The press goes to the same point in all four cases. Three of them switch the button off
    /// beforehand, so steering gets the press; in ReleasedElsewhere a live button takes it, and the
    /// pointer then leaves for y = 1000 before the release.
    /// </summary>
    [Theory]
    [InlineData(Case.ReleasedElsewhere)]
    [InlineData(Case.NotInteractable)]
    [InlineData(Case.ButtonDeactivated)]
    [InlineData(Case.CanvasDisabled)]
    public void No_click_when(Case c)
    {
        var s = new Screen();
        var canvas = s.Canvas("C", 0);
        var (button, clicks) = s.Button(canvas, "B", new Vector2(540, 400), new Vector2(400, 150));
        if (c == Case.NotInteractable) button.interactable = false;
        if (c == Case.ButtonDeactivated) button.sceneObject.SetActive(false);
        if (c == Case.CanvasDisabled) canvas.enabled = false;
        s.input.Press(new Vector2(540, 400));
        s.world.Step(1 / 60f);
        if (c == Case.ReleasedElsewhere) s.input.Move(new Vector2(540, 1000));
        s.input.Release();
        s.world.Step(1 / 60f);
        Assert.Empty(clicks);
        // Only a press that landed on a live button is kept from steering.
        Assert.Equal(c == Case.ReleasedElsewhere ? 0 : 1, s.steering.presses);
    }

    [Theory]
    [InlineData(0, 5, "Top")]
    [InlineData(5, 0, "Bottom")]
    [InlineData(3, 3, "Top")] // equal sort order: the later canvas in scene order is on top
    public void Topmost_canvas_wins(int bottomOrder, int topOrder, string expected)
    {
        var s = new Screen();
        var log = new List<string>();
        // Both buttons share a centre, so the tap lies inside both and the canvas order alone
        // decides which one is clicked.
        s.Button(s.Canvas("C1", bottomOrder), "Bottom", new Vector2(540, 960), new Vector2(600, 600), log);
        s.Button(s.Canvas("C2", topOrder), "Top", new Vector2(540, 960), new Vector2(200, 200), log);
        s.input.Tap(new Vector2(540, 960));
        s.world.Step(1 / 60f);
        s.world.Step(1 / 60f);
        Assert.Equal(new[] { expected }, log);
        // The extra half settles ties in favour of C2: orders 3 and 3 sort as 3 and 3.5. The
        // orders are whole numbers, so it cannot turn an unequal pair round: 5 and 0 compare as 5
        // and 0.5.
        Assert.Equal(new[] { "C1", "C2" }.OrderBy(n => n == "C1" ? bottomOrder : topOrder + 0.5f),
            s.world.UI.CanvasesInDrawOrder.Select(cv => cv.name));
    }

    [Fact]
    public void Rectangle_follows_pivot_and_world_scale()
    {
        var s = new Screen();
        var canvas = s.Canvas("C", 0);
        var panel = canvas.sceneObject.CreateChild("Panel");
        panel.transform.localPosition = new Vector3(100, 200, 0);
        panel.transform.localScale = new Vector3(2, 2, 1);
        var el = panel.CreateChild("Icon").AddComponent<UIImage>();
        el.size = new Vector2(50, 20);
        el.pivot = new Vector2(0, 1);
        el.transform.localPosition = new Vector3(10, 0, 0);
        // The pivot point lies at 100 + 2 × 10 = 120 across and 200 up, and the scale makes the
        // size 100 by 40. Pivot (0, 1) puts that point at the left edge and the greatest y, which
        // gives (120, 160) to (220, 200). No step has run, so the rectangle comes straight from
        // the current transforms.
        var (min, max) = s.world.UI.ScreenRect(el);
        Assert.Equal(new Vector2(120, 160), min);
        Assert.Equal(new Vector2(220, 200), max);
        Assert.Equal(new Vector2(170, 180), el.ScreenCenter);
        el.sceneObject.AddComponent<UIButton>();
        // The left edge is at 120, so 121 is just inside and 119 just outside.
        Assert.Same(s.world.UI.FindButton("Icon"), s.world.UI.ButtonAt(new Vector2(121, 199)));
        Assert.Null(s.world.UI.ButtonAt(new Vector2(119, 199)));
    }
}
