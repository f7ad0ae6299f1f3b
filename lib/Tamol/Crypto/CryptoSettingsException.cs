namespace Tamol.Crypto;

/// <summary>The data key setting is missing or malformed.</summary>
public sealed class CryptoSettingsException : Exception
{
    public CryptoSettingsException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
