/*
 * Checks how BenchOptions turns a command line into option values, using a small harness that
 * declares options of several kinds. Parse returns null when the run should go on and an exit code
 * when it should stop, so each parsing test checks that result and then the values read back or
 * the captured text. Two tables pair arguments with the expected text, one for accepted input and
 * one for slips. Every case builds its own Harness, because parsing changes the options and fills
 * the writers. Messages are compared whole, so their wording and spacing are part of what is
 * tested.
 */
using Inkfolk.Bench;

namespace Inkfolk.Tests.Bench;

/// <summary>The harnesses' options: a slip must stop the run (exit 2, with the usage), never time the defaults instead.</summary>
public class BenchOptionsTests
{
    private sealed class Harness
    {
        /// <summary>
        /// The first text goes into the usage line, which adds "[options]" after it; the second
        /// becomes the first line of the help.
        /// </summary>
        public readonly BenchOptions Options = new("bench/Example --", "What the example measures.");
        public readonly Option<int> Frames;
        public readonly Option<int> Warmup;
        public readonly Option<string> Mode;
        public readonly Option<bool> Awake;
        public readonly Option<(int Width, int Height)> Size;
        public readonly Option<int[]> People;
        public readonly Option<bool> Shadows;
        public readonly Option<string?> Shots;
        /// <summary>
        /// Parse writes here instead of to the console, so tests can tell help (Out) from errors
        /// (Err).
        /// </summary>
        public readonly StringWriter Out = new(), Err = new();

        public Harness()
        {
            // The help test expects the options in this order of declaration.
            Frames = Options.Int("--frames", 600, "frames measured");
            // The explicit minimum lets "--warmup 0" through, while "--frames 0", declared without
            // one, is refused as below 1.
            Warmup = Options.Int("--warmup", 30, "frames before measuring", min: 0);
            Mode = Options.Choice("--mode", "all", ["headless", "window", "all"], "what runs");
            Awake = Options.Switch("--awake", "keep every body awake");
            Size = Options.Size("--size", (540, 960), "window size");
            People = Options.Ints("--people", [30, 200], "crowd sizes");
            Shadows = Options.OnOff("--shadows", true, "shadow discs");
            // No default is given, so the value stays null until the option is used; DIR is only
            // the placeholder shown in help and errors.
            Shots = Options.Text("--shots", "DIR", "folder for pictures");
        }

        public int? Parse(params string[] args) => Options.Parse(args, Out, Err);

        /// <summary>
        /// Puts all the options on one line, so a case also fails when an option it did not name
        /// has moved from its default.
        /// </summary>
        public string Read() => $"frames {Frames.Value}, warmup {Warmup.Value}, mode {Mode.Value}, awake {Awake.Value}, " +
            $"size {Size.Value.Width}x{Size.Value.Height}, people {string.Join(',', People.Value)}, shadows {Shadows.Value}, shots {Shots.Value ?? "none"}";
    }

    /// <summary>
    /// In the fourth row the repeated "--frames" ends at 4, so the last one wins, and "--people 5"
    /// replaces the whole default list rather than adding to it.
    /// </summary>
    public static TheoryData<string[], string> Accepted => new()
    {
        { [], "frames 600, warmup 30, mode all, awake False, size 540x960, people 30,200, shadows True, shots none" },
        { ["--frames", "12", "--warmup", "0"], "frames 12, warmup 0, mode all, awake False, size 540x960, people 30,200, shadows True, shots none" },
        { ["--mode", "window", "--awake", "--size", "1280x720"], "frames 600, warmup 30, mode window, awake True, size 1280x720, people 30,200, shadows True, shots none" },
        { ["--people", "5", "--shadows", "off", "--frames", "3", "--frames", "4"], "frames 4, warmup 30, mode all, awake False, size 540x960, people 5, shadows False, shots none" },
        { ["--shots", "/tmp/pictures of a run"], "frames 600, warmup 30, mode all, awake False, size 540x960, people 30,200, shadows True, shots /tmp/pictures of a run" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Given_options_replace_their_defaults_and_the_run_goes_on(string[] args, string read)
    {
        var h = new Harness();
        Assert.Null(h.Parse(args));
        Assert.Equal(read, h.Read());
        Assert.Equal("", h.Err.ToString());
    }

    /// <summary>
    /// "-5" after "--frames" is read as its value, so the error is about range, not an unknown
    /// option. "--awake" takes no value, which leaves "true" as a stray argument.
    /// </summary>
    public static TheoryData<string[], string> Slips => new()
    {
        { ["--dta-dir", "x"], "unknown option '--dta-dir'" },
        { ["200"], "unexpected argument '200' (every option is named)" },
        { ["--frames"], "--frames needs a value (N)" },
        { ["--frames", "many"], "--frames 'many': expected a whole number of at least 1" },
        { ["--frames", "0"], "--frames '0': expected a whole number of at least 1" },
        { ["--warmup", "-1"], "--warmup '-1': expected a whole number of at least 0" },
        { ["--frames", "1.5"], "--frames '1.5': expected a whole number of at least 1" },
        { ["--mode", "windw"], "--mode 'windw': expected one of headless, window, all" },
        { ["--size", "640"], "--size '640': expected a size such as 540x960" },
        { ["--size", "0x10"], "--size '0x10': expected a size such as 540x960" },
        { ["--people", "30,,200"], "--people '30,,200': expected whole numbers of at least 1, separated by commas" },
        { ["--shadows", "yes"], "--shadows 'yes': expected on or off" },
        { ["--frames", "5", "--awake", "true"], "unexpected argument 'true' (every option is named)" },
        { ["--frames", "-5"], "--frames '-5': expected a whole number of at least 1" },
        { ["--shots", ""], "--shots '': expected a text that is not empty" },
        { ["--shots"], "--shots needs a value (DIR)" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_stops_with_what_was_wrong_the_usage_and_exit_code_2(string[] args, string error)
    {
        var h = new Harness();
        Assert.Equal(2, h.Parse(args));
        // The usage is taken from the options themselves, so only the error line is spelled out
        // here; the help test pins the layout.
        Assert.Equal($"error: {error}\n{h.Options.Usage}", h.Err.ToString());
        Assert.Equal("", h.Out.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_with_its_default_and_exits_0(string help)
    {
        var h = new Harness();
        // Help wins even with an unknown option after it, and the text still shows the default 600
        // although 5 was given.
        Assert.Equal(0, h.Parse("--frames", "5", help, "--unknown"));
        // A raw string takes the line endings of its source file, hence the Replace; the blank
        // last line supplies the final newline.
        Assert.Equal("""
            What the example measures.
            usage: bench/Example -- [options]
              --frames N                  frames measured (default 600)
              --warmup N                  frames before measuring (default 30)
              --mode headless|window|all  what runs (default all)
              --awake                     keep every body awake
              --size WxH                  window size (default 540x960)
              --people N,N                crowd sizes (default 30,200)
              --shadows on|off            shadow discs (default on)
              --shots DIR                 folder for pictures (default none)
              --help, -h                  print this and exit

            """.Replace("\r\n", "\n"), h.Out.ToString());
        Assert.Equal("", h.Err.ToString());
    }

    /// <summary>
    /// The names fail for different reasons: no dashes, taken by the built-in help, and already
    /// declared by the Harness constructor.
    /// </summary>
    [Theory]
    [InlineData("frames")]
    [InlineData("--help")]
    [InlineData("--frames")]
    public void An_option_name_must_be_a_new_double_dash_name(string name)
    {
        var h = new Harness();
        Assert.Throws<ArgumentException>(() => h.Options.Int(name, 1, "again"));
    }
}
