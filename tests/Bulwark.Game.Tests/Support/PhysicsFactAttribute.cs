using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Support;

/// <summary>
/// A test that needs the engine's trigger reports. It is skipped, saying why, while the engine's physics
/// does not report trigger entries yet, and runs as soon as it does.
/// </summary>
public sealed class PhysicsFactAttribute : FactAttribute
{
    public PhysicsFactAttribute()
    {
        if (!TriggerProbe.Reports) Skip = "The engine's physics does not report trigger entries yet.";
    }
}

internal static class TriggerProbe
{
    private static bool? _reports;

    public static bool Reports => _reports ??= Probe();

    private sealed class Listener : Component
    {
        public bool Entered;
        protected override void OnTriggerEnter(Collider other) => Entered = true;
    }

    private static bool Probe()
    {
        using var host = new GameHost();
        var a = host.CreateObject("a");
        var trigger = a.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 4, 4);
        var listener = a.AddComponent<Listener>();
        var b = host.CreateObject("b");
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        b.AddComponent<BoxCollider>();
        host.RunFrames(5);
        return listener.Entered;
    }
}
