using System.Text.Json;
using System.Text.Json.Serialization;

namespace Project.Game
{
    /// <summary>The authored form of a solution file: {"strokes":[{"atX":x,"points":[[x,y],…]},…]}.</summary>
    internal sealed class StageSolutionFile
    {
        public List<Stroke?>? strokes;

        internal sealed class Stroke
        {
            public float? atX;
            public List<float[]?>? points;
        }
    }

    /// <summary>Solutions are written by hand: comments and trailing commas are allowed.</summary>
    [JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(StageSolutionFile))]
    internal sealed partial class StageSolutionJson : JsonSerializerContext
    {
    }
}
