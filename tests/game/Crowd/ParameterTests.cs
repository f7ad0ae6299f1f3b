/*
 * Checks the crowd and stroke parameter records against the JSON files in the content folder and
 * against JSON written here to be refused. Reflection lists a record's properties and serialized
 * fields, so the tests on new records and on file keys follow the types themselves. The malformed
 * cases call Parse, which throws with the file and field at fault; the loading cases call Load,
 * which logs the error and returns null instead. xUnit makes a new instance of the class for each
 * test, so the error list a test reads is that of its own engine fixture.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

public class ParameterTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps only int and float properties that the record's own type declares; inherited ones fail
    /// the DeclaringType test. A property of another type, such as bool, is left out, so neither
    /// the counts nor the default checks would notice it.
    /// </summary>
    private static IEnumerable<(string Name, object? Value)> Values(object record)
        => record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.DeclaringType == record.GetType() && (p.PropertyType == typeof(int) || p.PropertyType == typeof(float)))
            .Select(p => (p.Name, p.GetValue(record)));

    private static string ContentFile(string name) => Path.Combine(Application.ContentPath, "Parameters", name);

    [Fact]
    public void Newly_made_records_read_one_for_the_crowd_and_zero_for_the_stroke()
    {
        var player = Values(new PlayerParameter()).ToList();
        // Assert.All passes on an empty list, so the count is what proves that the filter found
        // anything. Adding an int or float property to the record means changing this number.
        Assert.Equal(13, player.Count);
        // The values are boxed as int or float; ToSingle brings both to float so that one
        // comparison serves.
        Assert.All(player, v => Assert.True(Convert.ToSingle(v.Value) == 1f, v.Name));
        var draw = Values(new DrawParameter()).ToList();
        Assert.Equal(2, draw.Count);
        Assert.All(draw, v => Assert.True(Convert.ToSingle(v.Value) == 0f, v.Name));
    }

    [Theory]
    [InlineData("PlayerParameter.json", typeof(PlayerParameter))]
    [InlineData("DrawParameter.json", typeof(DrawParameter))]
    public void The_game_files_set_every_field_of_their_record(string file, Type type)
    {
        // JsonDocument refuses comments and trailing commas by default, though ParameterFile
        // accepts them, so the game's own files have to be plain JSON to pass here.
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFile(file)));
        // EnumerateObject also yields repeated keys, so a field given twice makes the lists
        // differ. Both lists are sorted, which leaves the order within the file free.
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).Order().ToList();
        // The JSON keys are the names of the non-public fields themselves, underscore included, so
        // renaming a field without changing its file fails here.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(SerializedAttribute))).Select(f => f.Name).Order().ToList();
        Assert.Equal(fields, keys);
    }

    [Fact]
    public void The_game_files_load_with_values_the_crowd_and_the_stroke_can_work_with()
    {
        var player = ParameterFile.LoadContent<PlayerParameter>();
        var draw = ParameterFile.LoadContent<DrawParameter>();
        // Checked before the null checks, so a file that fails to load shows its logged message
        // rather than just a null.
        Assert.Empty(_f.Errors);
        Assert.NotNull(player);
        Assert.NotNull(draw);
        Assert.Equal("PlayerParameter", player.Name);

        // Three columns put the top unit's lane at z = 0, so landings keep the formation's depth.
        Assert.Equal(3, player.UnitColumn);
        Assert.True(player.UnitRow >= 1);
        // The turn onto the path lasts (u - row space) / 2 / joining speed; it must be positive.
        Assert.True(player.DrawUnitLength > player.UnitRowSpace);
        Assert.True(player.JointMoveSpeed > 0 && player.JointEndSpeed > 0 && player.MoveSpeed > 0);
        // Both ends are allowed: 1 passes, 0 does not.
        Assert.InRange(player.DrawTimeScale, 0.01f, 1f);
        Assert.True(draw.MaxTime > 0);
        Assert.True(draw.VibrationInterval > 0);
        Assert.True(draw.VibrationInterval < draw.MaxTime);
    }

    [Fact]
    public void A_full_length_stroke_scaled_onto_the_course_is_one_column_lying_head_to_foot()
    {
        var player = ParameterFile.LoadContent<PlayerParameter>()!;
        // Undoes the scaling that SetPath applies. With a unit length of 1, a scale of 2 and 10
        // rows, the stroke is 1 / 2 * 10 = 5 long, and scaled by 2 it becomes 10, which is rows
        // times unit length.
        float maxStrokeLength = player.DrawUnitLength / player.DrawScale * player.UnitRow;
        var path = new PathManager();
        // SetPath is given only points and a scale; the record reaches the path here, so this
        // comes first.
        path.Init(player);
        path.SetPath(Vector3.Zero, [new(0, 0, -0.1f), new(maxStrokeLength, 0, -0.1f)], player.DrawScale);

        // Compared to four decimal places, because dividing by the scale and multiplying again can
        // leave a float rounding error.
        Assert.Equal(player.UnitRow * player.DrawUnitLength, path.TotalLength, 4);
        Assert.Equal(player.UnitRow, path.PeopleCounts[1]);
    }

    /// <summary>
    /// Cases that break a type leave out _unitColumn, whose default of 1 is itself refused, yet
    /// expect the badly typed field to be named: types are checked before ranges. Range cases for
    /// other fields therefore give a valid _unitColumn of 3 first. 1e12 is beyond int's 2147483647,
    /// and 1e39 beyond float's largest value, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string?, string> MalformedPlayerFiles => new()
    {
        // json, field at fault (null: the file as a whole), part of the message
        { "{ \"_unitColumn\": 3", null, "is not valid JSON" },
        { "", null, "is not valid JSON" },
        { "[3, 10]", null, "must hold one JSON object" },
        { "{ \"_unitColumn\": \"three\" }", "_unitColumn", "must be a whole number, got \"three\"" },
        { "{ \"_unitColumn\": 2.5 }", "_unitColumn", "must be a whole number, got 2.5" },
        { "{ \"_unitRow\": 1e12 }", "_unitRow", "must be a whole number" },
        { "{ \"_drawScale\": true }", "_drawScale", "must be a finite number, got true" },
        { "{ \"_drawScale\": 1e39 }", "_drawScale", "must be a finite number" },
        { "{ \"_moveSpeed\": null }", "_moveSpeed", "must be a finite number, got null" },
        { "{ \"_fallPower\": [1] }", "_fallPower", "must be a finite number, got an array" },
        { "{ \"_unitColum\": 3 }", "_unitColum", "is not a field of PlayerParameter" },
        { "{ \"UnitColumn\": 3 }", "UnitColumn", "is not a field of PlayerParameter" },
        { "{ \"_unitColumn\": 3, \"_unitColumn\": 4 }", "_unitColumn", "is given twice" },
        { "{ \"_unitColumn\": 1 }", "_unitColumn", "must be at least 2, got 1" },
        { "{ \"_unitColumn\": 3, \"_unitRow\": 0 }", "_unitRow", "must be at least 1, got 0" },
        { "{ \"_unitColumn\": 3, \"_drawScale\": 0 }", "_drawScale", "must be above 0, got 0" },
        { "{ \"_unitColumn\": 3, \"_drawUnitLength\": -1 }", "_drawUnitLength", "must be above 0, got -1" },
        // A newly made crowd record has one column, which the crowd cannot use.
        { "{ }", "_unitColumn", "must be at least 2" },
    };

    [Theory]
    [MemberData(nameof(MalformedPlayerFiles))]
    public void A_malformed_crowd_file_names_the_file_and_the_field(string json, string? field, string problem)
    {
        // Parse works on the text alone; the name is only carried into the exception, so no such
        // file has to exist.
        var e = Assert.Throws<ParameterFileException>(() => ParameterFile.Parse<PlayerParameter>(json, "Broken.json"));
        Assert.Equal("Broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("Broken.json: ", e.Message);
        if (field != null) Assert.Contains($"field \"{field}\"", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The first case leaves _maxTime out, so it keeps the 0 of a newly made record and is refused
    /// just as a written 0 would be.
    /// </summary>
    [Theory]
    [InlineData("{ \"_vibrationInterval\": 0.02 }", "_maxTime")]
    [InlineData("{ \"_maxTime\": 0.8, \"_vibrationInterval\": 0 }", "_vibrationInterval")]
    [InlineData("{ \"_maxTime\": -1, \"_vibrationInterval\": 0.02 }", "_maxTime")]
    public void A_stroke_file_needs_both_times_above_zero(string json, string field)
    {
        var e = Assert.Throws<ParameterFileException>(() => ParameterFile.Parse<DrawParameter>(json, "Draw.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains("must be above 0", e.Message);
    }

    [Fact]
    public void Fields_left_out_keep_their_newly_made_values_and_comments_are_allowed()
    {
        // _unitColumn has to be given, since its default of 1 is refused. The comma after the last
        // field is deliberate too: Parse accepts it.
        var p = ParameterFile.Parse<PlayerParameter>("""
            {
              // a wide crowd for a test stage
              "_unitColumn": 5,
              "_moveSpeed": 2.5,
            }
            """, "Wide.json");
        Assert.Equal(5, p.UnitColumn);
        Assert.Equal(2.5f, p.MoveSpeed);
        // These ones come from the newly made record, not from the game's own file.
        Assert.Equal(1, p.UnitRow);
        Assert.Equal(1f, p.DrawUnitLength);
    }

    [Fact]
    public void Loading_a_bad_file_logs_the_error_and_gives_no_record()
    {
        string path = Path.Combine(_f.DataDirectory, "PlayerParameter.json");
        // The column count is valid, so the text in _drawScale is the only fault to report.
        File.WriteAllText(path, "{ \"_unitColumn\": 3, \"_drawScale\": \"big\" }");
        Assert.Null(ParameterFile.Load<PlayerParameter>(path));
        var error = Assert.Single(_f.Errors);
        // The log holds the full path, where Parse reports just the name it was given.
        Assert.Contains(path, error);
        Assert.Contains("\"_drawScale\"", error);
    }

    [Fact]
    public void Loading_a_missing_file_logs_the_error_and_gives_no_record()
    {
        // The Nowhere folder is never made, so the read fails on a missing folder as well as a
        // missing file.
        string path = Path.Combine(_f.DataDirectory, "Nowhere", "DrawParameter.json");
        Assert.Null(ParameterFile.Load<DrawParameter>(path));
        var error = Assert.Single(_f.Errors);
        Assert.Contains(path, error);
        Assert.Contains("cannot be read", error);
    }
}
