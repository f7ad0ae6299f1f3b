/*
 * Turns an object into JSON text by appending to one StringBuilder that is passed down the
 * recursion. Write classifies the value's runtime type; below it, WriteValue follows the declared
 * types held in JsonType and RecordLayout, going through WriteSequence and WriteRecord for
 * containers. The class holds no state between calls. The forms it chooses, such as numeric enums
 * and quoted NaN, are ones RecordJsonReader accepts, so a change to either side needs a matching
 * change in the other.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>Writes values as compact JSON (see <see cref="RecordJson"/>).</summary>
internal static class RecordJsonWriter
{
    // Records that refer to themselves would otherwise recurse until the stack runs out.
    private const int MaxDepth = 64;

    public static string Write(object? value)
    {
        var sb = new StringBuilder(64);
        if (value == null)
        {
            sb.Append("null");
            return sb.ToString();
        }
        var jt = JsonType.Of(value.GetType());
        // Checked only at the root: unsupported fields never enter a RecordLayout, and a list or
        // array of unsupported elements is itself unsupported.
        if (jt.Kind == JsonKind.Unsupported)
            throw new ArgumentException($"{value.GetType().FullName} cannot be written as JSON: it is not a record, a list, an array or a simple value.", nameof(value));
        WriteValue(sb, value, jt, 0, "$");
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? v, JsonType jt, int depth, string path)
    {
        // Covers null strings, lists, arrays and records, whose fields are still written by name
        // with the value null, so reading them back overwrites a constructor's default.
        if (v == null)
        {
            sb.Append("null");
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        switch (jt.Kind)
        {
            case JsonKind.Bool: sb.Append((bool)v ? "true" : "false"); break;
            case JsonKind.SByte: sb.Append(((sbyte)v).ToString(inv)); break;
            case JsonKind.Byte: sb.Append(((byte)v).ToString(inv)); break;
            case JsonKind.Int16: sb.Append(((short)v).ToString(inv)); break;
            case JsonKind.UInt16: sb.Append(((ushort)v).ToString(inv)); break;
            case JsonKind.Int32: sb.Append(((int)v).ToString(inv)); break;
            case JsonKind.UInt32: sb.Append(((uint)v).ToString(inv)); break;
            case JsonKind.Int64: sb.Append(((long)v).ToString(inv)); break;
            case JsonKind.UInt64: sb.Append(((ulong)v).ToString(inv)); break;
            case JsonKind.Single: WriteSingle(sb, (float)v); break;
            case JsonKind.Double: WriteDouble(sb, (double)v); break;
            case JsonKind.String: WriteString(sb, (string)v); break;
            case JsonKind.Enum:
                // Writes the number and not the member's name, so members can be renamed freely,
                // but renumbering them changes what stored text means.
                sb.Append(Convert.ToInt64(v, inv).ToString(inv));
                break;
            case JsonKind.List:
            case JsonKind.Array:
                // Both List<T> and one-dimensional arrays implement IList, so one method serves
                // the two kinds.
                WriteSequence(sb, (IList)v, JsonType.Of(jt.ElementType!), depth, path);
                break;
            case JsonKind.Record:
                WriteRecord(sb, v, jt.Layout, depth, path);
                break;
            default:
                throw new InvalidOperationException($"{path}: {jt.Type.FullName} cannot be written as JSON.");
        }
    }

    private static void WriteSequence(StringBuilder sb, IList items, JsonType element, int depth, string path)
    {
        CheckDepth(depth, path);
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Elements use the declared element type. The path is passed on without an index, so
            // an error names the list and not the position in it.
            WriteValue(sb, items[i], element, depth + 1, path);
        }
        sb.Append(']');
    }

    private static void WriteRecord(StringBuilder sb, object record, RecordLayout layout, int depth, string path)
    {
        CheckDepth(depth, path);
        // Must run before the fields are read below, so that values the hook prepares reach the
        // output. A struct held in a field arrives as a boxed copy: the hook's changes are written
        // but do not go back to the owner.
        if (record is IRecordJsonHooks hooks) hooks.OnBeforeSerialize();
        sb.Append('{');
        bool first = true;
        foreach (var f in layout.Fields)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            // The field's declared type picks the layout, so an object of a derived class is
            // written with the declared class's fields alone.
            WriteValue(sb, f.Field.GetValue(record), f.Type, depth + 1, path + "." + f.Name);
        }
        sb.Append('}');
    }

    /// <summary>
    /// The root has depth 0, so 64 nested containers pass and the 65th throws. This limit must not
    /// exceed the reader's 128, or text could be written that cannot be read back.
    /// </summary>
    private static void CheckDepth(int depth, string path)
    {
        if (depth >= MaxDepth)
            throw new InvalidOperationException($"{path}: records nest more than {MaxDepth} levels deep; does a record refer to itself?");
    }

    private static void WriteSingle(StringBuilder sb, float f)
    {
        if (float.IsNaN(f)) sb.Append("\"NaN\"");
        else if (float.IsPositiveInfinity(f)) sb.Append("\"Infinity\"");
        else if (float.IsNegativeInfinity(f)) sb.Append("\"-Infinity\"");
        // "R" gives the shortest text that parses back to the same 32-bit value.
        else sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(StringBuilder sb, double d)
    {
        // The three values without a JSON number form become strings that ReadDouble recognises.
        // Finite values may come out with an exponent, such as "1E+20", which the reader's number
        // scan accepts.
        if (double.IsNaN(d)) sb.Append("\"NaN\"");
        else if (double.IsPositiveInfinity(d)) sb.Append("\"Infinity\"");
        else if (double.IsNegativeInfinity(d)) sb.Append("\"-Infinity\"");
        else sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) AppendUnicodeEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        // Both halves of a valid pair are copied raw and i skips the second;
                        // otherwise the next round would take it for a lone surrogate and escape
                        // it.
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    // A lone surrogate cannot be written as UTF-8; escaping it keeps the text intact.
                    else if (char.IsSurrogate(c)) AppendUnicodeEscape(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static void AppendUnicodeEscape(StringBuilder sb, char c)
        => sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
