/*
 * Turns one JSON text into an object of a given type, or fills an existing record, in a single
 * forward pass with no tree in between. Both entry points end by checking that nothing but
 * whitespace follows; between, ReadValue switches on the JsonKind of the expected type and
 * recurses through ReadSequence and ReadRecordInto. The methods share the cursor _pos: a value's
 * method starts at the value and leaves the cursor just after it. The cursor is not reset between
 * documents, so an instance serves for one. Depth and path are handed down the recursion, the
 * first to bound it, the second to say in errors which value was being read.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// A strict recursive-descent JSON reader that builds the typed value as it goes
/// (see <see cref="RecordJson"/> for the rules).
/// </summary>
internal sealed class RecordJsonReader
{
    // Deeper nesting than any stored record has; stops hostile text from exhausting the stack.
    private const int MaxDepth = 128;

    private readonly string _text;
    /// <summary>
    /// Index of the next unread character, from 0 to _text.Length. Peek returns '\0' at the end, so
    /// tests against a wanted character fail there without a bounds check. Error derives line and
    /// column from it, which is why some methods move it back before they throw.
    /// </summary>
    private int _pos;

    public RecordJsonReader(string text)
    {
        _text = text;
    }

    /// <summary>
    /// The type is checked before any text is read, so an unreadable type raises ArgumentException
    /// and bad text raises RecordJsonException. The result is null only when the text is the
    /// literal null and the type is a reference type.
    /// </summary>
    public object? ReadDocument(Type type)
    {
        var jt = JsonType.Of(type);
        if (jt.Kind == JsonKind.Unsupported)
            throw new ArgumentException($"{type.FullName} cannot be read from JSON: it is not a record, a list, an array or a simple value.", nameof(type));
        SkipWhitespace();
        if (_pos >= _text.Length) throw Error("the text is empty", "$");
        var value = ReadValue(jt, 0, "$");
        ExpectEnd();
        return value;
    }

    /// <summary>
    /// Fields missing from the text keep the values the target already has, and an error midway
    /// leaves the fields read so far changed. The target's runtime type supplies the layout without
    /// a look at its Kind, so callers must pass a record. A top-level null is refused here, since
    /// an object is expected.
    /// </summary>
    public void ReadDocumentInto(object target)
    {
        SkipWhitespace();
        if (_pos >= _text.Length) throw Error("the text is empty", "$");
        ReadRecordInto(target, JsonType.Of(target.GetType()).Layout, 0, "$");
        ExpectEnd();
    }

    private void ExpectEnd()
    {
        SkipWhitespace();
        if (_pos < _text.Length) throw Error($"unexpected '{Describe(_text[_pos])}' after the end of the value", "$");
    }

    // ---- typed values ----

    private object? ReadValue(JsonType jt, int depth, string path)
    {
        SkipWhitespace();
        // Tested before the kind, so strings, lists, arrays and records all accept null, while
        // numbers, bools, enums and structs refuse it.
        if (PeekLiteral("null"))
        {
            _pos += 4;
            if (jt.Type.IsValueType) throw Error($"null is not a value for {jt.Type.Name}", path);
            return null;
        }
        switch (jt.Kind)
        {
            case JsonKind.Bool:
                if (PeekLiteral("true")) { _pos += 4; return true; }
                if (PeekLiteral("false")) { _pos += 5; return false; }
                throw Expected("true or false", path);
            case JsonKind.SByte: return (sbyte)ReadInteger(path, sbyte.MinValue, sbyte.MaxValue);
            case JsonKind.Byte: return (byte)ReadInteger(path, byte.MinValue, byte.MaxValue);
            case JsonKind.Int16: return (short)ReadInteger(path, short.MinValue, short.MaxValue);
            case JsonKind.UInt16: return (ushort)ReadInteger(path, ushort.MinValue, ushort.MaxValue);
            case JsonKind.Int32: return (int)ReadInteger(path, int.MinValue, int.MaxValue);
            case JsonKind.UInt32: return (uint)ReadInteger(path, uint.MinValue, uint.MaxValue);
            case JsonKind.Int64: return ReadInteger(path, long.MinValue, long.MaxValue);
            case JsonKind.UInt64: return ReadUInt64(path);
            case JsonKind.Single: return ReadSingle(path);
            case JsonKind.Double: return ReadDouble(path);
            case JsonKind.String:
                if (Peek() != '"') throw Expected("a string", path);
                return ReadString(path);
            // Enums are stored as numbers. Enum.ToObject does not ask whether the number has a
            // named member, so a value unknown to the enum is kept.
            case JsonKind.Enum:
                long n = ReadInteger(path, long.MinValue, long.MaxValue);
                return Enum.ToObject(jt.Type, n);
            case JsonKind.List:
            case JsonKind.Array:
                return ReadSequence(jt, depth, path);
            case JsonKind.Record:
                var layout = jt.Layout;
                // For a struct this is a boxed instance. ReadRecordInto sets fields on that same
                // box, so the values are still there when it is returned.
                var record = layout.CreateInstance();
                ReadRecordInto(record, layout, depth, path);
                return record;
            // ReadDocument turns away unsupported types and RecordLayout drops fields of such
            // types, so a new JsonKind without a case above would end here.
            default:
                throw Error($"{jt.Type.FullName} cannot be read from JSON", path);
        }
    }

    private object ReadSequence(JsonType jt, int depth, string path)
    {
        // Containers are what make the reader recurse, so the limit is tested on them: the root
        // has depth 0, 128 nested levels pass and the 129th is refused.
        CheckDepth(depth, path);
        if (Peek() != '[') throw Expected("an array", path);
        _pos++;
        var elementType = JsonType.Of(jt.ElementType!);
        // The length is unknown until the closing bracket, so arrays are also collected in a List
        // of the element type first and copied at the end.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(jt.ElementType!))!;
        SkipWhitespace();
        if (Peek() == ']')
        {
            _pos++;
        }
        else
        {
            while (true)
            {
                // The path is built before Add runs, so list.Count is the index of the element
                // being read: the first gets "$[0]". After a comma the loop comes straight back
                // here, so "[1,]" fails because ']' is not a value.
                list.Add(ReadValue(elementType, depth + 1, $"{path}[{list.Count}]"));
                SkipWhitespace();
                char c = Peek();
                if (c == ',') { _pos++; continue; }
                if (c == ']') { _pos++; break; }
                throw Expected("',' or ']'", path);
            }
        }
        if (jt.Kind == JsonKind.List) return list;
        var array = Array.CreateInstance(jt.ElementType!, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    /// <summary>
    /// Sets fields in the order the text gives them, so when a name occurs twice the last value
    /// wins. Fields absent from the text are not touched and keep the constructor's defaults or the
    /// target's old values, whereas an explicit null overwrites them.
    /// </summary>
    private void ReadRecordInto(object record, RecordLayout layout, int depth, string path)
    {
        CheckDepth(depth, path);
        SkipWhitespace();
        if (Peek() != '{') throw Expected("an object", path);
        _pos++;
        SkipWhitespace();
        if (Peek() == '}')
        {
            _pos++;
        }
        else
        {
            while (true)
            {
                SkipWhitespace();
                if (Peek() != '"') throw Expected("a field name", path);
                string name = ReadString(path);
                SkipWhitespace();
                if (Peek() != ':') throw Expected("':'", path);
                _pos++;
                // Names match exactly, including case. A name without a field is read over rather
                // than refused, so text with extra fields still loads.
                var field = layout.Find(name);
                string fieldPath = path + "." + name;
                if (field == null) SkipValue(depth + 1, fieldPath);
                else field.Field.SetValue(record, ReadValue(field.Type, depth + 1, fieldPath));
                SkipWhitespace();
                char c = Peek();
                if (c == ',') { _pos++; continue; }
                if (c == '}') { _pos++; break; }
                throw Expected("',' or '}'", path);
            }
        }
        // Runs after the closing brace, when the record's fields are set. Nested records are read
        // inside the loop above, so their hooks have already run by the time the outer one does.
        if (record is IRecordJsonHooks hooks) hooks.OnAfterDeserialize();
    }

    /// <summary>Reads over a value of any kind (a field the record does not have), checking its form.</summary>
    private void SkipValue(int depth, string path)
    {
        // Skipping recurses as reading does, so unknown fields need the same limit. Errors from
        // deeper inside keep the path of the skipped field itself.
        CheckDepth(depth, path);
        SkipWhitespace();
        char c = Peek();
        switch (c)
        {
            case '"': ReadString(path); return;
            case '{':
                _pos++;
                SkipWhitespace();
                if (Peek() == '}') { _pos++; return; }
                while (true)
                {
                    SkipWhitespace();
                    if (Peek() != '"') throw Expected("a field name", path);
                    ReadString(path);
                    SkipWhitespace();
                    if (Peek() != ':') throw Expected("':'", path);
                    _pos++;
                    SkipValue(depth + 1, path);
                    SkipWhitespace();
                    char d = Peek();
                    if (d == ',') { _pos++; continue; }
                    if (d == '}') { _pos++; return; }
                    throw Expected("',' or '}'", path);
                }
            case '[':
                _pos++;
                SkipWhitespace();
                if (Peek() == ']') { _pos++; return; }
                while (true)
                {
                    SkipValue(depth + 1, path);
                    SkipWhitespace();
                    char d = Peek();
                    if (d == ',') { _pos++; continue; }
                    if (d == ']') { _pos++; return; }
                    throw Expected("',' or ']'", path);
                }
        }
        if (PeekLiteral("true")) { _pos += 4; return; }
        if (PeekLiteral("false")) { _pos += 5; return; }
        if (PeekLiteral("null")) { _pos += 4; return; }
        if (c == '-' || (c >= '0' && c <= '9')) { ScanNumber(path); return; }
        throw Expected("a value", path);
    }

    // ---- numbers ----

    /// <summary>Checks the JSON number grammar and returns the number's text.</summary>
    private ReadOnlySpan<char> ScanNumber(string path)
    {
        int start = _pos;
        if (Peek() == '-') _pos++;
        if (Peek() == '0') _pos++;
        else if (IsDigit(Peek())) while (IsDigit(Peek())) _pos++;
        else throw Expected("a number", path);
        if (Peek() == '.')
        {
            _pos++;
            if (!IsDigit(Peek())) throw Expected("a digit after '.'", path);
            while (IsDigit(Peek())) _pos++;
        }
        if (Peek() is 'e' or 'E')
        {
            _pos++;
            if (Peek() is '+' or '-') _pos++;
            if (!IsDigit(Peek())) throw Expected("a digit in the exponent", path);
            while (IsDigit(Peek())) _pos++;
        }
        return _text.AsSpan(start, _pos - start);
    }

    private long ReadInteger(string path, long min, long max)
    {
        int start = _pos;
        var s = ScanNumber(path);
        // Any fraction or exponent is refused, even when the value is whole: "1.0" and "1e3" are
        // both errors for an integer.
        if (s.IndexOfAny('.', 'e', 'E') >= 0)
        {
            _pos = start;
            throw Error($"{s.ToString()} is not a whole number", path);
        }
        // The text is parsed as a long and then held to the caller's range, so the narrowing casts
        // in ReadValue cannot lose digits: 300 for a byte fails here instead of becoming 44.
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
        {
            // Moves back to the number's first character so the error points at it. The span s
            // still views the text and is not affected.
            _pos = start;
            throw Error($"{s.ToString()} is outside the range {min}..{max}", path);
        }
        return v;
    }

    /// <summary>
    /// Separate from ReadInteger because values above long.MaxValue do not fit a long.
    /// NumberStyles.None allows digits alone, so a sign, a fraction or an exponent fails the parse.
    /// </summary>
    private ulong ReadUInt64(string path)
    {
        int start = _pos;
        var s = ScanNumber(path);
        if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v))
        {
            _pos = start;
            throw Error($"{s.ToString()} is not a whole number in 0..{ulong.MaxValue}", path);
        }
        return v;
    }

    private float ReadSingle(string path)
    {
        // JSON has no number form for these three values, so they arrive as strings, spelled
        // exactly as RecordJsonWriter writes them. Other quoted text, even "1.5", is refused.
        if (Peek() == '"')
        {
            string s = ReadString(path);
            return s switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw Error($"\"{s}\" is not a number", path),
            };
        }
        return float.Parse(ScanNumber(path), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private double ReadDouble(string path)
    {
        if (Peek() == '"')
        {
            string s = ReadString(path);
            return s switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw Error($"\"{s}\" is not a number", path),
            };
        }
        return double.Parse(ScanNumber(path), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // ---- strings ----

    private string ReadString(string path)
    {
        _pos++; // opening quote
        int start = _pos;
        // Fast path: no escapes.
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '"')
            {
                string s = _text.Substring(start, _pos - start);
                _pos++;
                return s;
            }
            if (c == '\\') break;
            if (c < 0x20) throw Error($"a raw control character ({Describe(c)}) inside a string", path);
            _pos++;
        }
        // Reached at the first backslash or at the end of the text; in the second case the loop
        // below throws at once. The plain part already scanned is copied first, so nothing is read
        // twice.
        var sb = new StringBuilder();
        sb.Append(_text, start, _pos - start);
        while (true)
        {
            if (_pos >= _text.Length) throw Error("the text ends inside a string", path);
            char c = _text[_pos++];
            if (c == '"') return sb.ToString();
            // The cursor has already passed the character, so it steps back to make the error's
            // column point at it.
            if (c < 0x20) { _pos--; throw Error($"a raw control character ({Describe(c)}) inside a string", path); }
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _text.Length) throw Error("the text ends inside a string", path);
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test must come first, as AsSpan would throw near the end of the
                    // text. AllowHexSpecifier alone permits no sign or spaces, so exactly four hex
                    // digits pass: "0041" gives 0x41, the letter A.
                    if (_pos + 4 > _text.Length
                        || !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                    {
                        _pos--;
                        throw Error("\\u must be followed by four hex digits", path);
                    }
                    _pos += 4;
                    // Appends one UTF-16 unit. A character beyond U+FFFF arrives as two escapes
                    // whose halves join in the builder, and a lone surrogate is kept as it is.
                    sb.Append((char)code);
                    break;
                default:
                    _pos--;
                    throw Error($"unknown escape '\\{Describe(e)}'", path);
            }
        }
    }

    // ---- helpers ----

    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    /// <summary>
    /// Compares without moving the cursor; the caller advances by the literal's length. What
    /// follows is not examined, so "nullx" matches here and the leftover 'x' is refused by whoever
    /// reads next.
    /// </summary>
    private bool PeekLiteral(string lit) => _pos + lit.Length <= _text.Length && _text.AsSpan(_pos, lit.Length).SequenceEqual(lit);

    /// <summary>
    /// ASCII digits only, as JSON requires; char.IsDigit would also accept the digits of other
    /// scripts.
    /// </summary>
    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    /// <summary>
    /// Skips just the four characters JSON counts as whitespace. Other Unicode spaces stay in place
    /// and are reported as unexpected characters.
    /// </summary>
    private void SkipWhitespace()
    {
        while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
    }

    private void CheckDepth(int depth, string path)
    {
        if (depth >= MaxDepth) throw Error($"values nest more than {MaxDepth} levels deep", path);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Expected(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private RecordJsonException Expected(string what, string path)
    {
        string found = _pos >= _text.Length ? "the end of the text" : $"'{Describe(_text[_pos])}'";
        return Error($"expected {what} but found {found}", path);
    }

    private RecordJsonException Error(string what, string path)
    {
        int line = 1, col = 1;
        for (int i = 0; i < _pos && i < _text.Length; i++)
        {
            if (_text[i] == '\n') { line++; col = 1; }
            else col++;
        }
        return new RecordJsonException($"Bad JSON at line {line}, column {col} (in {path}): {what}.");
    }

    /// <summary>
    /// Control characters would be invisible or break the message, so they appear as code points: a
    /// tab becomes U+0009.
    /// </summary>
    private static string Describe(char c) => c < 0x20 || c == 0x7f ? $"U+{(int)c:X4}" : c.ToString();
}
