using MyLib.Utility;
using Inkfolk.Platform;
using Inkfolk.Tests;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The screens in the real window, driven by xdotool on the default 540x960 window: the settings dialog
/// changed with the pointer and kept across a restart; Escape during play, its NO and YES; a lost stage.
/// Screenshots land in out/window-tests/.
/// </summary>
public class ScreensWindowTests
{
    // Window pixels (origin top-left) on the 540x960 window (the canvas is half the 1080x1920 frame).
    private const int SettingsX = 55, SettingsY = 55;
    private const int PlayX = 270, PlayY = 672;
    private const int SliderRightX = 420, SliderLeftX = 160, SliderY = 435;
    private const int ToggleX = 405, ToggleY = 525;
    private const int CloseX = 455, CloseY = 285;
    private const int NoX = 175, YesX = 365, ButtonsY = 535;

    private static void Click(VirtualScreen screen, string window, int x, int y)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(150);
        screen.Xdotool("mousedown 1");
        Thread.Sleep(300);
        screen.Xdotool("mouseup 1");
        Thread.Sleep(200);
    }

    private static void Escape(VirtualScreen screen, string window)
    {
        // Keys go to the focused window, and without a window manager nothing is sure to have given it focus:
        // focus it first, as the other key tests do. Held long enough that a slow frame (a loaded machine,
        // software GL) still sees the key down: a press and release between two frames is not a press.
        screen.Xdotool($"windowfocus --sync {window}");
        screen.Xdotool("keydown Escape");
        Thread.Sleep(400);
        screen.Xdotool("keyup Escape");
    }

    private static (float Volume, bool Vibration) StoredSettings(string dataDir)
    {
        using var f = new EngineFixture(new EngineOptions { DataDirectory = dataDir });
        LibraryServices.AddTo(f.Engine);
        TamolStorageManager.Reset();
        float volume = TamolStorageManager.LoadOrDefault(TamolStorageFilename.Settings_Data, SoundManager.VolumeBGMTag, 1f);
        bool vibration = TamolStorageManager.LoadOrDefault(TamolStorageFilename.Settings_Data, VibrationManager.VibrationTag, true);
        TamolStorageManager.Reset();
        return (volume, vibration);
    }

    [Fact]
    public void Settings_set_with_the_pointer_are_kept_after_the_game_is_started_again()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("settings");
        try
        {
            var (first, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --shots-dir \"{shots}\" --shot-every 15 --frames 6000");
            using (var game = first)
            {
                game.WaitForLine("Stage 1 ready");
                Thread.Sleep(400);
                Click(screen, window, SettingsX, SettingsY);
                Thread.Sleep(800);
                // Drag the volume knob from the right end most of the way to the left.
                screen.Xdotool($"mousemove --window {window} {SliderRightX} {SliderY}");
                Thread.Sleep(100);
                screen.Xdotool("mousedown 1");
                Thread.Sleep(150);
                for (int k = 1; k <= 10; k++)
                {
                    screen.Xdotool($"mousemove --window {window} {SliderRightX + (SliderLeftX - SliderRightX) * k / 10} {SliderY}");
                    Thread.Sleep(40);
                }
                Thread.Sleep(150);
                screen.Xdotool("mouseup 1");
                Thread.Sleep(300);
                Click(screen, window, ToggleX, ToggleY);
                Thread.Sleep(300);
                Click(screen, window, CloseX, CloseY);
                game.WaitForLine("Settings stored: vibration off", 10_000);
                string volumeLine = game.WaitForLine("Settings stored: volume", 10_000);
                Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
                Assert.Contains("volume 0.", volumeLine);
            }
            var (volume, vibration) = StoredSettings(data.FullName);
            Assert.InRange(volume, 0.01f, 0.4f);
            Assert.False(vibration);

            screen.WaitForNoWindow("Inkfolk");
            Thread.Sleep(500);
            string shotsAgain = Directory.CreateDirectory(Path.Combine(shots, "after-restart")).FullName;
            var (second, window2) = screen.StartGame($"--data-dir \"{data.FullName}\" --shots-dir \"{shotsAgain}\" --shot-every 15 --frames 6000");
            using (var again = second)
            {
                again.WaitForLine("Stage 1 ready");
                Thread.Sleep(400);
                Click(screen, window2, SettingsX, SettingsY);
                Thread.Sleep(800);
                Click(screen, window2, CloseX, CloseY);
                Thread.Sleep(600);
                // Closed unchanged: nothing new is stored, and the values read back are the kept ones.
                Assert.DoesNotContain(again.Lines, l => l.Contains("Settings stored"));
                Assert.DoesNotContain(again.Lines, l => l.StartsWith("[Error]"));
            }
            Assert.Equal((volume, vibration), StoredSettings(data.FullName));
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void Escape_during_play_asks_no_plays_on_and_yes_quits_with_exit_code_0()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("quit-and-lose");
        try
        {
            var (game, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --stage 1 --shots-dir \"{shots}\" --shot-every 10 --frames 20000");
            using var gameScope = game;
            game.WaitForLine("Stage 1 ready");
            Thread.Sleep(400);
            Click(screen, window, PlayX, PlayY);
            game.WaitForLine("Publisher: level 1 started");
            Thread.Sleep(500);
            Escape(screen, window);
            Thread.Sleep(1000);
            Assert.DoesNotContain(game.Lines, l => l.Contains("Stage 1 lost"));
            Click(screen, window, NoX, ButtonsY);
            // No stroke: once play resumes the crowd runs into the first gap and the stage is lost.
            game.WaitForLine("Stage 1 lost", 60_000);
            game.WaitForLine("Publisher: level 1 failed", 10_000);
            // The stage loads again and says "try again"; the back key works once it is ready.
            game.WaitForLines("Stage 1 ready", 2, 30_000);
            Thread.Sleep(500);
            Escape(screen, window);
            Thread.Sleep(1000);
            Click(screen, window, YesX, ButtonsY);
            game.WaitForLine("Quit confirmed.", 10_000);
            Assert.True(game.WaitForExit(20_000), "the game quits");
            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            data.Delete(true);
        }
    }
}
