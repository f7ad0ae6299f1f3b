/*
 * Checks what a hand-damaged tuning file does to the game, at two levels. The parsing tests hand
 * text straight to ParameterFile.ParseOrShipped and compare the resulting record, field by field,
 * with the FieldRange table its type publishes. The playing tests copy the content tree into a
 * temporary folder, overwrite one tuning file there and run a stage from it, looking at the
 * crowd's size and the logged errors. Edited makes damaged text out of a shipped file, so the
 * tests rely on the shipped files, the range table and the fallback record agreeing, which the
 * first test checks.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// A tuning file damaged by hand (a value of the wrong kind, not a number, out of its range, a crowd far too
/// large) costs that field alone: the game plays with the shipped value in its place and says so once.
/// </summary>
public sealed class DamagedTuningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a damaged file written here
    /// cannot leak into another case.
    /// </summary>
    private readonly TempFolder _folder = new("inkfolk-tuning");
    private string ContentRoot => _folder.Path;

    public void Dispose()
    {
        _folder.Dispose();
    }

    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "content", "Parameters", file);

    /// <summary>The shipped file with one value replaced as a hand edit would (the issue's <c>sed</c>).</summary>
    private static string Edited(string file, string field, string value)
    {
        string text = File.ReadAllText(Shipped(file));
        // The match runs from the quoted name to the next comma or line end, so it suits single
        // values written with one space after the colon. The new value goes in as raw text, which
        // lets a case write things JSON refuses, such as NaN.
        string edited = Regex.Replace(text, $"\"{field}\": [^,\\n]+", $"\"{field}\": {value}");
        // A misspelt field name would leave the text as it was, and the test would then pass or
        // fail on an undamaged file.
        Assert.NotEqual(text, edited);
        return edited;
    }

    /// <summary>
    /// Reads the private field by its key in the file, since FieldRange.Field holds that same name.
    /// Whole-number fields are converted to float so that they compare with FieldRange.Shipped.
    /// </summary>
    private static float ValueOf(object record, string field)
        => Convert.ToSingle(record.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(record), CultureInfo.InvariantCulture);

    private static float ShippedValue(IReadOnlyList<FieldRange> ranges, string field) => ranges.Single(r => r.Field == field).Shipped;

    /// <summary>
    /// Three copies of the shipped values have to agree: the JSON file, the FieldRange table and
    /// the record made by ParameterFile.Shipped. A value retuned in only one of them fails here.
    /// </summary>
    [Fact]
    public void The_shipped_values_are_the_game_files_values_and_lie_in_their_ranges()
    {
        Check<PlayerParameter>("PlayerParameter.json", Ranges<PlayerParameter>());
        Check<DrawParameter>("DrawParameter.json", Ranges<DrawParameter>());

        static void Check<T>(string file, IReadOnlyList<FieldRange> ranges) where T : Asset, IParameterRecord, new()
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Shipped(file)));
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).Order().ToList();
            // Both lists are sorted, so the order of keys in the file does not matter, but a
            // missing, extra or repeated key does.
            Assert.Equal(keys, ranges.Select(r => r.Field).Order().ToList());
            foreach (var r in ranges)
            {
                Assert.True(doc.RootElement.GetProperty(r.Field).GetSingle() == r.Shipped, $"{file}: {r.Field} ships {doc.RootElement.GetProperty(r.Field)}, its fallback is {r.Shipped}");
                Assert.True(r.Min <= r.Shipped && r.Shipped <= r.Max, r.Field);
            }
            var shipped = ParameterFile.Shipped<T>();
            Assert.All(ranges, r => Assert.Equal(r.Shipped, ValueOf(shipped, r.Field)));
        }
    }

    /// <summary>
    /// Ranges is a static interface member, which C# reaches only through a type parameter, hence
    /// this generic helper.
    /// </summary>
    private static IReadOnlyList<FieldRange> Ranges<T>() where T : IParameterRecord => T.Ranges;

    /// <summary>
    /// The number in the message shows which check refused the value. 1e999 is too large for a
    /// float, so it fails as not finite and is quoted as written; -1e38 still fits, reaches the
    /// range check and is quoted as the parsed float, -1E+38. Likewise 1e12 does not fit a 32-bit
    /// whole number, while 1000000 does and fails only against the maximum of 60.
    /// </summary>
    public static TheoryData<string, string, string, string> DamagedValues => new()
    {
        // file, field, value written, part of the error
        { "PlayerParameter.json", "_moveSpeed", "1e999", "must be a finite number, got 1e999" },
        { "PlayerParameter.json", "_moveSpeed", "0", "must be at least 0.5, got 0" },
        { "PlayerParameter.json", "_moveSpeed", "-4", "must be at least 0.5, got -4" },
        { "PlayerParameter.json", "_moveSpeed", "\"fast\"", "must be a finite number, got \"fast\"" },
        { "PlayerParameter.json", "_unitColumn", "-3", "must be at least 2, got -3" },
        { "PlayerParameter.json", "_unitColumn", "21", "must be at most 20, got 21" },
        { "PlayerParameter.json", "_unitColumn", "2.5", "must be a whole number, got 2.5" },
        { "PlayerParameter.json", "_unitRow", "1000000", "must be at most 60, got 1000000" },
        { "PlayerParameter.json", "_unitRow", "1e12", "must be a whole number, got 1e12" },
        { "PlayerParameter.json", "_drawScale", "0", "must be above 0, got 0" },
        { "PlayerParameter.json", "_drawTimeScale", "null", "must be a finite number, got null" },
        { "PlayerParameter.json", "_jointMoveSpeed", "[5]", "must be a finite number, got an array" },
        { "PlayerParameter.json", "_unitColumnSpace", "-1e38", "must be at least 0.1, got -1E+38" },
        { "DrawParameter.json", "_maxTime", "1e999", "must be a finite number, got 1e999" },
        { "DrawParameter.json", "_maxTime", "0", "must be above 0, got 0" },
        { "DrawParameter.json", "_vibrationInterval", "0.000001", "must be at least 0.01, got 1E-06" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_falls_back_to_the_shipped_value_of_that_field_alone(string file, string field, string value, string problem)
    {
        string json = Edited(file, field, value);
        object record;
        IReadOnlyList<ParameterFileException> problems;
        IReadOnlyList<FieldRange> ranges;
        // The record type is a compile-time type argument, so the file name from the case data has
        // to pick it by hand.
        if (file == "PlayerParameter.json")
        {
            record = ParameterFile.ParseOrShipped<PlayerParameter>(json, "Parameters/" + file, out problems);
            ranges = Ranges<PlayerParameter>();
        }
        else
        {
            record = ParameterFile.ParseOrShipped<DrawParameter>(json, "Parameters/" + file, out problems);
            ranges = Ranges<DrawParameter>();
        }

        // One damaged value must give exactly one problem, so a fault in one field may not set off
        // complaints about its neighbours.
        var fault = Assert.Single(problems);
        Assert.Equal(field, fault.Field);
        Assert.Contains(problem, fault.Message);
        // The damaged field plays with its shipped value; every other field keeps the file's.
        foreach (var r in ranges) Assert.Equal(r.Shipped, ValueOf(record, r.Field));
    }

    /// <summary>
    /// Here the good values differ from the shipped ones, which shows that they come from the file
    /// and not from a wholesale reset. A field given twice counts as damaged: neither 3 nor 4 is
    /// used for _fallPower, but the shipped 2. The unknown key _unitColum is reported and changes
    /// no field.
    /// </summary>
    [Fact]
    public void Fields_read_one_by_one_keep_the_files_good_values_beside_the_damaged_ones()
    {
        var p = ParameterFile.ParseOrShipped<PlayerParameter>("""
            { "_unitColumn": 5, "_unitRow": 1000000, "_moveSpeed": 2.5, "_drawScale": "big", "_unitColum": 4,
              "_fallPower": 3, "_fallPower": 4 }
            """, "Mixed.json", out var problems);
        Assert.Equal(new[] { "_drawScale", "_fallPower", "_unitColum", "_unitRow" }, problems.Select(e => e.Field).Order(StringComparer.Ordinal));
        Assert.Equal((5, 2.5f), (p.UnitColumn, p.MoveSpeed));
        Assert.Equal((10, 1.1f, 2f), (p.UnitRow, p.DrawScale, p.FallPower));
        // Left out: the newly made value, which these fields accept.
        Assert.Equal(1f, p.UnitRowSpace);
    }

    /// <summary>
    /// In these cases no single field can be blamed. One bare NaN makes the entire text invalid
    /// JSON, so even the undamaged fields around it cannot be read.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "NaN, which JSON does not have", Edited("PlayerParameter.json", "_moveSpeed", "NaN") },
        { "cut off", File.ReadAllText(Shipped("PlayerParameter.json"))[..40] },
        { "not an object", "[3, 10]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_is_no_record_at_all_gives_every_shipped_value(string what, string json)
    {
        var p = ParameterFile.ParseOrShipped<PlayerParameter>(json, "Parameters/PlayerParameter.json", out var problems);
        var fault = Assert.Single(problems);
        // A null Field marks a fault of the file as a whole.
        Assert.True(fault.Field == null, what);
        foreach (var r in Ranges<PlayerParameter>()) Assert.Equal(r.Shipped, ValueOf(p, r.Field));
    }

    public static TheoryData<string, string, string> DamagedGameFiles => new()
    {
        // file, field, value: the attacks, and one of each kind for the stroke's file
        { "PlayerParameter.json", "_moveSpeed", "NaN" },
        { "PlayerParameter.json", "_moveSpeed", "1e999" },
        { "PlayerParameter.json", "_unitColumn", "-3" },
        { "PlayerParameter.json", "_unitRow", "1000000" },
        { "PlayerParameter.json", "_drawUnitLength", "\"long\"" },
        { "DrawParameter.json", "_maxTime", "1e999" },
        { "DrawParameter.json", "_vibrationInterval", "-1" },
    };

    [Theory]
    [MemberData(nameof(DamagedGameFiles))]
    public void With_a_damaged_tuning_file_the_stage_becomes_ready_and_is_won_with_one_error(string file, string field, string value)
    {
        // The copy has to come first: it brings the Parameters folder, which WriteAllText would
        // not create. Edited still reads the shipped file, so the installed content stays
        // untouched.
        CopyContent();
        File.WriteAllText(Path.Combine(ContentRoot, "Parameters", file), Edited(file, field, value));

        using var run = new CrowdRun(1, solution: true, contentDirectory: ContentRoot);
        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
        // 3 columns by 10 rows, the shipped crowd, even where the file asked for 1000000 rows.
        Assert.Equal(30, run.Player.Units.Count);
        var error = Assert.Single(run.Game.Fixture.Errors);
        Assert.StartsWith("Parameters/" + file + ": ", error);
        // NaN spoils the whole file, so its message names no field; in the other cases the message
        // quotes the damaged one.
        Assert.Contains(value == "NaN" ? "every field uses its shipped value" : $"\"{field}\"", error);
    }

    /// <summary>
    /// Ends the stage by hand as won and taps through to the next load, so the crowd is set up a
    /// second time from the same damaged file. The error list must still hold a single entry, while
    /// the fallback of 10 rows goes on applying.
    /// </summary>
    [Fact]
    public void The_fault_is_told_once_however_often_the_stage_reloads()
    {
        CopyContent();
        File.WriteAllText(Path.Combine(ContentRoot, "Parameters", "PlayerParameter.json"), Edited("PlayerParameter.json", "_unitRow", "1000000"));
        using var run = new Flow.GameRun(contentDirectory: ContentRoot);
        run.WaitForPlayButton();
        run.Play();
        run.Controller.GameOver(true);
        run.Tap(run.Controller.Ui.SuccessOkButton!);
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        Assert.Equal(30, run.Controller.Player.Units.Count);
        Assert.Equal("Parameters/PlayerParameter.json: field \"_unitRow\" must be at most 60, got 1000000; the shipped value is used instead: _unitRow = 10.",
            Assert.Single(run.Fixture.Errors));
    }

    private void CopyContent()
    {
        TempFolder.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), ContentRoot);
    }
}
