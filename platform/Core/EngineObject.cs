namespace Inkfolk.Platform;

/// <summary>
/// Base of everything the engine owns and can destroy (scene objects, components, assets).
/// A destroyed object still exists as a C# reference but reads as empty through <see cref="EngineObjectExtensions.IsEmpty"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>Unique, increasing id; gives a deterministic order to anything sorted by creation.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    public virtual string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The emptiness test: a null reference and a destroyed object are both empty.</summary>
    public static bool IsEmpty(this EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>The opposite of <see cref="IsEmpty"/>.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>Marks a private field as authored data: it is copied when a template is instantiated.
/// Public instance fields are copied without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Keeps a public field out of template copies and of the authored parameter files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute
{
}
