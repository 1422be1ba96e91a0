/*
 * Checks the stages of a capsule on a bare world, without a level. Capsule builds a root with one
 * holder per stage, each holding an intact model and its cells, and the tests then call GetHit
 * directly and read the stage data, labels and fill bar. Damage is turned into cells through a
 * per-stage rate, and broken cells gather in brokenCells, which SendCells later pays out as power.
 * Changes that take time, such as the bar's fill and the cells' flight, are checked after Run has
 * stepped the world.
 */
using System.Collections;

namespace Game.Tests;

public class CapsuleTests
{
    /// <summary>Starts routines on behalf of a test.</summary>
    private sealed class Runner : Component { }

    private static World NewWorld() => new(new Services());

    /// <summary>A capsule with one stage per entry of <paramref name="powers"/>, each of <paramref name="cells"/> cells.</summary>
    private static Tavrin_Collectable Capsule(World w, float[] powers, int cells)
    {
        // The cell rate and the labels are derived from the lists and fields set below, so all of
        // them are filled in before EndBuild.
        w.BeginBuild();
        var root = w.CreateObject("Capsule");
        root.AddComponent<BoxCollider>().isTrigger = true;
        var c = root.AddComponent<Tavrin_Collectable>();
        c.fillerName = "_Fill";
        for (int s = 0; s < powers.Length; s++)
        {
            var holder = root.CreateChild("Stage" + s);
            var part = new CollectableParts { mainPart = holder.CreateChild("Intact"), power = powers[s] };
            for (int i = 0; i < cells; i++) part.cells.Add(holder.CreateChild("Cell" + i));
            c._collectableParts.Add(part);
            c.partObjects.Add(holder);
        }
        c.powerText = root.CreateChild("Power").AddComponent<TextLabel>();
        c.levelTexts.Add(root.CreateChild("Now").AddComponent<TextLabel>());
        c.levelTexts.Add(root.CreateChild("Next").AddComponent<TextLabel>());
        var bar = root.CreateChild("FillBar");
        c.fillBarMain = bar;
        c.fillRenderer = bar.AddComponent<MeshRenderer>();
        w.EndBuild();
        return c;
    }

    private static void Run(World w, float seconds) => TestTime.Step(w, seconds);

    /// <summary>
    /// Counts pieces that have come loose; an active cell that still sits in its stage is not
    /// counted.
    /// </summary>
    private static int Broken(CollectableParts p) => p.cells.Count(LoosePiece.IsLoose);

    [Fact]
    public void Set_up_shows_intact_models_and_labels()
    {
        var w = NewWorld();
        var c = Capsule(w, new[] { 4f, 6f, 0f, -2f }, 8);
        Assert.All(c._collectableParts, p => Assert.True(p.mainPart!.activeSelf));
        Assert.All(c._collectableParts, p => Assert.All(p.cells, cell => Assert.False(cell.activeSelf)));
        // The rate is cells per unit of power: 8 cells over 4 power gives 2.
        Assert.Equal(2f, c._collectableParts[0].addAmount);
        Assert.Equal("1", c.levelTexts[0].text);
        Assert.Equal("2", c.levelTexts[1].text);
        // Stages whose strength starts at 0 or below count nothing.
        Assert.Equal("10", c.powerText!.text);
        // The shake list is reversed so the lowest model stays put.
        Assert.Equal("Stage3", c.partObjects[0].name);
    }

