using System.Text.Json;

namespace MyLib.Utility
{
    /// <summary>
    /// Raised by a content converter for a value it refuses. <see cref="Where"/> is the place inside the value
    /// the converter was given ("[1]", "[0].size"); the serializer adds the path to that value.
    /// </summary>
    public sealed class ContentValueException : JsonException
    {
        public ContentValueException(string problem, string where = "") : this(ContentFaultKind.Value, problem, where, [])
        {
        }

        private ContentValueException(ContentFaultKind kind, string problem, string where, IReadOnlyList<string> known) : base(problem)
        {
            Kind = kind;
            Problem = problem;
            Where = where;
            KnownKeys = known;
        }

        public ContentFaultKind Kind { get; }
        public string Problem { get; }
        public string Where { get; }
        public IReadOnlyList<string> KnownKeys { get; }

        internal static ContentValueException Key(ContentFaultKind kind, string problem, string where, IReadOnlyList<string> known)
            => new(kind, problem, where, known);

        /// <summary>The same fault seen from the enclosing value, <paramref name="prefix"/> ("[2]") further out.</summary>
        internal ContentValueException Under(string prefix) => new(Kind, Problem, prefix + Where, KnownKeys);
    }
}
