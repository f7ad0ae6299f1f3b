/*
 * Checks the string encryptor from both sides: its output is taken apart with the platform's own
 * AES, and bad input or bad keys must end in the library's own exceptions. The later tests cover
 * CryptoSettings, which builds an encryptor from a key file below a content folder. A DataWorld is
 * created for each test and disposed after it, and its Key is the key text that the expected
 * results rest on.
 */
using System.Security.Cryptography;
using System.Text;
using Tamol.Crypto;

namespace Inkfolk.Tests.Data;

public sealed class EncryptionTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("{\"_ver\":\"1.0.0\",\"_stg\":12}")]
    [InlineData("exactly sixteen!")]
    [InlineData("漢字 and emoji 😀 across blocks ...................................")]
    public void The_layout_is_base64_of_a_fresh_vector_then_aes128_cbc_pkcs7_ciphertext(string text)
    {
        var enc = new AesStringEncryptor(DataWorld.Key);
        string a = enc.Encrypt(text);
        string b = enc.Encrypt(text);
        Assert.NotEqual(a, b);
        byte[] rawA = Convert.FromBase64String(a), rawB = Convert.FromBase64String(b);
        Assert.False(rawA.AsSpan(0, 16).SequenceEqual(rawB.AsSpan(0, 16)));
        int plainLength = Encoding.UTF8.GetByteCount(text);
        // Padding adds 1 to 16 bytes, so a text that fills its last block still gains a whole one.
        // The 16-byte case gives 16 + (1 + 1) * 16 = 48 bytes, and the empty text gives 32.
        Assert.Equal(16 + (plainLength / 16 + 1) * 16, rawA.Length);

        // Decrypted independently: the key is the key text's first 16 UTF-8 bytes, the vector comes first.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(DataWorld.Key)[..16];
        byte[] plain = aes.DecryptCbc(rawA.AsSpan(16), rawA.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal(text, Encoding.UTF8.GetString(plain));
        Assert.Equal(text, enc.DecryptString(a));
        Assert.Equal(text, enc.DecryptString(b));
    }

    // Not Base64; too short; not whole blocks; made with another key; empty.
    public static TheoryData<string> NotOurs => new()
    {
        "@@@@",
        Convert.ToBase64String(new byte[16]),
        Convert.ToBase64String(new byte[40]),
        new AesStringEncryptor("Another-Key-9876").Encrypt("{\"_ver\":\"1\",\"_stg\":3}"),
        "",
    };

    /// <summary>
    /// The 16-byte entry holds a vector but no ciphertext, and the 40-byte one leaves 24 bytes
    /// after the vector, which is one and a half blocks.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotOurs))]
    public void Text_that_is_not_our_encryption_raises_a_format_error(string text)
    {
        var e = Assert.Throws<EncryptedTextException>(() => new AesStringEncryptor(DataWorld.Key).DecryptString(text));
        Assert.StartsWith("Encrypted text:", e.Message);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("seventeen chars!!")]
    public void A_key_text_that_is_not_16_characters_is_refused(string key)
        => Assert.Throws<ArgumentException>(() => new AesStringEncryptor(key));

    [Fact]
    public void The_key_comes_from_the_content_settings_file_and_is_kept_per_engine()
    {
        // GetEncryptor takes no folder, so decrypting its output with DataWorld.Key is what shows
        // which key it loaded.
        var enc = CryptoSettings.GetEncryptor();
        Assert.Same(enc, CryptoSettings.GetEncryptor());
        Assert.Equal("x", new AesStringEncryptor(DataWorld.Key).DecryptString(enc.Encrypt("x")));
        Assert.DoesNotContain(DataWorld.Key, enc.ToString());
    }

    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("not json", "is not a JSON object")]
    [InlineData("{\"other\":1}", "has no \"aesKey\"")]
    [InlineData("{\"aesKey\":\"tooShort\"}", "must be 16 characters")]
    public void A_missing_or_bad_key_file_raises_without_showing_the_key(string? content, string expected)
    {
        string folder = Path.Combine(_w.ContentDirectory, "other");
        Directory.CreateDirectory(Path.Combine(folder, "Config"));
        // With null content the Config folder exists but the file does not, which gives the
        // "cannot be read" case.
        if (content != null) File.WriteAllText(Path.Combine(folder, CryptoSettings.RelativePath), content);
        var e = Assert.Throws<CryptoSettingsException>(() => CryptoSettings.Load(folder));
        Assert.Contains(expected, e.Message);
        Assert.Contains(Path.Combine(folder, CryptoSettings.RelativePath), e.Message);
        // ToString also covers inner exceptions and the stack trace, so the key text may not slip
        // out through a wrapped cause either.
        Assert.DoesNotContain("tooShort", e.ToString());
    }

    [Fact]
    public void The_repository_key_file_holds_a_16_character_key()
    {
        string content = RepoPaths.Content;
        var enc = CryptoSettings.Load(content);
        // The constructor refuses a key of the wrong length, so a round trip is enough to show
        // that the stored key is usable.
        Assert.Equal("ok", enc.DecryptString(enc.Encrypt("ok")));
    }
}
