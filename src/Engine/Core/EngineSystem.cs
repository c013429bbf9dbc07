namespace Engine;

/// <summary>
/// A facility the frame loop drives (physics, tweens, animation, navigation, input...).
/// Systems run in ascending <see cref="Order"/> at each phase.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    /// <summary>Before any start or update call-in of the frame.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>One physics step, after the FixedUpdate call-ins.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After the Update call-ins and the timed sequences.</summary>
    protected internal virtual void Update() { }
    /// <summary>After the LateUpdate call-ins.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>After the end-of-frame sequences and destroys.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>The runtime is being torn down.</summary>
    protected internal virtual void Shutdown() { }
}
