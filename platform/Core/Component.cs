using System.Collections;
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (or at once when added to an active object);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and active;</item>
/// <item><see cref="OnStart"/> once, before the component's first fixed step or frame update;</item>
/// <item><see cref="OnFixedUpdate"/> per fixed step, <see cref="OnUpdate"/> per frame, then <see cref="OnLateUpdate"/> per frame;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (only if <see cref="OnCreate"/> ran).</item>
/// </list>
/// <see cref="OnApplicationPause"/> is raised when the host loses or regains focus. <see cref="OnDrawGizmos"/>
/// is called once per drawn frame, after the updates, only while the engine draws gizmos.
/// Frame routines started on a component stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool LifeCreated;
    internal bool LifeEnabled;
    internal bool LifeStarted;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;

    /// <summary>Added to a scene object (always, except while a component is being constructed).</summary>
    internal bool IsAttached => _sceneObject != null;
    public Engine Engine => SceneObject.Engine;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject != null) _sceneObject.Name = value; }
    }

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject == null || !_sceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) InternalEnableIfNeeded();
            else InternalDisableIfNeeded();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject != null && _sceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        OnAttached();
    }

    /// <summary>Runs when the component joins its object, before any life-cycle call (engine-internal set-up).</summary>
    internal virtual void OnAttached() { }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Draws this component's debug shapes with <see cref="Gizmos"/>.</summary>
    protected virtual void OnDrawGizmos() { }

    /// <summary>
    /// Gives a fresh copy of this component this one's authored fields. Written at build time for every component
    /// that declares some (platform/Generators); each override copies its own class's fields after its base's.
    /// </summary>
    protected virtual void CopySerializedTo(Component target, CloneMap map) { }

    internal void CopyAuthoredFieldsTo(Component target, CloneMap map) => CopySerializedTo(target, map);

    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallDrawGizmos() => OnDrawGizmos();

    internal void InternalCreate()
    {
        if (LifeCreated || IsDestroyed) return;
        LifeCreated = true;
        Engine.Lifecycle.Guard(this, static c => c.OnCreate());
    }

    internal void InternalEnableIfNeeded()
    {
        if (!LifeCreated || LifeEnabled || !_enabled || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        LifeEnabled = true;
        UiChange.Structure++;
        Engine.Lifecycle.Register(this);
        Engine.Lifecycle.Guard(this, static c => c.OnEnable());
    }

    internal void InternalDisableIfNeeded()
    {
        if (!LifeEnabled) return;
        LifeEnabled = false;
        UiChange.Structure++;
        Engine.Lifecycle.Unregister(this);
        Engine.Lifecycle.Guard(this, static c => c.OnDisable());
    }

    internal void InternalStart()
    {
        if (LifeStarted) return;
        LifeStarted = true;
        Engine.Lifecycle.Guard(this, static c => c.OnStart());
    }

    internal void InternalDestroyComponent()
    {
        if (IsDestroyed) return;
        InternalDisableIfNeeded();
        if (LifeCreated) Engine.Lifecycle.Guard(this, static c => c.OnDestroy());
        IsDestroyed = true;
        Engine.Routines.StopAllOf(this);
        Engine.Registry.Remove(this);
        Engine.Lifecycle.RaiseDestroyed(this);
    }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a frame routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    /// <summary>Cancelled when this component is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => Engine.Lifecycle.TokenFor(this);
}
