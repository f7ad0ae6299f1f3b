using System.Security.Cryptography;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// A reference to a catalogue entry by its GUID (32 hex digits), stable when the entry's address changes.
/// <see cref="SubAddress"/> optionally names a part of the asset (for a template: a child path such as
/// "Body/Head"). Two references are equal when GUID and sub-address are equal.
/// </summary>
[Serializable]
public sealed class AssetReference : IEquatable<AssetReference>
{
    /// <summary>Authored: the GUID of the entry (case-insensitive).</summary>
    public string AssetGuid = "";

    /// <summary>Authored: part of the asset, or empty for the whole asset.</summary>
    public string SubAddress = "";

    public AssetReference()
    {
    }

    public AssetReference(string assetGuid, string? subAddress = null)
    {
        AssetGuid = assetGuid ?? "";
        SubAddress = subAddress ?? "";
    }

    /// <summary>The reference to whatever the catalogue holds under <paramref name="address"/> with no GUID of its own.</summary>
    public static AssetReference ForAddress(string address, string? subAddress = null) => new(GuidForAddress(address), subAddress);

    /// <summary>
    /// The GUID an entry gets when none is given: a hash of its address, so content files need no side
    /// files and the same file keeps its GUID on every machine.
    /// </summary>
    public static string GuidForAddress(string address)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(address ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>True when the GUID is set (a reference that can be loaded at all).</summary>
    public bool IsSet => !string.IsNullOrWhiteSpace(AssetGuid);

    public bool Equals(AssetReference? other)
        => other is not null
           && string.Equals(AssetGuid, other.AssetGuid, StringComparison.OrdinalIgnoreCase)
           && string.Equals(SubAddress ?? "", other.SubAddress ?? "", StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is AssetReference r && Equals(r);

    public override int GetHashCode()
        => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(AssetGuid ?? ""), (SubAddress ?? "").GetHashCode(StringComparison.Ordinal));

    public override string ToString() => string.IsNullOrEmpty(SubAddress) ? $"[{AssetGuid}]" : $"[{AssetGuid}]{{{SubAddress}}}";
}
