
namespace Bulwark.Game.Shared;

/// <summary>
/// What every damaging thing of the player's side sees of an enemy or a boss: the game's damage entry and
/// whether it has died. Taps, warriors, bayonets, spells, towers and catapults ask for this instead of telling
/// the two kinds apart themselves.
/// </summary>
public interface IEnemyUnit
{
    /// <summary>The game's damage entry; <paramref name="type"/> names the source (1 and above: the tap's values).</summary>
    void TakeDamage(int damage, int type);

    bool IsDead { get; }

    /// <summary>A boss, which takes some sources with other values than an enemy does.</summary>
    bool IsBoss { get; }

    /// <summary>A blow of <paramref name="attacker"/> has landed (a boss takes a warrior that hits it as its foe).</summary>
    void StruckBy(Component attacker);

    Transform Transform { get; }
}

public static class EnemyUnits
{
    /// <summary>Not destroyed: a dead unit stays present for the two seconds until its body is removed.</summary>
    public static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IEnemyUnit? unit) => unit is EngineObject o && o.IsAlive();

    /// <summary>Present and not dead: worth striking at.</summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IEnemyUnit? unit) => IsPresent(unit) && !unit.IsDead;

    /// <summary>
    /// Hurts every enemy-side unit on the object of <paramref name="collider"/>: an enemy, and independently a
    /// boss. Returns how many were struck.
    /// </summary>
    public static int Strike(Collider collider, int damage, int type) => Strike(collider.GameObject, damage, type, type);

    /// <summary>The same with one type for an enemy and another for a boss (the tap passes 1000000 and 5).</summary>
    public static int Strike(GameObject target, int damage, int enemyType, int bossType)
    {
        var struck = 0;
        // PERF: no list or enumerator per hit.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IEnemyUnit unit || !components[i].IsAlive()) continue;
            unit.TakeDamage(damage, unit.IsBoss ? bossType : enemyType);
            struck++;
        }
        return struck;
    }

    /// <summary>The unit a warrior fights on this object: a boss wins over an enemy on the same object.</summary>
    public static IEnemyUnit? Find(GameObject target)
    {
        IEnemyUnit? found = null;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IEnemyUnit unit || !components[i].IsAlive()) continue;
            if (unit.IsBoss) return unit;
            found ??= unit;
        }
        return found;
    }
}
