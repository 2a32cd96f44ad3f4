/*
 * Checks what destroying an object or component does in the engine, at once, after a delay and in
 * bulk. Tests build a GameHost, attach Probe components, call Destroy, then step frames and look
 * at IsAlive, lookups, update counts or the lines in a Journal. The Journal is never handed to the
 * host or the probes, so it has to be constructed before the probes start reporting.
 */
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Scenes;

public class DestroyTests
{
    private const float Frame = HostExtensions.Frame;

    [Fact]
    public void DestroyTakesEffectAtOnceForTheObjectAndItsChildren()
    {
        var journal = new Journal();
        var host = new GameHost();
        var unit = host.CreateObject("unit");
        var probe = unit.AddComponent<Probe>();
        var child = host.CreateObject("child", unit.Transform);
        var childProbe = child.AddComponent<Probe>();
        host.Step(Frame);
        // Drops the lines from creation and the first frame, so the later count of 4 covers the
        // teardown alone.
        journal.Clear();

        host.Destroy(unit);
        Assert.False(unit.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.False(childProbe.IsAlive());
        Assert.False(unit.ActiveInHierarchy);
        Assert.Null(host.Find("unit"));
        Assert.Null(host.FindObjectOfType<Probe>());
        // Disabling runs from the parent down and OnDestroy from the child up, so a parent's
        // OnDestroy comes after its children have had theirs.
        Assert.Equal(new[] { "unit.OnDisable", "child.OnDisable", "child.OnDestroy", "unit.OnDestroy" }, journal.Lines);

        host.RunFrames(2);
        Assert.Equal(4, journal.Lines.Count);
        host.Destroy(unit); // twice is harmless
        Assert.Equal(4, journal.Lines.Count);
    }

    [Fact]
    public void NullAndDestroyedAreBothAbsent()
    {
        Probe? none = null;
        Assert.False(none.IsAlive());
        _ = new Journal();
        var host = new GameHost();
        var p = host.CreateObject("x").AddComponent<Probe>();
        Assert.True(p.IsAlive());
        host.Destroy(null);
        // Destroying a component leaves its object alive, yet GetComponent stops returning it at
        // once, with no frame stepped between.
        host.Destroy(p);
        Assert.False(p.IsAlive());
        Assert.True(p.GameObject.IsAlive());
        Assert.Null(p.GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void AnObjectDestroyedEarlierInTheFrameGetsNoLaterStep()
    {
        var journal = new Journal();
        var host = new GameHost();
        var killer = host.CreateObject("killer").AddComponent<Probe>();
        var victim = host.CreateObject("victim").AddComponent<Probe>();
        // The killer was created first, so in frame 2 it updates before the victim, which keeps
        // its single update from frame 1.
        killer.WhenUpdate = k => { if (k.Updates == 2) k.Destroy(victim.GameObject); };
        host.RunFrames(3);
        Assert.Equal(1, victim.Updates);
        Assert.Equal(3, killer.Updates);
    }

    [Theory]
    [InlineData(1f, 2f, 119, 121)]   // two seconds of 60 frames
    [InlineData(2f, 2f, 59, 61)]     // double speed: half the frames
    [InlineData(0.5f, 1f, 119, 121)]
    public void DelayedDestroyCountsScaledTime(float timeScale, float delay, int aliveAfter, int goneAfter)
    {
        _ = new Journal();
        var host = new GameHost();
        host.Time.TimeScale = timeScale;
        var unit = host.CreateObject("unit");
        unit.AddComponent<Probe>();
        // At double speed a delay of 2 passes in one real second, 60 frames. The checks at 59 and
        // 61 leave one frame of slack for rounding in the summed time.
        host.Destroy(unit, delay);
        host.RunFrames(aliveAfter);
        Assert.True(unit.IsAlive());
        host.RunFrames(goneAfter - aliveAfter);
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void DelayedDestroyWaitsWhilePaused()
    {
        _ = new Journal();
        var host = new GameHost();
        var unit = host.CreateObject("unit");
        host.Destroy(unit, 0.5f);
        host.Time.TimeScale = 0f;
        host.RunFor(5f);
        Assert.True(unit.IsAlive());
        host.Time.TimeScale = 1f;
        host.RunFor(0.6f);
        Assert.False(unit.IsAlive());
    }

    [Fact]
    public void ManyDestroysAreSweptWithoutDisturbingTheRest()
    {
        _ = new Journal();
        var host = new GameHost();
        var keep = new List<Probe>();
        for (var i = 0; i < 600; i++)
        {
            var p = host.CreateObject(i % 3 == 0 ? "keep" : "drop").AddComponent<Probe>();
            // Delays run from 0 to 0.06 seconds, so some objects go while the loop is still
            // creating others and the rest within the first few frames.
            if (i % 3 == 0) keep.Add(p);
            else host.Destroy(p.GameObject, 0.01f * (i % 7));
        }
        host.RunFrames(30);
        Assert.All(keep, p => Assert.Equal(30, p.Updates));
        // Multiples of 3 below 600 give 200 kept probes.
        Assert.Equal(200, host.FindObjectsOfType<Probe>().Count);
        Assert.Equal(200, host.Objects.Count(o => o.IsAlive()));
    }
}
