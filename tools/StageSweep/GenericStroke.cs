using System.Numerics;
using Project.Game;

namespace Inkfolk.Tools.StageSweep;

/// <summary>
/// One of the shapes anybody might draw without looking at the course: the sweep plays each of them in place
/// of every stroke of a stage's solution. Points are in the drawing panel's coordinates (0 to 1 across and up);
/// one panel width is 11.9 course units and one height 8.9, and a stroke stops growing at 10 units.
/// </summary>
public sealed record GenericStroke(string Name, IReadOnlyList<Vector2> Points)
{
    private const float PanelWidth = 11.9f, PanelHeight = 8.9f;

    /// <summary>The family, in the order of the sweep table's columns.</summary>
    public static readonly IReadOnlyList<GenericStroke> Family =
    [
        new("level", [new(0.10f, 0.35f), new(0.94f, 0.35f)]),
        new("plank", [new(0.10f, 0.35f), new(0.52f, 0.35f)]),
        Ramp(15),
        Ramp(22),
        Ramp(30),
        Ramp(45),
        new("tower", [new(0.50f, 0.10f), new(0.50f, 0.90f)]),
        // The drawing hint's line: from 400 left and 60 below the panel's centre to 330 right and 30 below, on
        // the base frame's 1080 x 806 panel.
        new("hint", [new(0.5f - 400f / 1080f, 0.5f - 60f / 806.4f), new(0.5f + 330f / 1080f, 0.5f - 30f / 806.4f)]),
    ];

    /// <summary>How far either side of the solution's x a generic stroke is also drawn.</summary>
    public const float TimingSpread = 1.5f;

    /// <summary>The x offsets at which each shape is played: early, on time, late.</summary>
    public static readonly IReadOnlyList<float> Offsets = [-TimingSpread, 0f, TimingSpread];

    /// <summary>A straight ramp rising at <paramref name="degrees"/>, 9.5 course units long.</summary>
    public static GenericStroke Ramp(float degrees)
    {
        const float length = 9.5f;
        float a = degrees * MathF.PI / 180f;
        var from = new Vector2(0.10f, 0.15f);
        var to = from + new Vector2(length * MathF.Cos(a) / PanelWidth, length * MathF.Sin(a) / PanelHeight);
        return new GenericStroke($"{degrees:0}°", [from, to]);
    }

    /// <summary>This shape drawn at each of the solution's strokes, shifted by <paramref name="offset"/> along x.</summary>
    public IReadOnlyList<SolutionStroke> In(IReadOnlyList<SolutionStroke> solution, float offset)
        => solution.Select(s => new SolutionStroke(s.AtX + offset, Points)).ToList();
}
