/*
 * Checks what switching objects on and off does to their callbacks, coroutines and look-ups, and
 * what moving them under an inactive parent does. Each test builds a small tree in its own
 * GameHost, changes activity through SetActive or SetParent, and steps the host by frames. Small
 * components count the callbacks they receive or note what a search returned from inside one,
 * while Probe's callbacks are read from a Journal in order. The second class covers an object
 * toggled in the middle of a frame's update pass.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Scenes;

public class ActivationTests
{
    private const float Frame = HostExtensions.Frame;

    private sealed class Ticker : Component
    {
        public int Updates, Fixed, Late, RoutineTicks;

        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void LateUpdate() => Late++;

        /// <summary>
        /// Never ends by itself, so a count that stands still means the host has stopped advancing
        /// it.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void InactiveObjectsGetNoStepsAndWakeOnceWhenActivated()
    {
        var journal = new Journal();
        var host = new GameHost();
        var parent = host.CreateObject("parent");
        // The parent is off before the child exists, so the child's components are added without
        // ever having been active; that is why the journal is still empty after five frames.
        parent.SetActive(false);
        var child = host.CreateObject("child", parent.Transform);
        child.AddComponent<Probe>();
        var ticker = child.AddComponent<Ticker>();
        host.RunFrames(5);
        Assert.Empty(journal.Lines);
        Assert.Equal((0, 0, 0), (ticker.Updates, ticker.Fixed, ticker.Late));

        parent.SetActive(true);
        host.RunFrames(5);
        Assert.Equal((5, 5), (ticker.Updates, ticker.Late));
        // Fixed steps need not match frames one to one, so no exact count is asked for.
        Assert.True(ticker.Fixed > 0);

        parent.SetActive(false);
        host.RunFrames(5);
        Assert.Equal((5, 5), (ticker.Updates, ticker.Late));
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes the
        // parents into account.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step(Frame);
        Assert.Equal(6, ticker.Updates);
        // Over two activations Awake and Start come once, while OnEnable comes each time.
        Assert.Equal(
            new[] { "child.Awake", "child.OnEnable", "child.Start", "child.OnDisable", "child.OnEnable" },
            journal.Only("Awake", "OnEnable", "Start", "OnDisable"));
    }

    /// <summary>
    /// Searches from inside its own callbacks, so the fields keep what was visible at that very
    /// moment. The searches skip inactive objects by default.
    /// </summary>
    private sealed class ChildSeeker : Component
    {
        public Idle? SeenInAwake;
        public int CountInEnable;

        protected internal override void Awake() => SeenInAwake = GetComponentInChildren<Idle>();
        protected internal override void OnEnable() => CountInEnable = GetComponentsInChildren<Idle>().Count;
    }

    [Fact]
    public void ActivatingAParentMarksTheWholeSubtreeActiveBeforeAnyCallback()
    {
        var host = new GameHost();
        var root = host.CreateObject("root");
        root.SetActive(false);
        var seeker = root.AddComponent<ChildSeeker>();
        var a = host.CreateObject("a", root.Transform);
        a.AddComponent<Idle>();
        host.CreateObject("a1", a.Transform).AddComponent<Idle>();

        root.SetActive(true);
        Assert.NotNull(seeker.SeenInAwake);
        // The two are a and a1. Had the root's callbacks run before its descendants were marked
        // active, the search would have come back empty.
        Assert.Equal(2, seeker.CountInEnable);
    }

    [Fact]
    public void LookUpsSeeOnlyActiveObjects()
    {
        var host = new GameHost();
        var on = host.CreateObject("on");
        var onIdle = on.AddComponent<Idle>();
        var off = host.CreateObject("off");
        off.AddComponent<Idle>();
        off.SetActive(false);
        var template = host.CreateTemplate("template");
        template.AddComponent<Idle>();
        // Its own flag is on, but it sits under an inactive parent, and that is enough to hide it.
        var hidden = host.CreateObject("hiddenChild", off.Transform);
        hidden.AddComponent<Idle>();

        Assert.Same(onIdle, host.FindObjectOfType<Idle>());
        Assert.Equal(new[] { onIdle }, host.FindObjectsOfType<Idle>());
        Assert.Same(on, host.Find("on"));
        Assert.Null(host.Find("off"));
        Assert.Null(host.Find("hiddenChild"));
        Assert.Same(off, host.FindIncludingInactive("off"));

        on.SetActive(false);
        Assert.Null(host.FindObjectOfType<Idle>());
        off.SetActive(true);
        // Now "off" and its child count, which makes two; "on" is inactive and the template is
        // still left out.
        Assert.Equal(2, host.FindObjectsOfType<Idle>().Count);
    }

    [Fact]
    public void ADisabledComponentOnAnActiveObjectIsStillFound()
    {
        var host = new GameHost();
        var go = host.CreateObject("go");
        var probe = go.AddComponent<Ticker>();
        // Enabled belongs to the component, while look-ups go by whether the object is active.
        probe.Enabled = false;
        Assert.Same(probe, host.FindObjectOfType<Ticker>());
        Assert.Single(host.FindObjectsOfType<Ticker>());
        var into = new List<Ticker>();
        host.FindObjectsOfType(into);
        Assert.Single(into);
    }

    /// <summary>
    /// The tree is root with children a and b, a1 under a, and a1x under a1. Switching off a1 and b
    /// leaves root and a active; a1x is inactive through a1 alone.
    /// </summary>
    [Fact]
    public void ComponentsInChildrenWithAndWithoutInactive()
    {
        var host = new GameHost();
        var root = host.CreateObject("root");
        root.AddComponent<Idle>();
        var a = host.CreateObject("a", root.Transform);
        a.AddComponent<Idle>();
        var a1 = host.CreateObject("a1", a.Transform);
        a1.AddComponent<Idle>();
        a1.SetActive(false);
        var a1x = host.CreateObject("a1x", a1.Transform);
        a1x.AddComponent<Idle>();
        var b = host.CreateObject("b", root.Transform);
        b.AddComponent<Idle>();
        b.SetActive(false);

        string Names(IEnumerable<Idle> list) => string.Join(",", list.Select(c => c.Name));
        Assert.Equal("root,a", Names(root.GetComponentsInChildren<Idle>()));
        // Depth first: a parent comes before its children, and a's whole branch before its sibling
        // b.
        Assert.Equal("root,a,a1,a1x,b", Names(root.GetComponentsInChildren<Idle>(includeInactive: true)));
        // The search starts at a1 itself, yet its own component is skipped because a1 is inactive.
        Assert.Null(a1.GetComponentInChildren<Idle>());
        Assert.Equal("a1", a1.GetComponentInChildren<Idle>(includeInactive: true)!.Name);
        Assert.Equal("a1x", a1x.GetComponentInParent<Idle>()!.Name);
        // Upward searches also start at the object itself and run nearest first, but they do not
        // filter by activity: a1 is off and still listed.
        Assert.Equal("a1x,a1,a,root", Names(a1x.GetComponentsInParent<Idle>()));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesAndBack()
    {
        var journal = new Journal();
        var host = new GameHost();
        var off = host.CreateObject("off");
        off.SetActive(false);
        var unit = host.CreateObject("unit");
        var ticker = unit.AddComponent<Ticker>();
        unit.AddComponent<Probe>();
        host.Step(Frame);

        unit.Transform.SetParent(off.Transform);
        Assert.False(unit.ActiveInHierarchy);
        host.Step(Frame);
        // The count stays at the 1 from the step before the move, since the step under the
        // inactive parent adds nothing.
        Assert.Equal(1, ticker.Updates);

        unit.Transform.SetParent(null);
        host.Step(Frame);
        Assert.Equal(2, ticker.Updates);
        // Skip(1) drops the OnEnable from when the unit was first made, leaving the pair caused by
        // the two moves.
        Assert.Equal(new[] { "unit.OnDisable", "unit.OnEnable" }, journal.Only("OnDisable", "OnEnable").Skip(1));
    }

    [Fact]
    public void DeactivatingAnObjectStopsItsRoutinesAndReactivatingDoesNotResumeThem()
    {
        var host = new GameHost();
        var go = host.CreateObject("go");
        var t = go.AddComponent<Ticker>();
        t.StartCoroutine(t.Count());
        host.RunFrames(3);
        var ticks = t.RoutineTicks;
        go.SetActive(false);
        // No frame runs between off and on, so the routine must be dropped at the moment of
        // deactivation, not at the next step.
        go.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(ticks, t.RoutineTicks);
        // The routine is gone from the host, not merely paused.
        Assert.Equal(0, host.Routines.Count);
    }
}

public class ReactivationInAFrameTests
{
    private sealed class Rearm : Component
    {
        public GameObject? Target;

        /// <summary>
        /// Runs while the host is in the middle of its update pass, so the target leaves and
        /// rejoins the stepped objects during that pass.
        /// </summary>
        protected internal override void Update()
        {
            if (Target is null) return;
            // The usual way to restart an effect: off and on again in one go.
            Target.SetActive(false);
            Target.SetActive(true);
        }
    }

    private sealed class Counter : Component
    {
        public int Updates, Late;

        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Late++;
    }

    /// <summary>
    /// Creation order sets the step order. With the target first, it has already had its Update
    /// when toggled, and a second one would give 20 after ten frames. With the target second, the
    /// toggle comes before its turn, and losing that turn would give 0.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the toggled object is stepped before the one toggling it
    [InlineData(false)] // ... or after it
    public void AnObjectSwitchedOffAndOnInAFrameIsSteppedOnceInIt(bool targetFirst)
    {
        var host = new GameHost();
        GameObject target;
        Rearm rearm;
        if (targetFirst)
        {
            target = host.CreateObject("target");
            target.AddComponent<Counter>();
            rearm = host.CreateObject("rearm").AddComponent<Rearm>();
        }
        else
        {
            rearm = host.CreateObject("rearm").AddComponent<Rearm>();
            target = host.CreateObject("target");
            target.AddComponent<Counter>();
        }
        // Set before any frame runs, so all ten frames include a toggle.
        rearm.Target = target;
        host.RunFrames(10);
        var counter = target.GetComponent<Counter>()!;
        Assert.Equal(10, counter.Updates);
        // LateUpdate comes after the toggle in either order, and must be neither lost nor doubled.
        Assert.Equal(10, counter.Late);
    }
}
