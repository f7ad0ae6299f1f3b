/*
 * Draws one stroke with the mouse in the running drawing demo and follows it through the game's
 * log. No stroke may be reported as handed on while the button is down. After the release the log
 * must report one, with at least three samples.
 */
using System.Text.RegularExpressions;

namespace Inkfolk.Tests.Window.Game;

/// <summary>A stroke drawn with xdotool in the real window shows as a line while the finger moves and is handed on when it lifts.</summary>
public class DrawingWindowTests
{
    [Fact]
    public void A_stroke_drawn_on_the_paper_is_handed_on_when_the_finger_lifts()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("drawing");
        try
        {
            var (game, window) = screen.StartGame($"--drawing-demo --data-dir \"{data.FullName}\" --shots-dir \"{shots}\" --shot-every 10 --frames 2000");
            using var gameScope = game;
            Thread.Sleep(800);
            screen.Xdotool($"mousemove --window {window} 120 720");
            Thread.Sleep(150);
            screen.Xdotool("mousedown 1");
            Thread.Sleep(150);
            for (int i = 1; i <= 12; i++)
            {
                // The path runs from x 162 to 294 and waves around y 720: at i = 3, 30 * sin(1.5)
                // is cut to 29, giving the point (186, 691).
                screen.Xdotool($"mousemove --window {window} {150 + i * 12} {720 - (int)(30 * Math.Sin(i / 2.0))}");
                Thread.Sleep(60);
            }
            Thread.Sleep(300);
            Assert.DoesNotContain(game.Lines, l => l.Contains("Stroke handed on")); // still drawing
            screen.Xdotool("mouseup 1");
            string line = game.WaitForLine("Stroke handed on", 10_000);
            // If the line holds no sample count, the group is empty and int.Parse throws, which
            // also fails the test.
            int samples = int.Parse(Regex.Match(line, @"(\d+) samples").Groups[1].Value);
            Assert.True(samples >= 3, line);
            Thread.Sleep(500);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            data.Delete(true);
        }
    }
}
