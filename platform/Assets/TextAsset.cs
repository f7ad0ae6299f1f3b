using System.Text;

namespace Inkfolk.Platform;

/// <summary>A text or binary file of the content folder, read whole.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "TextAsset")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "TextAsset") : this(Encoding.UTF8.GetBytes(text ?? ""), name)
    {
        _text = text ?? "";
    }

    /// <summary>The raw bytes (a copy, so callers cannot change the shared asset).</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => $"TextAsset({Name}, {_bytes.Length} bytes)";
}
