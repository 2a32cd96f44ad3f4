using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Battle;

/// <summary>A subsystem that reacts to every enemy kill, after the battle's own steps and before the body is removed.</summary>
public interface IKillListener
{
    void OnEnemyKilled(Enemy enemy, int type);
}

/// <summary>
/// The road of one kill, in the game's order: the spawner counts one unit fewer, the spell wheel moves on, the kill
/// pays its gold unless the castle has fallen, the unit plays its death, a tap kill is counted, the battle screen
/// counts the kill, the listeners hear it, and the body is removed two seconds later. One per spawner.
/// </summary>
public sealed class KillRoad
{
    private readonly List<IKillListener> _listeners = new();

    public void Listen(IKillListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void Unlisten(IKillListener listener) => _listeners.Remove(listener);

    /// <summary>The gold a kill pays while the castle stands: the kill income, times the gold boost.</summary>
    public static float KillPay => IncomeMoney.MoneyForKill * AdsButton.MoneyBonusX;

    public void EnemyKilled(Enemy enemy, int type)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        enemy._questManager.TempCouner(-1);
        enemy._randomSpell.RandomSpellProgess();
        if (!MainBuild.Isdead) enemy._wallet.SetMoney(KillPay);
        enemy.Die();
        if (type == 1) enemy._questManager.TapKilled(1);
        GameUI.Instance!.OnUnitDeath(1);
        for (var i = 0; i < _listeners.Count; i++) _listeners[i].OnEnemyKilled(enemy, type);
        enemy.RemoveLater();
    }
}
