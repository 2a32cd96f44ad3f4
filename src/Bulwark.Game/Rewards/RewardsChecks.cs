using Bulwark.Game.Shared;

namespace Bulwark.Game.Rewards;

/// <summary>The checks of the rewards file: amounts above 0 and a chest range that holds at least one amount.</summary>
public static class RewardsChecks
{
    public static void Validate(RewardsContent rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        const string file = RewardsContent.FileName;
        if (rewards.FreeGold.Step <= 0) throw new ContentException(file, "freeGold", "'step' must be above 0");
        if (rewards.FreeGold.Steps < 0) throw new ContentException(file, "freeGold", "'steps' must not be negative");
        // The largest grant, (steps + 1) × step, must fit in the label and the money.
        if ((long)(rewards.FreeGold.Steps + 1) * rewards.FreeGold.Step > 100_000_000L)
            throw new ContentException(file, "freeGold", "the largest grant, ('steps' + 1) × 'step', must not exceed 100000000");
        if (rewards.ChestGold.Min <= 0) throw new ContentException(file, "chestGold", "'min' must be above 0");
        if (rewards.ChestGold.Max < rewards.ChestGold.Min) throw new ContentException(file, "chestGold", "'max' must not be below 'min'");
        if (rewards.ChestGold.Max == int.MaxValue) throw new ContentException(file, "chestGold", "'max' is too large");
    }
}
