using Bulwark.Game.Battle;

namespace Bulwark.Game.Economy;

/// <summary>
/// The boss row: one portrait per block of levels. At scene start the blocks behind the run's level are marked and
/// the current one revealed; a run past the last portrait marks them all.
/// </summary>
public class BossItemsWrapper : Component
{
    internal List<BossItem> _bossItem = new();
    internal PlayerData? _playerData;

    /// <summary>Scene data: the levels each portrait stands for.</summary>
    public int _levelsPerItem = 5;

    protected override void Start()
    {
        _bossItem = GetComponentsInChildren<BossItem>();
        _playerData = FindObjectOfType<PlayerData>();
        if (_playerData is null || _levelsPerItem <= 0) return;
        var k = Math.Max(0, _playerData.level) / _levelsPerItem;
        for (var i = 0; i < k && i < _bossItem.Count; i++) _bossItem[i].Check(1);
        if (k < _bossItem.Count) _bossItem[k].avatar.Color = Color.White;
    }
}
