namespace Inkfolk.Platform;

/// <summary>A content file being loaded: its address, where it is, and its bytes once read.</summary>
public sealed class AssetFile
{
    internal AssetFile(string address, string fullPath, byte[] bytes)
    {
        Address = address;
        FullPath = fullPath;
        Bytes = bytes;
    }

    public string Address { get; }
    public string FullPath { get; }
    public byte[] Bytes { get; }

    /// <summary>Lower-case extension with its dot (".png").</summary>
    public string Extension => Path.GetExtension(FullPath).ToLowerInvariant();

    /// <summary>The file name without its extension (the default name of the asset).</summary>
    public string Name => Path.GetFileNameWithoutExtension(FullPath);
}

/// <summary>Thrown by loaders for content that cannot be read; the catalogue reports it as bad data.</summary>
public sealed class AssetDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Turns the bytes of one kind of content file into an asset; registered by file extension with
/// <see cref="AssetCatalog.RegisterLoader"/>. Loading runs in two steps so the slow part can leave the
/// main thread:
/// <list type="number">
/// <item><see cref="Decode"/> on a worker thread: parse the bytes; must not touch the engine;</item>
/// <item><see cref="Create"/> on the main thread: make the asset from what <see cref="Decode"/> returned.
/// Scene objects made here become templates (they start inside the catalogue's hidden, inactive holder).</item>
/// </list>
/// Throw <see cref="AssetDataException"/> for bad content.
/// </summary>
public abstract class AssetFileLoader
{
    /// <summary>What <see cref="Create"/> makes (for messages and listings).</summary>
    public abstract Type AssetType { get; }

    /// <summary>Largest file of a loader that does not set its own: 64 MiB (several minutes of CD-quality sound).</summary>
    public const long DefaultMaxFileBytes = 64L << 20;

    /// <summary>
    /// Largest file this loader is given, in bytes; the catalogue refuses a larger one from its length, before
    /// reading it, so no content file can take the memory or the frame.
    /// </summary>
    public virtual long MaxFileBytes => DefaultMaxFileBytes;

    /// <summary>Worker thread: parse the file. Default: hand the file itself to <see cref="Create"/>.</summary>
    public virtual object Decode(AssetFile file) => file;

    /// <summary>Main thread: make the asset.</summary>
    public abstract object Create(AssetFile file, object decoded, AssetCatalog catalog);

    /// <summary>
    /// Another view of a loaded asset when a different type is requested (a record from a JSON text, say);
    /// null when this loader has none. Views are made once per loaded asset and type.
    /// </summary>
    public virtual object? Convert(object asset, Type requested, AssetCatalog catalog) => null;

    /// <summary>Called when an asset made by this loader is unloaded, after the catalogue's own clean-up.</summary>
    public virtual void Unload(object asset) { }
}

/// <summary>A loader made of delegates, for quick registrations.</summary>
public sealed class DelegateAssetFileLoader : AssetFileLoader
{
    private readonly Type _type;
    private readonly Func<AssetFile, object>? _decode;
    private readonly Func<AssetFile, object, AssetCatalog, object> _create;

    /// <param name="assetType">What the loader makes.</param>
    /// <param name="create">Main thread: makes the asset from the file (or from what <paramref name="decode"/> returned).</param>
    /// <param name="decode">Worker thread, optional: parses the bytes.</param>
    public DelegateAssetFileLoader(Type assetType, Func<AssetFile, object, AssetCatalog, object> create, Func<AssetFile, object>? decode = null)
    {
        _type = assetType;
        _create = create;
        _decode = decode;
    }

    public override Type AssetType => _type;
    public override object Decode(AssetFile file) => _decode != null ? _decode(file) : file;
    public override object Create(AssetFile file, object decoded, AssetCatalog catalog) => _create(file, decoded, catalog);
}
