/*
 * Plays short scenes and checks which cues were requested, how often and at what pitch, and that
 * mute and volume settings survive a restart. Most scenes keep the test world's CountingAudio,
 * which Heard fetches. Tests about voice limits or saved volumes install a real MixerAudio with
 * the shared Bank before their scene loads, and read its counters and preferences. The last test
 * makes each recipe's samples and checks them against the cue names the game declares.
 */
namespace Game.Tests;

/// <summary>The game's moments play their sound cues, once each, and the player's sound choices stick.</summary>
public class SoundCueTests
{
    /// <summary>
    /// The cast holds only while the world still has its counting audio; a test that has put in a
    /// MixerAudio must read the "sound." counters instead.
    /// </summary>
    private static CountingAudio Heard(World w) => (CountingAudio)w.Services.Audio;

    /// <summary>
    /// The columns are lock power, bullets, then expected gate hits, lock hits and lock breaks. A
    /// lock of power 1 holds against the first hit and breaks on the second, and neither of those
    /// hits also plays the gate's blip.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 0)]   // an open gate: one blip per hit
    [InlineData(1, 1, 0, 1, 0)]   // a hit on the lock that holds: the lock's tick
    [InlineData(1, 2, 0, 1, 1)]   // the second hit breaks the lock: its own sound instead
    public void Bullets_hitting_a_gate_play_the_gate_hit_and_the_breaking_lock(int lockPower, int bullets, int gateHits, int lockHits, int lockBreaks)
    {
        SingleDoorScript? gate = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 3);
            gate = TestWorld.Spawn(w, "GateRate", new Vector3(0f, 0f, 10f)).GetComponent<SingleDoorScript>();
            gate!.lockPower = lockPower;
        });
        tw.LoadScene(0);
        var heard = Heard(tw.World);
        // Drops what was heard while the scene loaded, so the counts below belong to the bullets
        // alone.
        heard.Clear();
        // Each further bullet starts 3 units behind the one before (Z 6, then 3), so the hits
        // arrive one after another and not in the same step.
        for (int i = 0; i < bullets; i++) TestWorld.FlyingBullet(tw.World, new Vector3(0f, 1f, 6f - 3f * i), 1f);
        tw.StepSeconds(1f);
        Assert.Equal(gateHits, heard.Count(Sounds.GateHit));
        Assert.Equal(lockHits, heard.Count(Sounds.LockHit));
        Assert.Equal(lockBreaks, heard.Count(Sounds.LockBreak));
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_merge_plays_its_sound_once()
    {
        var s = new WeaponTestScene();
        s.StepSeconds(0.1f);
        var heard = Heard(s.world);
        // The start gun has level 0 as well, so the joining gun matches it and the two merge.
        s.Join(0);
        s.StepSeconds(2f);
        Assert.Equal(1, s.world.Services.Counters.Get("merges"));
        Assert.Equal(1, heard.Count(Sounds.Merge));
        Assert.Equal(3, heard.Count(Sounds.GunJoin)); // the start gun, the one that joined, the merged gun taking its slot
    }

    [Fact]
    public void A_win_plays_the_fanfare_once_and_the_card_music_after_it()
    {
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w));
        tw.LoadScene(0);
        var heard = Heard(tw.World);
        Assert.Equal(Sounds.MenuMusic, heard.Music);
        Assert.True(tw.TapButton("StartButton"));
        Assert.Equal(Sounds.DriveMusic, heard.Music);
        Assert.Equal(1, heard.Count(Sounds.UiTap));
        tw.Game.WinGame();
        // The level is already over here, so a second win and a late failure must both be ignored:
        // one fanfare and no fail sound.
        tw.Game.WinGame();
        tw.Game.FailGame();
        tw.StepSeconds(2f);
        Assert.Equal(1, heard.Count(Sounds.Win));
        Assert.Equal(0, heard.Count(Sounds.Fail));
        Assert.Equal(Sounds.CardMusic, heard.Music);
    }

    [Fact]
    public void A_volley_of_the_whole_squad_is_one_sound_pitched_by_its_best_gun()
    {
        var s = new WeaponTestScene();
        s.StepSeconds(0.1f);
        // Levels 2 and 5 differ from each other and from the start gun's 0, so nothing merges and
        // three guns fire together.
        s.Join(2);
        s.Join(5);
        s.StepSeconds(1f);
        Assert.Equal(new[] { 0, 2, 5 }, s.Levels().OrderBy(l => l).ToArray());
        var heard = Heard(s.world);
        heard.Clear();
        int volleys = 0;
        for (int f = 0; f < 240; f++)
        {
            long before = s.BulletsFired;
            s.Step();
            // A step in which the bullet count rises is one volley, however many guns fired in it.
            // The 240 steps are 4 seconds at 60 a second.
            if (s.BulletsFired > before) volleys++;
        }
        Assert.True(volleys >= 3, $"{volleys} volleys in 4 s");
        Assert.Equal(volleys, heard.Count(Sounds.Volley));
        // 5 is the highest level in the squad, so the pitch must follow that gun and not the first
        // or the last to fire.
        Assert.Equal(Sounds.VolleyPitch(5), heard.LastPitch(Sounds.Volley));
    }

    [Fact]
    public void Ten_guns_at_ten_volleys_a_second_are_heard_at_most_every_other_volley()
    {
        var services = new Services();
        // The fire rate is saved before the scene is built, so the guns start out at the maximum
        // rate.
        services.Settings.SetFloat("FireRate", ShootingValues.MaxFireRate);
        var audio = new MixerAudio(services.Counters, services.Log);
        Bank.Install(audio);
        services.Audio = audio;
        var s = new WeaponTestScene(slots: 10, services: services);
        s.StepSeconds(0.1f);
        // Nine guns join the start gun to fill ten slots. Levels 1 to 6 are all different, and the
        // three of level 7 must stay unmerged, which the count of 10 below confirms.
        foreach (int level in new[] { 1, 2, 3, 4, 5, 6, 7, 7, 7 }) s.Join(level);
        s.StepSeconds(1f);
        Assert.Equal(10, s.roster.weaponsInside.Count);
        // The counter is read as a difference, because volleys have already been heard while the
        // squad settled.
        long heard0 = services.Counters.Get("sound." + Sounds.Volley);
        int volleys = 0, lastHeard = 0, longestSilence = 0;
        for (int f = 0; f < 180; f++)
        {
            long before = s.BulletsFired, heardBefore = services.Counters.Get("sound." + Sounds.Volley);
            s.Step();
            if (s.BulletsFired > before) volleys++;
            // The gap is taken between frames in which the counter rose. As lastHeard starts at 0,
            // the wait for the first heard volley counts as silence too.
            if (services.Counters.Get("sound." + Sounds.Volley) > heardBefore) { longestSilence = Math.Max(longestSilence, f - lastHeard); lastHeard = f; }
        }
        long heard = services.Counters.Get("sound." + Sounds.Volley) - heard0;
        Assert.True(volleys >= 25, $"{volleys} volleys in 3 s");
        // About half the volleys may sound, give or take one: 25 volleys allow 11 to 13.
        Assert.InRange(heard, volleys / 2 - 1, volleys / 2 + 1);
        // While firing, a volley is heard at least every quarter of a second (15 frames).
        Assert.InRange(longestSilence, 1, 15);
        // Looks at the voices still sounding after the last step: volleys overlap, but no more
        // than three at a time.
        Assert.True(audio.Mixer.VoicesOf(audio.CueId(Sounds.Volley)) <= 3);
    }

    [Fact]
    public void M_mutes_and_mute_and_volumes_come_back_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("volleyrun-sound-").FullName;
        try
        {
            var log = new MemoryLog();
            var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w));
            // A file store replaces the default one before the scene loads, so the second run can
            // read from disk what the first one saved.
            tw.Services.Settings = new FileSettingsStore(dir, log);
            var audio = new MixerAudio(tw.Services.Counters, log);
            Bank.Install(audio);
            tw.Services.Audio = audio;
            tw.LoadScene(0);
            Assert.False(audio.Prefs.Muted);
            tw.Key(Key.M);
            Assert.True(audio.Prefs.Muted);
            // Muting takes the mixer's volume to 0 but leaves the chosen volumes in the
            // preferences, which is why unmuting can bring them back.
            Assert.Equal(0f, audio.Mixer.SoundVolume);
            // The pause screen's sliders write these keys.
            tw.Services.Settings.SetFloat(AudioPrefs.SoundVolumeKey, 0.3f);
            tw.Services.Settings.SetFloat(AudioPrefs.MusicVolumeKey, 0.2f);
            tw.Step();
            ((FileSettingsStore)tw.Services.Settings).Dispose(); // the run ends: its last state is on disk

            // The second run has its own world, store and mixer; only the directory is shared, so
            // whatever it restores must have come from disk.
            var again = TestWorld.WithScenes(w => TestWorld.BuildLevel(w));
            again.Services.Settings = new FileSettingsStore(dir, log);
            var restored = new MixerAudio(again.Services.Counters, log);
            Bank.Install(restored);
            again.Services.Audio = restored;
            again.LoadScene(0);
            // All three choices come back together: still muted, with the volumes that were set
            // during the mute.
            Assert.Equal(new AudioPrefs(true, 0.3f, 0.2f), restored.Prefs);
            Assert.Equal(0f, restored.Mixer.MusicVolume);
            again.Key(Key.M);
            Assert.False(restored.Prefs.Muted);
            Assert.Equal(0.3f, restored.Mixer.SoundVolume);
            Assert.Equal(0.2f, restored.Mixer.MusicVolume);
            Assert.Empty(log.Warnings);
            ((FileSettingsStore)again.Services.Settings).Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>One bank for the tests of this class: its sounds are made once.</summary>
    private static readonly SoundBank Bank = GameSetup.NewSoundBank();

    [Fact]
    public void Every_cue_is_owned_by_one_folder_and_has_a_recipe_that_makes_a_clean_sound()
    {
        // IsLiteral keeps the constants only, which leaves out lists such as RunTracks. The
        // dictionary is keyed by field name, and its value is the cue or track name.
        var names = typeof(Sounds).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);
        // The field name, not its value, tells tracks from cues: a constant ending in "Music" is a
        // track. A new track constant without that ending would be looked for among the cues and
        // fail here.
        var cueNames = names.Where(kv => !kv.Key.EndsWith("Music", StringComparison.Ordinal)).Select(kv => kv.Value).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var cues = GameSetup.Cues();
        // Cues declared as owned and cues with recipes go into one list, so a name that occurs
        // twice is caught whichever way each folder declared it.
        var owners = cues.Owned.Select(o => o.Name).Concat(cues.Recipes.Select(r => r.Recipe.Name)).GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(owners.Count == 0, "owned by more than one folder: " + string.Join(", ", owners));
        // Every cue the game names is some folder's (a folder may own a cue of its own besides).
        Assert.Empty(cueNames.Except(cues.Names));
        // Every shared recipe is some folder's: none is made and never played.
        Assert.Empty(SoundBank.SharedRecipes().Select(r => r.Name).Except(Bank.Recipes.Select(r => r.Name)));

        var audio = new MixerAudio(new Counters(), new MemoryLog());
        Bank.Install(audio);
        // Both sides are sorted by ordinal, because the order in which the cues are installed does
        // not matter.
        Assert.Equal(cues.Names.OrderBy(n => n, StringComparer.Ordinal), audio.CueNames.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { Sounds.MenuMusic, Sounds.CardMusic }.Concat(Sounds.RunTracks).Concat(Sounds.BuildTracks).OrderBy(n => n), audio.TrackNames.OrderBy(n => n));
        // A recipe may make several samples, and each one is checked on its own.
        foreach (var recipe in Bank.Recipes)
            foreach (var sample in recipe.Make())
            {
                var name = recipe.Name;
                var d = sample.Data;
                Assert.True(d.All(float.IsFinite), $"{name}: not a number in the sound");
                float peak = d.Max(MathF.Abs);
                // Recipes are brought to a common peak, give or take 1%, so loudness differences
                // between cues have to come from elsewhere, such as the style's gain.
                Assert.InRange(peak, SoundBank.RecipePeak * 0.99f, SoundBank.RecipePeak * 1.01f);
                // It ends in silence, so cutting it off never clicks.
                Assert.True(MathF.Abs(d[^1]) < 0.01f, $"{name} ends at {d[^1]}");
                Assert.InRange(sample.Seconds, 0.04f, 2f);
            }
    }
}
