using System.Globalization;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The catapult shop item: counts its upgrades in cycles of six (at most eight cycles) in the key store and shows
/// the catapult attack of its timed upgrade's level.
/// </summary>
public class UpgradeCatapults : Component, IUpgradeEffect
{
    public const int LevelsPerCycle = 6;
    public const int MaxCycle = 8;

    public Text? _attackDisplayText;
    public List<int> _attack = new();
    internal UpgradeDetails? _upgradeDetails;
    internal int _cycle;
    internal int _currentLevel;

    protected override void Start()
    {
        _upgradeDetails = GetComponent<UpgradeDetails>();
        if (PlayerPrefs.HasKey(SaveKeys.CatapultCycle)) _cycle = PlayerPrefs.GetInt(SaveKeys.CatapultCycle);
        _currentLevel = PlayerPrefs.GetInt(SaveKeys.CurrentLevelCatapult);
        UpdateText();
    }

    public void Upgrade()
    {
        _currentLevel++;
        if (_currentLevel >= LevelsPerCycle)
        {
            if (_cycle <= MaxCycle - 1) _cycle++;
            _currentLevel = 0;
            PlayerPrefs.SetInt(SaveKeys.CatapultCycle, _cycle);
        }
        PlayerPrefs.SetInt(SaveKeys.CurrentLevelCatapult, _currentLevel);
        UpdateText();
    }

    /// <summary>
    /// The catapult attack the card shows, which every catapult shot deals (plus the boost): the card's promise is
    /// the shots' strength. Past the end of the table the last entry holds.
    /// </summary>
    public int Attack => AttackAt(_attack, _upgradeDetails?.Level ?? 0);

    /// <summary>The attack of catapult level <paramref name="level"/>; past the end of the table the last entry holds.</summary>
    public static int AttackAt(IReadOnlyList<int> table, int level)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.Count == 0 ? 0 : table[Math.Clamp(level, 0, table.Count - 1)];
    }

    public void UpdateText()
    {
        if (_attackDisplayText is null || _attack.Count == 0) return;
        _attackDisplayText.Content = Attack.ToString(CultureInfo.InvariantCulture);
    }
}
