/*
 * Checks the stepped pyramid of cubes that PyramidCreator builds under its own object: which grid
 * positions get cubes, where they stand and which layer material they carry. Build makes a small
 * world, fills in the creator's settings between BeginBuild and EndBuild and steps one frame; Kids
 * and Named then read the result back from the child objects. A name such as 2X1X0 gives the place
 * along z, the place along x and the layer. The last test builds the registered CubeBlock template
 * instead.
 */
namespace Game.Tests;

public class PyramidTests
{
    /// <summary>
    /// Indexed by layer number, so comparing a cube's material with Layers[n] tells which layer
    /// coloured it.
    /// </summary>
    private static readonly Material[] Layers = { new("L0", Color.Red), new("L1", Color.Green), new("L2", Color.Blue), new("L3", Color.White) };

    private static Template Cube(string name) => new(name, root => root.AddComponent<MeshRenderer>());

    private static (World w, PyramidCreator p) Build(int yAmount, float xOffset = 1f, float zetOffset = 1f, params int[][] leaveOut)
    {
        var w = new World(new Services());
        w.BeginBuild();
        var root = w.CreateObject("Block");
        root.transform.position = new Vector3(10f, 5f, 100f);
        var p = root.AddComponent<PyramidCreator>();
        p.yAmount = yAmount;
        // Fits none of the tests: the creator has to replace it with a width of its own, and the
        // one-layer test reads 1 here after the build.
        p.xAmount = 99;
        p.xOffset = xOffset;
        p.zetOffset = zetOffset;
        p.cubePrefabs.Add(Cube("Named"));
        p.cubePrefabs.Add(Cube("Second"));
        p.cubePrefabs.Add(Cube("Border"));
        p.cubeMaterials.AddRange(Layers);
        foreach (var d in leaveOut) p.destroyPieces.Add(new DestroyCubesClass { destroyNumbers = d.ToList() });
        w.EndBuild();
        w.Step(1 / 60f); // removed cubes leave at the end of the frame
        return (w, p);
    }

    private static List<SceneObject> Kids(PyramidCreator p) =>
        p.transform.Children.Select(t => t.sceneObject).Where(o => !o.IsDestroyed && o.activeSelf).ToList();

    /// <summary>
    /// Border and Second hold no capital X, so this gives one name per built position. Sorting
    /// makes the comparison independent of build order.
    /// </summary>
    private static List<string> Named(PyramidCreator p) => Kids(p).Where(o => o.name.Contains('X')).Select(o => o.name).OrderBy(n => n).ToList();

    [Fact]
    public void One_layer_builds_a_single_group_with_its_border_cube()
    {
        var (_, p) = Build(1);
        var kids = Kids(p);
        Assert.Equal(new[] { "0X0X0" }, Named(p));
        Assert.Equal(3, kids.Count);
        var border = kids.Single(o => o.name == "Border");
        Assert.Same(Layers[0], border.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.All(kids, o => Assert.Equal(new Vector3(10f, 5f, 100f), o.transform.position));
        Assert.Equal(1, p.xAmount); // the build ends before the last layer's step down
    }

    [Fact]
    public void Two_layers_drop_the_bottom_corners_and_inset_the_top_one_step()
    {
        var (_, p) = Build(2, 1f, 2f);
        // With two layers the bottom is 3 by 3; without its four corners 5 positions stay, and the
        // single top position makes 6.
        Assert.Equal(new[] { "0X1X0", "1X0X0", "1X1X0", "1X2X0", "2X1X0", "0X0X1" }.OrderBy(n => n), Named(p));
        // Layer 0: the centre has no border cube, the four edge middles do; layer 1 has one.
        Assert.Equal(4 + 1, Kids(p).Count(o => o.name == "Border"));
        var top = Kids(p).Single(o => o.name == "0X0X1");
        // The inset is one unit on x and z even though zetOffset is 2 here, and the layer sits one
        // unit lower: (10 + 1, 5 - 1, 100 + 1).
        Assert.Equal(new Vector3(11f, 4f, 101f), top.transform.position);
        var edge = Kids(p).Single(o => o.name == "2X1X0");
        // The first number of the name counts along z and the second along x: x = 10 + 1 * 1, z =
        // 100 + 2 * 2.
        Assert.Equal(new Vector3(11f, 5f, 104f), edge.transform.position);
    }

    [Fact]
    public void Three_layers_raise_upper_corner_borders_with_the_layer_below_colour()
    {
        var (_, p) = Build(3);
        var names = Named(p);
        // The bottom is 5 by 5 less 4 corners, 21. Layer 1 keeps its corners, so it has the full 3
        // * 3.
        Assert.Equal(21, names.Count(n => n.EndsWith("X0")));
        Assert.Equal(9, names.Count(n => n.EndsWith("X1")));
        Assert.Equal(1, names.Count(n => n.EndsWith("X2")));
        // Layer 1's corner (0, 0) stands at (P.x + 1, P.y - 1, P.z + 1); its border cube is one step higher.
        var borders = Kids(p).Where(o => o.name == "Border").ToList();
        // Layer 0's own border ring runs along x 10 and 14 and z 100 and 104, so no border cube of
        // that layer can be mistaken for the raised one.
        var raised = borders.Where(o => o.transform.position == new Vector3(11f, 5f, 101f)).ToList();
        Assert.Single(raised);
        Assert.Same(Layers[0], raised[0].GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(4, borders.Count(o => o.transform.position.Y == 5f && o.GetComponent<MeshRenderer>()!.sharedMaterial == Layers[0] &&
                                           (o.transform.position.X == 11f || o.transform.position.X == 13f) && (o.transform.position.Z == 101f || o.transform.position.Z == 103f)));
        // Layer 1's edge middles keep their own colour.
        Assert.Contains(borders, o => o.transform.position == new Vector3(12f, 4f, 101f) && o.GetComponent<MeshRenderer>()!.sharedMaterial == Layers[1]);
    }

    [Fact]
    public void Listed_positions_are_left_out_except_on_the_last_layer()
    {
        // Covers a surplus fourth number, which is ignored, an entry for the last layer, which has
        // no effect, and a repeated entry, which does no harm.
        var (_, p) = Build(2, 1f, 1f, new[] { 1, 1, 0 }, new[] { 0, 1, 0, 7 }, new[] { 0, 0, 1 }, new[] { 1, 1, 0 });
        var names = Named(p);
        Assert.DoesNotContain("1X1X0", names);
        Assert.DoesNotContain("0X1X0", names);
        Assert.Contains("0X0X1", names);
        Assert.Equal(3 + 1, names.Count);
        // The centre, the one position without a border cube, is left out, so all 4 remaining
        // positions have 3 cubes: 9 below and 3 on top.
        Assert.Equal(3 * 3 + 3, Kids(p).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_layers_build_nothing(int yAmount)
    {
        var (_, p) = Build(yAmount);
        Assert.Empty(Kids(p));
    }

    [Fact]
    public void The_block_template_builds_a_rising_stepped_pyramid()
    {
        var registry = GameSetup.Register(new TemplateRegistry());
        var w = new World(new Services(), registry);
        var block = w.Instantiate(registry.Get("CubeBlock"), new Vector3(2f, 0.5f, 50f), Quaternion.Identity);
        var cubes = block.transform.Children.Where(t => t.sceneObject.activeSelf).ToList();
        Assert.NotEmpty(cubes);
        Assert.True(cubes.Max(t => t.position.Y) > cubes.Min(t => t.position.Y));
    }
}
