using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Powers;

/// <summary>
/// The spell wheel (wheel.json): the kills that fill one round, the spin's length, how often a slot changes while
/// it spins, how long the won spell shows, and the spell id of each of its seven slots.
/// </summary>
public sealed record WheelContent(int KillsPerSpin, float SpinSeconds, float SlotSeconds, float ResultSeconds, IReadOnlyList<int> Slots)
{
    public const string FileName = "wheel.json";

    public static WheelContent Load(string directory) => ContentFiles.Read<WheelContent>(directory, FileName);
}
