
namespace Bulwark.Game.Shared;

/// <summary>
/// Every key of the persistent store, in one place. Per-object keys are a prefix followed by the
/// object's identifier in decimal with no separator (<c>warriorLevel3</c>); use <see cref="For"/>.
/// </summary>
public static class SaveKeys
{
    // Battle flow
    public const string RecordLevel = "recordLevel";
    public const string TempLevel = "tempLevel";
    public const string WaveLevelContinue = "_waveLevelContinue";
    public const string NextLevel = "NextLevel";
    public const string GameCounter = "gameCouner";
    public const string UnitDeath = "unitdeath";
    public const string Tutorial = "tutorial";
    public const string Username = "username";

    // Onboarding
    public const string TutorialUI = "TutorialUI";
    public const string ShowWin = "showWin";

    // Combat units (prefixes)
    public const string WarriorLevelPrefix = "warriorLevel";
    public const string WarriorEnablePrefix = "warriorEnable";
    public const string LevelLinePrefix = "Level_Line";

    // Player powers
    public const string TimerRampage = "timerRampage";
    public const string FreeRandomSpell = "freeRandomSpell";

    // Economy and upgrades
    public const string Money = "_money";
    public const string Gems = "_gems";
    public const string FirstStart = "firstStart";
    public const string MoneyForKill = "MoneyForKill";
    public const string LevelGoldPerKill = "level_goldPerKill";
    public const string TapDamageValue = "TapDamageValue";
    public const string BoostDamage = "boostDamage";
    public const string CurrentLevelCatapult = "_currentLevelCatapult";
    public const string CatapultCycle = "catapultCycle";
    public const string EarnLevel = "earnLevel";
    public const string LastSession = "LastSession";
    public const string SessionTimer = "SessionTimer";

    // Economy and upgrades (prefixes)
    public const string UpgradeLevelPrefix = "Level";
    public const string IsProcessPrefix = "_isprocess";
    public const string TimerPrefix = "timer";
    public const string CurrentLevelPrefix = "currentLevel";
    public const string CycleCounterPrefix = "cycleCounter";
    public const string CounterPrefix = "counter";
    public const string CounterWarriorEnablePrefix = "counterWarriorEnable";
    public const string IsProcessWarriorPrefix = "_isprocessWarrior";

    /// <summary>The per-object key: the prefix followed by the identifier in decimal.</summary>
    public static string For(string prefix, int id) => prefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
