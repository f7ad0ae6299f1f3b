/// <summary>
/// Wraps a list so it is stored as a JSON object: {"target":[...]}.
/// <see cref="ToList"/> returns the wrapped list itself, not a copy.
/// </summary>
public class Serialization<T>
{
    /// <summary>The wrapped list; public so that any layer's serializer context can describe the wrapper.</summary>
    public List<T> target;

    /// <param name="target">The list to wrap. Read from text that holds no list (null, or no "target"), it is null: the reader refuses such a file.</param>
    public Serialization(List<T> target)
    {
        this.target = target;
    }

    public List<T> ToList() => target;
}
