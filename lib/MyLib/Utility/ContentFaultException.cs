namespace MyLib.Utility
{
    /// <summary>A content file that did not read; the caller words <see cref="Fault"/> for its format.</summary>
    public sealed class ContentFaultException(ContentFault fault, Exception? inner = null)
        : Exception($"{fault.Kind} at \"{fault.Path}\": {fault.Problem}", inner)
    {
        public ContentFault Fault { get; } = fault;
    }
}
