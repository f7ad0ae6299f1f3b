using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

/// <summary>Outcome of a load: not finished yet, loaded, or failed (the result is then empty).</summary>
public enum AssetStatus { None, Succeeded, Failed }

/// <summary>
/// One request for a catalogue asset. It completes on a later frame, on the main thread, or at once
/// inside <see cref="AssetHandle{T}.WaitForCompletion"/>. Each successful handle holds one reference to the
/// loaded asset until <see cref="Release"/>; a failed handle holds none.
/// </summary>
public abstract class AssetHandle
{
    private protected AssetHandle(AssetCatalog catalog, object key, Type requestedType)
    {
        Catalog = catalog;
        Key = key;
        RequestedType = requestedType;
        Address = key as string ?? key.ToString() ?? "";
    }

    public AssetCatalog Catalog { get; }

    /// <summary>What was asked for: a string address or an <see cref="AssetReference"/>.</summary>
    public object Key { get; }

    /// <summary>The entry's address once resolved; for an unresolved reference, the reference's text.</summary>
    public string Address { get; internal set; }

    public Type RequestedType { get; }

    public AssetStatus Status { get; private set; }

    public bool IsDone => Status != AssetStatus.None;

    /// <summary>True once <see cref="Release"/> was called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>False after release: the result must not be used any more.</summary>
    public bool IsValid => !IsReleased;

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The result as an object (null until done, when failed, or after release).</summary>
    public abstract object? ResultObject { get; }

    /// <summary>Gives the reference back; at zero references the asset is unloaded.</summary>
    public void Release() => Catalog.ReleaseHandle(this);

    // ---- bookkeeping of the catalogue ----

    internal AssetCatalog.LoadedEntry? Loaded;
    internal bool HoldsReference;
    internal string? ResolveError;
    internal string SubAddress = "";
    internal Action? ReleaseAction;
    /// <summary>For handles completed by another load (instantiation): waiting means waiting for that one.</summary>
    internal AssetHandle? WaitsFor;

    internal bool MarkReleased()
    {
        if (IsReleased) return false;
        IsReleased = true;
        Forget();
        return true;
    }

    internal void Complete(AssetStatus status, object? result, string? error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        SetResult(IsReleased ? null : result);
    }

    private protected abstract void SetResult(object? result);

    /// <summary>On release: the result and the completion handlers are let go.</summary>
    private protected abstract void Forget();
    internal abstract Task TaskObject { get; }
}

/// <summary>A request for an asset of type <typeparamref name="T"/>; see <see cref="AssetHandle"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly TaskCompletionSource<T?> _tcs = new();
    private readonly CompletionEvent<AssetHandle<T>> _completed;

    internal AssetHandle(AssetCatalog catalog, object key) : base(catalog, key, typeof(T))
    {
        _completed = new CompletionEvent<AssetHandle<T>>(this, () => $"completion of the load of '{Address}'");
    }

    /// <summary>The asset once loaded; null while loading, on failure and after release.</summary>
    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>
    /// Called once on the main thread when the load is done (also on failure). Added after completion it
    /// runs at once. Once the handle is released it is not called any more.
    /// </summary>
    public event Action<AssetHandle<T>> Completed
    {
        add => _completed.Add(value);
        remove => _completed.Remove(value);
    }

    /// <summary>Completes with the result, or null on failure or early release; it never faults.</summary>
    public Task<T?> Task => _tcs.Task;

    internal override Task TaskObject => _tcs.Task;

    public TaskAwaiter<T?> GetAwaiter() => _tcs.Task.GetAwaiter();

    /// <summary>Blocks until done and returns the result. On the main thread this completes the load at once.</summary>
    public T? WaitForCompletion()
    {
        Catalog.Wait(this);
        return Result;
    }

    private protected override void SetResult(object? result)
    {
        Result = result as T;
        _completed.Complete();
        _tcs.TrySetResult(Result);
    }

    private protected override void Forget()
    {
        Result = null;
        _completed.Drop();
    }

    public override string ToString() => $"AssetHandle<{typeof(T).Name}>({Address}, {Status})";
}
