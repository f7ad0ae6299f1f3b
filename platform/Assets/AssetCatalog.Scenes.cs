namespace Inkfolk.Platform;

public sealed partial class AssetCatalog
{
    private readonly HashSet<string> _scenes = new(StringComparer.Ordinal);

    /// <summary>A scene by address, built by <paramref name="build"/> each time it is loaded (also registered with the scene manager).</summary>
    public void AddScene(string address, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        CheckAddress(address);
        _scenes.Add(address);
        _engine.Scenes.Register(address, build);
    }

    /// <summary>True when a scene of this address can be loaded (registered here or with the scene manager).</summary>
    public bool ContainsScene(string address) => !string.IsNullOrEmpty(address) && (_scenes.Contains(address) || _engine.Scenes.IsRegistered(address));

    /// <summary>
    /// Loads a scene on a later frame. With <paramref name="activateOnLoad"/> false the load waits until
    /// <see cref="SceneHandle.Activate"/>. An unknown address gives a failed handle and one error line.
    /// </summary>
    public SceneHandle LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var h = new SceneHandle(this, address ?? "", mode, priority, isUnload: false);
        if (!ContainsScene(address ?? ""))
        {
            string cause = string.IsNullOrEmpty(address) ? "the address is empty" : "no scene is registered under this address";
            _engine.MainThread.Post(() => FailScene(h, cause));
            return h;
        }
        if (activateOnLoad) ActivateScene(h);
        return h;
    }

    internal void ActivateScene(SceneHandle h)
    {
        if (h.IsUnload || h.IsActivationAllowed || h.IsDone) return;
        h.AllowActivation();
        var op = _engine.Scenes.LoadAsync(h.Address, h.Mode, h.Priority);
        op.Completed += o =>
        {
            if (o.Succeeded) h.Complete(true, o.Scene, null);
            else FailScene(h, o.Error ?? "the scene manager refused it");
        };
    }

    /// <summary>Unloads the scene that <paramref name="handle"/> loaded, on a later frame, and releases that handle.</summary>
    public SceneHandle UnloadSceneAsync(SceneHandle handle, bool releaseHandle = true)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var h = new SceneHandle(this, handle.Address, LoadSceneMode.Additive, 0, isUnload: true);
        var scene = handle.Scene;
        if (handle.IsUnload || handle.Status != AssetStatus.Succeeded || scene == null || !scene.IsLoaded)
        {
            string cause = handle.IsUnload ? "the handle is an unload" : handle.Status != AssetStatus.Succeeded ? "the handle holds no loaded scene" : "the scene is not loaded any more";
            _engine.MainThread.Post(() => FailScene(h, cause));
            return h;
        }
        if (releaseHandle && !handle.IsReleased) handle.Release();
        var op = _engine.Scenes.UnloadAsync(scene);
        op.Completed += o =>
        {
            if (o.Succeeded) h.Complete(true, scene, null);
            else FailScene(h, o.Error ?? "the scene manager refused it");
        };
        return h;
    }

    private static void FailScene(SceneHandle h, string cause)
    {
        Log.Error($"Scene {(h.IsUnload ? "unload" : "load")} failed: '{h.Address}': {cause}");
        h.Complete(false, null, cause);
    }

    // ---- instantiation ----

    /// <summary>
    /// Loads a template and, on a later frame, instantiates it under <paramref name="parent"/>. The handle's
    /// result is the new instance; the template's load is released when the instance is destroyed, and
    /// releasing the handle destroys the instance.
    /// </summary>
    public AssetHandle<SceneObject> InstantiateAsync(object key, Transform? parent = null, bool worldPositionStays = false)
    {
        var template = LoadAssetAsync<SceneObject>(key);
        var h = new AssetHandle<SceneObject>(this, key) { Address = template.Address, WaitsFor = template };
        template.Completed += t =>
        {
            if (h.IsReleased)
            {
                t.Release();
                h.Complete(AssetStatus.Failed, null, "released before the load completed");
                return;
            }
            if (t.Status != AssetStatus.Succeeded || t.Result == null)
            {
                t.Release();
                h.Complete(AssetStatus.Failed, null, t.Error);
                return;
            }
            SceneObject instance;
            try
            {
                instance = _engine.Instantiate(t.Result, parent, worldPositionStays);
            }
            catch (Exception e)
            {
                t.Release();
                Log.Error($"Asset load failed: '{t.Address}' as SceneObject: instantiating it threw {e.GetType().Name}: {e.Message}");
                h.Complete(AssetStatus.Failed, null, e.Message);
                return;
            }
            t.ReleaseWith(instance);
            h.ReleaseAction = () => _engine.Destroy(instance);
            h.Complete(AssetStatus.Succeeded, instance, null);
        };
        return h;
    }
}
