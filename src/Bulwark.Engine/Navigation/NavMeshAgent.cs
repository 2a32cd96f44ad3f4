using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Walks its object over the ground plane (y kept) towards <see cref="Destination"/>.</summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    public float AngularSpeed = 360f;
    public float Radius = 0.5f;
    public float StoppingDistance;
    public bool IsStopped;
    public Vector3 Destination;
    public bool HasDestination;

    internal int navId = -1;

    private protected override void OnCloned(Component copy) => ((NavMeshAgent)copy).navId = -1;

    public void SetDestination(Vector3 target)
    {
        Destination = target;
        HasDestination = true;
    }

    public float RemainingDistance =>
        HasDestination ? Vector2.Distance(new Vector2(Transform.Position.X, Transform.Position.Z), new Vector2(Destination.X, Destination.Z)) : 0f;

    /// <summary>Speed of the last step in units per second (the front end bobs walkers by it).</summary>
    public Vector3 Velocity { get; internal set; }

    protected internal override void OnEnable() => Host.Navigation.Register(this);

    protected internal override void OnDisable()
    {
        Host.Navigation.Unregister(this);
        Velocity = Vector3.Zero;
    }
}

/// <summary>Steps every enabled agent once per frame.</summary>
public sealed class NavigationSystem : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<NavMeshAgent> _agents = new();

    internal NavigationSystem(GameHost host) => _host = host;

    public int AgentCount => _agents.Count;

    internal void Register(NavMeshAgent a)
    {
        if (a.navId >= 0) return;
        a.navId = _agents.Count;
        _agents.Add(a);
    }

    internal void Unregister(NavMeshAgent a)
    {
        if (a.navId < 0) return;
        var last = _agents[^1];
        _agents[a.navId] = last;
        last.navId = a.navId;
        _agents.RemoveAt(_agents.Count - 1);
        a.navId = -1;
    }

    void IEngineSystem.AfterUpdate(float dt)
    {
        foreach (var a in _agents)
        {
            if (a.IsStopped || !a.HasDestination || dt <= 0f) { a.Velocity = Vector3.Zero; continue; }
            var p = a.Transform.Position;
            var to = new Vector3(a.Destination.X - p.X, 0f, a.Destination.Z - p.Z);
            var dist = to.Length();
            if (dist <= MathF.Max(a.StoppingDistance, 1e-3f)) { a.Velocity = Vector3.Zero; continue; }
            var step = MathF.Min(dist, a.Speed * dt);
            var dir = to / dist;
            a.Transform.Position = p + dir * step;
            a.Transform.Rotation = QuaternionUtil.LookRotation(dir);
            a.Velocity = dir * (step / dt);
        }
    }

    void IEngineSystem.Clear() => _agents.Clear();
}
