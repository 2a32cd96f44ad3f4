
namespace Bulwark.Game.Shared;

/// <summary>Collider layers. Everything not listed stays on the default layer 0, which meets every layer.</summary>
public static class PhysicsLayers
{
    /// <summary>Enemy bodies and aggro volumes: an aggro volume only cares about warriors and poison, never another enemy.</summary>
    public const int Enemy = 1;

    /// <summary>Every layer but the enemies'.</summary>
    public const int AllButEnemies = ~(1 << Enemy);
}
