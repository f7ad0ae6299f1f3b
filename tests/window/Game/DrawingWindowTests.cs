using System.Text.RegularExpressions;

namespace Inkfolk.Tests.Window.Game;

/// <summary>A stroke drawn with xdotool in the real window shows as a line while the finger moves and is handed on when it lifts.</summary>
public class DrawingWindowTests
{
    [Fact]
    public void A_stroke_drawn_on_the_paper_is_handed_on_when_the_finger_lifts()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("drawing");
        using var window = GameWindow.Start(screen, $"--drawing-demo --data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 10 --frames 20000");
        var game = window.Game;
        window.WaitForFrames(2);
        // A short wave, well inside the stroke's length and time limits also on a slow machine.
        var points = new List<(int X, int Y)> { (120, 720) };
        for (int i = 1; i <= 4; i++) points.Add((120 + i * 36, 720 - (int)(30 * Math.Sin(i * 1.5))));
        // Drawn and held: frames have seen each point with the finger down.
        window.Stroke(points, stepPixels: 40, lift: false);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Stroke handed on")); // still drawing
        window.Lift();
        string line = game.WaitForLine("Stroke handed on", 10_000);
        int samples = int.Parse(Regex.Match(line, @"(\d+) samples").Groups[1].Value);
        Assert.True(samples >= 3, line);
        window.WaitForFrames(2);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
