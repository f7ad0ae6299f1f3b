namespace Inkfolk.Platform;

public sealed partial class AssetCatalog
{
    private readonly Dictionary<Entry, LoadedEntry> _loaded = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _templateHolder;

    /// <summary>Name of the hidden, inactive object (in no scene) that holds the templates built by code.</summary>
    public const string TemplateHolderName = "AssetTemplates";

    internal enum LoadState { Loading, Completing, Loaded, Failed }

    /// <summary>One entry's loaded asset, shared by every handle of that entry.</summary>
    internal sealed class LoadedEntry(Entry entry)
    {
        public readonly Entry Entry = entry;
        public LoadState State = LoadState.Loading;
        public int RefCount;
        public object? Primary;
        public string? Error;
        public AssetFileLoader? Loader;
        public Task<(AssetFile File, object Decoded)>? Worker;
        /// <summary>Other views of the asset (a sprite of a texture, a record of a JSON text), by sub-address and type.</summary>
        public readonly Dictionary<(string Sub, Type Type), object> Views = new();
    }

    // ---- loading ----

    /// <summary>Starts loading the asset at <paramref name="address"/>; completes on a later frame.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address) where T : class
    {
        EnsureMainThread();
        var h = new AssetHandle<T>(this, address ?? "");
        var entry = Resolve(address ?? "", out var cause);
        Begin(h, entry, cause);
        return h;
    }

