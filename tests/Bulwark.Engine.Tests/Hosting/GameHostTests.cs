/*
 * Steps a GameHost by hand and checks the order of calls within a frame, when the store is
 * committed, which thread runs posted work, and that hosts and failing components do not disturb
 * one another. Each test builds its own host, adds small nested components that record the calls
 * they get, advances time, then compares the record. The tests that rely on the log listener or
 * PlayerPrefs sit in a second class, whose collection keeps them from running beside others.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Hosting;

public class GameHostTests
{
    private const float Frame = HostExtensions.Frame;

    /// <summary>
    /// Replaces Commit with a bare counter while reads and writes still go to the inherited store,
    /// so a test can check both the number of commits and the stored values.
    /// </summary>
    private sealed class CountingStore : MemoryStore
    {
        public int Commits;

        public override void Commit() => Commits++;
    }

    private sealed class Steps : Component
    {
        public readonly List<string> Seen = new();
        private bool _routine;

        protected internal override void Start() => StartCoroutine(Routine());
        protected internal override void FixedUpdate() => Add("fixed");
        protected internal override void Update() => Add("update");
        protected internal override void LateUpdate() => Add("late");

        private IEnumerator Routine()
        {
            while (true)
            {
                // The first pass only sets the flag, so starting the routine leaves no entry;
                // later resumes each add one.
                if (_routine) Add("routine");
                _routine = true;
                yield return null;
            }
        }

        private void Add(string s)
        {
            // Drops a repeat of the last entry, so a frame with two fixed steps still reads as one
            // "fixed": the test checks order, not counts.
            if (Seen.Count == 0 || Seen[^1] != s) Seen.Add(s);
        }
    }

    [Fact]
    public void AFrameRunsFixedStepsThenUpdatesThenRoutinesThenLateUpdates()
    {
        var host = new GameHost();
        var s = host.CreateObject("s").AddComponent<Steps>();
        host.Step(Frame);
        // The first frame also holds Start and the routine's silent first pass, so only the second
        // frame is compared.
        s.Seen.Clear();
        host.Step(Frame);
        Assert.Equal(new[] { "fixed", "update", "routine", "late" }, s.Seen);
    }

    private sealed class Saver : Component
    {
        public string? Heard;

        protected internal override void OnApplicationQuit() => Save("quit");
        protected internal override void OnApplicationFocus(bool hasFocus) => Save(hasFocus ? "focus" : "blur");
        protected internal override void OnApplicationPause(bool paused) => Save(paused ? "pause" : "resume");

        private void Save(string what)
        {
            Heard = what;
            Host.Store.SetString("last", what);
        }
    }

    [Fact]
    public void TheStoreIsCommittedEveryFrameAndAfterEveryNotification()
    {
        var store = new CountingStore();
        var host = new GameHost(new HostOptions { Store = store });
        var saver = host.CreateObject("saver").AddComponent<Saver>();
        host.RunFrames(3);
        // One commit per frame; from here each notification really sent adds one more: blur makes
        // 4, pause 5, quit 6.
        Assert.Equal(3, store.Commits);

        host.SetFocus(false);
        Assert.Equal(("blur", 4), (saver.Heard, store.Commits));
        host.SetFocus(false); // no change, no notification
        Assert.Equal(4, store.Commits);
        host.SetPause(true);
        Assert.Equal(("pause", 5), (saver.Heard, store.Commits));
        host.Quit();
        Assert.Equal(("quit", 6), (saver.Heard, store.Commits));
        Assert.Equal("quit", store.GetString("last"));
        Assert.True(host.QuitRequested);
        host.Quit();
        Assert.Equal(6, store.Commits);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheNextFrame()
    {
        var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so it marks work that has not run. Join ensures the
        // Post is done before the check, which proves that posting only queues.
        var ranOn = -1;
        var t = new Thread(() => host.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step(Frame);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrTimeRunsOut()
    {
        var host = new GameHost();
        Assert.True(host.RunUntil(() => host.Time.GameSeconds >= 1.0, maxSeconds: 5f));
        // Time moves in whole frames, so the run may pass the mark a little. The next call starts
        // from here, hence about 1.0 + 0.5.
        Assert.InRange(host.Time.GameSeconds, 1.0, 1.05);
        Assert.False(host.RunUntil(() => false, maxSeconds: 0.5f));
        Assert.InRange(host.Time.GameSeconds, 1.5, 1.55);
    }
}

[Collection(ProcessWide.Name)]
public class GameHostProcessWideTests
{
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken rule");
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheOthersRunOn()
    {
        using var log = new LogCapture();
        // A Probe takes Journal.Current when constructed, and that getter throws if this thread
        // has made no journal.
        _ = new Journal();
        var host = new GameHost();
        host.CreateObject("bad").AddComponent<Faulty>();
        var good = host.CreateObject("good").AddComponent<Probe>();
        host.RunFrames(3);
        Assert.Equal(3, good.Updates);
        // Three errors in 3 frames show that the component keeps being updated after its first
        // failure.
        Assert.Equal(3, log.Errors.Count(l => l.Contains("bad (Faulty)", StringComparison.Ordinal) && l.Contains("broken rule", StringComparison.Ordinal)));
    }

    private sealed class PrefsWriter : Component
    {
        public int Value;

        /// <summary>
        /// Runs in the first frame, not inside AddComponent, so the test can still set Value after
        /// adding the component.
        /// </summary>
        protected internal override void Start() => PlayerPrefs.SetInt("gems", Value);

        public string Read() => PlayerPrefs.GetString("username");
    }

    [Fact]
    public void PlayerPrefsReachesTheStoreOfTheComponentsOwnHost()
    {
        var first = new MemoryStore();
        var second = new MemoryStore();
        using var a = new GameHost(new HostOptions { Store = first });
        using var b = new GameHost(new HostOptions { Store = second });
        var writerA = a.CreateObject("a").AddComponent<PrefsWriter>();
        writerA.Value = 1;
        b.CreateObject("b").AddComponent<PrefsWriter>().Value = 2;
        a.RunFrames(1);
        b.RunFrames(1);
        // The host made first keeps its own store although another was made after it.
        Assert.Equal(1, first.GetInt("gems"));
        Assert.Equal(2, second.GetInt("gems"));
        first.SetString("username", "骑士");
        // Called outside a frame, after host b was the last one stepped, and still reads the store
        // of a.
        Assert.Equal("骑士", writerA.Read());
        Assert.False(second.HasKey("username"));

        var prefs = a.Prefs;
        prefs.SetFloat("_money", 1.5f);
        Assert.Equal(1.5f, first.GetFloat("_money"));
        Assert.True(prefs.HasKey("_money"));
        prefs.DeleteKey("_money");
        Assert.False(first.HasKey("_money"));
        prefs.DeleteAll();
        Assert.Empty(first.Values);
        Assert.Same(first, prefs.Store);
    }
}
