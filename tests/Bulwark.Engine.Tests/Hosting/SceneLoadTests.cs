/*
 * Checks how a host swaps scenes: at the end of a frame, by reloading, or in the background with
 * progress. The shared Fixture registers a "menu" and a "battle" scene, loads the menu and runs
 * one frame, so each test starts with settled objects and an empty journal. Tests then ask for a
 * load, step the host, and compare which probes are alive and what the journal recorded. Objects
 * marked DontDestroyOnLoad outlive the swap; the rest of the old scene does not.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Hosting;

public class SceneLoadTests
{
    private const float Frame = HostExtensions.Frame;

    /// <summary>Stands for the game's process-wide statics, which outlive a scene load.</summary>
    private static class Statics
    {
        /// <summary>
        /// Per thread, so tests running in parallel cannot overwrite each other's value. The test
        /// reads back what an update hook wrote, which works because Step runs updates on the
        /// calling thread.
        /// </summary>
        [ThreadStatic] public static int Value;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// Must exist before a builder adds a Probe, since probes look up the current journal as
        /// they are constructed.
        /// </summary>
        public readonly Journal Journal = new();
        public readonly GameHost Host = new();
        public Probe? Old;
        public GameObject? OldTemplate;
        public Probe? Keeper;

        public Fixture()
        {
            // The builder runs again on each load of this scene and then overwrites Old,
            // OldTemplate and Keeper, so a test that reloads must save the earlier references
            // first.
            Host.Scenes.Register(0, "menu", b =>
            {
                Old = b.Create("old").AddComponent<Probe>();
                OldTemplate = b.CreateTemplate("oldTemplate");
                var keeper = b.Create("keeper");
                Keeper = keeper.AddComponent<Probe>();
                b.Host.DontDestroyOnLoad(keeper);
            });
            Host.Scenes.Register(1, "battle", b =>
            {
                b.Create("new").AddComponent<Probe>();
                b.Create("new2").AddComponent<Probe>();
            });
            Host.Scenes.LoadImmediately(0);
            Host.Step(Frame);
            Journal.Clear();
        }
    }

    [Fact]
    public void ALoadTakesEffectAtTheEndOfTheFrameAndReplacesTheScene()
    {
        var f = new Fixture();
        var seenLater = false;
        f.Old!.WhenUpdate = p =>
        {
            p.Scenes.LoadScene(1);
            Statics.Value = 42;
        };
        f.Keeper!.WhenUpdate = _ => seenLater = f.Old.IsAlive(); // later in the same frame
        // Leaves a delayed destroy pending when the scene goes, to show later that its time
        // running out does no harm.
        f.Host.Destroy(f.Old.GameObject, 5f);
        f.Host.Step(Frame);

        Assert.True(seenLater);
        Assert.False(f.Old.IsAlive());
        Assert.False(f.OldTemplate.IsAlive());
        Assert.True(f.Keeper.IsAlive());
        Assert.Equal(42, Statics.Value);
        Assert.Equal("battle", f.Host.Scenes.ActiveScene!.Name);
        Assert.Equal(2, f.Host.Scenes.LoadCount);
        Assert.Contains("old.OnDestroy", f.Journal.Lines);
        // SkipWhile drops the lines before the first "new" one, and the rest must match exactly.
        // So old.OnDestroy has to come before new.Awake, and Start has to wait for the next frame.
        Assert.Equal(new[] { "new.Awake", "new.OnEnable", "new2.Awake", "new2.OnEnable" },
            f.Journal.Lines.SkipWhile(l => !l.StartsWith("new", StringComparison.Ordinal)));

        f.Journal.Clear();
        f.Host.RunFor(6f); // the old delayed destroy has nothing left to do
        Assert.Equal(new[] { "new.Start", "new2.Start" }, f.Journal.Only("Start"));
        // The keeper is 2 updates ahead: one from the fixture's frame and one from the frame that
        // ended with the load.
        Assert.Equal(f.Keeper.Updates - 2, f.Host.Find("new")!.GetComponent<Probe>()!.Updates);
        Assert.Equal(0f, (float)f.Host.Time.TimeSinceLevelLoad - 6f, 2);
    }

    [Fact]
    public void ReloadingTheSameSceneBuildsItAfresh()
    {
        var f = new Fixture();
        var first = f.Old!;
        f.Host.Scenes.LoadScene("menu");
        f.Host.Step(Frame);
        var second = f.Host.Find("old")!.GetComponent<Probe>()!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        Assert.Single(f.Host.FindObjectsOfType<Probe>(), p => p.Name == "old");
        // The kept object is not built twice: the scene's builder made a second keeper, the first lives on.
        Assert.Equal(2, f.Host.FindObjectsOfType<Probe>().Count(p => p.Name == "keeper"));
    }

    [Fact]
    public void RoutinesOfTheOldSceneStop()
    {
        var f = new Fixture();
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        f.Old!.StartCoroutine(Count());
        f.Host.Scenes.LoadScene(1);
        f.Host.RunFrames(5);
        // One tick comes from StartCoroutine, which runs to the first yield, and one from the
        // first frame, at whose end the scene is replaced. The other 4 frames add none.
        Assert.Equal(2, ticks);
        Assert.Equal(0, f.Host.Routines.Count);
    }

    [Fact]
    public void UnknownScenesAreRefused()
    {
        var f = new Fixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.Scenes.LoadScene(7));
        Assert.Throws<ArgumentException>(() => f.Host.Scenes.LoadScene("nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.Scenes.LoadSceneAsync(-1));
        // Index 5 is free; the call is refused because scene 0 already has the name "menu".
        Assert.Throws<ArgumentException>(() => f.Host.Scenes.Register(5, "menu", _ => { }));
    }

    [Fact]
    public void ABackgroundLoadRisesTo90PercentThenActivates()
    {
        var f = new Fixture();
        var op = f.Host.Scenes.LoadSceneAsync(1);
        var seen = new List<float>();
        // The cap of 20 frames ends the loop if the load never finishes, so the test fails instead
        // of hanging.
        while (!op.IsDone && seen.Count < 20)
        {
            Assert.True(f.Old.IsAlive());
            f.Host.Step(Frame);
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, seen[^1]);
        var before = seen.Take(seen.Count - 1).ToList();
        Assert.NotEmpty(before);
        // Equal to its own sorted copy means progress never falls; repeated values are allowed.
        Assert.Equal(before.OrderBy(p => p), before);
        Assert.Equal(0.9f, before[^1], 4);
        Assert.All(before, p => Assert.InRange(p, 0.01f, 0.9f));
        Assert.False(f.Old.IsAlive());
        Assert.Equal(1, f.Host.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void ABackgroundLoadWaitsAt90PercentUntilAllowed()
    {
        var f = new Fixture();
        var op = f.Host.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // More frames than the 20 the previous test allows for a whole load, so only the flag can
        // be holding it back.
        f.Host.RunFrames(30);
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.True(f.Old.IsAlive());
        op.AllowSceneActivation = true;
        f.Host.Step(Frame);
        Assert.True(op.IsDone);
        Assert.False(f.Old.IsAlive());
    }
}
