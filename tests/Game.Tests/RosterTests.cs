/*
 * Drives the squad roster through whole scenes, since joins, merges and knock-outs play out over
 * several frames. WeaponTestScene supplies the roster, the shared fire values and the Join helper;
 * a test steps time and then compares three records that must agree: weaponsInside, the
 * _shootingScriptsInScene list the volleys are fired from, and fullData, which holds 1 for a taken
 * slot. A join starts a merge check 0.7 s later, and the merged gun arrives about as long after
 * that. Tests that need one single check therefore stop the routines and call CheckMerge
 * themselves.
 */
namespace Game.Tests;

/// <summary>The squad roster: slots, joining, merging and knock-out.</summary>
public class RosterTests
{
    /// <summary>A scene whose start gun has joined and settled.</summary>
    private static WeaponTestScene Started(int slots = 6)
    {
        // The roster adds a level-0 gun by itself shortly after the start, so the tests built on
        // this begin with slot 0 taken.
        var s = new WeaponTestScene(slots);
        s.StepSeconds(0.1f);
        return s;
    }

    [Fact]
    public void Start_gun_joins_slot_zero_and_fires_from_the_shared_list()
    {
        var s = Started();
        var gun = Assert.Single(s.roster.weaponsInside);
        Assert.Equal(0, gun.weaponNumber);
        Assert.Equal(0, gun.parentNumber);
        Assert.Same(s.roster.positions[0], gun.transform.parent);
        // The volley timer works from this second list; a gun missing in it would sit in the squad
        // without firing.
        Assert.Equal(s.roster.weaponsInside, s.values._shootingScriptsInScene);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, s.roster.fullData);
        // The gun counts as attached only once it has moved to the resting place for its level,
        // which takes part of this half second.
        s.StepSeconds(0.5f);
        Assert.True(gun.attachmentCompleted);
        Assert.Equal(s.roster.defaultWeaponTransforms[0].localPosition, gun.transform.localPosition);
    }

    [Fact]
    public void Two_level_zero_guns_merge_into_a_level_one_gun_in_the_lowest_free_slot()
    {
        var s = Started();
        var first = s.roster.weaponsInside[0];
        var second = s.Join(0);
        Assert.Equal(1, second.parentNumber);
        Assert.Equal(2, s.roster.weaponsInside.Count);
        s.StepSeconds(0.72f); // the join's merge check comes 0.7 s after it
        // Between the two halves of a merge the squad is empty: both guns have left and freed
        // their slots, and the new one is not there yet. That is why it can then take slot 0.
        Assert.Empty(s.roster.weaponsInside);
        Assert.Empty(s.values._shootingScriptsInScene);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, s.roster.fullData);
        Assert.False(first.weaponCollider!.enabled);
        var at = first.transform.position;
        s.StepSeconds(0.72f);
        var merged = Assert.Single(s.roster.weaponsInside);
        Assert.Equal(1, merged.weaponNumber);
        Assert.Equal(0, merged.parentNumber);
        Assert.Equal("Gun1", merged.sceneObject.template!.Name);
        Assert.Equal(1, s.world.Services.Counters.Get("merges"));
        // The used guns shrink to nothing and are not destroyed, as their handles still answer
        // here.
        Assert.Equal(Vector3.Zero, first.transform.localScale);
        Assert.Equal(Vector3.Zero, second.transform.localScale);
        _ = at;
    }

    [Fact]
    public void The_lowest_level_pair_merges_first_taking_the_first_two_of_that_level()
    {
        var s = new WeaponTestScene(configure: (_, r) => r.newWeaponPrefabs.Clear());
        s.StepSeconds(0.1f); // no start gun without templates
        // Mixed order on purpose: the pair to merge stands second and fourth, so taking simply the
        // first two guns would fail.
        var guns = new[] { 1, 0, 1, 0 }.Select(l => s.Join(l)).ToArray();
        s.Step();
        s.roster.StopAllRoutines(); // hold back the joins' own checks
        s.roster.CheckMerge();
        Assert.Equal(new[] { 1, 1 }, s.Levels());
        Assert.Same(guns[0], s.roster.weaponsInside[0]);
        Assert.Same(guns[2], s.roster.weaponsInside[1]);
        // Level 0 still reads 2 although its pair has left: the amounts are those counted for this
        // check, not the squad after it.
        Assert.Equal(new[] { 2, 2, 0, 0, 0, 0, 0, 0 }, s.roster.weaponAmounts);
        // The two level-0 guns (second and fourth) left the squad.
        Assert.Equal(new[] { 0, 0 }, new[] { guns[1], guns[3] }.Select(g => s.roster.fullData[g.parentNumber]).ToArray());
    }

    [Fact]
    public void Level_seven_guns_never_merge_and_do_not_block_lower_pairs()
    {
        var s = new WeaponTestScene(configure: (_, r) => r.newWeaponPrefabs.Clear());
        s.StepSeconds(0.1f);
        foreach (var l in new[] { 7, 7 }) s.Join(l);
        s.StepSeconds(2f);
        Assert.Equal(new[] { 7, 7 }, s.Levels());
        // True with nothing but two level-7 guns in the squad, so this answer alone does not mean
        // that a pair will merge.
        Assert.True(s.roster.CanMerge());
        foreach (var l in new[] { 3, 3 }) s.Join(l);
        s.Step();
        s.roster.StopAllRoutines();
        s.roster.CheckMerge();
        // The level-3 pair is gone at once, which shows that the search went past the two sevens.
        Assert.Equal(new[] { 7, 7 }, s.Levels());
    }

    [Fact]
    public void Merges_cascade_one_pair_at_a_time()
    {
        var s = Started(slots: 8);
        // 0 + 0 -> 1; with a level-1 gun already there, 1 + 1 -> 2.
        s.Join(1);
        s.Join(0);
        s.StepSeconds(0.72f);
        // The two level-0 guns have left and only the joined level-1 gun remains. From here each
        // step of 0.72 s shows one half of a merge: arrival, departure, arrival.
        Assert.Equal(new[] { 1 }, s.Levels());
        s.StepSeconds(0.72f);
        Assert.Equal(new[] { 1, 1 }, s.Levels());
        s.StepSeconds(0.72f);
        // The arriving level-1 gun counts as a join too and starts its own check 0.7 s later,
        // which is what keeps the cascade going.
        Assert.Empty(s.roster.weaponsInside);
        s.StepSeconds(0.72f);
        Assert.Equal(new[] { 2 }, s.Levels());
        Assert.Equal(2, s.world.Services.Counters.Get("merges"));
        Assert.Equal(2, s.world.Services.Counters.Values["highestGunLevel"]);
    }

    [Fact]
    public void Joins_in_one_frame_take_different_slots_and_a_full_squad_leaves_the_extra_gun_outside()
    {
        var s = Started(slots: 3);
        var a = s.Join(1);
        var b = s.Join(2);
        // Both joins happen without a step between them, so a slot has to be marked as taken
        // during the join itself, not when the gun arrives.
        Assert.Equal(new[] { 1, 2 }, new[] { a.parentNumber, b.parentNumber });
        var extra = s.Join(3);
        Assert.DoesNotContain(extra, s.roster.weaponsInside);
        Assert.DoesNotContain(extra, s.values._shootingScriptsInScene);
        Assert.Null(extra.transform.parent);
        Assert.Equal(new[] { 1, 1, 1 }, s.roster.fullData);
        long before = s.BulletsFired;
        // At rate 1 this window holds exactly one volley. The levels 0, 1 and 2 all differ, so no
        // merge takes a gun away meanwhile.
        s.StepSeconds(1.05f);
        // Three guns in the squad fire (the twin fires two); the one outside never does.
        Assert.Equal(1 + 1 + 2, s.BulletsFired - before);
    }

    [Fact]
    public void A_knocked_out_gun_frees_exactly_its_slot_and_the_next_join_takes_the_lowest_free_one()
    {
        var s = Started();
        var g1 = s.Join(1);
        var g2 = s.Join(2);
        s.StepSeconds(0.8f);
        s.roster.RemoveWeapon(g1, 0, false);
        // Only slot 1 opens; the guns behind it do not move up.
        Assert.Equal(new[] { 1, 0, 1, 0, 0, 0 }, s.roster.fullData);
        Assert.DoesNotContain(g1, s.roster.weaponsInside);
        Assert.DoesNotContain(g1, s.values._shootingScriptsInScene);
        Assert.False(g1.attachmentCompleted);
        Assert.False(g1.weaponCollider!.enabled);
        Assert.Null(g1.transform.parent);
        var z = g1.transform.position.Z;
        s.StepSeconds(0.6f);
        // The gun has been taken off the squad before it is thrown 2 units back, so the squad's
        // own movement does not add to the distance.
        Assert.Equal(z - 2f, g1.transform.position.Z, 2);
        var g3 = s.Join(3);
        Assert.Equal(1, g3.parentNumber);
        // Knocking out a gun that already left does nothing more.
        s.roster.RemoveWeapon(g1, 0, false);
        // Slot 1 now belongs to g3. A second removal that went by the old gun's slot number would
        // clear it and let two guns share one place.
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0 }, s.roster.fullData);
        _ = g2;
    }

    [Fact]
    public void The_last_gun_is_never_knocked_out()
    {
        var s = Started();
        var last = s.roster.weaponsInside.Single();
        s.roster.RemoveWeapon(last, 2, false);
        // The third argument is true for a weapon barrel. Neither kind of hit, before or after the
        // finish, takes the last gun out of the list, its slot or its collider.
        s.roster.RemoveWeapon(last, 2, true);
        s.roster.onFinish = true;
        s.roster.RemoveWeapon(last, 2, false);
        Assert.Same(last, s.roster.weaponsInside.Single());
        Assert.Equal(1, s.roster.fullData[0]);
        Assert.True(last.weaponCollider!.enabled);
    }

    [Fact]
    public void The_last_gun_past_the_finish_wins_the_level_and_before_it_the_runner_jumps_back()
    {
        var s = new WeaponTestScene(configure: (v, r) =>
        {
            var level = r.world.CreateObject("Level").AddComponent<GameManager>();
            v.sceneObject.AddComponent<PlayerMovement>();
        });
        // Without a started level the runner would stand still, and the check further down that it
        // moves on would fail.
        GameManager.In(s.world)!.started = true;
        s.StepSeconds(0.1f);
        var last = s.roster.weaponsInside.Single();
        float z = s.squad.transform.position.Z;
        s.roster.RemoveWeapon(last, 0, false);
        s.StepSeconds(0.46f);
        // Compared to whole units, because the runner may not stand at exactly 3 units back when
        // the time is up.
        Assert.Equal(z - 3f, s.squad.transform.position.Z, 0);
        Assert.Same(last, s.roster.weaponsInside.Single());
        // A weapon barrel does not throw the runner back.
        z = s.squad.transform.position.Z;
        s.roster.RemoveWeapon(last, 0, true);
        s.StepSeconds(0.3f);
        Assert.True(s.squad.transform.position.Z > z);
        // The same call now ends the level: past the finish, losing the last gun stops the game
        // and counts as a win.
        s.roster.onFinish = true;
        s.roster.RemoveWeapon(last, 3, false);
        Assert.False(GameManager.In(s.world)!.started);
        Assert.Equal(1, s.world.Services.Counters.Get("levelsWon"));
    }

    [Fact]
    public void A_new_gun_without_a_position_appears_ten_units_in_front_of_the_camera_under_the_marker()
    {
        Transform? marker = null;
        var s = new WeaponTestScene(configure: (_, r) =>
        {
            var cam = r.world.CreateObject("Camera");
            cam.transform.position = new Vector3(0f, 8f, -10f);
            cam.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
            cam.AddComponent<Camera>();
            var hud = r.world.CreateObject("Hud");
            hud.AddComponent<Canvas>();
            marker = hud.CreateChild("Marker").transform;
            marker.position = new Vector3(300f, 1400f, 0f);
            r.canvasWeaponPosition = marker;
            r.weaponInstantiaonPosition = r.world.CreateObject("NewGunPoint").transform;
            r.newWeaponPrefabs.RemoveAt(0); // no start gun: level 0 has no template here
            // Filling index 0 again keeps the other templates at their own index, so asking for
            // level 3 still gives a level-3 gun.
            r.newWeaponPrefabs.Insert(0, r.world.Templates.Get("Gun1"));
        });
        s.StepSeconds(0.1f);
        // A zero position means that none was given; the roster then places the gun through the
        // marker. A real position is used in the reuse test below.
        s.roster.TavrinWeaponAdd(3, Vector3.Zero);
        var gun = s.roster.weaponsInside.Last();
        Assert.Equal(3, gun.weaponNumber);
        var cam = s.world.MainCamera!;
        // The marker's position is in screen pixels; the z of 10 is the distance in front of the
        // camera.
        var expected = cam.ScreenToWorldPoint(new Vector3(300f, 1400f, 10f));
        Assert.Equal(expected, s.roster.weaponInstantiaonPosition!.position);
        Assert.True(Vector3.Distance(expected, gun.transform.position) < 1e-3f);
        var screen = cam.WorldToScreenPoint(s.roster.weaponInstantiaonPosition.position);
        Assert.Equal(300f, screen.X, 1);
        Assert.Equal(1400f, screen.Y, 1);
        Assert.Equal(10f, screen.Z, 2);
        _ = marker;
    }

    [Fact]
    public void Guns_that_merged_away_come_back_as_new_guns_of_their_level()
    {
        var s = Started();
        var first = s.roster.weaponsInside[0];
        var second = s.Join(0);
        // Long enough for both halves of the merge, after which the two level-0 guns are switched
        // off and wait for reuse.
        s.StepSeconds(1.5f);
        Assert.False(first.sceneObject.activeSelf);
        Assert.False(second.sceneObject.activeSelf);
        int live = s.world.LiveObjectCount;
        s.roster.TavrinWeaponAdd(0, new Vector3(0f, 3f, 5f));
        Assert.Equal(live, s.world.LiveObjectCount); // no new gun was built
        var again = s.roster.weaponsInside.Last();
        Assert.True(again == first || again == second);
        Assert.True(again.sceneObject.activeSelf);
        // The merge left the gun with its collider off and at scale zero. Reuse has to undo both,
        // or it would come back invisible and untouchable.
        Assert.True(again.weaponCollider!.enabled);
        Assert.False(again.attachmentCompleted);
        s.StepSeconds(0.6f);
        Assert.True(again.attachmentCompleted);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(s.roster.defaultWeaponTransforms[0].localPosition, again.transform.localPosition);
    }
}
