using System.Text.Json;

namespace Inkfolk.Platform;

/// <summary>Text and binary files: a <see cref="TextAsset"/>.</summary>
public sealed class TextAssetLoader : AssetFileLoader
{
    /// <summary>
    /// Largest text or JSON content file: 4 MiB, twice the largest stage table the game can use (99999
    /// records, encrypted), and thousands of times a tuning file.
    /// </summary>
    public const long MaxTextBytes = 4L << 20;

    public override Type AssetType => typeof(TextAsset);

    public override long MaxFileBytes => MaxTextBytes;

    public override object Create(AssetFile file, object decoded, AssetCatalog catalog) => new TextAsset(file.Bytes, file.Name);
}

/// <summary>
/// JSON data records. The file loads as a <see cref="TextAsset"/>; asking for any other type reads the
/// text into that type with <see cref="AssetCatalog.JsonReader"/> (System.Text.Json with public fields
/// included, unless the data layer plugs its own reader).
/// </summary>
public sealed class JsonRecordLoader : AssetFileLoader
{
    public override Type AssetType => typeof(TextAsset);

    public override long MaxFileBytes => TextAssetLoader.MaxTextBytes;

    public override object Create(AssetFile file, object decoded, AssetCatalog catalog) => new TextAsset(file.Bytes, file.Name);

    public override object? Convert(object asset, Type requested, AssetCatalog catalog)
    {
        if (asset is not TextAsset text || typeof(EngineObject).IsAssignableFrom(requested)) return null;
        object? record;
        try { record = catalog.JsonReader(text.Text, requested); }
        catch (JsonException e) { throw new AssetDataException($"not a valid {requested.Name} record: {e.Message}", e); }
        catch (NotSupportedException e) { throw new AssetDataException($"cannot read a {requested.Name} record: {e.Message}", e); }
        return record ?? throw new AssetDataException($"the file holds no {requested.Name} record (null)");
    }

    /// <summary>The reader used when nothing else is plugged in.</summary>
    public static object? ReadWithSystemJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };
}

/// <summary>PNG pictures: a <see cref="Texture"/> (asking for a <see cref="Sprite"/> gives one over the whole texture).</summary>
public sealed class PngTextureLoader : AssetFileLoader
{
    public override Type AssetType => typeof(Texture);

    public override object Decode(AssetFile file) => PngDecoder.Decode(file.Bytes);

    public override object Create(AssetFile file, object decoded, AssetCatalog catalog)
    {
        var image = (PngImage)decoded;
        var texture = new Texture(image.Width, image.Height) { Name = file.Name, SourcePath = file.FullPath };
        texture.SetPixels(image.Pixels);
        return texture;
    }
}

/// <summary>WAV sounds: an <see cref="AudioClip"/>.</summary>
public sealed class WavClipLoader : AssetFileLoader
{
    public override Type AssetType => typeof(AudioClip);

    public override object Decode(AssetFile file)
    {
        try { return WavFile.Read(file.Bytes); }
        catch (InvalidDataException e) { throw new AssetDataException(e.Message, e); }
    }

    public override object Create(AssetFile file, object decoded, AssetCatalog catalog)
    {
        var wav = (WavData)decoded;
        return AudioClip.Create(file.Name, wav.Samples, wav.Channels, wav.SampleRate, copy: false);
    }
}
