/*
 * Checks that a ComponentTracker always lists the enabled components of one type on active, live
 * objects, in the order they came into that state. The host hands out the tracker and keeps it
 * current as objects are activated, toggled, created and destroyed, without waiting for a Step.
 * One test goes through the cases by hand, one compares thousands of random changes with a plain
 * walk over the scene, and one destroys objects during enumeration.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Hosting;

public class ComponentTrackerTests
{
    private sealed class Mark : Component
    {
    }

    private static string Names(ComponentTracker<Mark> tracker)
    {
        var names = new List<string>();
        foreach (var m in tracker) names.Add(m.GameObject.Name);
        return string.Join(",", names);
    }

    /// <summary>What a walk over the scene finds: the objects with an enabled mark, active and live.</summary>
    private static HashSet<string> Walk(GameHost host)
    {
        // Objects are identified by name here, so a test that uses this must give each live object
        // a different one.
        var names = new HashSet<string>();
        foreach (var go in host.ObjectSpan)
            if (!go.IsDestroyed && go.ActiveInHierarchy)
                foreach (var c in go.ComponentSpan)
                    if (c is Mark { Enabled: true, IsDestroyed: false }) names.Add(go.Name);
        return names;
    }

    [Fact]
    public void ATrackerHoldsTheEnabledComponentsOnActiveObjectsInTheOrderTheyWereEnabled()
    {
        var host = new GameHost();
        var a = host.CreateObject("a");
        a.AddComponent<Mark>();
        // Tracking starts after "a" got its mark and before "b" and "c", so the tracker has to
        // pick up existing components as well as later ones. The template's mark is never listed,
        // as a template is not part of the running scene.
        var tracker = host.Track<Mark>();
        Assert.Same(tracker, host.Track<Mark>());
        var parent = host.CreateObject("parent");
        var b = host.CreateObject("b", parent.Transform);
        var bMark = b.AddComponent<Mark>();
        var c = host.CreateObject("c");
        c.AddComponent<Mark>();
        var template = host.CreateTemplate("t");
        template.AddComponent<Mark>();
        Assert.Equal("a,b,c", Names(tracker));

        // Switching off the parent takes "b" out although its own mark is untouched. When it
        // returns it counts as newly enabled and joins at the end: "a,b,c" becomes "a,c" and then
        // "a,c,b".
        parent.SetActive(false);
        Assert.Equal("a,c", Names(tracker));
        parent.SetActive(true);
        Assert.Equal("a,c,b", Names(tracker));
        bMark.Enabled = false;
        Assert.Equal("a,c", Names(tracker));
        bMark.Enabled = true;
        host.Destroy(a);
        var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        // The mark on "b" was switched off and on while "b" was already last, so the order held.
        // Destroying "a" and adding the copy then gives "c,b,t", once any clone suffix is stripped
        // from the name.
        Assert.Equal("c,b,t", Names(tracker).Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(3, tracker.Count);
        host.Destroy(copy);
        Assert.Equal("c,b", Names(tracker));
    }

    [Fact]
    public void ThroughThousandsOfComingsAndGoingsATrackerFindsWhatAWalkOfTheSceneWould()
    {
        // Holes are closed now and then; the order and the slots must survive it, and reused copies be found again.
        var host = new GameHost();
        var tracker = host.Track<Mark>();
        var template = host.CreateTemplate("t");
        template.AddComponent<Mark>();
        // The fixed seed makes each run of one runtime repeat the same changes, so a failure can
        // be reproduced.
        var rng = new Random(3);
        var live = new List<GameObject>();
        // The order they should be in: each joins at the end when it comes into the walk's set, and leaves when it goes.
        var expected = new List<string>();
        for (var step = 0; step < 3000; step++)
        {
            var before = Walk(host);
            // Creation has two chances in five and destruction one, so the scene grows over the
            // run. When nothing is live, the guarded cases do not apply and the step changes
            // nothing.
            switch (rng.Next(5))
            {
                case 0 or 1:
                    var go = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
                    // The step number makes the name unique, which the walk relies on, also when
                    // the host hands out a reused copy.
                    go.Name = "u" + step.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
                    live.Add(go);
                    break;
                case 2 when live.Count > 0:
                    var gone = live[rng.Next(live.Count)];
                    live.Remove(gone);
                    host.Destroy(gone);
                    break;
                case 3 when live.Count > 0:
                    var toggled = live[rng.Next(live.Count)];
                    toggled.SetActive(!toggled.ActiveSelf);
                    break;
                case 4 when live.Count > 0:
                    var mark = live[rng.Next(live.Count)].GetComponent<Mark>()!;
                    mark.Enabled = !mark.Enabled;
                    break;
            }
            var after = Walk(host);
            // A step changes one object at most, so no more than one name joins or leaves. The
            // unordered set therefore cannot blur the expected order.
            expected.RemoveAll(n => !after.Contains(n));
            expected.AddRange(after.Where(n => !before.Contains(n)));
            // Frames run only now and then, so the tracker is also compared while destroyed
            // objects have not yet been through a Step.
            if (step % 50 == 0) host.Step(HostExtensions.Frame);
            var tracked = new List<string>();
            foreach (var m in tracker) tracked.Add(m.GameObject.Name);
            Assert.Equal(tracked.Count, tracker.Count);
            Assert.Equal(string.Join(",", expected), string.Join(",", tracked));
        }
    }

    [Fact]
    public void AReaderMayDestroyWhatItReadsAndStillMeetsEveryOther()
    {
        var host = new GameHost();
        var tracker = host.Track<Mark>();
        for (var i = 0; i < 300; i++) host.CreateObject("m" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).AddComponent<Mark>();
        var met = new List<string>();
        foreach (var m in tracker)
        {
            met.Add(m.GameObject.Name);
            // Takes out the entry being read. The enumeration must neither skip the one after it
            // nor stop early, so all 300 names are still met.
            host.Destroy(m.GameObject);
        }
        Assert.Equal(300, met.Count);
        // The count is already zero before a frame runs, and the Step that follows must not change
        // it.
        Assert.Equal(0, tracker.Count);
        host.Step(HostExtensions.Frame);
        Assert.Equal(0, tracker.Count);
    }
}
