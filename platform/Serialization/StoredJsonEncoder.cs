using System.Globalization;
using System.Text.Encodings.Web;

namespace Inkfolk.Platform;

/// <summary>
/// String escaping of the stored files: quote, backslash and the control characters below U+0020 are
/// escaped (\b \f \n \r \t, else \u00xx in lower-case hex); every other character, non-ASCII text and emoji
/// included, is written as it is, since the files are UTF-8. A lone surrogate, which no UTF-8 file can hold
/// and the reader refuses, is written as U+FFFD.
/// </summary>
internal sealed class StoredJsonEncoder : JavaScriptEncoder
{
    public static StoredJsonEncoder Instance { get; } = new();

    private StoredJsonEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            char c = text[i];
            if (WillEncode(c)) return i;
            // A lone surrogate has no UTF-8 form: handed to the escaping path it becomes U+FFFD and the rest of
            // the text is kept (left in place, the writer would cut the string short there).
            if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return i;
        }
        return -1;
    }

    private static string Escape(int unicodeScalar) => unicodeScalar switch
    {
        '"' => "\\\"",
        '\\' => "\\\\",
        '\b' => "\\b",
        '\f' => "\\f",
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        _ => "\\u" + unicodeScalar.ToString("x4", CultureInfo.InvariantCulture),
    };

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        string text = WillEncode(unicodeScalar) ? Escape(unicodeScalar) : char.ConvertFromUtf32(unicodeScalar);
        if (text.Length > bufferLength)
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        for (int i = 0; i < text.Length; i++) buffer[i] = text[i];
        numberOfCharactersWritten = text.Length;
        return true;
    }
}
