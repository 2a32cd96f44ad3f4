/*
 * Checks that PresentationChecks accepts the shipped presentation content and refuses faulty
 * variants of it. Each variant is a changed copy of the shipped record, so it differs by one
 * fault, and the ContentException must name the file and the entry at fault.
 */
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;
using Bulwark.Game.Shared.Content;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

public sealed class PresentationContentTests
{
    private static PresentationContent Shipped => TestGame.Shipped.Presentation!;

    private static void Check(PresentationContent content) => PresentationChecks.Validate(content, TestGame.Shipped.EnemyRecords);

    /// <summary>
    /// Changes a copy of the list, which leaves the shipped content shared by the tests as it was.
    /// </summary>
    private static List<string?> SfxWith(int index, string? clip)
    {
        var list = Shipped.Sfx.ToList();
        list[index] = clip;
        return list;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the faulty content and the entry to be
    /// named. Keeping 12 sounds leaves indexes 0 to 11, so the first missing entry is sfx[12].
    /// </summary>
    public static TheoryData<string, PresentationContent, string> Faults => new()
    {
        { "a played index without a clip", Shipped with { Sfx = SfxWith(AudioManager.GameStart, null) }, "sfx[7]" },
        { "too few entries", Shipped with { Sfx = Shipped.Sfx.Take(12).ToList() }, "sfx[12]" },
        { "a blank clip", Shipped with { Sfx = SfxWith(0, " ") }, "sfx[0]" },
        { "a negative delay", Shipped with { Music = Shipped.Music with { DelaySeconds = -1f } }, "music" },
        { "a volume above 1", Shipped with { Music = Shipped.Music with { Volume = 2f } }, "music" },
        { "no readout interval", Shipped with { FpsUpdateInterval = 0f }, "fpsUpdateInterval" },
        { "a pick-up on an enemy kind", Shipped with { Pickups = new[] { new PickupDef(default, "plain") } }, "pickups[0]" },
        { "a pick-up on a group", Shipped with { Pickups = new[] { new PickupDef(default, "line3-t1") } }, "pickups[0]" },
        { "a pick-up on nothing known", Shipped with { Pickups = new[] { new PickupDef(default, "castle") } }, "pickups[0]" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultStopsTheStartNamingItsEntry(string fault, PresentationContent content, string entry)
    {
        // The unchanged content and one with a plain pick-up must pass first, so the exception
        // below can only come from the row's fault.
        Check(Shipped);
        Check(Shipped with { Pickups = new[] { new PickupDef(new Vec3(3f, 0f, 2f)) } });

        var ex = Assert.Throws<ContentException>(() => Check(content));
        Assert.True(ex.File == PresentationContent.FileName && ex.Entry == entry, $"{fault}: {ex.Message}");
    }

    [Fact]
    public void APickUpOnAUnitIsRefusedBecauseItWouldRemoveTheUnitWithoutItsDeath()
    {
        var ex = Assert.Throws<ContentException>(() => Check(Shipped with { Pickups = new[] { new PickupDef(default, "bomber") } }));
        Assert.Contains("without its death", ex.Fault, StringComparison.Ordinal);
    }
}
