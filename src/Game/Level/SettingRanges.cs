/// <summary>
/// The sane range of every number the game keeps in the settings store or takes from remote settings.
/// A value outside is refused with a warning naming the key, so a hand-edited or damaged save (a
/// negative coin balance, a level near the integer limit) or a bad remote answer (a speed of zero, which
/// would leave every level unwinnable) never reaches play. The ranges are wide: far past anything play
/// reaches, tight enough that sums and products of them stay finite and inside an int. Each read makes
/// the table afresh (a store or a remote source keeps the one it was given).
/// </summary>
public static class SettingRanges
{
    public static ValueRanges Stored => new ValueRanges()
        .Add(SaveKeys.Level, 1, 1_000_000)
        .Add(SaveKeys.LevelPref, 0, 9_999)
        .Add(SaveKeys.LevelsFinished, 0, 1)
        .Add(SaveKeys.RandomizedLevels, 0, 1)
        .Add(SaveKeys.OldRandomLevel, -1, 9_999)
        .Add(SaveKeys.Coin, 0, 1_000_000_000)
        .Add(SaveKeys.HighScore, 0, 10_000)
        .Add(SaveKeys.FireRate, 0.01, 1_000)
        .Add(SaveKeys.FireRange, 0.01, 1_000)
        .Add(SaveKeys.FirePower, 0.01, 1_000_000)
        .Add(SaveKeys.MainWeaponStartLevel, 0, 100)
        .Add(SaveKeys.StartLevelUpgradeAmount, 0, 1_000)
        // Shop purchase counts: "<entry>Level".
        .AddSuffix(SaveKeys.UpgradeLevelSuffix, 0, 1_000_000)
        // Best stars of each scene: "Scene<N>Stars".
        .AddSuffix(LevelScore.StarsSuffix, 0, 3)
        // Player preferences.
        .Add(AudioPrefs.SoundVolumeKey, 0, 1)
        .Add(AudioPrefs.MusicVolumeKey, 0, 1)
        .Add(AudioPrefs.MutedKey, 0, 1)
        .Add("CameraShake", 0, 1)
        .Add(ChallengeMode.Key, 0, 1)
        .Add("Fullscreen", 0, 1)
        .Add("ReducedMotion", 0, 1)
        .Add("TextSize", 100, 150)
        .Add("HintsSeen", 0, 127)
        // The window the player left (desktop): place and size in screen pixels.
        .Add("WindowX", -100_000, 100_000)
        .Add("WindowY", -100_000, 100_000)
        .Add("WindowWidth", 180, 16_384)
        .Add("WindowHeight", 180, 16_384)
        // Keys the player chose for steering, confirming and pausing (desktop key codes).
        .Add("KeySteerLeft", 1, 511)
        .Add("KeySteerRight", 1, 511)
        .Add("KeyConfirm", 1, 511)
        .Add("KeyPause", 1, 511);

    public static ValueRanges Remote => new ValueRanges()
        .Add(RemoteKeys.Speed, 0.5, 50)
        .Add(RemoteKeys.Sensitivity5, 0.1, 100)
        .Add(RemoteKeys.RateIncAmount, 0, 1)
        .Add(RemoteKeys.RangeIncAmount, 0, 5);
}
