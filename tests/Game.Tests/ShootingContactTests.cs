/*
 * Runs the squad into trigger objects and checks what each contact does. A test builds a
 * WeaponTestScene, lets the start gun join, places a tagged trigger about 4 units ahead and calls
 * Drive to move the squad through it. The effects are then read from the object that was hit, the
 * roster, the shared fire values or the saved settings. Scenes made with withBody give the squad a
 * trigger of its own besides those of its guns, which matters for the gates.
 */
namespace Game.Tests;

/// <summary>What the squad and its guns run into: gates, loose guns, money, barrels and enemies.</summary>
public class ShootingContactTests
{
    [Fact]
    public void A_loose_gun_joins_once_and_is_marked_taken()
    {
        // A level-1 start gun, so that the level-0 loose gun stays as it is.
        var services = new Services();
        // With a level-0 start gun the two would merge and the loose gun would leave the squad
        // again.
        services.Settings.SetInt("MainWeaponStartLevel", 1);
        var s = new WeaponTestScene(withBody: true, services: services);
        s.StepSeconds(0.1f);
        var loose = s.world.Instantiate(s.templates.Get(WeaponTemplates.LooseGunTemplateName(0)), new Vector3(0f, 1f, 4f), Quaternion.Identity);
        var gun = loose.GetComponent<ShootingScript>()!;
        s.Drive(1.2f);
        Assert.Contains(gun, s.roster.weaponsInside);
        Assert.False(gun.collectableWeapon);
        Assert.Equal("Untagged", loose.tag);
        // The start gun's own join is the first of the two.
        Assert.Equal(2, s.world.Services.Counters.Get("gunsJoined"));
        // The marks over a loose gun go out once it is taken.
        Assert.False(loose.transform.Find("LooseMarks")!.sceneObject.activeSelf);
        // Run past it again: nothing more joins.
        s.squad.transform.position = Vector3.Zero;
        s.Drive(1.2f);
        Assert.Equal(2, s.world.Services.Counters.Get("gunsJoined"));
        Assert.Empty(s.world.Errors);
    }

    /// <summary>
    /// Places two linked gates side by side. Being 2 wide at x 0 and 2.5, they span -1 to 1 and 1.5
    /// to 3.5, so a squad running along x 0 touches only the first.
    /// </summary>
    private static (SceneObject gate, SceneObject partner) Gates(WeaponTestScene s, DoorType type, float amount, bool locked)
    {
        SingleDoorScript Make(float x)
        {
            var o = s.Trigger("Door", new Vector3(x, 1f, 4f), new Vector3(2f, 3f, 0.4f));
            var d = o.AddComponent<SingleDoorScript>();
            d._doorType = type;
            d.amount = amount;
            d.locked = locked;
            return d;
        }
        var a = Make(0f);
        var b = Make(2.5f);
        // Linked both ways: the partner is never touched, so its collider can only go off through
        // this reference.
        a.otherDoor = b;
        b.otherDoor = a;
        return (a.sceneObject, b.sceneObject);
    }

    [Theory]
    [InlineData(DoorType.FireRate, 10f)]
    [InlineData(DoorType.FireRange, 10f)]
    [InlineData(DoorType.FirePower, 10f)]
    public void The_squad_running_into_a_gate_applies_it_scaled_by_the_step_twice(DoorType type, float amount)
    {
        // No guns: only the squad's own trigger meets the gate.
        var s = new WeaponTestScene(withBody: true, configure: (_, r) => r.newWeaponPrefabs.Clear());
        s.StepSeconds(0.1f);
        var (gate, partner) = Gates(s, type, amount, locked: false);
        float y = gate.transform.position.Y;
        s.Drive(1f);
        Assert.False(gate.GetComponent<Collider>()!.enabled);
        Assert.False(partner.GetComponent<Collider>()!.enabled);
        // A gate that was applied sinks by 5 units; the locked one in the next test stays at its
        // height.
        Assert.Equal(y - 5f, gate.transform.position.Y, 2);
        var v = s.values;
        switch (type)
        {
            // Rate and power use their own step twice: 1 + 0.023 * 0.023 * 10 = 1.00529 and 1 +
            // 0.2 * 0.2 * 10 = 1.4.
            case DoorType.FireRate: Assert.Equal(1f + 0.023f * 0.023f * 10f, v.fireRate, 6); break;
            // Range takes its own step once and the rate step once: 1 + 0.05 * 0.023 * 10 =
            // 1.0115.
            case DoorType.FireRange: Assert.Equal(1f + 0.05f * 0.023f * 10f, v.shootVector.Z, 6); break;
            case DoorType.FirePower: Assert.Equal(1f + 0.2f * 0.2f * 10f, v.power, 5); break;
        }
    }

