namespace Platform;

/// <summary>
/// A subsystem that the frame loop drives (tweens, physics, animation, particles, input). Systems are
/// created on first use through <see cref="Engine.GetSystem{T}"/> and called in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Position among systems within each phase; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Start of the frame, before time advances: input is read here.</summary>
    public virtual void OnFrameBegin(float realDeltaTime) { }

    /// <summary>One physics step, after every component's physics step.</summary>
    public virtual void OnPhysicsStep(float fixedDeltaTime) { }

    /// <summary>After the every-frame steps, routines and delayed calls.</summary>
    public virtual void OnUpdate(float deltaTime) { }

    /// <summary>After the after-frame steps.</summary>
    public virtual void OnLateUpdate(float deltaTime) { }

    /// <summary>A frame while the engine is paused: no other phase runs; real time still passes.</summary>
    public virtual void OnPausedFrame(float realDeltaTime) { }

    /// <summary>The old scene is about to be torn down by a scene load.</summary>
    public virtual void OnSceneUnloading(Scene scene) { }

    /// <summary>A new scene has been loaded and its objects woken.</summary>
    public virtual void OnSceneLoaded(Scene scene) { }
}
