using Bulwark.Desktop.Rendering;

namespace Bulwark.Desktop.Tests.Rendering;

public sealed class HealthTrackTests
{
    [Theory]
    // health over the frames; the share shown in the last frame (1 = no bar)
    [InlineData(new[] { 100f }, 1f)]                 // never hurt: no bar
    [InlineData(new[] { 100f, 40f }, 0.4f)]
    [InlineData(new[] { 100f, 40f, 100f }, 1f)]      // healed to full: the bar goes
    [InlineData(new[] { 100f, 40f, 160f, 80f }, 0.5f)] // an upgrade raised full health
    [InlineData(new[] { 100f, -20f }, 0f)]
    [InlineData(new[] { 0f }, 1f)]
    public void A_bar_shows_the_share_of_the_most_health_the_unit_was_seen_with(float[] healths, float share)
    {
        var track = new HealthTrack();
        var unit = new object();
        var shown = 0f;
        foreach (var h in healths)
        {
            track.BeginFrame();
            shown = track.Share(unit, 0, h);
        }
        Assert.Equal(share, shown, 3);
    }

    [Fact]
    public void Units_no_longer_seen_are_forgotten()
    {
        var track = new HealthTrack();
        var gone = new object();
        var kept = new object();
        track.BeginFrame();
        track.Share(gone, 0, 50f);
        for (var i = 0; i < 130; i++)
        {
            track.BeginFrame();
            track.Share(kept, 0, 10f);
        }
        Assert.Equal(1, track.Tracked);
    }

    [Fact]
    public void An_object_handed_out_again_is_a_new_unit_with_its_own_full_health()
    {
        var track = new HealthTrack();
        var unit = new object();
        track.BeginFrame();
        track.Share(unit, 0, 100f);
        track.BeginFrame();
        // The next unit in the same object, unhurt at its own full health: no bar, and its hurt is its own share.
        Assert.Equal(1f, track.Share(unit, 1, 60f));
        track.BeginFrame();
        Assert.Equal(0.5f, track.Share(unit, 1, 30f), 3);
    }
}
