using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Project.Debug;
using Project.Game;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Drawing;

/// <summary>
/// The drawing demonstration scene on a 540 × 960 screen (draw camera half-height 9.6: 50 pixels per
/// draw-world unit, world (0, 0) at pixel (270, 480)), driven by pointer frames given in draw-world units.
/// Frames last 1/64 s so that time sums are exact.
/// </summary>
internal sealed class DrawingKit
{
    public const double Frame = 1.0 / 64.0;

    public DrawingKit(EngineFixture f, float maxTime = 0.5f, float vibrationInterval = 1f / 32f, int unitRow = 10,
        float drawScale = 2f, float unitLength = 1f, bool redrawOnNextPress = false)
    {
        F = f;
        Project.Game.GameServices.AddTo(f.Engine);
        var draw = ParameterFile.Parse<DrawParameter>(string.Create(CultureInfo.InvariantCulture,
            $$"""{ "_maxTime": {{maxTime}}, "_vibrationInterval": {{vibrationInterval}} }"""), "test-draw.json");
        var player = ParameterFile.Parse<PlayerParameter>(string.Create(CultureInfo.InvariantCulture,
            $$"""{ "_unitColumn": 3, "_unitRow": {{unitRow}}, "_drawUnitLength": {{unitLength}}, "_drawScale": {{drawScale}} }"""),
            "test-player.json");
        Demo = DrawingDemoScene.Build(draw, player, redrawOnNextPress, slowMotion: false);
    }

    public EngineFixture F { get; }
    public DrawingDemo Demo { get; }

    public Vector2 Px(float wx, float wy) => Demo.ToScreen(new Vector3(wx, wy, 0));

    public void Down(float wx, float wy) { var p = Px(wx, wy); F.Pointer(true, true, false, p.X, p.Y, Frame); }
    public void Hold(float wx, float wy) { var p = Px(wx, wy); F.Pointer(true, false, false, p.X, p.Y, Frame); }
    public void Up(float wx, float wy) { var p = Px(wx, wy); F.Pointer(false, false, true, p.X, p.Y, Frame); }

    /// <summary>
    /// Plays steps separated by ';': "d x y" (press), "h x y" (hold), "u x y" (release), in draw-world
    /// units; a hold may end in "*n" to repeat it n times. "u" alone releases where the pointer is.
    /// </summary>
    public void Play(string script)
    {
        var last = Vector2.Zero;
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int repeat = 1;
            if (p[^1].StartsWith('*'))
            {
                repeat = int.Parse(p[^1][1..], CultureInfo.InvariantCulture);
                p = p[..^1];
            }
            if (p.Length >= 3) last = new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
            for (int i = 0; i < repeat; i++)
            {
                switch (p[0])
                {
                    case "d": Down(last.X, last.Y); break;
                    case "h": Hold(last.X, last.Y); break;
                    case "u": Up(last.X, last.Y); break;
                    default: throw new ArgumentException("unknown step " + raw);
                }
            }
        }
    }

    /// <summary>Samples as "x,y,frames" (seconds counted in frames of 1/64 s), joined by " | ".</summary>
    public static string Describe(IEnumerable<StrokeSample> stroke)
        => string.Join(" | ", stroke.Select(s => string.Create(CultureInfo.InvariantCulture,
            $"{R(s.Position.X)},{R(s.Position.Y)},{R(s.Seconds / (float)Frame)}")));

    private static string R(float v)
    {
        var r = MathF.Round(v, 3);
        return (r == 0 ? 0 : r).ToString("0.###", CultureInfo.InvariantCulture);
    }
}
