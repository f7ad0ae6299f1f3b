using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Loads scenes additively through the asset catalogue, remembers their handles by scene name, and unloads
/// all of them at once. A failed load is logged and forgotten; the caller's completion is not called.
/// </summary>
public class SceneLoader : SingletonBase<SceneLoader>
{
    public const string LoadFailedMessage = "シーンの読み込みに失敗しました : ";

    /// <summary>
    /// The load handle of each scene this loader asked for, by scene name: a handle not yet done is a load
    /// still running (a second request waits for it instead of loading the scene twice); a failed load is
    /// forgotten.
    /// </summary>
    private readonly Dictionary<object, SceneHandle> _handles = new();

    public int Count => _handles.Values.Count(h => h.IsDone);

    public bool IsLoaded(string sceneName) => _handles.TryGetValue(sceneName, out var h) && h.IsDone;

    /// <summary>
    /// Loads the scene additively (activated on load, priority 100) and hands its handle to
    /// <paramref name="onComplete"/>; a scene this loader holds already is handed over at once.
    /// </summary>
    public void LoadSceneAdditive(string sceneName, Action<SceneHandle>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (_handles.TryGetValue(sceneName, out var handle) && handle.IsDone)
        {
            onComplete?.Invoke(handle);
            return;
        }
        if (handle == null)
        {
            handle = AssetCatalog.Current.LoadSceneAsync(sceneName, LoadSceneMode.Additive, activateOnLoad: true, priority: 100);
            _handles[sceneName] = handle;
            handle.Completed += h =>
            {
                if (h.Status == AssetStatus.Succeeded) return;
                if (_handles.TryGetValue(sceneName, out var cur) && cur == h) _handles.Remove(sceneName);
                Log.Error(LoadFailedMessage + sceneName);
            };
        }
        // After the load, and not at all if it failed.
        if (onComplete != null)
            handle.Completed += h =>
            {
                if (h.Status == AssetStatus.Succeeded) onComplete(h);
            };
    }

    /// <summary>Unloads every scene this loader holds, forgets them, then calls <paramref name="onComplete"/> (inside the call when none is held).</summary>
    public void UnloadAll(Action? onComplete)
    {
        var task = UnloadAsync(onComplete);
        if (task.IsFaulted) Log.Exception(task.Exception!.InnerException!, "unloading the added scenes");
        else if (!task.IsCompleted)
            task.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Exception(t.Exception!.InnerException!, "unloading the added scenes");
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private Task UnloadAsync(Action? onComplete)
    {
        var unloads = new List<Task>();
        // A load still running is left to finish and is kept.
        var held = _handles.Where(kv => kv.Value.IsDone).ToList();
        foreach (var (_, handle) in held)
        {
            // A scene that is gone already (closed by a single-mode load) has nothing left to unload.
            if (handle.Scene == null || !handle.Scene.IsLoaded)
            {
                if (!handle.IsReleased) handle.Release();
                continue;
            }
            unloads.Add(AssetCatalog.Current.UnloadSceneAsync(handle, releaseHandle: true).Task);
        }
        var all = unloads.Count == 0 ? Task.CompletedTask : Task.WhenAll(unloads);
        if (all.IsCompleted) return Finish(held, onComplete);
        return all.ContinueWith(_ => Finish(held, onComplete), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private Task Finish(List<KeyValuePair<object, SceneHandle>> unloaded, Action? onComplete)
    {
        foreach (var (name, handle) in unloaded)
            if (_handles.TryGetValue(name, out var cur) && cur == handle) _handles.Remove(name);
        GC.Collect();
        try
        {
            onComplete?.Invoke();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
