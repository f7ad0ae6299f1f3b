/// <summary>
/// A storage file that could not be used. <see cref="IsDamaged"/>: it was damaged, has been kept aside and
/// now counts as empty; otherwise it could not be read (or is held unwritten after that) and is left as it is.
/// </summary>
public sealed class TamolStorageException : IOException
{
    public TamolStorageException(string message, Exception? inner, bool isDamaged = true) : base(message, inner)
    {
        IsDamaged = isDamaged;
    }

    public bool IsDamaged { get; }
}
