using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Loads scenes additively through the asset catalogue, remembers their handles by scene name, and unloads
/// all of them at once. A failed load is logged and forgotten; the caller's completion is not called.
/// </summary>
public class SceneLoader : SingletonBase<SceneLoader>
{
    public const string LoadFailedMessage = "シーンの読み込みに失敗しました : ";

    /// <summary>Scenes this loader loaded and that are still loaded, by scene name.</summary>
    private readonly Dictionary<object, SceneHandle> _handles = new();

    /// <summary>Loads still running, by scene name: a second request waits for the first instead of loading the scene twice.</summary>
    private readonly Dictionary<object, List<Action<SceneHandle>>> _pending = new();

    public int Count => _handles.Count;

    public bool IsLoaded(string sceneName) => _handles.ContainsKey(sceneName);

    /// <summary>
    /// Loads the scene additively (activated on load, priority 100) and hands its handle to
    /// <paramref name="onComplete"/>; a scene this loader holds already is handed over at once.
    /// </summary>
    public void LoadSceneAdditive(string sceneName, Action<SceneHandle>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (_handles.TryGetValue(sceneName, out var held))
        {
            onComplete?.Invoke(held);
            return;
        }
        if (_pending.TryGetValue(sceneName, out var waiting))
        {
            if (onComplete != null) waiting.Add(onComplete);
            return;
        }
        var callbacks = new List<Action<SceneHandle>>();
        if (onComplete != null) callbacks.Add(onComplete);
        _pending[sceneName] = callbacks;

        var handle = AssetCatalog.Current.LoadSceneAsync(sceneName, LoadSceneMode.Additive, activateOnLoad: true, priority: 100);
        handle.Completed += h =>
        {
            _pending.Remove(sceneName);
            if (h.Status != AssetStatus.Succeeded)
            {
                Log.Error(LoadFailedMessage + sceneName);
                return;
            }
            _handles[sceneName] = h;
            foreach (var callback in callbacks) callback(h);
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
        foreach (var handle in _handles.Values)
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
        if (all.IsCompleted) return Finish(onComplete);
        return all.ContinueWith(_ => Finish(onComplete), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private Task Finish(Action? onComplete)
    {
        _handles.Clear();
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
