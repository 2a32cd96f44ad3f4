namespace Bulwark.Game.Powers;

/// <summary>Marks a poison area: enemies standing in a collider of this object take poison ticks.</summary>
public class PoisonWrapper : Component
{
}
