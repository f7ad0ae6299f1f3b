namespace Inkfolk.Platform;

/// <summary>
/// The engine's asset catalogue: every loadable thing by string address and by <see cref="AssetReference"/>
/// (GUID). Entries come from code (<see cref="Add{T}"/>, <see cref="AddTemplate"/>, <see cref="AddInstance"/>,
/// <see cref="AddScene"/>) and from the files of the content folder (<see cref="ContentRoot"/>), whose
/// address is their path relative to that folder with forward slashes, extension included
/// ("Stages/Stage_0001.tpl"; without the extension when only one readable file has that name). A file is
/// read by the loader registered for its extension
/// (<see cref="RegisterLoader"/>); built in: text (".txt", ".csv", ".bytes", ".xml"), JSON records
/// (".json"), PNG textures (".png") and WAV clips (".wav").
/// <para>
/// Loads (<see cref="LoadAssetAsync{T}(string)"/>) complete on a later frame on the main thread, or at once
/// in <see cref="AssetHandle{T}.WaitForCompletion"/>. Loads of the same entry share one loaded asset; it is
/// unloaded when its last handle is released. Everything here runs on the main thread; file reading and
/// decoding run on worker threads.
/// </para>
/// </summary>
public sealed partial class AssetCatalog
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _byGuid = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AssetFileLoader> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _fileGuids; // GUID -> address of content files, built on demand
    private string _contentRoot;

    /// <summary>Reader of JSON records that new catalogues start with (the data layer may plug its own).</summary>
    public static Func<string, Type, object?> DefaultJsonReader { get; set; } = JsonRecordLoader.ReadWithSystemJson;

    public AssetCatalog(Engine engine)
    {
        _engine = engine;
        _contentRoot = Path.GetFullPath(engine.Device.ContentPath);
        var text = new TextAssetLoader();
        foreach (var ext in new[] { ".txt", ".csv", ".bytes", ".xml" }) _loaders[ext] = text;
        _loaders[".json"] = new JsonRecordLoader();
        _loaders[".png"] = new PngTextureLoader();
        _loaders[".wav"] = new WavClipLoader();
    }

    /// <summary>The catalogue of the current engine.</summary>
    public static AssetCatalog Current => Engine.Current.RequireService<AssetCatalog>();

    public Engine Engine => _engine;

    /// <summary>Reads a JSON text into a record of the given type (see <see cref="JsonRecordLoader"/>).</summary>
    public Func<string, Type, object?> JsonReader { get; set; } = DefaultJsonReader;

    /// <summary>Raised after an asset (or a view of it) was unloaded, so backends can drop what they keep for it.</summary>
    public event Action<object>? AssetUnloaded;

    /// <summary>Folder of the content files; default: the engine's content path ("content" beside the executable).</summary>
    public string ContentRoot
    {
        get => _contentRoot;
        set
        {
            _contentRoot = Path.GetFullPath(value);
            foreach (var key in _entries.Where(kv => kv.Value is FileEntry { Discovered: true }).Select(kv => kv.Key).ToList())
            {
                var e = _entries[key];
                _entries.Remove(key);
                if (_byGuid.TryGetValue(e.Guid, out var g) && g == e) _byGuid.Remove(e.Guid);
            }
            _fileGuids = null;
        }
    }

    // ---- registration ----

    /// <summary>An asset made by code when first loaded (again after each unload). The catalogue owns what it returns.</summary>
    public void Add<T>(string address, Func<T> factory, string? guid = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        AddEntry(new FactoryEntry(CheckAddress(address), guid, () => factory()));
    }

    /// <summary>
    /// A template built by code when first loaded. Objects the builder makes with <c>new SceneObject(...)</c>
    /// start inside a hidden, inactive holder that belongs to no scene, so their components do not run;
    /// instantiating the returned root gives active copies.
    /// </summary>
    public void AddTemplate(string address, Func<SceneObject> build, string? guid = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        AddEntry(new FactoryEntry(CheckAddress(address), guid, () => build()));
    }

    /// <summary>An object that exists already; loads hand it out and releases never unload it.</summary>
    public void AddInstance(string address, object asset, string? guid = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        AddEntry(new InstanceEntry(CheckAddress(address), guid, asset));
    }

    /// <summary>A file of the content folder under an address of its own (its path is relative to <see cref="ContentRoot"/>).</summary>
    public void AddFile(string address, string relativePath, string? guid = null)
    {
        AddEntry(new FileEntry(CheckAddress(address), guid, relativePath.Replace('\\', '/'), discovered: false));
    }

    /// <summary>Removes a code or file registration; a loaded asset stays loaded until its handles are released.</summary>
    public bool Remove(string address)
    {
        if (!_entries.TryGetValue(address, out var e)) return false;
        _entries.Remove(address);
        RemoveEntry(e);
        return true;
    }

    /// <summary>
    /// Reads files ending in <paramref name="extension"/> (".tpl") with <paramref name="loader"/>, replacing any
    /// earlier one. An extension may have several parts (".stage.json"); a file goes to the loader of the
    /// longest registered extension its name ends with.
    /// </summary>
    public void RegisterLoader(string extension, AssetFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (string.IsNullOrWhiteSpace(extension)) throw new ArgumentException("An extension is needed.", nameof(extension));
        if (!extension.StartsWith('.')) extension = "." + extension;
        _loaders[extension] = loader;
        _fileGuids = null;
    }

    /// <summary>True when the address names a registered entry or a readable content file.</summary>
    public bool Contains(string address) => Resolve(address, out _) != null;

    /// <summary>The reference to the entry at <paramref name="address"/> (its GUID; null when nothing is there).</summary>
    public AssetReference? ReferenceTo(string address, string? subAddress = null)
    {
        var e = Resolve(address, out _);
        return e == null ? null : new AssetReference(e.Guid, subAddress);
    }

    private void AddEntry(Entry e)
    {
        if (_entries.TryGetValue(e.Address, out var old)) RemoveEntry(old);
        if (_byGuid.TryGetValue(e.Guid, out var clash) && clash.Address != e.Address)
            throw new ArgumentException($"GUID {e.Guid} of '{e.Address}' is already used by '{clash.Address}'.");
        _entries[e.Address] = e;
        _byGuid[e.Guid] = e;
    }

    private void RemoveEntry(Entry e)
    {
        if (_entries.TryGetValue(e.Address, out var cur) && cur == e) _entries.Remove(e.Address);
        if (_byGuid.TryGetValue(e.Guid, out var g) && g == e) _byGuid.Remove(e.Guid);
    }

    private static string CheckAddress(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("An address is needed.", nameof(address));
        return address;
    }

    // ---- resolution ----

    /// <summary>
    /// The entry at a string address: registered, or a content file found now. An address without an
    /// extension also finds the one content file of that name that a loader reads ("AssetBundle/ui/icon"
    /// finds "AssetBundle/ui/icon.png") and shares its entry. Null with a cause otherwise.
    /// </summary>
    private Entry? Resolve(string address, out string? cause)
    {
        cause = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            cause = "the address is empty";
            return null;
        }
        if (_entries.TryGetValue(address, out var e)) return e;
        string rel = address.Replace('\\', '/');
        string? full = ContentFile(rel, out cause);
        if (full == null) return null;
        if (!File.Exists(full))
        {
            if (Path.GetExtension(rel).Length == 0 && FindByName(full, out cause) is { } ext)
            {
                var target = Resolve(rel + ext, out cause);
                if (target != null) _entries[address] = target;
                return target;
            }
            cause ??= $"nothing is registered under this address and the content folder has no such file ({full})";
            return null;
        }
        if (!_loaders.ContainsKey(ExtensionOf(full)))
        {
            cause = $"no loader is registered for '{ExtensionOf(full)}' files";
            return null;
        }
        var entry = new FileEntry(address, null, rel, discovered: true);
        if (_byGuid.TryGetValue(entry.Guid, out var clash))
        {
            cause = $"its GUID {entry.Guid} is already used by '{clash.Address}'";
            return null;
        }
        _entries[address] = entry;
        _byGuid[entry.Guid] = entry;
        return entry;
    }

    /// <summary>The extension of the single readable file named like <paramref name="fullPathWithoutExtension"/>, or null.</summary>
    private string? FindByName(string fullPathWithoutExtension, out string? cause)
    {
        cause = null;
        string? dir = Path.GetDirectoryName(fullPathWithoutExtension);
        string name = Path.GetFileName(fullPathWithoutExtension);
        if (dir == null || name.Length == 0 || !Directory.Exists(dir)) return null;
        var matches = Directory.EnumerateFiles(dir, name + ".*")
            .Select(p => (File: Path.GetFileName(p), Ext: ExtensionOf(p)))
            .Where(f => f.File.Length > f.Ext.Length && f.File[..^f.Ext.Length] == name && _loaders.ContainsKey(f.Ext))
            .Select(f => f.Ext)
            .OrderBy(x => x, StringComparer.Ordinal)
            .ToList();
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1) cause = $"several files have this name ({string.Join(", ", matches.Select(m => name + m))}); give the extension";
        return null;
    }

    private Entry? Resolve(AssetReference reference, out string? cause)
    {
        cause = null;
        if (!reference.IsSet)
        {
            cause = "the asset reference has no GUID";
            return null;
        }
        if (_byGuid.TryGetValue(reference.AssetGuid, out var e)) return e;
        // Content files are known by GUID only after a walk of the folder; walk again on a miss in case files were added.
        _fileGuids = ScanContentGuids();
        if (_fileGuids.TryGetValue(reference.AssetGuid, out var address))
        {
            e = Resolve(address, out cause);
            if (e != null) return e;
        }
        cause ??= $"no asset has the GUID {reference.AssetGuid}";
        return null;
    }

    private Dictionary<string, string> ScanContentGuids()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(_contentRoot)) return map;
        foreach (var path in Directory.EnumerateFiles(_contentRoot, "*", SearchOption.AllDirectories))
        {
            if (!_loaders.ContainsKey(ExtensionOf(path))) continue;
            string address = Path.GetRelativePath(_contentRoot, path).Replace('\\', '/');
            map.TryAdd(AssetReference.GuidForAddress(address), address);
        }
        return map;
    }

    /// <summary>The longest registered extension that the file name ends with (".stage.json" before ".json"); else its last extension.</summary>
    private string ExtensionOf(string path)
    {
        string name = Path.GetFileName(path);
        for (int i = name.IndexOf('.'); i >= 0; i = name.IndexOf('.', i + 1))
            if (_loaders.ContainsKey(name[i..])) return name[i..];
        return Path.GetExtension(name);
    }

    /// <summary>Full path of a content file, or null with a cause when the address would leave the content folder.</summary>
    private string? ContentFile(string relativePath, out string? cause)
    {
        cause = null;
        // The path functions throw on it; an address from damaged data must fail like any other bad one.
        if (relativePath.Contains('\0'))
        {
            cause = "the address holds a null character";
            return null;
        }
        if (Path.IsPathRooted(relativePath))
        {
            cause = "an address must be relative to the content folder";
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_contentRoot, relativePath));
        string root = _contentRoot.EndsWith(Path.DirectorySeparatorChar) ? _contentRoot : _contentRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            cause = "the address leads outside the content folder";
            return null;
        }
        return full;
    }

    // ---- entries ----

    internal abstract class Entry(string address, string? guid)
    {
        public string Address { get; } = address;
        public string Guid { get; } = string.IsNullOrWhiteSpace(guid) ? AssetReference.GuidForAddress(address) : guid.Trim().ToLowerInvariant();
        /// <summary>False when the catalogue hands out an object it does not own (never unloaded).</summary>
        public virtual bool Owned => true;
    }

    private sealed class FactoryEntry(string address, string? guid, Func<object?> make) : Entry(address, guid)
    {
        public Func<object?> Make { get; } = make;
    }

    private sealed class InstanceEntry(string address, string? guid, object asset) : Entry(address, guid)
    {
        public object Asset { get; } = asset;
        public override bool Owned => false;
    }

    private sealed class FileEntry(string address, string? guid, string relativePath, bool discovered) : Entry(address, guid)
    {
        public string RelativePath { get; } = relativePath;
        public bool Discovered { get; } = discovered;
    }
}
