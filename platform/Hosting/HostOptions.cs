using System.Globalization;

namespace Inkfolk.Platform.Hosting;

/// <summary>Command-line options shared by every host.</summary>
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
    /// <summary>Frame delta of the headless host, seconds.</summary>
    public double HeadlessDelta { get; set; } = 1.0 / 60.0;
    /// <summary>Write a state hash line at the end ("state hash: ...").</summary>
    public bool PrintStateHash { get; set; }
    /// <summary>Seed of the global random generator (default: from the clock, or the replay's).</summary>
    public int? Seed { get; set; }
    public List<string> Extra { get; } = new();

    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 8192;

    public const string Usage =
        "options: --headless  --data-dir DIR  --frames N  --screenshot FILE.png  --record FILE  --replay FILE  --size WxH  --state-hash  --seed N  --shots-dir DIR  --shot-every N";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value ({Usage})");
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
                default: o.Extra.Add(a); break;
            }
        }
        return o;
    }
}
