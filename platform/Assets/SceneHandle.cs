using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

/// <summary>
/// A scene load or unload asked of the catalogue. Completes on a later frame, on the main thread; a failed
/// load gives status <see cref="AssetStatus.Failed"/> and no scene (never an exception).
/// </summary>
public sealed class SceneHandle
{
    private readonly TaskCompletionSource<Scene?> _tcs = new();
    private readonly CompletionEvent<SceneHandle> _completed;

    internal SceneHandle(AssetCatalog catalog, string address, LoadSceneMode mode, int priority, bool isUnload)
    {
        Catalog = catalog;
        Address = address;
        Mode = mode;
        Priority = priority;
        IsUnload = isUnload;
        _completed = new CompletionEvent<SceneHandle>(this, () => $"completion of the scene {(IsUnload ? "unload" : "load")} of '{Address}'");
    }

    public AssetCatalog Catalog { get; }
    public string Address { get; }
    public LoadSceneMode Mode { get; }
    public int Priority { get; }

    /// <summary>True for the handle of an unload.</summary>
    public bool IsUnload { get; }

    public AssetStatus Status { get; private set; }
    public bool IsDone => Status != AssetStatus.None;

    /// <summary>The loaded scene (for an unload: the scene that was unloaded); null on failure.</summary>
    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    /// <summary>False until the load was let through when it was asked for with activation deferred.</summary>
    public bool IsActivationAllowed { get; private set; }

    public bool IsReleased { get; private set; }
    public bool IsValid => !IsReleased;

    /// <summary>
    /// Called once on the main thread when done; added after completion it runs at once. Once the handle
    /// is released it is not called any more.
    /// </summary>
    public event Action<SceneHandle> Completed
    {
        add => _completed.Add(value);
        remove => _completed.Remove(value);
    }

    /// <summary>Completes with the scene, or null on failure; never faults.</summary>
    public Task<Scene?> Task => _tcs.Task;

    public TaskAwaiter<Scene?> GetAwaiter() => _tcs.Task.GetAwaiter();

    /// <summary>Lets a load asked for with activation deferred go ahead; it completes on a later frame.</summary>
    public void Activate() => Catalog.ActivateScene(this);

    /// <summary>Forgets this handle. The scene stays loaded; unload it with <see cref="AssetCatalog.UnloadSceneAsync"/>.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            Log.Warning($"The scene handle of '{Address}' was already released; nothing is done.");
            return;
        }
        IsReleased = true;
        _completed.Drop();
    }

    internal void AllowActivation() => IsActivationAllowed = true;

    internal void Complete(bool ok, Scene? scene, string? error)
    {
        if (IsDone) return;
        Status = ok ? AssetStatus.Succeeded : AssetStatus.Failed;
        Scene = scene;
        Error = error;
        _completed.Complete();
        _tcs.TrySetResult(ok ? scene : null);
    }

    public override string ToString() => $"SceneHandle({Address}, {(IsUnload ? "unload" : Mode.ToString())}, {Status})";
}
