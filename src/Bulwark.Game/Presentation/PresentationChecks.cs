/*
 * Rejects presentation content the game could not use. Validate checks the sound list, the music,
 * the readout interval and the pick-ups in that order, and throws a ContentException naming the
 * file and the entry at the first broken rule, so one run reports one problem. It changes nothing.
 * The enemy content only decides which message a pick-up with a named support gets.
 */
using System.Globalization;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Presentation;

/// <summary>The checks of the presentation file: every played index has a clip, times and volumes that can be used, pick-ups on open ground.</summary>
public static class PresentationChecks
{
    public static void Validate(PresentationContent content, EnemyContent enemies)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(enemies);
        const string file = PresentationContent.FileName;
        for (var i = 0; i < content.Sfx.Count; i++)
            if (content.Sfx[i] is { } clip && string.IsNullOrWhiteSpace(clip))
                throw new ContentException(file, $"sfx[{i}]", "is blank; write null for an index without a sound");
        // The length test comes first, so a list of 5 clips with a played index of 5 gives this
        // message and not an out-of-range error. Null, allowed for other indices, is an error
        // here.
        foreach (var index in AudioManager.PlayedIndices)
            if (index >= content.Sfx.Count || content.Sfx[index] is null)
                throw new ContentException(file, $"sfx[{index}]", "has no clip, but the game plays this index");

        var music = content.Music;
        if (string.IsNullOrWhiteSpace(music.Clip)) throw new ContentException(file, "music", "'clip' is blank");
        if (!float.IsFinite(music.DelaySeconds) || music.DelaySeconds < 0f) throw new ContentException(file, "music", "'delaySeconds' must be 0 or more");
        // The negated range also catches NaN, which fails both comparisons; testing for below 0 or
        // above 1 would let it through.
        if (!(music.Volume >= 0f && music.Volume <= 1f)) throw new ContentException(file, "music", "'volume' must be from 0 to 1");
        if (!float.IsFinite(content.FpsUpdateInterval) || content.FpsUpdateInterval <= 0f)
            throw new ContentException(file, "fpsUpdateInterval", "must be above 0");

        for (var i = 0; i < content.Pickups.Count; i++)
        {
            var pickup = content.Pickups[i];
            var entry = string.Create(CultureInfo.InvariantCulture, $"pickups[{i}]");
            var p = pickup.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ContentException(file, entry, "'position' must be finite");
            // A pick-up without a support is done here; any other value ends in one of the two
            // throws below.
            if (pickup.On is not { } on) continue;
            if (enemies.Enemies.Any(e => e.Id == on) || enemies.Waves.Any(w => w.Id == on))
                throw new ContentException(file, entry, $"'on' names the unit '{on}': collecting it would remove the unit without its death");
            throw new ContentException(file, entry, $"'on' names '{on}', which is nothing a pick-up can stand on; leave it out to place the pick-up on the field");
        }
    }
}
