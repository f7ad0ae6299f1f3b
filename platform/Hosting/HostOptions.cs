using System.Globalization;
using System.Text;

namespace Inkfolk.Platform.Hosting;

/// <summary>
/// One command-line option: its name (with any other spellings), the value it takes (null for a switch;
/// in square brackets when the value may be left out) and a one-line description for the usage text.
/// </summary>
public sealed record OptionSpec(string Name, string? Value, string Description, params string[] Aliases)
{
    /// <summary>The value may be left out ("--solve" or "--solve none").</summary>
    public bool ValueIsOptional => Value is ['[', .., ']'];

    public bool Matches(string arg) => arg == Name || Array.IndexOf(Aliases, arg) >= 0;
}

/// <summary>
/// Command-line options shared by every host, and the parse of a whole command line: the host's options
/// and the game's own (declared by the game, handed in), nothing else. An unknown option is an error, so a
/// slip such as "--dta-dir" never runs the game on the player's real data folder.
/// </summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? DataDirectory { get; set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? RecordPath { get; set; }
    public string? ReplayPath { get; set; }
    /// <summary>Folder for periodic screenshots (every <see cref="ShotEvery"/> frames).</summary>
    public string? ShotsDirectory { get; set; }
    public int ShotEvery { get; set; } = 120;
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>Screen pixels kept clear of notches and bars at each edge (the safe area's inset); none by default.</summary>
    public SafeAreaInset SafeArea { get; set; }
    /// <summary>Frame delta of the headless host, seconds.</summary>
    public double HeadlessDelta { get; set; } = 1.0 / 60.0;
    /// <summary>Write a state hash line at the end ("state hash: ...").</summary>
    public bool PrintStateHash { get; set; }
    /// <summary>Seed of the global random generator (default: from the clock, or the replay's).</summary>
    public int? Seed { get; set; }
    /// <summary>Lowest level of log line written to standard error (null: the log's default, info).</summary>
    public LogLevel? LogLevel { get; set; }
    /// <summary>Draw the components' debug gizmos over the scene ("--gizmos").</summary>
    public bool Gizmos { get; set; }
    /// <summary>"--help" or "-h" was given: print the usage and run nothing.</summary>
    public bool ShowHelp { get; set; }
    /// <summary>"--version" was given: print the version and run nothing.</summary>
    public bool ShowVersion { get; set; }

    /// <summary>The game's options that were given, by name: the value, "" for a switch or a left-out optional value.</summary>
    public Dictionary<string, string> Game { get; } = new(StringComparer.Ordinal);

    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 8192;

    /// <summary>The options of every host, in the order the usage lists them.</summary>
    public static readonly IReadOnlyList<OptionSpec> HostOptionList =
    [
        new("--headless", null, "no window and no audio device; a fixed frame delta of 1/60 s; runs as fast as it can"),
        new("--data-dir", "DIR", "folder for settings and progress; a relative DIR is taken from the current folder, once, at start (default $XDG_DATA_HOME/inkfolk if that is absolute, else $HOME/.local/share/inkfolk)"),
        new("--frames", "N", "quit after N frames (0: run until the window closes)"),
        new("--screenshot", "FILE.png", "write a PNG of the last frame"),
        new("--shots-dir", "DIR", "also write a PNG every --shot-every frames into DIR"),
        new("--shot-every", "N", "frames between the PNGs of --shots-dir (default 120)"),
        new("--record", "FILE", "write the pointer input as played (a self-play's too) and frame deltas, a line per frame"),
        new("--replay", "FILE", "play a recorded run back exactly"),
        new("--size", "WxH", $"window size (default 540x960; each side {MinWindowSide} to {MaxWindowSide})"),
        new("--safe-area", "T,B|L,T,R,B", "pixels kept clear at the top and bottom (or each edge), as a phone's notch and bars do"),
        new("--state-hash", null, "print a hash of the final scene state"),
        new("--seed", "N", "seed of the global random generator (a replay restores the recorded one)"),
        new("--gizmos", null, "draw the components' debug shapes (gizmos) over the scene"),
        new("--log-level", "LEVEL", "lowest level written to standard error: info (default), warning or error"),
        new("--version", null, "print the version and exit"),
        new("--help", null, "print this help and exit", "-h"),
    ];

    /// <summary>The one-line usage of the host options (kept for messages that name it).</summary>
    public static string Usage => "options: " + string.Join("  ", HostOptionList.Select(o => o.Value == null ? o.Name : o.Name + " " + o.Value));

    /// <summary>Parses a command line that holds only host options.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args) => Parse(args, []);

    /// <summary>
    /// Parses a command line of host options and the game's <paramref name="gameOptions"/>. Raises
    /// <see cref="ArgumentException"/> for an unknown option, a missing value or a bad one.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IReadOnlyList<OptionSpec> gameOptions)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(gameOptions);
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDirectory = Path.GetFullPath(Next()); break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new ArgumentException("--frames needs a whole number of frames, 0 or more");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Next()); break;
                case "--record": o.RecordPath = Path.GetFullPath(Next()); break;
                case "--replay": o.ReplayPath = Path.GetFullPath(Next()); break;
                case "--state-hash": o.PrintStateHash = true; break;
                case "--gizmos": o.Gizmos = true; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new ArgumentException("--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--shots-dir": o.ShotsDirectory = Path.GetFullPath(Next()); break;
                case "--shot-every":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int every) || every < 1)
                        throw new ArgumentException("--shot-every needs a whole number of frames, 1 or more");
                    o.ShotEvery = every;
                    break;
                case "--size":
                    var wh = Next().Split('x');
                    // The headless renderer draws a picture of this size: keep it to what memory can hold.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                        throw new ArgumentException($"--size needs WIDTHxHEIGHT, each from {MinWindowSide} to {MaxWindowSide}");
                    o.WindowWidth = w; o.WindowHeight = h;
                    break;
                case "--safe-area":
                    o.SafeArea = SafeAreaInset.Parse(Next());
                    break;
                case "--log-level":
                    string level = Next();
                    o.LogLevel = level.ToLowerInvariant() switch
                    {
                        "info" => Platform.LogLevel.Info,
                        "warning" => Platform.LogLevel.Warning,
                        "error" => Platform.LogLevel.Error,
                        _ => throw new ArgumentException($"--log-level needs info, warning or error, not '{level}'"),
                    };
                    break;
                case "--version": o.ShowVersion = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default:
                    var option = gameOptions.FirstOrDefault(g => g.Matches(a))
                        ?? throw new ArgumentException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}' (options start with --)");
                    string value = "";
                    if (option.Value != null)
                    {
                        if (!option.ValueIsOptional) value = Next();
                        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                    }
                    o.Game[option.Name] = value;
                    break;
            }
        }
        return o;
    }

    /// <summary>The full usage: every host option and every game option, one a line with its description.</summary>
    public static string HelpText(string program, IReadOnlyList<OptionSpec> gameOptions)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).AppendLine(" [options]");
        var all = HostOptionList.Concat(gameOptions).ToList();
        int width = all.Max(s => Left(s).Length) + 2;
        sb.AppendLine().AppendLine("host options:");
        foreach (var option in HostOptionList) sb.Append("  ").Append(Left(option).PadRight(width)).AppendLine(option.Description);
        if (gameOptions.Count > 0)
        {
            sb.AppendLine().AppendLine("game options:");
            foreach (var option in gameOptions) sb.Append("  ").Append(Left(option).PadRight(width)).AppendLine(option.Description);
        }
        return sb.ToString();
    }

    private static string Left(OptionSpec option)
    {
        string names = string.Join(", ", option.Aliases.Append(option.Name));
        return option.Value == null ? names : names + " " + option.Value;
    }
}
