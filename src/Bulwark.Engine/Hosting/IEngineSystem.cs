namespace Bulwark.Engine;

/// <summary>An engine subsystem the host steps at fixed points of the frame (see <see cref="Component"/>).</summary>
internal interface IEngineSystem
{
    /// <summary>After every component's fixed step, once per fixed step.</summary>
    void FixedStep(float fixedDelta) { }

    /// <summary>Before the frame's updates: input that turns into component calls.</summary>
    void BeforeUpdate() { }

    /// <summary>After updates and timed routines, before late updates.</summary>
    void AfterUpdate(float deltaTime) { }

    /// <summary>The scene was unloaded.</summary>
    void Clear() { }
}
