using Bulwark.Game.Shared;
using static Bulwark.Game.Shared.Content.ContentChecks;

namespace Bulwark.Game.Economy;

/// <summary>The checks of the chests file: at least one place, delays that come round, a boss row with portraits.</summary>
public static class ChestChecks
{
    public static void Validate(ChestContent chests)
    {
        ArgumentNullException.ThrowIfNull(chests);
        const string file = ChestContent.FileName;
        // The routine draws a place for every chest: an empty list would fail at the first one, mid-battle.
        if (chests.Places.Count == 0) throw new ContentException(file, "places", "a chest needs at least one place");
        CheckNotNegative(file, "top level", "firstAfterSeconds", chests.FirstAfterSeconds);
        if (chests.LaterMinSeconds <= 0) throw new ContentException(file, "top level", "'laterMinSeconds' must be above 0");
        if (chests.LaterMaxSeconds < chests.LaterMinSeconds) throw new ContentException(file, "top level", "'laterMaxSeconds' must not be below 'laterMinSeconds'");
        if (chests.LaterMaxSeconds == int.MaxValue) throw new ContentException(file, "top level", "'laterMaxSeconds' is too large");
        if (chests.BossItems <= 0) throw new ContentException(file, "top level", "'bossItems' must be above 0");
        if (chests.LevelsPerBossItem <= 0) throw new ContentException(file, "top level", "'levelsPerBossItem' must be above 0");
    }
}
