/*
 * Checks the clocks a host can run on, and when a component counts as started. The manual clock is
 * moved by the host's steps or set by hand, while the offset clock wraps another and shifts only
 * its wall time.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Time;

public class ClockTests
{
    private sealed class Probe : Component
    {
    }

    [Fact]
    public void TheHeadlessClockMovesItsInstantWithEachStepAndCanBeSetBack()
    {
        var start = new DateTimeOffset(2026, 3, 29, 0, 30, 0, TimeSpan.FromHours(1));
        var clock = new ManualClock(start);
        var host = new GameHost(new HostOptions { Clock = clock });
        host.RunFor(2f, 0.5f);
        // The start, 00:30 at +01:00, is 23:30 UTC on the day before. DateTimeOffset equality
        // compares instants only, so the zero offset needs the next assertion of its own.
        Assert.Equal(start.AddSeconds(2), clock.UtcNow);
        Assert.Equal(TimeSpan.Zero, clock.UtcNow.Offset);
        Assert.Equal(clock.UtcNow.LocalDateTime, clock.Now);
        Assert.Equal(2.0, clock.RealtimeSeconds, 6);

        clock.UtcNow = start.AddDays(-1);
        Assert.Equal(start.AddDays(-1), ((IClock)clock).UtcNow);
        clock.Now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero), clock.UtcNow);
    }

    [Fact]
    public void AnOffsetClockShiftsTheWallClockButNotTheRealTimeSinceStart()
    {
        var inner = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        inner.Advance(3);
        var clock = new OffsetClock(inner, TimeSpan.FromHours(-5));
        Assert.Equal(inner.UtcNow.AddHours(-5), clock.UtcNow);
        Assert.Equal(inner.Now.AddHours(-5), clock.Now);
        // Three seconds were advanced on the inner clock; the five hours must not leak into
        // elapsed time.
        Assert.Equal(3.0, clock.RealtimeSeconds, 6);
        Assert.Equal(TimeSpan.Zero, new SystemClock().UtcNow.Offset);
    }

    [Fact]
    public void AComponentHasStartedOnlyOnceItsStartRan()
    {
        var host = new GameHost();
        var probe = host.CreateObject("p").AddComponent<Probe>();
        Assert.False(probe.HasStarted);
        host.Step(1f / 60f);
        Assert.True(probe.HasStarted);
        var hidden = host.CreateObject("h");
        hidden.SetActive(false);
        var waiting = hidden.AddComponent<Probe>();
        host.Step(1f / 60f);
        // An inactive object's component is not started by a step, however long it has been
        // attached.
        Assert.False(waiting.HasStarted);
    }
}
