/*
 * Pins down the order in which components receive Awake, OnEnable, Start and Update, for scene
 * loads, run-time copies and components added or enabled late. Probe components write
 * "name.Callback" lines to a Journal, and hooks such as WhenAwake and WhenUpdate let a test act
 * from inside a callback. Tests then compare the lines exactly or by position. The Journal is
 * constructed before the host so that it receives lines from the scene build onwards.
 */
using System.Collections;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Scenes;

public class LifecycleTests
{
    private const float Frame = HostExtensions.Frame;

    /// <summary>
    /// Compares the last creation line with the first Start line. FindIndex gives -1 when nothing
    /// has started, so a journal without any Start fails too instead of passing unnoticed.
    /// </summary>
    private static void AssertCreatedBeforeAnyStart(Journal journal)
    {
        var lastCreated = journal.Lines.FindLastIndex(l => l.EndsWith(".Awake", StringComparison.Ordinal) || l.EndsWith(".OnEnable", StringComparison.Ordinal));
        var firstStart = journal.Lines.FindIndex(l => l.EndsWith(".Start", StringComparison.Ordinal));
        Assert.True(firstStart > lastCreated, string.Join(", ", journal.Lines));
    }

    [Fact]
    public void SceneLoadCreatesEveryActiveComponentInHierarchyOrderBeforeAnyStart()
    {
        var journal = new Journal();
        var host = HostExtensions.WithScene(b =>
        {
            var a = b.Create("a");
            a.AddComponent<Probe>();
            b.Create("a1", a.Transform).AddComponent<Probe>();
            b.Create("b").AddComponent<Probe>();
            var c = b.Create("c");
            c.AddComponent<Probe>();
            b.Create("c1", c.Transform).AddComponent<Probe>();
            // Switched off while the scene is still being built, so neither c nor its child c1
            // ever wakes, and both are absent from the expected lines.
            c.SetActive(false);
            // A disabled component on an active object still gets Awake, but no OnEnable, Start or
            // Update.
            b.Create("d").AddComponent<Probe>().Enabled = false;
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable", "d.Awake" }, journal.Lines);

        host.Step(Frame);
        // The first seven lines are the creation lines checked above. All the Starts come before
        // the first Update, rather than each probe starting and updating in turn.
        Assert.Equal(new[] { "a.Start", "a1.Start", "b.Start", "a.Update", "a1.Update", "b.Update" }, journal.Lines.Skip(7));
        AssertCreatedBeforeAnyStart(journal);
    }

    [Fact]
    public void EveryObjectOfTheSceneExistsWhenTheFirstOneIsCreated()
    {
        _ = new Journal();
        Probe? seenFromFirst = null;
        GameObject? copySawLater = null;
        HostExtensions.WithScene(b =>
        {
            var template = b.CreateTemplate("unit");
            // The template itself does not wake, so this hook fires in the copy made below. It
            // looks for an object that the builder creates only after that copy.
            template.AddComponent<Probe>().WhenAwake = p => copySawLater = p.Find("later");
            b.Create("first").AddComponent<Probe>().WhenAwake = p => seenFromFirst = p.Find("later")?.GetComponent<Probe>();
            // A copy made while the scene is built wakes with the scene, not before the rest of it exists.
            b.Host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
            b.Create("later").AddComponent<Probe>();
        });
        Assert.NotNull(seenFromFirst);
        Assert.NotNull(copySawLater);
    }

    /// <summary>
    /// The callbacks from which the copy is made; each name selects a branch of the switch in the
    /// test below.
    /// </summary>
    public static IEnumerable<object[]> SpawnPoints => new[] { new object[] { "Start" }, new object[] { "Update" }, new object[] { "Routine" } };

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void ARunTimeCopyIsCreatedAtOnceAndStartsBeforeItsFirstUpdate(string spawnIn)
    {
        var journal = new Journal();
        GameObject? copy = null;
        void Spawn(Probe p)
        {
            // Update runs in each of the three frames, so without this guard several copies would
            // be made and the count of one unit.Start would fail.
            if (copy is not null) return;
            // The template is a local of the build callback, out of reach here, so it is fetched
            // through the Spawner component on the object named "spawner".
            copy = p.Instantiate(p.Find("spawner")!.GetComponent<Spawner>()!.Template!);
            journal.Add("spawned");
        }
        var host = HostExtensions.WithScene(b =>
        {
            var template = b.CreateTemplate("unit");
            template.AddComponent<Probe>();
            var spawner = b.Create("spawner");
            spawner.AddComponent<Spawner>().Template = template;
            var probe = spawner.AddComponent<Probe>();
            switch (spawnIn)
            {
                case "Start": probe.WhenStart = Spawn; break;
                case "Update": probe.WhenUpdate = Spawn; break;
                default: probe.WhenStart = p => p.StartCoroutine(SpawnLater(p, Spawn)); break;
            }
        });
        host.RunFrames(3);

        var lines = journal.Lines;
        var spawned = lines.IndexOf("spawned");
        Assert.True(spawned > 0, string.Join(", ", lines));
        // The two lines just before "spawned" must be the copy's Awake and OnEnable, which shows
        // that both ran inside the Instantiate call.
        Assert.Equal(new[] { "unit.Awake", "unit.OnEnable" }, lines.GetRange(spawned - 2, 2));
        var start = lines.IndexOf("unit.Start");
        var firstUpdate = lines.IndexOf("unit.Update");
        Assert.True(start > spawned && firstUpdate > start, string.Join(", ", lines));
        Assert.Equal(1, lines.Count(l => l == "unit.Start"));
        Assert.True(copy.IsAlive() && copy.ActiveInHierarchy);
    }

    /// <summary>
    /// The first advance stops at the yield, so the spawn happens when the host resumes the routine
    /// and not inside the Start that launched it.
    /// </summary>
    private static IEnumerator SpawnLater(Probe p, Action<Probe> spawn)
    {
        yield return null;
        spawn(p);
    }

    [Fact]
    public void ACopyMadeDuringUpdateGetsNoUpdateInThatFrame()
    {
        var journal = new Journal();
        var host = HostExtensions.WithScene(b =>
        {
            var template = b.CreateTemplate("unit");
            template.AddComponent<Probe>();
            var spawner = b.Create("spawner").AddComponent<Probe>();
            // Updates already counts the running call, so the value 1 means the first frame and a
            // single copy is made.
            spawner.WhenUpdate = p => { if (p.Updates == 1) p.Instantiate(template); };
        });
        host.Step(Frame);
        Assert.DoesNotContain("unit.Update", journal.Lines);
        host.Step(Frame);
        // What follows unit.OnEnable is exactly the second frame: the copy starts before any
        // update, then updates after the older spawner.
        Assert.Equal(new[] { "unit.Start", "spawner.Update", "unit.Update" }, journal.Lines.Skip(journal.Lines.IndexOf("unit.OnEnable") + 1));
    }

    [Fact]
    public void AComponentDestroyedInAwakeDoesNotKeepItsNeighboursFromWaking()
    {
        var journal = new Journal();
        var host = new GameHost();
        var template = host.CreateTemplate("o");
        // The first of three probes removes itself while the copy is being woken. The other two
        // must still wake, giving 3 Awake lines but 2 remaining components and 2 Starts.
        template.AddComponent<Probe>().WhenAwake = p => p.Destroy(p);
        template.AddComponent<Probe>();
        template.AddComponent<Probe>();
        var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        Assert.Equal(3, journal.Lines.Count(l => l == "o.Awake"));
        Assert.Equal(2, copy.GetComponents<Probe>().Count);
        host.Step(Frame);
        Assert.Equal(2, journal.Lines.Count(l => l == "o.Start"));
    }

    [Fact]
    public void ComponentAddedAtRunTimeToAnActiveObjectIsCreatedAtOnce()
    {
        var journal = new Journal();
        var host = new GameHost();
        var go = host.CreateObject("late");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, journal.Lines);
        host.Step(Frame);
        Assert.Equal(new[] { "late.Start", "late.Update" }, journal.Lines.Skip(2));
    }

    [Fact]
    public void ADisabledComponentWakesButStartsOnlyOnceEnabled()
    {
        var journal = new Journal();
        var host = new GameHost();
        var go = host.CreateObject("x");
        // Deactivated first because adding a component to an active object wakes and enables it at
        // once, which would log an OnEnable before Enabled could be cleared.
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.Enabled = false;
        go.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(new[] { "x.Awake" }, journal.Lines);

        probe.Enabled = true;
        host.Step(Frame);
        // Off and on again brings another OnDisable and OnEnable, but no second Start: a component
        // starts once in its life.
        probe.Enabled = false;
        probe.Enabled = true;
        host.Step(Frame);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.OnDisable", "x.OnEnable", "x.Update" }, journal.Lines);
    }

    /// <summary>
    /// Carries the template from the build callback to code that runs later.
    /// </summary>
    private sealed class Spawner : Component
    {
        public GameObject? Template;
    }
}
