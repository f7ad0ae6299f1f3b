namespace Inkfolk.Platform;

/// <summary>
/// An engine-wide service that runs in the frame loop (physics, tweens, animators, the UI event system,
/// the reactive frame providers). Systems run in ascending <see cref="Order"/>; no two share one. The engine's
/// own systems and their orders are listed in <c>Engine.Composition.cs</c> (<see cref="SystemOrder"/>).
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within each phase; unique among an engine's systems.</summary>
    public virtual int Order => 0;

    /// <summary>After input and pending loads, before any fixed step or frame update.</summary>
    public virtual void BeginFrame(Engine engine) { }

    /// <summary>Inside each fixed step, after the components' fixed-step calls.</summary>
    public virtual void FixedStep(Engine engine) { }

    /// <summary>After the components' frame updates.</summary>
    public virtual void Frame(Engine engine) { }

    /// <summary>After frame routines, before the late-frame calls (animators pose here).</summary>
    public virtual void PreLate(Engine engine) { }

    /// <summary>After the components' late-frame calls.</summary>
    public virtual void LateFrame(Engine engine) { }

    /// <summary>At the end of the frame, after destroys.</summary>
    public virtual void EndFrame(Engine engine) { }
}
