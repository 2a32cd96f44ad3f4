namespace Bulwark.Game.Shared;

/// <summary>
/// A process-wide setting taken from the command line, not game state: the reset of the statics leaves it as it is.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossResetAttribute : Attribute
{
}
