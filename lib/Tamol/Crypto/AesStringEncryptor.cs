using System.Security.Cryptography;
using System.Text;

namespace Tamol.Crypto;

/// <summary>
/// Encrypts texts with AES-128 in CBC mode with PKCS#7 padding and a fresh random 16-byte initialisation
/// vector each time; the result is the Base64 text (standard alphabet, padded) of the vector followed by the
/// ciphertext. The key is the first 16 bytes of the UTF-8 encoding of a 16-character key text.
/// The key is never exposed or written anywhere by this type.
/// </summary>
public sealed class AesStringEncryptor
{
    public const int KeyTextLength = 16;
    private const int BlockSize = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _key;

    /// <summary>Raises <see cref="ArgumentException"/> when the key text is not 16 characters (16 bytes or more in UTF-8).</summary>
    public AesStringEncryptor(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        var bytes = Encoding.UTF8.GetBytes(keyText);
        if (keyText.Length != KeyTextLength || bytes.Length < BlockSize)
            throw new ArgumentException($"The key text must be {KeyTextLength} characters long (it has {keyText.Length}).", nameof(keyText));
        _key = bytes.AsSpan(0, BlockSize).ToArray();
    }

    public string Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var iv = new byte[BlockSize];
        RandomNumberGenerator.Fill(iv);
        using var aes = Aes.Create();
        aes.Key = _key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7);
        var all = new byte[BlockSize + cipher.Length];
        iv.CopyTo(all, 0);
        cipher.CopyTo(all, BlockSize);
        return Convert.ToBase64String(all);
    }

    /// <summary>The text that <see cref="Encrypt"/> made; raises <see cref="EncryptedTextException"/> for anything else.</summary>
    public string DecryptString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] all;
        try { all = Convert.FromBase64String(text); }
        catch (FormatException e) { throw new EncryptedTextException("the text is not Base64", e); }
        if (all.Length < 2 * BlockSize || all.Length % BlockSize != 0)
            throw new EncryptedTextException($"the data is {all.Length} bytes long, not a vector and whole cipher blocks");
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            byte[] plain = aes.DecryptCbc(all.AsSpan(BlockSize), all.AsSpan(0, BlockSize), PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (CryptographicException e) { throw new EncryptedTextException("it does not decrypt with this key", e, isKeyMismatch: true); }
        catch (DecoderFallbackException e) { throw new EncryptedTextException("it does not decrypt to UTF-8 text with this key", e, isKeyMismatch: true); }
    }

    public override string ToString() => "AES-128-CBC encryptor";
}
