/*
 * Checks Autoplay on small scenes built in code: what it taps on a start screen, how it moves the
 * pointer afterwards, and that polling it allocates nothing. StartScreen makes a world whose
 * buttons add their names to a list owned by the test. Trace makes the player the world's input
 * source, steps the world and collects the pointer position after each step. The click list
 * therefore shows the order of taps, and the trace shows the movement.
 */
namespace VolleyRun.Desktop.Tests;

public class AutoplayTests
{
    /// <summary>A start screen: a canvas with a start button and, optionally, a shop entry; clicks are recorded in order.</summary>
    private static World StartScreen(List<string> clicks, bool withUpgrade, int seed)
    {
        var world = new World(new Services { Random = new GameRandom(seed) });
        world.Scenes = new CodeScenes().Add("Start", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            UIButton Button(string name, Vector2 at)
            {
                var o = w.CreateObject(name, canvas.transform);
                o.transform.position = new Vector3(at, 0);
                o.AddComponent<UIImage>().size = new Vector2(300, 120);
                var b = o.AddComponent<UIButton>();
                // This handler is attached before the ones added further down, so the name is in
                // the list by the time a button hides or disables itself.
                b.onClick += () => clicks.Add(name);
                return b;
            }
            var start = Button("StartButton", new Vector2(540, 700));
            // With its button inactive the screen offers no start to tap, which is how the level
            // counts as begun in this scene.
            start.onClick += () => start.sceneObject.SetActive(false);
            if (withUpgrade)
            {
                var up = Button("UpgradeFireRate", new Vector2(300, 300));
                int bought = 0;
                // The entry disables itself at its second click, so a player that buys for as long
                // as it can leaves exactly two entries before the start.
                up.onClick += () => { if (++bought == 2) up.interactable = false; };
            }
        });
        world.LoadScene(0);
        return world;
    }

    private static List<Vector2> Trace(World world, Autoplay player, int frames, List<(bool down, bool held)>? presses = null)
    {
        world.InputSource = player;
        var trace = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            trace.Add(world.Input.pointerPosition);
            // Read after the same step as the position, so entry i of both lists belongs to the
            // same frame.
            presses?.Add((world.Input.rawPointerDown, world.Input.pointerHeld));
        }
        return trace;
    }

    [Fact]
    public void The_casual_player_taps_the_start_button_then_holds_and_sweeps()
    {
        var clicks = new List<string>();
        var world = StartScreen(clicks, withUpgrade: false, seed: 1);
        var presses = new List<(bool down, bool held)>();
        var trace = Trace(world, new Autoplay(5, AutoplayStyle.Random), 300, presses);
        // The whole list is compared, so a second tap on the start button would fail too.
        Assert.Equal(new[] { "StartButton" }, clicks);
        // After the start screen closes the pointer is held (a steering press) and sweeps sideways.
        Assert.True(presses.Skip(200).All(p => p.held));
        var xs = trace.Skip(200).Select(p => p.X).ToList();
        Assert.True(xs.Max() - xs.Min() > 100, "the drags move the pointer left and right");
        Assert.All(xs, x => Assert.InRange(x, 0, Camera.ReferenceWidth));
    }

    [Fact]
    public void It_buys_from_the_shop_before_starting()
    {
        var clicks = new List<string>();
        var world = StartScreen(clicks, withUpgrade: true, seed: 1);
        Trace(world, new Autoplay(3), 400);
        Assert.Equal(new[] { "UpgradeFireRate", "UpgradeFireRate", "StartButton" }, clicks);
    }

    [Fact]
    public void The_same_seed_gives_the_same_drags_and_another_seed_others()
    {
        // Each trace gets a new world with world seed 1, which leaves the player's own seed as the
        // only difference between the runs.
        var a = Trace(StartScreen(new(), false, 1), new Autoplay(11, AutoplayStyle.Random), 400);
        var b = Trace(StartScreen(new(), false, 1), new Autoplay(11, AutoplayStyle.Random), 400);
        var c = Trace(StartScreen(new(), false, 1), new Autoplay(12, AutoplayStyle.Random), 400);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}

[Collection(Allocations.Alone)]
public class AutoplayAllocationTests
{
    [Fact]
    public void Steering_and_looking_for_buttons_allocate_nothing_in_steady_play()
    {
        var world = new World();
        world.Scenes = new CodeScenes().Add("Play", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // A shop entry that is not on the start screen: looked at every frame, never tapped.
            var up = w.CreateObject("UpgradeFireRate", canvas.transform);
            up.AddComponent<UIImage>();
            up.AddComponent<UIButton>();
            // Many objects without a button make the search for buttons pass over a full scene,
            // where an allocation per object would show up.
            for (int i = 0; i < 200; i++) w.CreateObject("Prop" + i).AddComponent<MeshRenderer>();
        });
        world.LoadScene(0);
        var player = new Autoplay(9);
        world.InputSource = player;
        // Two seconds of play come first, so that work done once, such as compiling methods or
        // growing buffers, is over before the count starts.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        // Poll is called directly and not through Step, so the count holds the player's own
        // allocations and not those of the world.
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 600; i++) player.Poll(world.Input, world); }));
    }
}
