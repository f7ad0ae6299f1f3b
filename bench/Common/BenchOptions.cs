using System.Globalization;
using System.Text;

namespace Inkfolk.Bench;

/// <summary>
/// A harness's command-line options, declared with their defaults and descriptions. A slip in an option
/// (an unknown name, a missing or malformed value) stops the harness with the usage and exit code 2
/// rather than timing something other than what was asked for.
/// </summary>
public sealed class BenchOptions
{
    public const int UsageError = 2;

    private readonly string _command;
    private readonly string _about;
    private readonly List<Entry> _entries = new();

    /// <param name="command">how the harness is started, up to its options (shown in the usage)</param>
    /// <param name="about">what it measures, in a sentence or two</param>
    public BenchOptions(string command, string about)
    {
        _command = command;
        _about = about;
    }

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public Option<int> Int(string name, int fallback, string help, int min = 1)
        => Add(name, "N", fallback, help, text =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min
                ? v : throw new FormatException($"a whole number of at least {min}"));

    /// <summary>Whole numbers of at least 1, separated by commas.</summary>
    public Option<int[]> Ints(string name, int[] fallback, string help)
        => Add(name, "N,N", fallback, help, text =>
        {
            var parts = text.Split(',');
            var values = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]) || values[i] < 1)
                    throw new FormatException("whole numbers of at least 1, separated by commas");
            return values;
        }, string.Join(',', fallback));

    /// <summary>One of the given words.</summary>
    public Option<string> Choice(string name, string fallback, string[] choices, string help)
        => Add(name, string.Join('|', choices), fallback, help,
            text => choices.Contains(text, StringComparer.Ordinal) ? text : throw new FormatException("one of " + string.Join(", ", choices)));

    /// <summary>"on" or "off".</summary>
    public Option<bool> OnOff(string name, bool fallback, string help)
        => Add(name, "on|off", fallback, help, text => text switch
        {
            "on" => true,
            "off" => false,
            _ => throw new FormatException("on or off"),
        }, fallback ? "on" : "off");

    /// <summary>A size written WxH, both at least 1.</summary>
    public Option<(int Width, int Height)> Size(string name, (int Width, int Height) fallback, string help)
        => Add(name, "WxH", fallback, help, text =>
        {
            var wh = text.Split('x');
            return wh.Length == 2
                && int.TryParse(wh[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w >= 1
                && int.TryParse(wh[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h >= 1
                ? (w, h) : throw new FormatException("a size such as 540x960");
        }, $"{fallback.Width}x{fallback.Height}");

    /// <summary>A text that is not empty, such as a folder (<paramref name="valueName"/> says which in the usage); null when not given.</summary>
    public Option<string?> Text(string name, string valueName, string help)
        => Add<string?>(name, valueName, null, help, text => text.Length > 0 ? text : throw new FormatException("a text that is not empty"), "none");

    /// <summary>An option without a value: on when given.</summary>
    public Option<bool> Switch(string name, string help)
    {
        var option = new Option<bool>(false);
        Register(new Entry(name, null, help, null, _ => option.Value = true));
        return option;
    }

    /// <summary>
    /// Reads <paramref name="args"/> into the declared options. Null: go on. Otherwise the harness's exit code:
    /// 0 after "--help" or "-h" (the usage on <paramref name="output"/>), <see cref="UsageError"/> after a slip
    /// (what was wrong and the usage on <paramref name="error"/>).
    /// </summary>
    public int? Parse(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                output.Write(Usage);
                return 0;
            }
            var entry = _entries.FirstOrDefault(e => e.Name == arg);
            if (entry == null)
                return Fail(error, arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}' (every option is named)");
            if (entry.ValueName == null)
            {
                entry.Set("");
                continue;
            }
            if (i + 1 >= args.Length) return Fail(error, $"{arg} needs a value ({entry.ValueName})");
            string text = args[++i];
            try { entry.Set(text); }
            catch (FormatException e) { return Fail(error, $"{arg} '{text}': expected {e.Message}"); }
        }
        return null;
    }

    /// <summary>Every option with its value, description and default.</summary>
    public string Usage
    {
        get
        {
            var b = new StringBuilder();
            b.Append(_about).Append('\n');
            b.Append("usage: ").Append(_command).Append(" [options]\n");
            var lines = _entries.Select(e => (Left: e.ValueName == null ? e.Name : e.Name + " " + e.ValueName,
                Right: e.Default == null ? e.Help : $"{e.Help} (default {e.Default})")).ToList();
            lines.Add(("--help, -h", "print this and exit"));
            int width = lines.Max(l => l.Left.Length);
            foreach (var (left, right) in lines) b.Append("  ").Append(left.PadRight(width)).Append("  ").Append(right).Append('\n');
            return b.ToString();
        }
    }

    private int Fail(TextWriter error, string what)
    {
        error.Write($"error: {what}\n{Usage}");
        return UsageError;
    }

    private Option<T> Add<T>(string name, string valueName, T fallback, string help, Func<string, T> parse, string? shownDefault = null)
    {
        var option = new Option<T>(fallback);
        Register(new Entry(name, valueName, help, shownDefault ?? Convert.ToString(fallback, CultureInfo.InvariantCulture), text => option.Value = parse(text)));
        return option;
    }

    private void Register(Entry entry)
    {
        if (!entry.Name.StartsWith("--", StringComparison.Ordinal) || entry.Name is "--help" || _entries.Any(e => e.Name == entry.Name))
            throw new ArgumentException($"option name {entry.Name} is not a new --name");
        _entries.Add(entry);
    }

    private sealed record Entry(string Name, string? ValueName, string Help, string? Default, Action<string> Set);
}

/// <summary>A declared option; its value is the default until <see cref="BenchOptions.Parse"/> reads one.</summary>
public sealed class Option<T>
{
    internal Option(T fallback) => Value = fallback;

    public T Value { get; internal set; }
}
