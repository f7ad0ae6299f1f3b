using System.Text.Json;

namespace MyLib.Utility
{
    /// <summary>
    /// A content file's fault in the file's own terms: <see cref="Path"/> is where it lies ("roads[0].size[1]",
    /// empty for the file as a whole); <see cref="Line"/> and <see cref="Column"/> (from 1) where the reading stopped.
    /// </summary>
    public sealed record ContentFault(ContentFaultKind Kind, string Path, string Problem, int Line, int Column)
    {
        /// <summary>The keys of the object at fault, for an unknown key, in declaration order.</summary>
        public IReadOnlyList<string> KnownKeys { get; init; } = [];

        /// <summary>The top-level value, for <see cref="ContentFaultKind.NotAnObject"/>.</summary>
        public JsonTokenType Found { get; init; }

        /// <summary>Its text (shortened), for <see cref="ContentFaultKind.NotAnObject"/>; empty for a list or an object.</summary>
        public string FoundText { get; init; } = "";

        /// <summary>The key at fault for an unknown or repeated key.</summary>
        public string Key => Path[(Path.LastIndexOf('.') + 1)..];
    }
}
