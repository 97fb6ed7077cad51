namespace Engine;

/// <summary>
/// An engine facility that takes part in the frame (physics, tweens, UI events). Registered once;
/// <see cref="OnReset"/> is called when the world is reset.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    public virtual void OnFrameStart() { }
    public virtual void OnFixedStep() { }
    public virtual void OnUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnEndOfFrame() { }
    public virtual void OnReset() { }
}
