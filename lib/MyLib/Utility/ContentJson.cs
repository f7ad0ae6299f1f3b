using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MyLib.Utility
{
    /// <summary>
    /// Reading of the game's hand-authored content files (stage files, tuning records) with the serializer and a
    /// source-generated contract: <c>//</c> comments and trailing commas are allowed; an unknown key, a key given
    /// twice or a value of the wrong kind is a <see cref="ContentFault"/> that says where it lies. Values are read
    /// by the format's own converters (which raise <see cref="ContentValueException"/> in the format's words);
    /// nested objects and lists go through <see cref="ReadNested{T}"/> so that their faults keep their place.
    /// </summary>
    public static class ContentJson
    {
        /// <summary>Longest piece of a value quoted in a message.</summary>
        private const int MaxQuoted = 40;

        /// <summary>
        /// Serializer options for content files read with <paramref name="contract"/>, keeping its generation
        /// options (its key naming); <paramref name="modifier"/> may adjust its contracts.
        /// </summary>
        public static JsonSerializerOptions Options(JsonSerializerContext contract, Action<JsonTypeInfo>? modifier = null, params JsonConverter[] converters)
        {
            ArgumentNullException.ThrowIfNull(contract);
            var options = new JsonSerializerOptions(contract.Options)
            {
                TypeInfoResolver = modifier == null ? contract : contract.WithAddedModifier(modifier),
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                AllowDuplicateProperties = false,
            };
            foreach (var c in converters) options.Converters.Add(c);
            options.MakeReadOnly();
            return options;
        }

        /// <summary>
        /// The object of type <typeparamref name="T"/> that <paramref name="json"/> holds; throws
        /// <see cref="ContentFaultException"/> with the fault.
        /// </summary>
        public static T Read<T>(string json, JsonSerializerOptions options) where T : class
        {
            ArgumentNullException.ThrowIfNull(json);
            var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            CheckTopLevel(json, options);
            try
            {
                // Never null: the text was seen to start with an object.
                return JsonSerializer.Deserialize(json, info)!;
            }
            catch (JsonException e)
            {
                throw new ContentFaultException(Explain(e, info), e);
            }
        }

        /// <summary>
        /// In a converter: the object or list at the reader, read through the options' contract, with any fault
        /// inside it raised at <paramref name="where"/> ("[3]") within the converter's value.
        /// </summary>
        public static T? ReadNested<T>(ref Utf8JsonReader reader, JsonSerializerOptions options, string where = "")
        {
            var info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            try
            {
                return JsonSerializer.Deserialize(ref reader, info);
            }
            catch (ContentValueException e)
            {
                throw e.Under(where + Relative(e.Path));
            }
            catch (JsonException e) when (!IsSyntax(e))
            {
                throw KeyFault(e, info, where);
            }
        }

        /// <summary>The current token's text for a message: a number or literal as written, a string in quotes; empty for a list or an object.</summary>
        public static string TokenText(ref Utf8JsonReader reader)
        {
            if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) return "";
            byte[] raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
            string text = Encoding.UTF8.GetString(raw);
            if (reader.TokenType == JsonTokenType.String) text = "\"" + text + "\"";
            return text.Length > MaxQuoted ? text[..MaxQuoted] + "…" : text;
        }

        // A reader error (the text is not JSON) comes wrapped around the reader's own exception.
        private static bool IsSyntax(JsonException e) => e.InnerException is JsonException;

        private static void CheckTopLevel(string json, JsonSerializerOptions options)
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions
            {
                CommentHandling = options.ReadCommentHandling,
                AllowTrailingCommas = options.AllowTrailingCommas,
            });
            try
            {
                reader.Read();
            }
            catch (JsonException e)
            {
                throw new ContentFaultException(SyntaxFault(e), e);
            }
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new ContentFaultException(new ContentFault(ContentFaultKind.NotAnObject, "", "the file must hold one object", 1, 1)
                {
                    Found = reader.TokenType,
                    FoundText = TokenText(ref reader),
                });
        }

        private static ContentFault Explain(JsonException e, JsonTypeInfo root)
        {
            if (IsSyntax(e)) return SyntaxFault(e);
            var v = e as ContentValueException ?? KeyFault(e, root, "");
            int line = (int)(e.LineNumber ?? 0) + 1, column = (int)(e.BytePositionInLine ?? 0) + 1;
            // A key fault at the top level already names its key in Where.
            string path = (v == e ? Relative(e.Path) : "") + v.Where;
            return new ContentFault(v.Kind, path.TrimStart('.'), v.Problem, line, column) { KnownKeys = v.KnownKeys };
        }

        private static ContentFault SyntaxFault(JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1, column = (int)(e.BytePositionInLine ?? 0) + 1;
            return new ContentFault(ContentFaultKind.Syntax, "", FirstSentence(e.Message), line, column);
        }

        /// <summary>
        /// A serializer error at a key of the object being read: an unknown key, or (as every value is read by a
        /// converter that words its own faults) the same key given again.
        /// </summary>
        private static ContentValueException KeyFault(JsonException e, JsonTypeInfo info, string where)
        {
            string key = Relative(e.Path).TrimStart('.');
            var known = info.Properties.Select(p => p.Name).ToList();
            if (key.Length == 0 || key.Contains('['))
                return new ContentValueException(FirstSentence(e.Message), where + Relative(e.Path));
            var kind = known.Contains(key, StringComparer.Ordinal) ? ContentFaultKind.RepeatedKey : ContentFaultKind.UnknownKey;
            return ContentValueException.Key(kind, FirstSentence(e.Message), where + "." + key, known);
        }

        /// <summary>"$.roads" → ".roads", "$['a b']" → ".a b", "$" or null → "".</summary>
        private static string Relative(string? path)
        {
            if (string.IsNullOrEmpty(path) || path == "$") return "";
            string rest = path.StartsWith('$') ? path[1..] : path;
            if (rest.StartsWith("['", StringComparison.Ordinal) && rest.EndsWith("']", StringComparison.Ordinal)) return "." + rest[2..^2];
            return rest;
        }

        /// <summary>The serializer's message without the position it appends (the fault carries it).</summary>
        private static string FirstSentence(string message)
        {
            foreach (var marker in new[] { " Path:", " LineNumber:" })
            {
                int cut = message.IndexOf(marker, StringComparison.Ordinal);
                if (cut > 0) message = message[..cut];
            }
            return message.Trim();
        }
    }
}
