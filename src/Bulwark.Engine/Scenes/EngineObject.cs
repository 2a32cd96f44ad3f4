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
