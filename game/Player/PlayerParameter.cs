using System.Text.Json.Serialization;
using Inkfolk.Platform;

namespace Project.Game.Player;

/// <summary>
/// The crowd's tuning record: formation size and spacing, running, joining and leaving speeds, slow
/// motion while drawing, the scale from the drawing area onto the course, the length one lying person
/// takes on the path (u), and the push given to the formed body. Authored in
/// content/Parameters/PlayerParameter.json; a newly made record has 1 in every field. Read only.
/// </summary>
public sealed partial class PlayerParameter : Asset, IParameterRecord
{
    static JsonSerializerContext IParameterRecord.FileContract => PlayerFields.Default;

    [Serialized, JsonInclude] private int _unitColumn = 1;
    [Serialized, JsonInclude] private int _unitRow = 1;
    [Serialized, JsonInclude] private float _unitColumnSpace = 1;
    [Serialized, JsonInclude] private float _unitRowSpace = 1;
    [Serialized, JsonInclude] private float _unitRandomMove = 1;
    [Serialized, JsonInclude] private float _moveSpeed = 1;
    [Serialized, JsonInclude] private float _jointMoveSpeed = 1;
    [Serialized, JsonInclude] private float _jointEndSpeed = 1;
    [Serialized, JsonInclude] private float _drawTimeScale = 1;
    [Serialized, JsonInclude] private float _drawScale = 1;
    [Serialized, JsonInclude] private float _drawUnitLength = 1;
    [Serialized, JsonInclude] private float _fallPower = 1;
    [Serialized, JsonInclude] private float _leaveDistance = 1;

    /// <summary>Columns across the course (in z); at least 2.</summary>
    public int UnitColumn => _unitColumn;

    /// <summary>Rows along the course (in x), which is the number of people per column; at least 1.</summary>
    public int UnitRow => _unitRow;

    /// <summary>z distance between columns, and between the lanes on the path.</summary>
    public float UnitColumnSpace => _unitColumnSpace;

    /// <summary>x distance between rows; even columns stand half of it further back.</summary>
    public float UnitRowSpace => _unitRowSpace;

    /// <summary>Largest random displacement of a person behind the first row.</summary>
    public float UnitRandomMove => _unitRandomMove;

    /// <summary>Running speed of the crowd along +x, units per second.</summary>
    public float MoveSpeed => _moveSpeed;

    /// <summary>Walking speed to the path's start, and sliding speed along the path while joining.</summary>
    public float JointMoveSpeed => _jointMoveSpeed;

    /// <summary>Sliding speed along the path towards the landing point.</summary>
    public float JointEndSpeed => _jointEndSpeed;

    /// <summary>Game time scale while a stroke is drawn.</summary>
    public float DrawTimeScale => _drawTimeScale;

    /// <summary>Factor from the drawing area onto the course.</summary>
    public float DrawScale => _drawScale;

    /// <summary>u: the path length taken by one lying person.</summary>
    public float DrawUnitLength => _drawUnitLength;

    /// <summary>Size of the sideways push on the column heads when the body is formed.</summary>
    public float FallPower => _fallPower;

    /// <summary>A running person lower than the one ahead in its column by more than this is lifted to its height.</summary>
    public float LeaveDistance => _leaveDistance;

    /// <summary>
    /// What each field accepts, and the game's own value (the shipped file's), used when a file gets one
    /// wrong. The reasons are in content/Parameters/README.md. The crowd is at most 20 x 60 = 1200 people.
    /// </summary>
    static IReadOnlyList<FieldRange> IParameterRecord.Ranges { get; } =
    [
        new(nameof(_unitColumn), 2, MaxColumns, 3),
        new(nameof(_unitRow), 1, MaxRows, 10),
        new(nameof(_unitColumnSpace), 0.1f, 5, 0.6f),
        new(nameof(_unitRowSpace), 0, 5, 0.5f),
        new(nameof(_unitRandomMove), 0, 5, 0.1f),
        new(nameof(_moveSpeed), 0.5f, 30, 4),
        new(nameof(_jointMoveSpeed), 0.5f, 50, 5),
        new(nameof(_jointEndSpeed), 0.5f, 50, 8),
        new(nameof(_drawTimeScale), 0.05f, 1, 0.2f),
        new(nameof(_drawScale), 0.1f, 10, 1.1f),
        new(nameof(_drawUnitLength), 0.1f, 10, 1),
        new(nameof(_fallPower), 0, 50, 2),
        new(nameof(_leaveDistance), 0, 10, 0.4f),
    ];

    /// <summary>Most columns a crowd may have.</summary>
    public const int MaxColumns = 20;

    /// <summary>Most rows a crowd may have.</summary>
    public const int MaxRows = 60;

    IEnumerable<(string Field, string Problem)> IParameterRecord.FindProblems()
    {
        // The crowd's top unit is row 0 of column 1, and the path needs a column without set-back.
        if (_unitColumn < 2) yield return (nameof(_unitColumn), $"must be at least 2, got {_unitColumn}");
        if (_unitRow < 1) yield return (nameof(_unitRow), $"must be at least 1, got {_unitRow}");
        // Both are divisors: the stroke's length limit and every count along the path.
        if (!(_drawScale > 0)) yield return (nameof(_drawScale), $"must be above 0, got {_drawScale}");
        if (!(_drawUnitLength > 0)) yield return (nameof(_drawUnitLength), $"must be above 0, got {_drawUnitLength}");
    }

    [JsonSerializable(typeof(PlayerParameter))]
    private sealed partial class PlayerFields : JsonSerializerContext;
}