    [Fact]
    public void A_hit_swaps_the_model_for_cells_and_breaks_off_the_share_of_the_damage()
    {
        var w = NewWorld();
        var c = Capsule(w, new[] { 4f, 6f }, 8);
        c.GetHit(1f);
        var stage = c._collectableParts[0];
        Assert.False(stage.mainPart!.activeSelf);
        Assert.All(stage.cells, cell => Assert.True(cell.activeSelf));
        // 1 damage at 2 cells per unit breaks 2 of the 8 cells, taken from the start of the list;
        // the other six are shown but stay in place.
        Assert.Equal(2, Broken(stage));
        Assert.True(LoosePiece.IsLoose(stage.cells[0]) && LoosePiece.IsLoose(stage.cells[1]));
        // A broken cell is detached from its stage holder, so it no longer follows the capsule.
        Assert.Null(stage.cells[0].transform.parent);
        Assert.Equal(0f, stage.cells[0].GetComponent<Rigidbody>()!.velocity.Z);
        Assert.Equal("9", c.powerText!.text);
        Run(w, 0.3f);
        // 1 of the stage's 4 power is gone, so the bar stands at 1/4; the 0.3 seconds before this
        // give the fill time to arrive.
        Assert.Equal(0.25f, c.fillRenderer!.sharedMaterial.GetFloat("_Fill"), 4);
        Assert.Equal(2, c.brokenCells.Count);

        // A fractional share breaks one more cell: 0.5 power on 2 cells per unit gives 3 in all.
        c.GetHit(0.5f);
        Assert.Equal(3, Broken(stage));
    }

    [Fact]
    public void Damage_beyond_a_stage_is_lost_and_the_next_stage_becomes_current()
    {
        var w = NewWorld();
        var c = Capsule(w, new[] { 4f, 6f }, 8);
        c.GetHit(2f);
        // The first hit leaves 2 of the 4 power. This one uses up those 2, and its other 3 are
        // dropped, so the next stage still has its full 6 and all its cells.
        c.GetHit(5f);
        Assert.Equal(8, Broken(c._collectableParts[0]));
        Assert.Equal(1, c.currentPartNumber);
        Assert.Equal(6f, c._collectableParts[1].power);
        Assert.Equal(0, Broken(c._collectableParts[1]));
        // currentPartNumber counts from 0 while the labels count from 1, so index 1 shows as 2
        // with 3 as the next.
        Assert.Equal("2", c.levelTexts[0].text);
        Assert.Equal("3", c.levelTexts[1].text);
        Assert.Equal("6", c.powerText!.text);
        Assert.False(c.finished);
    }

    [Fact]
    public void After_the_last_stage_the_power_label_and_bar_go_and_the_capsule_is_finished()
    {
        var w = NewWorld();
        var c = Capsule(w, new[] { 2f }, 4);
        c.GetHit(3f);
        Assert.True(c.finished);
        // The label is switched off within the hit itself, while the bar is checked after 0.3
        // seconds, once it has shrunk to nothing.
        Assert.False(c.powerText!.sceneObject.activeSelf);
        Run(w, 0.3f);
        Assert.Equal(Vector3.Zero, c.fillBarMain!.transform.localScale);
        Assert.Equal(4, c.brokenCells.Count);
    }

    [Fact]
    public void Collected_cells_fly_to_the_power_bar_one_per_frame_each_worth_one_power()
    {
        var w = NewWorld();
        var main = TestWorld.PowerBarSquad(w);

        var c = Capsule(w, new[] { 4f, 6f }, 8);
        c.GetHit(2f); // cells 0-3
        var runner = w.CreateObject("Runner").AddComponent<Runner>();
        // SendCells is a routine and needs a component to drive it; Runner adds no behaviour of
        // its own.
        runner.StartRoutine(c.SendCells());
        Run(w, 0.6f);
        // 2 damage at 2 cells per unit broke 4 cells, and at one power per cell the squad gains 4,
        // not 2.
        Assert.Equal(4f, main.currentPower);
        Assert.All(c.brokenCells, cell => Assert.Same(main.barPosition, cell.transform.parent));
        Assert.All(c.brokenCells, cell => Assert.Equal(Vector3.Zero, cell.transform.localScale));

        // A capsule that was never hit sends nothing.
        var untouched = Capsule(w, new[] { 3f }, 6);
        runner.StartRoutine(untouched.SendCells());
        Run(w, 0.5f);
        // The second capsule still has its 6 cells, but none is broken, so the total stays at 4.
        Assert.Equal(4f, main.currentPower);
    }
}
