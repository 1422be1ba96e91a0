/*
 * Checks what the end of a level pays out and what mistakes cost on the way. Star cases fill a
 * LevelResult by hand and go straight to StarRule. Knock-out tests use StartedSquad, a bare weapon
 * scene with a level controller, and read the outcome from the roster and the won and failed
 * counters. Barrier and best-star tests run a full level, where the coins saved before StartGame
 * are the balance that bumps must not eat into.
 */
namespace Game.Tests;

/// <summary>What a level's ending is worth: the star rule, challenge mode's knock-outs, the barrier bump.</summary>
public class StakesTests
{
    /// <summary>
    /// Endings do not share one scale: 5 of 7 (0.71) earns three stars in the mini-game, while 9 of
    /// 12 (0.75) earns two for rows. The cases sit near the limits, such as 4 of 9 against 3 of 9
    /// targets. A lost level earns 0 even with 6 of 6 taken, and 0 of 0 must not break the
    /// division.
    /// </summary>
    public static TheoryData<LevelEnding, int, int, bool, int> StarCases => new()
    {
        // ending, taken, of, won, stars
        { LevelEnding.Rows, 4, 4, true, 3 },
        { LevelEnding.Rows, 10, 12, true, 3 },
        { LevelEnding.Rows, 9, 12, true, 2 },
        { LevelEnding.Rows, 3, 6, true, 2 },
        { LevelEnding.Rows, 2, 6, true, 1 },
        { LevelEnding.Rows, 0, 6, true, 1 },
        { LevelEnding.Rows, 6, 6, false, 0 },
        { LevelEnding.Targets, 6, 6, true, 3 },
        { LevelEnding.Targets, 4, 9, true, 2 },
        { LevelEnding.Targets, 3, 9, true, 1 },
        { LevelEnding.MiniGame, 5, 7, true, 3 },
        { LevelEnding.MiniGame, 4, 7, true, 2 },
        { LevelEnding.MiniGame, 3, 7, true, 1 },
        { LevelEnding.Zone, 10, 12, true, 3 },
        { LevelEnding.Zone, 1, 12, true, 1 },
        // An ending with nothing laid out earns the one star of a win.
        { LevelEnding.Rows, 0, 0, true, 1 },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_follow_the_share_of_the_ending_taken(LevelEnding ending, int taken, int of, bool won, int stars)
    {
        var r = new LevelResult { Ending = ending, Won = won, Failed = !won };
        // Each ending keeps its share in its own pair of fields, so the numbers must go into the
        // pair that belongs to the ending. The default branch serves Zone, which counts guns
        // against slots.
        switch (ending)
        {
            case LevelEnding.Rows: r.Row = taken; r.Rows = of; break;
            case LevelEnding.Targets: r.TargetsBurst = taken; r.Targets = of; break;
            case LevelEnding.MiniGame: r.MiniGamePower = taken; r.MiniGameTop = of; break;
            default: r.GunsAtFinish = taken; r.Slots = of; break;
        }
        Assert.Equal(stars, StarRule.Of(r));
    }

    /// <summary>A roster with one settled gun, a level controller that has started, and a runner.</summary>
    private static WeaponTestScene StartedSquad(bool challenge)
    {
        var services = new Services();
        // Set before the scene is built, so challenge mode is already on when its components
        // start.
        if (challenge) services.Settings.SetInt(ChallengeMode.Key, 1);
        var s = new WeaponTestScene(services: services, configure: (v, r) =>
        {
            r.world.CreateObject("Level").AddComponent<GameManager>();
            v.sceneObject.AddComponent<PlayerMovement>();
        });
        // The level is marked as started directly, with no button tap; the short run after it
        // gives the gun time to settle into the roster.
        GameManager.In(s.world)!.started = true;
        s.StepSeconds(0.1f);
        return s;
    }

    [Fact]
    public void In_challenge_mode_the_last_gun_is_knocked_out_before_the_finish_and_the_level_fails()
    {
        var s = StartedSquad(challenge: true);
        var last = s.roster.weaponsInside.Single();
        // onFinish is still unset here, so losing the only gun is a loss: the roster empties, the
        // level stops and one failure is counted.
        s.roster.RemoveWeapon(last, 0, false);
        Assert.Empty(s.roster.weaponsInside);
        Assert.False(GameManager.In(s.world)!.started);
        Assert.Equal(1, s.world.Services.Counters.Get("levelsFailed"));
        Assert.Equal(0, s.world.Services.Counters.Get("levelsWon"));
    }

    [Fact]
    public void In_challenge_mode_the_rows_past_the_finish_still_end_the_level_with_a_win()
    {
        var s = StartedSquad(challenge: true);
        var last = s.roster.weaponsInside.Single();
        // This flag alone turns the outcome around: past the finish the last gun stays in the
        // roster and the same call ends the level as a win.
        s.roster.onFinish = true;
        s.roster.RemoveWeapon(last, 2, false);
        Assert.Same(last, s.roster.weaponsInside.Single());
        Assert.Equal(1, s.world.Services.Counters.Get("levelsWon"));
        Assert.Equal(0, s.world.Services.Counters.Get("levelsFailed"));
    }

    [Fact]
    public void Without_challenge_mode_no_run_into_anything_fails_the_level()
    {
        var s = StartedSquad(challenge: false);
        var last = s.roster.weaponsInside.Single();
        s.roster.RemoveWeapon(last, 0, false);
        // The calls cover both values of the last argument and the knock-out by position, and none
        // of them may take the only gun.
        s.roster.RemoveWeapon(last, 0, true);
        s.roster.KnockOutNearest(0f);
        Assert.Same(last, s.roster.weaponsInside.Single());
        Assert.True(GameManager.In(s.world)!.started);
        Assert.Equal(0, s.world.Services.Counters.Get("levelsFailed"));
    }

    [Fact]
    public void A_barrier_bump_thuds_costs_coins_earned_here_and_lets_the_squad_past_on_the_next_try()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6, finishZ: 50f, winnerZ: 56f);
            TestWorld.Spawn(w, "Engel", new Vector3(0f, 0f, 8f));
        });
        tw.LoadScene(0);
        tw.Step(2);
        // The balance at StartGame is the floor, and what is added afterwards counts as earned in
        // the level.
        tw.Settings.SetInt(SaveKeys.Coin, 100);
        tw.Game.StartGame();
        tw.Settings.SetInt(SaveKeys.Coin, 130); // 30 picked up in this level
        Assert.True(tw.StepUntil(() => tw.World.Services.Counters.Get("obstaclesHit") > 0, 5f));
        Assert.Equal(1, ((CountingAudio)tw.World.Services.Audio).Count(Sounds.ObstacleBump));
        // The full cost can be taken only because 30 coins were earned; a CoinCost above 30 would
        // be capped and fail this check.
        Assert.Equal(130 - Barrier.CoinCost, tw.Saved(SaveKeys.Coin));
        // The knocked-over barrier no longer stops the squad: it runs on to the finish.
        Assert.True(tw.StepUntil(() => tw.Mover.transform.position.Z > 12f, 5f), "the squad is past the barrier");
        // Still one hit after the squad has passed, so the barrier does not count again while the
        // squad runs through it.
        Assert.Equal(1, tw.World.Services.Counters.Get("obstaclesHit"));
        Assert.Equal(1, LevelScore.In(tw.World)!.obstaclesHit);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_second_bump_takes_no_more_than_the_coins_earned_in_the_level()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6, finishZ: 50f, winnerZ: 56f);
            TestWorld.Spawn(w, "Engel", new Vector3(0f, 0f, 8f));
            TestWorld.Spawn(w, "Engel", new Vector3(0f, 0f, 20f));
        });
        tw.LoadScene(0);
        tw.Step(2);
        tw.Settings.SetInt(SaveKeys.Coin, 100);
        tw.Game.StartGame();
        // Only 5 coins are earned, so two bumps together may take 5 at most and the balance stops
        // at 100.
        tw.Settings.SetInt(SaveKeys.Coin, 105);
        Assert.True(tw.StepUntil(() => tw.World.Services.Counters.Get("obstaclesHit") >= 2, 10f));
        Assert.Equal(100, tw.Saved(SaveKeys.Coin));
    }

    [Fact]
    public void A_won_level_keeps_its_result_and_saves_its_best_stars_only_when_better()
    {
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w, groundSegments: 3, finishZ: 6f, winnerZ: 12f));
        tw.LoadScene(0);
        tw.Step(2);
        // A best of 2 is saved beforehand, so the one star earned below is a worse result and must
        // not overwrite it.
        tw.Settings.SetInt(LevelScore.BestStarsKey(0), 2);
        tw.Game.StartGame();
        Assert.True(tw.StepUntil(() => !tw.Game.started, 10f), "the squad reaches the winning zone");
        var score = LevelScore.In(tw.World)!;
        Assert.True(score.finished);
        Assert.Equal(LevelEnding.Zone, score.result.Ending);
        // The squad crosses with its single start gun, which is too small a share of the slots for
        // more than one star.
        Assert.Equal(1, score.result.GunsAtFinish);
        Assert.Equal(1, score.result.Stars);
        Assert.Equal(2, tw.Saved(LevelScore.BestStarsKey(0)));
        // A single journal entry shows that the ending was recorded once, although the saved best
        // did not change.
        Assert.Single(tw.World.Services.Resource<LevelJournal>().Results);
    }
}