    [Fact]
    public void A_locked_gate_is_switched_off_with_its_partner_and_gives_nothing()
    {
        var s = new WeaponTestScene(withBody: true, configure: (_, r) => r.newWeaponPrefabs.Clear());
        s.StepSeconds(0.1f);
        var (gate, partner) = Gates(s, DoorType.FireRate, 50f, locked: true);
        float y = gate.transform.position.Y;
        s.Drive(1f);
        Assert.False(gate.GetComponent<Collider>()!.enabled);
        Assert.False(partner.GetComponent<Collider>()!.enabled);
        // Exact comparison, since a locked gate must not move at all.
        Assert.Equal(y, gate.transform.position.Y);
        Assert.Equal(1f, s.values.fireRate);
    }

    [Fact]
    public void A_gun_running_into_an_enemy_without_a_barrel_record_is_knocked_out_without_error()
    {
        var s = new WeaponTestScene(withBody: true);
        s.StepSeconds(0.1f);
        // The second gun is needed because the last gun in a squad cannot be knocked out. Its
        // level 1 keeps the two from merging.
        var second = s.Join(1);
        s.StepSeconds(0.8f);
        var front = s.roster.weaponsInside[0];
        // Narrow enough to meet only that gun.
        s.Trigger("EnemyStickman", new Vector3(front.transform.position.X, 1f, 4f), new Vector3(0.4f, 2f, 0.4f));
        s.Drive(1f);
        Assert.Empty(s.world.Errors);
        Assert.DoesNotContain(front, s.roster.weaponsInside);
        Assert.Same(second, s.roster.weaponsInside.Single());
    }

    [Fact]
    public void A_gun_touching_money_takes_it_once()
    {
        var s = new WeaponTestScene(withBody: true, configure: (_, r) => r.world.CreateObject("Level").AddComponent<GameManager>());
        s.StepSeconds(0.1f);
        // The money is only half a unit wide, so it has to lie in the path of slot 0 and not in
        // the middle of the squad.
        float x = s.roster.positions[0].position.X; // where the start gun settles
        var money = s.Trigger("Money", new Vector3(x, 1f, 4f), new Vector3(0.5f, 0.5f, 0.5f));
        int coins = s.world.Services.Settings.GetInt("Coin");
        s.Drive(1f);
        // With the collider off, further frames of contact cannot pay again, which keeps the gain
        // at one pickup of 10.
        Assert.False(money.GetComponent<Collider>()!.enabled);
        Assert.Equal(Vector3.Zero, money.transform.localScale);
        Assert.Equal(coins + 10, s.world.Services.Settings.GetInt("Coin"));
    }

    [Fact]
    public void A_gun_crossing_the_finish_line_tells_the_roster()
    {
        var s = new WeaponTestScene(withBody: true);
        s.StepSeconds(0.1f);
        // Eight units wide, so the gun crosses it wherever its slot is. The roster's onFinish
        // decides later whether losing the last gun wins the level.
        s.Trigger("Finish", new Vector3(0f, 1f, 4f), new Vector3(8f, 3f, 0.3f));
        Assert.False(s.roster.onFinish);
        s.Drive(1f);
        Assert.True(s.roster.onFinish);
    }
}
