namespace Bulwark.Game.Shared;

/// <summary>
/// A component whose value a finished timed upgrade raises by one step: the upgrade calls <see cref="Upgrade"/> on
/// every such component of its target object, in the order they sit on it.
/// </summary>
public interface IUpgradeEffect
{
    void Upgrade();
}
