namespace Tamol.Crypto;

/// <summary>A text that is not an encryption made with this key (not Base64, bad length, bad padding or not UTF-8).</summary>
public sealed class EncryptedTextException : FormatException
{
    public EncryptedTextException(string reason) : base("Encrypted text: " + reason + ".")
    {
    }

    public EncryptedTextException(string reason, Exception inner, bool isKeyMismatch = false) : base("Encrypted text: " + reason + ".", inner)
    {
        IsKeyMismatch = isKeyMismatch;
    }

    /// <summary>
    /// The text has the form of an encryption (Base64, whole blocks) but does not open with this key: made
    /// with another key, or tampered with.
    /// </summary>
    public bool IsKeyMismatch { get; }
}
