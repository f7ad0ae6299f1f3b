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
        using var window = GameWindow.Start(screen, $"--drawing-demo --data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 2 --frames 20000");
        var game = window.Game;
        window.WaitForPictures(1);
        var points = new List<(int X, int Y)> { (120, 720) };
        for (int i = 1; i <= 12; i++) points.Add((150 + i * 12, 720 - (int)(30 * Math.Sin(i / 2.0))));
        // Drawn and held: frames have passed with the finger down.
        window.Stroke(points, stepPixels: 12, lift: false);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Stroke handed on")); // still drawing
        window.Lift();
        string line = game.WaitForLine("Stroke handed on", 10_000);
        int samples = int.Parse(Regex.Match(line, @"(\d+) samples").Groups[1].Value);
        Assert.True(samples >= 3, line);
        window.WaitForPictures(2);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
