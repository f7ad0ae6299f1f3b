using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Loads assets through the asset catalogue by address or by asset reference and keeps each result under a
/// string key, so later requests for that key are answered from the map at once, without a new load. A
/// load that fails is kept too, as an empty entry, until the key is released. Everything runs on the main
/// thread.
/// </summary>
public class ResourceLoader : SingletonBase<ResourceLoader>
{
    /// <summary>
    /// One catalogue load per key, kept from the request until the key is released: while its handle is not
    /// done the load is running, once done its result (empty for a failed load) is the stored asset.
    /// </summary>
    private sealed class Entry(AssetHandle handle, Task done)
    {
        public readonly AssetHandle Handle = handle;
        /// <summary>Ends once the result is stored and every waiting completion has run (faulted if one threw).</summary>
        public readonly Task Done = done;
        public readonly List<Action> Waiting = new();
        public object? Result => Handle.IsDone && !Handle.IsReleased ? Handle.ResultObject : null;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Number of stored keys (loaded or failed).</summary>
    public int Count => _entries.Values.Count(e => e.Handle.IsDone);

    /// <summary>True when the key of <paramref name="name"/> is stored (with an asset or as a failed load).</summary>
    public bool Contains(object name) => _entries.TryGetValue(GetKey(name), out var e) && e.Handle.IsDone;

    /// <summary>True while a load of the key of <paramref name="name"/> is running.</summary>
    public bool IsLoading(object name) => _entries.TryGetValue(GetKey(name), out var e) && !e.Handle.IsDone;

    // ---- lookups ----

    /// <summary>The stored asset under <paramref name="name"/>'s key if it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? GetResource<T>(object name) where T : class
        => _entries.TryGetValue(GetKey(name), out var e) && e.Result is T t ? t : null;

    public Sprite? GetSprite(object name) => GetResource<Sprite>(name);
    public SpriteAtlas? GetSpriteAtlas(object name) => GetResource<SpriteAtlas>(name);
    public Texture? GetTexture(object name) => GetResource<Texture>(name);
    public SceneObject? GetTemplate(object name) => GetResource<SceneObject>(name);
    public Material? GetMaterial(object name) => GetResource<Material>(name);
    public AudioClip? GetAudioClip(object name) => GetResource<AudioClip>(name);

    /// <summary>
    /// The key of a request: an asset reference's GUID, or the text of anything else (a string address).
    /// The same asset asked for by address and by reference has two keys.
    /// </summary>
    public string GetKey(object resource) => resource switch
    {
        AssetReference r => r.AssetGuid,
        null => "",
        _ => resource.ToString() ?? "",
    };

    // ---- single loads ----

    public void LoadSprite(object name, Action<Sprite?>? onComplete) => LoadAsyncCore(name, onComplete);
    public void LoadSpriteAtlas(object name, Action<SpriteAtlas?>? onComplete) => LoadAsyncCore(name, onComplete);
    public void LoadTexture(object name, Action<Texture?>? onComplete) => LoadAsyncCore(name, onComplete);
    public void LoadTemplate(object name, Action<SceneObject?>? onComplete) => LoadAsyncCore(name, onComplete);
    public void LoadMaterial(object name, Action<Material?>? onComplete) => LoadAsyncCore(name, onComplete);
    public void LoadAudioClip(object name, Action<AudioClip?>? onComplete) => LoadAsyncCore(name, onComplete);

    // ---- lists ----

    /// <summary>
    /// Loads every entry of the list (an entry object listed twice loads once), then calls
    /// <paramref name="onComplete"/>. When every entry is held already the completion runs inside this call.
    /// </summary>
    public void Load(IEnumerable<LoadResourceInfo> resourceList, Action? onComplete)
    {
        var task = LoadAsyncList(resourceList, onComplete);
        if (task.IsCompleted) Report(task);
        else task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        var e = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        Log.Exception(e, "a resource list load");
    }

