namespace Vesk.Engine;

/// <summary>Stages of a frame at which engine systems take their turn.</summary>
public enum FramePhase
{
    /// <summary>Each fixed step, before the scripts' fixed updates.</summary>
    FixedStep,
    /// <summary>Each fixed step, after the scripts' fixed updates: physics and trigger callbacks.</summary>
    AfterFixedUpdate,
    /// <summary>After updates, routines and delayed calls: animators.</summary>
    AfterUpdate,
    /// <summary>After late updates: constraints such as a following camera, audio fades.</summary>
    AfterLateUpdate,
    /// <summary>Drawing, between the renderer's begin and end of frame.</summary>
    Draw,
    /// <summary>After input is sampled, before the fixed steps and the scripts' updates: the interface takes its touches.</summary>
    BeforeUpdate,
}

/// <summary>The phases a system runs in, as a set.</summary>
[Flags]
public enum FramePhases
{
    None = 0,
    FixedStep = 1 << FramePhase.FixedStep,
    AfterFixedUpdate = 1 << FramePhase.AfterFixedUpdate,
    AfterUpdate = 1 << FramePhase.AfterUpdate,
    AfterLateUpdate = 1 << FramePhase.AfterLateUpdate,
    Draw = 1 << FramePhase.Draw,
    BeforeUpdate = 1 << FramePhase.BeforeUpdate,
}

/// <summary>
/// An engine service plugged into the frame. It declares its phases and its order, is told when it is attached and
/// detached and when a scene is unloaded, and is found with <see cref="EngineRuntime.GetSystem{T}"/>. Components
/// join and leave a system from their engine hooks (<see cref="Component.OnEngineEnable"/> and the others).
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The runtime this system is attached to, or null.</summary>
    public EngineRuntime? Runtime { get; internal set; }

    /// <summary>The phases <see cref="Run"/> is called in.</summary>
    public abstract FramePhases Phases { get; }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    protected internal virtual void OnDetached() { }

    /// <summary>Called after the objects of the scene being left are destroyed, before the next scene is built.</summary>
    protected internal virtual void OnSceneUnloaded() { }

    protected internal abstract void Run(FramePhase phase);
}
