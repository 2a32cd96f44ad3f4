using Bulwark.Game.Shared.Content;

namespace Bulwark.Game.Presentation;

/// <summary>The music: its clip, how long after a game starts it begins, and its volume (0 to 1).</summary>
public sealed record MusicDef(string Clip, float DelaySeconds, float Volume = 1f);

/// <summary>
/// A gold pick-up. It stands on the field at <see cref="Position"/>; <see cref="On"/> may name what it is placed on,
/// and nothing that may be named is allowed yet: a pick-up removes its object when collected.
/// </summary>
public sealed record PickupDef(Vec3 Position, string? On = null);

/// <summary>
/// The presentation's content (presentation.json): the sound effect clip of each index (null where an index has
/// none), the music, the frame-rate readout's interval and the pick-ups on the field.
/// </summary>
public sealed record PresentationContent(
    IReadOnlyList<string?> Sfx,
    MusicDef Music,
    float FpsUpdateInterval,
    IReadOnlyList<PickupDef> Pickups)
{
    public const string FileName = "presentation.json";

    public static PresentationContent Load(string directory) => ContentFiles.Read<PresentationContent>(directory, FileName);
}
