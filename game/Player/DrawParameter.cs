using System.Text.Json.Serialization;
using Inkfolk.Platform;

namespace Project.Game.Player;

/// <summary>
/// Time limits of one stroke, in (slowed) game time. Authored in content/Parameters/DrawParameter.json;
/// a newly made record has 0 in both fields. Read only.
/// </summary>
public sealed partial class DrawParameter : Asset, IParameterRecord
{
    static JsonSerializerContext IParameterRecord.FileContract => DrawFields.Default;

    [Serialized, JsonInclude] private float _maxTime = 0;
    [Serialized, JsonInclude] private float _vibrationInterval = 0;

    /// <summary>Longest duration of one stroke, seconds of game time.</summary>
    public float MaxTime => _maxTime;

    /// <summary>Time between two haptic ticks while drawing, seconds of game time.</summary>
    public float VibrationInterval => _vibrationInterval;

    /// <summary>What each field accepts, and the game's own value; the reasons are in content/Parameters/README.md.</summary>
    static IReadOnlyList<FieldRange> IParameterRecord.Ranges { get; } =
    [
        new(nameof(_maxTime), 0.05f, 10, 0.8f),
        new(nameof(_vibrationInterval), 0.01f, 10, 0.02f),
    ];

    IEnumerable<(string Field, string Problem)> IParameterRecord.FindProblems()
    {
        // 0 would end every stroke at its first sample, or tick the haptics every frame.
        if (!(_maxTime > 0)) yield return (nameof(_maxTime), $"must be above 0, got {_maxTime}");
        if (!(_vibrationInterval > 0)) yield return (nameof(_vibrationInterval), $"must be above 0, got {_vibrationInterval}");
    }

    [JsonSerializable(typeof(DrawParameter))]
    private sealed partial class DrawFields : JsonSerializerContext;
}
