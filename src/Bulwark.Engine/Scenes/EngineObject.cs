using System.Diagnostics.CodeAnalysis;

namespace Bulwark.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal int reuses;

    /// <summary>True once the object has been destroyed; holders of references test <see cref="EngineObjectExtensions.IsAlive"/>.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// How many times the host has reused this object for a new copy of a template (see <see cref="HostOptions.ReuseCopies"/>).
    /// A holder that may keep a reference past the object's destruction keeps this beside it and compares.
    /// </summary>
    public int Generation => reuses;
}

public static class EngineObjectExtensions
{
    /// <summary>The one test of presence: false for null and for destroyed objects and components.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}

/// <summary>
/// A reference kept past the frame it was taken in, with the object's reuse count: once the object is destroyed or
/// handed out again for another copy (see <see cref="HostOptions.ReuseCopies"/>), it is no longer the one held.
/// </summary>
public readonly struct Held<T> where T : class
{
    private readonly int _reuses;

    /// <param name="target">An engine object, or an interface an engine object's class implements.</param>
    public Held(T? target)
    {
        Target = target;
        _reuses = (target as EngineObject)?.reuses ?? 0;
    }

    /// <summary>What was held, whatever has become of it since.</summary>
    public T? Target { get; }

    /// <summary>The held object itself, alive or destroyed, and not handed out again.</summary>
    public bool IsSame => Target is EngineObject o && o.reuses == _reuses;

    /// <summary>The held object itself, and alive.</summary>
    public bool IsAlive => Target is EngineObject o && o.reuses == _reuses && !o.destroyed;
}
