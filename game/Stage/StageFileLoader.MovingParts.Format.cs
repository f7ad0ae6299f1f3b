using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.Stage
{
    // The stage file's moving parts as the serializer reads them: platforms that travel between two points and
    // springs that throw the crowd's body. Kept beside the rest of the schema (StageFileLoader.Format.cs).

    /// <summary>A moving platform as written.</summary>
    internal sealed class StageFilePlatform
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? To { get; set; }
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        [JsonConverter(typeof(MovingPartsFormat.Number))] public float? Speed { get; set; }
        [JsonConverter(typeof(MovingPartsFormat.Number))] public float? Wait { get; set; }
        [JsonConverter(typeof(MovingPartsFormat.Number))] public float? Delay { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>A spring as written.</summary>
    internal sealed class StageFileSpring
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Launch { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>The value readers of the moving parts.</summary>
    internal static class MovingPartsFormat
    {
        /// <summary>One number within the coordinate bound (its own range is the loader's to check).</summary>
        public sealed class Number : JsonConverter<float?>
        {
            public override bool HandleNull => true;

            public override float? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options) => StageFormat.ReadNumber(ref reader);

            public override void Write(Utf8JsonWriter writer, float? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        public sealed class PlatformList() : StageFormat.ListOf<StageFilePlatform>("a list of platforms", "an object with \"position\", \"to\", \"size\" and \"speed\"");

        public sealed class SpringList() : StageFormat.ListOf<StageFileSpring>("a list of springs", "an object with \"position\", \"size\" and \"launch\"");
    }
}
