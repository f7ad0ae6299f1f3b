/*
 * Checks how command-line arguments become HostOptions and what some of them do further on. Most
 * tests hand Parse an argument array and compare the result, or expect an ArgumentException whose
 * message names the offending option. Two go past parsing: the safe area is fed to an Engine that
 * is stepped once, and the gizmo switch goes through a one-frame headless run.
 */
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Core;

public class HostOptionsTests
{
    /// <summary>
    /// Both bounds belong to the range: 64 and 8192 are accepted here, while 63 and 8193 are
    /// refused in the next test.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("64x64", 64, 64)]
    [InlineData("8192x8192", 8192, 8192)]
    public void A_window_size_in_range_is_taken(string size, int w, int h)
    {
        var o = HostOptions.Parse(["--size", size]);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("63x960")]
    [InlineData("540")]
    [InlineData("axb")]
    // The headless renderer draws a picture of this size: a huge one would take all the memory there is.
    [InlineData("100000x100000")]
    [InlineData("540x8193")]
    public void A_window_size_out_of_range_is_refused_with_the_usage(string size)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--size", size]));
        Assert.Contains("--size", e.Message);
    }

    /// <summary>
    /// Two numbers are top and bottom, four are left, top, right and bottom. "10,88,20,34" on
    /// 540x960 gives x 10, y 34, width 540 - 10 - 20 = 510 and height 960 - 88 - 34 = 838. With
    /// "4000,4000" y stops at 959, so one row is left.
    /// </summary>
    [Theory]
    // inset text, screen -> safe area x, y, width, height (origin bottom-left)
    [InlineData("88,34", 540, 960, 0, 34, 540, 838)]
    [InlineData("10,88,20,34", 540, 960, 10, 34, 510, 838)]
    [InlineData("0,0", 540, 960, 0, 0, 540, 960)]
    // Insets larger than the screen leave a sliver, never a negative area.
    [InlineData("900,900", 540, 960, 0, 900, 540, 1)]
    [InlineData("4000,4000", 540, 960, 0, 959, 540, 1)]
    public void Safe_area_inset_from_the_command_line_shapes_the_devices_safe_area(string inset, int sw, int sh, float x, float y, float w, float h)
    {
        var o = HostOptions.Parse(["--safe-area", inset]);
        using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), SafeArea = o.SafeArea });
        // The screen size reaches the engine with the input frame, so a step is needed before the
        // insets can be turned into a rectangle.
        engine.Step(new InputFrame { Delta = 1 / 60.0, ScreenWidth = sw, ScreenHeight = sh });
        Assert.Equal(new Rect(x, y, w, h), engine.Device.SafeArea);
    }

    /// <summary>
    /// One or three numbers, a negative one, text and 5000 are refused while parsing; 4000 passes
    /// above and is only cut to the screen later.
    /// </summary>
    [Theory]
    [InlineData("88")]
    [InlineData("1,2,3")]
    [InlineData("-5,10")]
    [InlineData("a,b")]
    [InlineData("5000,0")]
    public void A_malformed_safe_area_is_refused_with_the_usage(string inset)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--safe-area", inset]));
        Assert.Contains("--safe-area", e.Message);
    }

    /// <summary>
    /// The second value tells how an option takes its argument: null makes a switch, a plain name a
    /// required value, and a name in brackets an optional one.
    /// </summary>
    private static readonly OptionSpec[] GameOptions =
    [
        new("--demo", null, "a demo"),
        new("--stage", "N", "a stage"),
        new("--solve", "[none]", "self-play"),
    ];

    [Theory]
    [InlineData("--frame")]      // a slip for --frames
    [InlineData("--dta-dir")]    // a slip for --data-dir: must never fall back to the real profile
    [InlineData("-x")]
    [InlineData("loose")]
    public void An_unknown_option_is_refused(string option)
    {
        // The "10" stands where a misspelt option's value would be; the message must still name
        // the option.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--headless", option, "10"], GameOptions));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void Game_options_are_parsed_by_their_declaration_switches_values_and_optional_values()
    {
        // "--solve" is followed by another option, so it gets an empty value and does not swallow
        // "--frames". Host and game options may be mixed in one line.
        var o = HostOptions.Parse(["--demo", "--stage", "7", "--solve", "--frames", "3"], GameOptions);
        Assert.Equal(new Dictionary<string, string> { ["--demo"] = "", ["--stage"] = "7", ["--solve"] = "" }, o.Game);
        Assert.Equal(3, o.Frames);
        Assert.Equal("none", HostOptions.Parse(["--solve", "none"], GameOptions).Game["--solve"]);
        // A required value that is missing is an error, unlike the optional one above.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--stage"], GameOptions));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_by_both_spellings(string option)
        => Assert.True(HostOptions.Parse([option]).ShowHelp);

    /// <summary>
    /// Upper case is accepted too, as "ERROR" shows.
    /// </summary>
    [Theory]
    [InlineData("info", LogLevel.Info)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("ERROR", LogLevel.Error)]
    public void The_log_level_is_read_by_name(string name, LogLevel level)
        => Assert.Equal(level, HostOptions.Parse(["--log-level", name]).LogLevel);

    [Fact]
    public void The_help_text_lists_every_option_with_its_description()
    {
        string help = HostOptions.HelpText("Inkfolk", GameOptions);
        // Each option is looked up by its first alias, or by its name when it has none. Single
        // fails unless exactly one line starts with that text, so an option whose spelling begins
        // like another's would break this test.
        foreach (var option in HostOptions.HostOptionList.Concat(GameOptions))
            Assert.Contains(option.Description, help.Split('\n').Single(l => l.TrimStart().StartsWith(option.Aliases.Append(option.Name).First(), StringComparison.Ordinal)));
    }
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--gizmos" }, true)]
    public void Gizmos_are_drawn_only_when_asked_for(string[] args, bool drawn)
    {
        // The fresh directory name keeps each run away from the real profile and from other tests'
        // data.
        var options = HostOptions.Parse([.. args, "--headless", "--frames", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "inkfolk-gizmo-" + Guid.NewGuid().ToString("N"))]);
        // Stays null if set-up never runs or the service is missing, and null equals neither
        // expected value.
        bool? enabled = null;
        try
        {
            HostRunner.Run(new HeadlessBackend(), options, e => enabled = e.GetService<GizmoDrawing>()?.Enabled);
        }
        finally
        {
            Directory.Delete(options.DataDirectory!, true);
        }
        Assert.Equal(drawn, enabled);
    }
}
