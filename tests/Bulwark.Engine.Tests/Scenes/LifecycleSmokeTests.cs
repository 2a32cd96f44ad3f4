/*
 * Gives a quick pass over the engine's main promises: callback order on scene load, reference
 * remapping in copies, and coroutine waits in scaled time. The first two tests attach Recorder
 * components, which append tagged lines to one static list, and the last counts the ticks of a
 * Waiter routine.
 */
using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Scenes;

public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by the recorders of every host, so a test that uses them assigns a new list first, or
    /// lines from an earlier test would remain.
    /// </summary>
    public static List<string> Calls = new();
    public string Tag = "";
    public Recorder? Peer;

    protected internal override void Awake() => Calls.Add($"{Tag}.Awake");
    protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");
    protected internal override void Start() => Calls.Add($"{Tag}.Start");
    protected internal override void Update() => Calls.Add($"{Tag}.Update");
    protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");
    protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
}

public class LifecycleSmokeTests
{
    [Fact]
    public void SceneLoadCreatesEverythingBeforeAnyStart()
    {
        Recorder.Calls = new();
        var host = new GameHost();
        host.Scenes.Register(0, "main", b =>
        {
            var a = b.Create("a").AddComponent<Recorder>();
            // The tag is set after AddComponent returns, yet "a.Awake" is expected. That works
            // only because waking is held back until the build callback has finished.
            a.Tag = "a";
            var child = b.Create("b", a.Transform).AddComponent<Recorder>();
            child.Tag = "b";
        });
        host.Scenes.LoadImmediately(0);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
    }

    [Fact]
    public void CopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        Recorder.Calls = new();
        var host = new GameHost();
        var outside = host.CreateObject("outside").AddComponent<Recorder>();
        var template = host.CreateTemplate("unit");
        var root = template.AddComponent<Recorder>();
        var inner = host.CreateObject("inner", template.Transform).AddComponent<Recorder>();
        root.Peer = inner;
        inner.Peer = outside;
        var copy = host.Instantiate(template, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity, null);
        var copyRoot = copy.GetComponent<Recorder>()!;
        var copyInner = copy.Transform.GetChild(0).GameObject.GetComponent<Recorder>()!;
        Assert.True(copy.ActiveInHierarchy);
        // The root's peer lies inside the template, so the copy must point at its own inner
        // recorder; the inner one's peer lies outside and stays the same object.
        Assert.Same(copyInner, copyRoot.Peer);
        Assert.Same(outside, copyInner.Peer);
        Assert.False(template.ActiveInHierarchy);
    }

    private sealed class Waiter : Component
    {
        public int Ticks;
        public IEnumerator Run()
        {
            // Endless by design: each pass yields a fresh one-second wait, so Ticks counts the
            // scaled seconds that have passed.
            while (true)
            {
                yield return new WaitForSeconds(1f);
                Ticks++;
            }
        }
    }

    [Fact]
    public void RoutinesWaitInScaledTime()
    {
        var host = new GameHost();
        var w = host.CreateObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Run());
        host.RunFor(3f, 0.1f);
        Assert.Equal(3, w.Ticks);
        host.Time.TimeScale = 0f;
        host.RunFor(3f, 0.1f);
        Assert.Equal(3, w.Ticks);
        host.Time.TimeScale = 2f;
        // One real second at double speed is two scaled seconds, which takes Ticks from 3 to 5.
        host.RunFor(1f, 0.1f);
        Assert.Equal(5, w.Ticks);
    }
}
