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

    private static bool Green(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;
    private static bool Red(Color p) => p.R > 0.6f && p.G < 0.4f && p.B < 0.4f;

    /// <summary>The start screen at rest, its PLAY button taking presses, and no dialog over it.</summary>
    private static void WaitForStartScreen(GameWindow window, int after)
        => window.WaitForPicture(after, i => Green(GameWindow.Pixel(i, PlayX, PlayY)) && !Blue(GameWindow.Pixel(i, ToggleX - 40, ToggleY)),
            "the start screen with its PLAY button", steadyAt: (PlayX, PlayY));

    /// <summary>Opens the settings and waits until the dialog is at rest, showing the vibration switch as given.</summary>
    private static void OpenSettings(GameWindow window, bool vibration)
    {
        int seen = window.Seen;
        window.Click(SettingsX, SettingsY);
        window.WaitForPicture(seen, i => Blue(GameWindow.Pixel(i, ToggleX - 40, ToggleY)) == vibration && !Green(GameWindow.Pixel(i, PlayX, PlayY)),
            $"the settings dialog with vibration {(vibration ? "on" : "off")}", steadyAt: (ToggleX, ToggleY));
    }

    /// <summary>Taps the back key and waits until the quit question is at rest.</summary>
    private static void AskToQuit(GameWindow window)
    {
        int seen = window.Seen;
        window.Tap("Escape");
        window.WaitForPicture(seen, i => Red(GameWindow.Pixel(i, YesX, ButtonsY)), "the quit question", steadyAt: (YesX, ButtonsY));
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
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("settings");
        using (var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 4 --frames 20000"))
        {
            var game = window.Game;
            game.WaitForLine("Stage 1 ready");
            WaitForStartScreen(window, 0);
            OpenSettings(window, vibration: true);
            // Drag the volume knob from the right end most of the way to the left.
            window.Stroke([(SliderRightX, SliderY), (SliderLeftX, SliderY)], stepPixels: 26);
            int seen = window.Seen;
            window.Click(ToggleX, ToggleY);
            window.WaitForPicture(seen, i => !Blue(GameWindow.Pixel(i, ToggleX - 40, ToggleY)), "the switch turned off", steadyAt: (ToggleX, ToggleY));
            window.Click(CloseX, CloseY);
            game.WaitForLine("Settings stored: vibration off", 10_000);
            string volumeLine = game.WaitForLine("Settings stored: volume", 10_000);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
            Assert.Contains("volume 0.", volumeLine);
        }
        var (volume, vibration) = StoredSettings(data.Path);
        Assert.InRange(volume, 0.01f, 0.4f);
        Assert.False(vibration);

        // The X server is done with the killed client before the next one connects.
        screen.WaitForNoWindow("Inkfolk");
        string shotsAgain = Directory.CreateDirectory(Path.Combine(shots, "after-restart")).FullName;
        using (var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{shotsAgain}\" --shot-every 4 --frames 20000"))
        {
            var again = window.Game;
            again.WaitForLine("Stage 1 ready");
            WaitForStartScreen(window, 0);
            OpenSettings(window, vibration: false);
            int seen = window.Seen;
            window.Click(CloseX, CloseY);
            WaitForStartScreen(window, seen);
            // Closed unchanged: nothing new is stored, and the values read back are the kept ones.
            Assert.DoesNotContain(again.Lines, l => l.Contains("Settings stored"));
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("[Error]"));
        }
        Assert.Equal((volume, vibration), StoredSettings(data.Path));
    }

    [Fact]
    public void Escape_during_play_asks_no_plays_on_and_yes_quits_with_exit_code_0()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("quit-and-lose");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --stage 1 --shots-dir \"{shots}\" --shot-every 4 --frames 20000");
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        WaitForStartScreen(window, 0);
        window.Click(PlayX, PlayY);
        game.WaitForLine("Publisher: level 1 started");
        AskToQuit(window);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Stage 1 lost"));
        window.Click(NoX, ButtonsY);
        // No stroke: once play resumes the crowd runs into the first gap and the stage is lost.
        game.WaitForLine("Stage 1 lost", 60_000);
        game.WaitForLine("Publisher: level 1 failed", 10_000);
        // The stage loads again and says "try again"; the back key works once it is ready.
        game.WaitForLines("Stage 1 ready", 2, 30_000);
        AskToQuit(window);
        window.Click(YesX, ButtonsY);
        game.WaitForLine("Quit confirmed.", 10_000);
        Assert.True(game.WaitForExit(20_000), "the game quits");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