    /// <summary>Starts loading the asset that <paramref name="reference"/> names; completes on a later frame.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(AssetReference reference) where T : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        EnsureMainThread();
        var h = new AssetHandle<T>(this, reference) { SubAddress = reference.SubAddress ?? "" };
        var entry = Resolve(reference, out var cause);
        Begin(h, entry, cause);
        return h;
    }

    /// <summary>Starts loading by a key that is either a string address or an <see cref="AssetReference"/>.</summary>
    public AssetHandle<T> LoadAssetAsync<T>(object key) where T : class => key switch
    {
        string s => LoadAssetAsync<T>(s),
        AssetReference r => LoadAssetAsync<T>(r),
        _ => throw new ArgumentException($"An asset key is a string address or an AssetReference, not {key?.GetType().Name ?? "null"}.", nameof(key)),
    };

    /// <summary>Loads and waits: the asset, or null (the failure is logged). The handle must still be released.</summary>
    public AssetHandle<T> LoadAsset<T>(object key) where T : class
    {
        var h = LoadAssetAsync<T>(key);
        h.WaitForCompletion();
        return h;
    }

    /// <summary>References held on the entry at this key (0 when not loaded).</summary>
    public int ReferenceCount(object key)
    {
        var e = key switch { string s => Resolve(s, out _), AssetReference r => Resolve(r, out _), _ => null };
        return e != null && _loaded.TryGetValue(e, out var le) && le.State is LoadState.Loaded or LoadState.Loading or LoadState.Completing ? le.RefCount : 0;
    }

    /// <summary>Number of entries with a loaded or loading asset.</summary>
    internal int LoadedCount => _loaded.Count;

    private void Begin(AssetHandle h, Entry? entry, string? cause)
    {
        if (entry == null)
        {
            h.ResolveError = cause ?? "unknown address";
        }
        else
        {
            h.Address = entry.Address;
            if (!_loaded.TryGetValue(entry, out var le))
            {
                le = new LoadedEntry(entry);
                _loaded[entry] = le;
                StartLoad(le);
            }
            le.RefCount++;
            h.Loaded = le;
            h.HoldsReference = true;
        }
        // Never inside the call: the handle is delivered from the main-thread queue, on the next frame.
        _engine.MainThread.Post(() => Deliver(h));
    }

    private void StartLoad(LoadedEntry le)
    {
        if (le.Entry is not FileEntry fe) return; // code entries are made on the main thread when delivered
        string? full = ContentFile(fe.RelativePath, out var cause);
        var loader = full == null ? null : _loaders.GetValueOrDefault(ExtensionOf(full));
        if (full == null || loader == null)
        {
            le.State = LoadState.Failed;
            le.Error = cause ?? $"no loader is registered for '{ExtensionOf(fe.RelativePath)}' files";
            _loaded.Remove(le.Entry);
            return;
        }
        le.Loader = loader;
        string address = fe.Address;
        le.Worker = Task.Run(() =>
        {
            byte[] bytes;
            try { bytes = BoundedFile.ReadAllBytes(full, loader.MaxFileBytes); }
            catch (FileTooLargeException e)
            {
                throw new AssetDataException($"the file is {BoundedFile.Describe(e.Length)} long; a '{ExtensionOf(full)}' file holds at most {BoundedFile.Describe(e.MaxBytes)}", e);
            }
            var file = new AssetFile(address, full, bytes);
            return (file, loader.Decode(file));
        });
    }

    /// <summary>Blocks until the handle is done. On the main thread its load is completed at once, without a frame.</summary>
    internal void Wait(AssetHandle h)
    {
        if (h.IsDone) return;
        if (h.WaitsFor != null)
        {
            Wait(h.WaitsFor);
            if (h.IsDone) return;
        }
        if (_engine.MainThread.IsMainThread)
        {
            if (h.WaitsFor == null) Deliver(h);
            return;
        }
        h.TaskObject.Wait();
    }

    /// <summary>Completes one handle: its entry's load if still running, then its result or failure.</summary>
    private void Deliver(AssetHandle h)
    {
        if (h.IsDone) return;
        if (h.ResolveError != null)
        {
            Fail(h, h.ResolveError);
            return;
        }
        var le = h.Loaded!;
        if (le.State == LoadState.Completing)
        {
            // Only a load that waits for itself gets here (a factory that loads its own address).
            DropReference(h);
            Fail(h, "its loading waits for itself");
            return;
        }
        CompleteLoad(le);
        if (h.IsReleased)
        {
            // Nobody waits for this handle any more: finish it quietly.
            h.Complete(AssetStatus.Failed, null, "released before the load completed");
            return;
        }
        if (le.State == LoadState.Failed)
        {
            h.HoldsReference = false;
            Fail(h, le.Error!);
            return;
        }
        object? result;
        string? error;
        try { result = View(le, h.SubAddress, h.RequestedType, out error); }
        catch (AssetDataException e) { result = null; error = "bad data: " + e.Message; }
        catch (Exception e) { result = null; error = $"{e.GetType().Name}: {e.Message}"; }
        if (result == null)
        {
            DropReference(h);
            Fail(h, error!);
            return;
        }
        h.Complete(AssetStatus.Succeeded, result, null);
    }

    private void Fail(AssetHandle h, string cause)
    {
        cause = cause.ReplaceLineEndings(" ");
        Log.Error($"Asset load failed: '{h.Address}' as {h.RequestedType.Name}: {cause}");
        h.Complete(AssetStatus.Failed, null, cause);
    }

    /// <summary>Finishes an entry's load on the main thread (waiting for its worker if need be).</summary>
    private void CompleteLoad(LoadedEntry le)
    {
        if (le.State != LoadState.Loading) return;
        le.State = LoadState.Completing;
        object? primary = null;
        string? error = null;
        try
        {
            primary = le.Entry switch
            {
                InstanceEntry ie => ie.Asset,
                FactoryEntry fe => InTemplateScope(fe.Make) ?? throw new AssetDataException("its factory returned nothing"),
                FileEntry => FinishFile(le),
                _ => throw new InvalidOperationException("unknown entry kind"),
            };
            if (primary is SceneObject so && le.Entry.Owned) KeepAsTemplate(so);
            if (primary is EngineObject eo && string.IsNullOrEmpty(eo.Name)) eo.Name = NameOf(le.Entry.Address);
        }
        catch (AssetDataException e) { error = "bad data: " + e.Message; }
        catch (FileNotFoundException) { error = $"the file {FullPathOf(le.Entry)} does not exist"; }
        catch (DirectoryNotFoundException) { error = $"the file {FullPathOf(le.Entry)} does not exist"; }
        catch (UnauthorizedAccessException e) { error = "the file cannot be read: " + e.Message; }
        catch (IOException e) { error = "the file cannot be read: " + e.Message; }
        catch (Exception e) { error = $"{e.GetType().Name}: {e.Message}"; }

        if (error != null)
        {
            le.State = LoadState.Failed;
            le.Error = error;
            // A failed load leaves nothing behind: the next request tries again.
            if (_loaded.TryGetValue(le.Entry, out var cur) && cur == le) _loaded.Remove(le.Entry);
            return;
        }
        le.Primary = primary;
        le.State = LoadState.Loaded;
        // Every handle was released while the load ran.
        if (le.RefCount <= 0) Unload(le);
    }

    private object FinishFile(LoadedEntry le)
    {
        (AssetFile file, object decoded) r;
        try { r = le.Worker!.GetAwaiter().GetResult(); }
        finally { le.Worker = null; }
        return InTemplateScope(() => le.Loader!.Create(r.file, r.decoded, this));
    }

    private string FullPathOf(Entry e) => e is FileEntry fe ? Path.GetFullPath(Path.Combine(_contentRoot, fe.RelativePath)) : e.Address;

    private static string NameOf(string address)
    {
        string last = address.Replace('\\', '/').Split('/')[^1];
        int dot = last.LastIndexOf('.');
        return dot > 0 ? last[..dot] : last;
    }

    /// <summary>The asset of a loaded entry as the requested type, or null with an error.</summary>
    private object? View(LoadedEntry le, string sub, Type type, out string? error)
    {
        error = null;
        object asset = le.Primary!;
        if (sub.Length == 0 && type.IsInstanceOfType(asset)) return asset;
        if (le.Views.TryGetValue((sub, type), out var cached)) return cached;
        if (sub.Length > 0)
        {
            if (asset is SceneObject so && so.Transform.Find(sub) is { } part) asset = part.SceneObject;
            else
            {
                error = $"it has no part named '{sub}'";
                return null;
            }
            if (type.IsInstanceOfType(asset)) return asset;
        }
        object? view = le.Loader?.Convert(asset, type, this) ?? BuiltInConversion(asset, type);
        if (view == null)
        {
            error = $"it is a {asset.GetType().Name}, not a {type.Name}";
            return null;
        }
        // Components of templates are parts of the template, not views of their own.
        if (view is not Component) le.Views[(sub, type)] = view;
        return view;
    }

    private static object? BuiltInConversion(object asset, Type type)
    {
        if (asset is Texture t && type.IsAssignableFrom(typeof(Sprite))) return new Sprite(t);
        if (asset is SceneObject so && typeof(Component).IsAssignableFrom(type))
            return so.Components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));
        return null;
    }

    // ---- release and unload ----

    internal void ReleaseHandle(AssetHandle h)
    {
        EnsureMainThread();
        if (h.IsReleased)
        {
            Log.Warning($"The asset handle of '{h.Address}' was already released; nothing is done.");
            return;
        }
        h.MarkReleased();
        DropReference(h);
        var extra = h.ReleaseAction;
        h.ReleaseAction = null;
        extra?.Invoke();
    }

    private void DropReference(AssetHandle h)
    {
        if (!h.HoldsReference) return;
        h.HoldsReference = false;
        var le = h.Loaded!;
        le.RefCount--;
        if (le.RefCount <= 0 && le.State == LoadState.Loaded) Unload(le);
    }

    private void Unload(LoadedEntry le)
    {
        if (_loaded.TryGetValue(le.Entry, out var cur) && cur == le) _loaded.Remove(le.Entry);
        le.State = LoadState.Failed;
        le.Error = "the asset was unloaded";
        var views = le.Views.Values.ToList();
        le.Views.Clear();
        var primary = le.Primary;
        le.Primary = null;
        if (!le.Entry.Owned) return;
        foreach (var v in views) Dispose(v, null);
        if (primary != null) Dispose(primary, le.Loader);
    }

    private void Dispose(object asset, AssetFileLoader? loader)
    {
        try
        {
            switch (asset)
            {
                case SceneObject so:
                    _engine.DestroyImmediate(so);
                    break;
                case Texture t:
                    if (t.BackendHandle is IDisposable d) d.Dispose();
                    t.BackendHandle = null;
                    t.IsDestroyed = true;
                    break;
                case Asset a:
                    a.ReleaseResources();
                    a.IsDestroyed = true;
                    break;
            }
            loader?.Unload(asset);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"unloading {asset}");
        }
        AssetUnloaded?.Invoke(asset);
    }

    /// <summary>The catalogue keeps no locks: requests and releases from other threads would corrupt the counts.</summary>
    private void EnsureMainThread()
    {
        if (!_engine.MainThread.IsMainThread)
            throw new InvalidOperationException("Assets are loaded and released on the engine's main thread; post the call to Engine.MainThread.");
    }

    // ---- templates ----

    /// <summary>
    /// Runs <paramref name="build"/> with new scene objects starting inside the hidden template holder, and
    /// keeps its result there as a template: inactive in the hierarchy, its components asleep.
    /// </summary>
    public SceneObject BuildTemplate(Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var root = InTemplateScope(build) ?? throw new InvalidOperationException("The template builder returned nothing.");
        KeepAsTemplate(root);
        return root;
    }

    /// <summary>The hidden holder of templates (made on first use).</summary>
    public Transform TemplateHolder
    {
        get
        {
            if (_templateHolder.IsEmpty())
            {
                // In no scene at all: scene loads leave it alone, and scene searches (even of inactive
                // objects) do not find template components as if they were live.
                _templateHolder = new SceneObject(TemplateHolderName, _engine, null);
                _templateHolder.SetActive(false);
            }
            return _templateHolder!.Transform;
        }
    }

    private T InTemplateScope<T>(Func<T> make)
    {
        var holder = TemplateHolder;
        var saved = _engine.Scenes.NewObjectParent;
        _engine.Scenes.NewObjectParent = holder;
        try { return make(); }
        finally { _engine.Scenes.NewObjectParent = saved; }
    }

    private void KeepAsTemplate(SceneObject root)
    {
        var holder = TemplateHolder;
        if (!root.Transform.IsChildOf(holder)) root.Transform.SetParent(holder, false);
    }
}
