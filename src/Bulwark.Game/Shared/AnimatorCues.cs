namespace Bulwark.Game.Shared;

/// <summary>
/// The animator parameters the game sets and the front end animates by: one spelling for both, so a renamed
/// cue cannot leave a unit frozen on screen.
/// </summary>
public static class AnimatorCues
{
    /// <summary>Popups slide in on "show" and out on "hide".</summary>
    public const string Show = "show";
    public const string Hide = "hide";

    /// <summary>A warrior's three swings.</summary>
    public const string Attack = "attack";
    public const string Attack1 = "attack1";
    public const string Attack2 = "attack2";

    /// <summary>An enemy's or boss's strike.</summary>
    public const string Attack0 = "attack0";

    /// <summary>An enemy's run, by its kind's run index: "run0", "run1", ...</summary>
    public const string RunPrefix = "run";

    public static string Run(int runIndex) => RunPrefix + runIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // PERF: every unit that enters asks for its run cue's hash; the first few are made once.
    private static readonly int[] RunHashes = Enumerable.Range(0, 8).Select(i => Animator.StringToHash(Run(i))).ToArray();

    /// <summary>The animator hash of <see cref="Run"/>.</summary>
    public static int RunHash(int runIndex) =>
        (uint)runIndex < (uint)RunHashes.Length ? RunHashes[runIndex] : Animator.StringToHash(Run(runIndex));

    /// <summary>Every strike trigger, for whoever draws a swing.</summary>
    public static readonly IReadOnlyList<string> StrikeTriggers = new[] { Attack, Attack0, Attack1, Attack2 };
}
