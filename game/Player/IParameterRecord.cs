using System.Text.Json.Serialization;

namespace Project.Game.Player;

/// <summary>A tuning record that can say which of its authored values it cannot work with.</summary>
public interface IParameterRecord
{
    /// <summary>
    /// The source-generated contract of the record's file: a serializer context nested in the record, so that
    /// it reaches the authored private fields (each marked <c>[Serialized, JsonInclude]</c>).
    /// </summary>
    static abstract JsonSerializerContext FileContract { get; }

    /// <summary>
    /// The accepted range and the shipped value of each numeric field; a field outside its range is refused by
    /// name, and a game that must play on uses the shipped value instead. None by default.
    /// </summary>
    static virtual IReadOnlyList<FieldRange> Ranges => [];

    /// <summary>Each unusable field with the reason, beyond its range; nothing when the record is sound.</summary>
    IEnumerable<(string Field, string Problem)> FindProblems();
}