    /// <summary>
    /// The body of <see cref="Load"/>. The returned task ends when every entry has loaded; if one of them
    /// ended with an error the completion is not called and the task carries the error.
    /// </summary>
    public Task LoadAsyncList(IEnumerable<LoadResourceInfo> resourceList, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(resourceList);
        var seen = new HashSet<LoadResourceInfo>(ReferenceEqualityComparer.Instance);
        var tasks = new List<Task>();
        foreach (var entry in resourceList)
        {
            if (entry == null || !seen.Add(entry)) continue;
            var task = LoadAsync(entry.Name, entry.Type);
            if (task != null) tasks.Add(task);
        }

        // Continuations run on the thread that completes the last load (the main thread), so the completion
        // comes in the same frame as that load and not a frame later.
        var all = tasks.Count == 0 ? Task.CompletedTask : Task.WhenAll(tasks);
        if (all.IsCompleted) return Finish(all, onComplete);
        return all.ContinueWith(t => Finish(t, onComplete), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private static Task Finish(Task loads, Action? onComplete)
    {
        if (loads.IsFaulted) return loads;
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

    /// <summary>One entry of a list, by kind; an unknown kind loads nothing.</summary>
    private Task? LoadAsync(object name, ResourceType type) => type switch
    {
        ResourceType.Sprite => LoadAsyncCore<Sprite>(name, null),
        ResourceType.SpriteAtlas => LoadAsyncCore<SpriteAtlas>(name, null),
        ResourceType.Texture => LoadAsyncCore<Texture>(name, null),
        ResourceType.Template => LoadAsyncCore<SceneObject>(name, null),
        ResourceType.Material => LoadAsyncCore<Material>(name, null),
        ResourceType.AudioClip => LoadAsyncCore<AudioClip>(name, null),
        _ => null,
    };

    /// <summary>
    /// The one loading routine: a stored key answers at once, inside this call, and returns no task.
    /// Otherwise the catalogue loads the asset (a request for a key whose load is running joins that load);
    /// when the load ends, whatever its outcome, its handle holds the result under the key and then
    /// <paramref name="onComplete"/> gets it.
    /// </summary>
    private Task? LoadAsyncCore<T>(object name, Action<T?>? onComplete) where T : class
    {
        string key = GetKey(name);
        if (_entries.TryGetValue(key, out var held))
        {
            if (held.Handle.IsDone)
            {
                onComplete?.Invoke(GetResource<T>(name));
                return null;
            }
            if (onComplete != null) held.Waiting.Add(() => onComplete(GetResource<T>(name)));
            return held.Done;
        }

        var handle = AssetCatalog.Current.LoadAssetAsync<T>(name);
        var done = new TaskCompletionSource();
        var entry = new Entry(handle, done.Task);
        if (onComplete != null) entry.Waiting.Add(() => onComplete(GetResource<T>(name)));
        _entries[key] = entry;
        handle.Completed += _ =>
        {
            // A failed handle holds no reference and stays as the empty entry: later requests get empty
            // without a new attempt until the key is released.
            Exception? error = null;
            foreach (var callback in entry.Waiting)
            {
                try { callback(); }
                catch (Exception e) { error ??= e; }
            }
            entry.Waiting.Clear();
            if (error != null) done.TrySetException(error);
            else done.TrySetResult();
        };
        return done.Task;
    }

    // ---- release ----

    /// <summary>Releases every stored asset whose key no entry of <paramref name="resourceList"/> has.</summary>
    public void Unload(IEnumerable<LoadResourceInfo> resourceList)
    {
        ArgumentNullException.ThrowIfNull(resourceList);
        var keep = new HashSet<string>(resourceList.Where(e => e != null).Select(e => GetKey(e.Name)), StringComparer.Ordinal);
        foreach (var key in StoredKeys())
        {
            if (keep.Contains(key)) continue;
            ReleaseKey(key);
        }
        GC.Collect();
    }

    /// <summary>Releases every stored asset.</summary>
    public void UnloadAll()
    {
        foreach (var key in StoredKeys()) ReleaseKey(key);
        GC.Collect();
    }

    /// <summary>Keys whose load has ended; a load still running is left to finish.</summary>
    private List<string> StoredKeys() => _entries.Where(kv => kv.Value.Handle.IsDone).Select(kv => kv.Key).ToList();

    private void ReleaseKey(string key)
    {
        if (!_entries.Remove(key, out var entry)) return;
        if (entry.Handle.Status == AssetStatus.Succeeded && !entry.Handle.IsReleased) entry.Handle.Release();
    }
}
