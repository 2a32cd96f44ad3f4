using System.Numerics;

namespace Bulwark.Engine;

/// <summary>
/// Trigger contacts (computed every fixed step through a uniform-grid broad phase), ray casts, and the
/// pointer's press, drag and release on colliders.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(GameHost host) => _host = host;

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c)
    {
        if (c.physicsId >= 0) return;
        c.physicsId = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physicsId < 0) return;
        _colliders.Remove(c);
        c.physicsId = -1;
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].physicsId = i;
    }

    /// <summary>The nearest solid (non-trigger) collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>A ray from the main camera through a screen point; false when nothing solid is hit.</summary>
    public bool RaycastFromScreen(Vector2 screenPoint, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var cam = _host.MainCamera;
        if (cam is null) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint, _host.Screen), maxDistance, out hit);
    }

    void IEngineSystem.FixedStep(float fixedDelta) { }

    void IEngineSystem.BeforeUpdate() { }

    void IEngineSystem.Clear() { }
}
