/*
 * Checks the weapon templates as the game registers them, with no scene file. ArmedSquad builds
 * the pool and the squad in one world and runs the first frame; the tests on the squad then add
 * power or guns and step time until the change has played out. The other tests copy single gun or
 * bullet templates into a world of their own and read the wiring straight away, stepping only
 * where a routine has to run. Several checks go by child order or list index, so the order inside
 * the templates matters.
 */
namespace Game.Tests;

/// <summary>The weapon templates: the armed squad's wiring and the eight gun levels.</summary>
public class WeaponTemplateTests
{
    private static (World world, GameObjectSquad squad) ArmedSquad()
    {
        // Pool and squad are made inside one build, so creation callbacks wait until both exist.
        // The step then runs the first frame, in which the squad gets its start gun; the tests
        // count on that gun being there.
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates);
        world.BeginBuild();
        world.Instantiate(templates.Get("ObjectPool"));
        var squad = world.Instantiate(templates.Get("Squad"), Vector3.Zero, Quaternion.Identity);
        world.EndBuild();
        world.Step(TestTime.Dt);
        return (world, new GameObjectSquad(squad, PlayerMain.In(world)!, ShootingValues.In(world)!));
    }

    private sealed record GameObjectSquad(SceneObject Root, PlayerMain Roster, ShootingValues Values);

    [Fact]
    public void The_armed_squad_brings_its_start_gun_at_the_first_frame_into_slots_drawn_in()
    {
        // The roster sits on a child of the squad's root, not on the root itself, while the
        // trigger collider is on the root.
        var (world, s) = ArmedSquad();
        Assert.Same(s.Root.transform, s.Roster.transform.parent);
        Assert.True(s.Root.GetComponent<Collider>()!.isTrigger);
        Assert.Equal(new[] { 0 }, s.Roster.weaponsInside.Select(g => g.weaponNumber));
        Assert.Equal("0", s.Roster.powerText!.text);
        // Slots are drawn in toward the centre line at the first frame.
        Assert.Equal(WeaponTemplates.SquadSlot(1).X / 1.2f, s.Roster.positions[1].position.X, 4);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Power_fills_the_bar_and_each_threshold_brings_a_gun_with_a_rising_text()
    {
        var (world, s) = ArmedSquad();
        var t = s.Roster.powerNeededForNewWeapon;
        // Half the span between the first two thresholds must show as a half-full bar: with
        // thresholds 0 and 1000, adding 500 gives 0.5. The 0.3 s (18 frames) lets the bar get
        // there before it is read.
        s.Roster.AddPower((t[1] - t[0]) / 2f);
        TestTime.Step(world, 0.3f);
        Assert.Equal(0.5f, s.Roster.fillImage!.fillAmount, 3);
        Assert.Single(s.Roster.weaponsInside);

        // Adding the whole of t[1] reaches the second threshold whatever the first call left, and
        // the count of 2 shows that just one gun came.
        s.Roster.AddPower(t[1]);
        TestTime.Step(world, 0.3f);
        Assert.Equal(2, s.Roster.weaponsInside.Count);
        // The text is looked for among the siblings of its start position. Single also fails if
        // two are showing, and the check must come while the text is still active.
        var text = s.Roster.weaponTextInstPosition!.parent!.Children.Select(c => c.sceneObject)
            .Single(o => o.activeSelf && o.name == "WeaponAddText");
        Assert.True(text.transform.localPosition.Y > s.Roster.weaponTextInstPosition.localPosition.Y, "the text rises");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_gun_of_every_level_can_join_and_above_level_0_shows_its_own_badge()
    {
        for (int level = 0; level < PlayerMain.GunLevels; level++)
        {
            // A new squad for each level keeps earlier joins out: the roster holds only the start
            // gun, so Last is the gun just added, and a badge found belongs to this join.
            var (world, s) = ArmedSquad();
            s.Roster.TavrinWeaponAdd(level, new Vector3(0f, 1f, 4f));
            // The gun needs time to travel to its slot; 0.6 s is 36 frames.
            TestTime.Step(world, 0.6f);
            var gun = s.Roster.weaponsInside.Last();
            Assert.Equal(level, gun.weaponNumber);
            Assert.True(gun.attachmentCompleted, $"level {level} reached its slot");
            // Badges are made ready with the squad, switched off; a join shows one.
            var badge = world.FindObjectsOfType<SpriteRenderer>().Select(r => r.sceneObject).FirstOrDefault(o => o.name == "SpriteSpec");
            // Level 0 expects null although the badges already exist, so this relies on the search
            // passing over inactive objects.
            if (level == 0) Assert.Null(badge);
            else Assert.Same(s.Roster.specSprites[level], badge!.GetComponentInChildren<SpriteRenderer>(true)!.sprite);
            Assert.Empty(world.Errors);
        }
    }

    [Fact]
    public void Every_gun_level_has_its_own_look_power_and_badge()
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates);
        // Sets drop duplicates, so two levels with the same look or power leave the final count
        // short.
        var looks = new HashSet<string>();
        var powers = new HashSet<WeaponPower>();
        // Starting from 0, level 0 only needs a positive size; each later level must be strictly
        // larger than the one before.
        float lastSize = 0f;
        for (int l = 0; l < PlayerMain.GunLevels; l++)
        {
            var gun = world.Instantiate(templates.Get(WeaponTemplates.GunTemplateName(l)), Vector3.Zero, Quaternion.Identity);
            var s = gun.GetComponent<ShootingScript>()!;
            Assert.Equal(l, s.weaponNumber);
            Assert.Same(gun.transform.GetChild(0), s.shootPosition);
            Assert.Equal("Untagged", gun.tag);
            Assert.False(s.collectableWeapon);
            powers.Add(s.specialPower);
            var model = gun.transform.Find("Model")!;
            // Shape: which parts, in which colour.
            looks.Add(string.Join(",", model.Children.Select(c => c.name + ":" + c.sceneObject.GetComponent<MeshRenderer>()?.sharedMaterial.color)));
            Assert.True(model.localScale.X > lastSize);
            lastSize = model.localScale.X;
            Assert.True(s.shootPosition!.localPosition.Z > 0.4f);
            var badge = gun.GetComponentInChildren<BadgeRenderer>(true)!;
            Assert.Equal(7, badge.abilitySprites.Count);

            // Held and loose guns carry the same tag, so collectableWeapon is what tells them
            // apart.
            var loose = world.Instantiate(templates.Get(WeaponTemplates.LooseGunTemplateName(l)), Vector3.Zero, Quaternion.Identity);
            Assert.Equal("Untagged", loose.tag);
            Assert.True(loose.GetComponent<ShootingScript>()!.collectableWeapon);
        }
        Assert.Equal(8, looks.Count);
        // Every value of WeaponPower must belong to some gun level, so adding a power without a
        // gun that has it fails here.
        Assert.Equal(Enum.GetValues<WeaponPower>().Length, powers.Count);
    }

    [Fact]
    public void The_bullet_has_five_looks_a_fire_effect_and_a_material_per_level()
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates);
        var bullet = world.Instantiate(templates.Get("Bullet"), Vector3.Zero, Quaternion.Identity);
        var b = bullet.GetComponent<BulletScript>()!;
        Assert.Equal("Bullet", bullet.tag);
        Assert.Equal(5, b.bulettImages.Count);
        Assert.Equal(8, b._bulletMaterials.Count);
        // The firing tests reach the fire effect through this same child index.
        Assert.NotNull(bullet.transform.GetChild(1).sceneObject.GetComponent<ParticleEffect>());
        Assert.True(bullet.GetComponent<Rigidbody>()!.continuous);
        Assert.False(bullet.GetComponent<Collider>()!.isTrigger);
        Assert.NotNull(b.trail);
        b.SetBulletMaterial(5);
        Assert.Equal(b._bulletMaterials[5].emission, b.boulderRenderer!.material.emission);
        // The renderer must hold its own copy: bullets change colour in flight, and on a shared
        // material that would recolour the list entry too.
        Assert.NotSame(b._bulletMaterials[5], b.boulderRenderer.material);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    [InlineData(7, true)]
    public void A_gate_flash_tints_the_glove_and_the_body_keeps_its_level_colour(int level, bool good)
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates);
        var gun = world.Instantiate(templates.Get(WeaponTemplates.GunTemplateName(level)), Vector3.Zero, Quaternion.Identity);
        var s = gun.GetComponent<ShootingScript>()!;
        var body = gun.transform.Find("Model/Body")!.sceneObject.GetComponent<MeshRenderer>()!;
        Assert.NotEmpty(s.handRenderers);
        // The flash ends by turning these renderers white, so a body among them would lose its
        // level colour.
        Assert.DoesNotContain(body, s.handRenderers);

        s.StartRoutine(s.AddEffect(good));
        world.Step(1 / 60f);
        Assert.Equal(good ? Color.Green : Color.Red, s.handRenderers[0].material.color);
        // Sixty more frames, one second, let the flash run out; the routine advances only as the
        // world is stepped.
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        Assert.Equal(Color.White, s.handRenderers[0].material.color);
        Assert.Equal(WeaponTemplates.GunColor(level), body.material.color);
        Assert.Empty(world.Errors);
    }
}
