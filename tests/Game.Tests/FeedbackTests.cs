/*
 * Checks the screen effects that answer an event on the course: a text that pops up at a gate and
 * a coin that flies to the counter. Both tests start a real level, trigger the event and then
 * sample the display at chosen frames, because the effects grow, move and vanish over time. The
 * step counts therefore matter as much as the values: sampling too early or too late finds an
 * effect that has not begun or is already over.
 */
namespace Game.Tests;

/// <summary>What the player sees happen when the squad passes a gate or picks up money.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Counts the texts named Pop... that are active together with all their parents, so a pop that
    /// has been switched off no longer appears in the list.
    /// </summary>
    private static List<UIText> LivePops(TestWorld tw)
    {
        var hud = HudFx.In(tw.World)!;
        var live = new List<UIText>();
        foreach (var t in hud.sceneObject.GetComponentsInChildren<UIText>())
            if (t.sceneObject.name.StartsWith("Pop") && t.sceneObject.activeInHierarchy) live.Add(t);
        return live;
    }

    [Theory]
    [InlineData(10f, "+", true)]
    [InlineData(-40f, "-", false)]
    public void A_gate_passed_pops_its_value_big_over_the_squad_in_the_colour_of_gain_or_loss(float amount, string sign, bool gain)
    {
        SingleDoorScript? gate = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            gate = TestWorld.Spawn<SingleDoorScript>(w, "GateRate", new Vector3(0f, 0f, 8f), d => d.amount = amount);
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        Assert.Empty(LivePops(tw));
        Assert.True(tw.StepUntil(() => LivePops(tw).Count > 0, 5f), "a pop shows once the squad runs through");
        Assert.InRange(tw.Mover.transform.position.Z, 5f, 9f);
        // A few frames let the pop grow before its size is measured below.
        tw.Step(6);
        var pop = Assert.Single(LivePops(tw));
        // The value the gate showed when passed (the squad's bullets raise it on the way).
        Assert.StartsWith(sign, pop.text);
        Assert.Equal(gate!.amountText!.text + " RATE", pop.text);
        // The size on screen is the font size times the scale of the object and its parents, so
        // the font size alone would not tell it.
        Assert.True(pop.fontSize * pop.transform.lossyScale.Y >= 80f, "a big text");
        Assert.Equal(gain ? GatePassFx.GainColor.g : GatePassFx.LossColor.g, pop.color.g, 3);
        // Over the squad, not at the edge of the screen.
        Assert.InRange(pop.ScreenCenter.X, 300f, 780f);
        tw.StepSeconds(1.2f);
        Assert.Empty(LivePops(tw));
        tw.AssertNoErrors();
    }

    [Fact]
    public void Money_picked_up_flies_a_coin_to_the_counter_which_bumps_when_it_lands()
    {
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w));
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        var hud = HudFx.In(tw.World)!;
        var icon = hud.coinTarget!;
        var gm = tw.Game;
        // The money is created directly, with an amount of 10, so the flight does not depend on
        // the squad reaching a pickup.
        gm.InstNewMoney(new Vector3(0f, 0.5f, 6f), 1, 10);
        tw.Step(3);
        // Single also checks that exactly one coin is in flight.
        var coin = hud.sceneObject.GetComponentsInChildren<UIImage>().Single(i => i.sceneObject.name.StartsWith("FlyingCoin") && i.sceneObject.activeInHierarchy);
        float startDistance = Vector2.Distance(coin.ScreenCenter, icon.ScreenCenter);
        tw.Step(12);
        Assert.True(Vector2.Distance(coin.ScreenCenter, icon.ScreenCenter) < startDistance, "the coin moves toward the counter");
        float biggest = 1f;
        // The bump rises and falls within these 30 frames, so the largest scale is tracked on each
        // step; reading it once at the end could miss the peak.
        for (int i = 0; i < 30; i++) { tw.Step(); biggest = MathF.Max(biggest, icon.transform.localScale.X); }
        Assert.False(coin.sceneObject.activeSelf);
        Assert.True(biggest > 1.1f, "the counter's icon bumps as the coin lands");
        tw.StepSeconds(0.5f);
        // The icon must return to its resting scale of 1, or repeated pickups would leave it
        // enlarged.
        Assert.Equal(1f, icon.transform.localScale.X, 3);
        tw.AssertNoErrors();
    }
}
