using System.Collections.Immutable;

/// <summary>
/// The names of the game's sound cues and music loops, as the game asks for them. Each has a recipe
/// in <see cref="SoundBank"/> and belongs to the folder that registers it (<see cref="GameFeature.RegisterCues"/>);
/// the report counts each play as <c>sound.&lt;name&gt;</c>.
/// </summary>
public static class Sounds
{
    public const string Volley = "volley";
    public const string BulletHit = "bulletHit";
    public const string GateHit = "gateHit";
    public const string LockBreak = "lockBreak";
    public const string GateGood = "gateGood";
    public const string GateBad = "gateBad";
    public const string CapsuleCell = "capsuleCell";
    public const string GunJoin = "gunJoin";
    public const string Merge = "merge";
    public const string GunOut = "gunOut";
    public const string Coin = "coin";
    public const string Money = "money";
    public const string GlassBreak = "glassBreak";
    public const string BricksFall = "bricksFall";
    public const string CubeBurst = "cubeBurst";
    public const string BarrelBurst = "barrelBurst";
    public const string EnemyFall = "enemyFall";
    public const string SafeOpen = "safeOpen";
    public const string CannonUp = "cannonUp";
    public const string NewBest = "newBest";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string UiTap = "uiTap";
    public const string Purchase = "purchase";
    public const string Refused = "refused";
    public const string ObstacleBump = "obstacleBump";
    public const string SpeedUp = "speedUp";
    public const string SlowZone = "slowZone";
    public const string FinishLine = "finishLine";
    public const string LockHit = "lockHit";
    public const string RowReached = "rowReached";

    /// <summary>The start screen's theme (the shop is on the start screen).</summary>
    public const string MenuMusic = "menu";
    /// <summary>Under the win and fail cards.</summary>
    public const string CardMusic = "card";
    public const string DriveMusic = "drive";
    public const string BounceMusic = "bounce";
    public const string DuskMusic = "dusk";

    /// <summary>The run tracks, and at the same index each one's arrangement with the build layer.</summary>
    public static readonly ImmutableArray<string> RunTracks = ImmutableArray.Create(DriveMusic, BounceMusic, DuskMusic);
    public static readonly ImmutableArray<string> BuildTracks = ImmutableArray.Create(DriveMusic + "Build", BounceMusic + "Build", DuskMusic + "Build");

    /// <summary>
    /// Which run track a scene plays (an index into <see cref="RunTracks"/>): the levels take the three
    /// in turn, level 1 "drive", level 2 "bounce", level 3 "dusk", level 4 "drive" again and so on;
    /// scene 0 and anything below plays "drive".
    /// </summary>
    public static int RunTrackOf(int sceneIndex) => sceneIndex < 1 ? 0 : (sceneIndex - 1) % RunTracks.Length;

    /// <summary>Cues of the run itself, whose loudness is balanced against each other (the screen buttons' cues are not).</summary>
    public static bool IsGameplay(string cue) => cue is not (UiTap or Purchase or Refused);

    /// <summary>The volley's pitch for the squad's best gun: two semitones higher per gun level.</summary>
    public static float VolleyPitch(int gunLevel) => MathF.Pow(2f, Math.Clamp(gunLevel, 0, 7) * 2f / 12f);
}
