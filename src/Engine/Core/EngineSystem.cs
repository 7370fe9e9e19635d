namespace Engine;

/// <summary>
/// A per-engine module that runs at fixed points of the frame (input, physics, animation, tweens, UI).
/// Systems run in ascending <see cref="Order"/> within each phase; every system takes its order from
/// <see cref="SystemOrder"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    public abstract int Order { get; }

    /// <summary>Start of the frame, before starts and fixed steps (input polling).</summary>
    public virtual void EarlyUpdate() { }

    /// <summary>After the behaviours' FixedUpdate of one fixed step (physics stepping and its callbacks).</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After Update, routines and delayed calls (animation, tweens, particles).</summary>
    public virtual void Update(float dt) { }

    /// <summary>After LateUpdate (UI layout, world-anchored UI).</summary>
    public virtual void LateUpdate() { }

    /// <summary>End of the frame, after destroys and scene loads.</summary>
    public virtual void EndFrame() { }

    /// <summary>The engine is shutting down.</summary>
    public virtual void Shutdown() { }
}
