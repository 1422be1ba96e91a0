/// <summary>
/// Keys of the persistent settings store. Every value is written at the moment it changes; an absent
/// key reads 0, so 0 always means "absent or zero".
/// </summary>
public static class SaveKeys
{
    /// <summary>Level number shown to the player; starts at 1 and grows by 1 per next level.</summary>
    public const string Level = "Level";
    /// <summary>Scene-list index of the scene to play.</summary>
    public const string LevelPref = "LevelPref";
    /// <summary>1 once the in-order run through the scene list is over and random picks have begun.</summary>
    public const string LevelsFinished = "LevelsFinished";
    /// <summary>Marker written once when random picking begins; nothing reads it.</summary>
    public const string RandomizedLevels = "RandomizedLevels";
    /// <summary>Scene index of the last random pick, left out of the next pick.</summary>
    public const string OldRandomLevel = "OldRandomLevel";
    /// <summary>The player's coin balance.</summary>
    public const string Coin = "Coin";
    /// <summary>Highest finish-barrel row reached (0: none yet).</summary>
    public const string HighScore = "HighScore";
    /// <summary>Saved fire rate in volleys per second (float; 1.0 when absent).</summary>
    public const string FireRate = "FireRate";
    /// <summary>Saved fire range (float; 1.0 when absent).</summary>
    public const string FireRange = "FireRange";
    /// <summary>Saved bullet power (float; 1.0 when absent).</summary>
    public const string FirePower = "FirePower";
    /// <summary>Level of the gun the squad starts with.</summary>
    public const string MainWeaponStartLevel = "MainWeaponStartLevel";
    /// <summary>Start-level purchases since the last raise of the start level (0 … 4).</summary>
    public const string StartLevelUpgradeAmount = "StartLevelUpgradeAmount";
    /// <summary>Suffix of a shop entry's purchase count key: the entry's name followed by "Level".</summary>
    public const string UpgradeLevelSuffix = "Level";

    /// <summary>The purchase-count key of a shop entry.</summary>
    public static string UpgradeLevelKey(string upgradeName) => upgradeName + UpgradeLevelSuffix;
}
