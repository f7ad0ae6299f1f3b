using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

public class ParameterTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only int and float properties declared on the record's own type are taken, so anything
    /// inherited from Asset stays out of the counts below.
    /// </summary>
    private static IEnumerable<(string Name, object? Value)> Values(object record)
        => record.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.DeclaringType == record.GetType() && (p.PropertyType == typeof(int) || p.PropertyType == typeof(float)))
            .Select(p => (p.Name, p.GetValue(record)));

    private static string ContentFile(string name) => Path.Combine(Application.ContentPath, "Parameters", name);

    /// <summary>
    /// These starting values matter because a key left out of a file keeps them. The counts are
    /// checked as well, since Assert.All passes on an empty list and a newly added property should
    /// be noticed here.
    /// </summary>
    [Fact]
    public void Newly_made_records_read_one_for_the_crowd_and_zero_for_the_stroke()
    {
        var player = Values(new PlayerParameter()).ToList();
        Assert.Equal(13, player.Count);
        Assert.All(player, v => Assert.True(Convert.ToSingle(v.Value) == 1f, v.Name));
        var draw = Values(new DrawParameter()).ToList();
        Assert.Equal(2, draw.Count);
        Assert.All(draw, v => Assert.True(Convert.ToSingle(v.Value) == 0f, v.Name));
    }

    /// <summary>
    /// Compares the keys with the private fields marked Serialized. A key missing from a game file
    /// is no parse error in itself, as the field would quietly keep its newly made value, so the
    /// gap has to be caught here.
    /// </summary>
    [Theory]
    [InlineData("PlayerParameter.json", typeof(PlayerParameter))]
    [InlineData("DrawParameter.json", typeof(DrawParameter))]
    public void The_game_files_set_every_field_of_their_record(string file, Type type)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFile(file)));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).Order().ToList();
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(SerializedAttribute))).Select(f => f.Name).Order().ToList();
        Assert.Equal(fields, keys);
    }

    [Fact]
    public void The_game_files_load_with_values_the_crowd_and_the_stroke_can_work_with()
    {
        var player = ParameterFile.LoadContent<PlayerParameter>(_f.Engine);
        var draw = ParameterFile.LoadContent<DrawParameter>(_f.Engine);
        Assert.Empty(_f.Errors);
        Assert.NotNull(player);
        Assert.NotNull(draw);
        // The record is named after its file, without the extension.
        Assert.Equal("PlayerParameter", player.Name);

        // Three columns put the top unit's lane at z = 0, so landings keep the formation's depth.
        Assert.Equal(3, player.UnitColumn);
        Assert.True(player.UnitRow >= 1);
        // The turn onto the path lasts (u - row space) / 2 / joining speed; it must be positive.
        Assert.True(player.DrawUnitLength > player.UnitRowSpace);
        Assert.True(player.JointMoveSpeed > 0 && player.JointEndSpeed > 0 && player.MoveSpeed > 0);
        Assert.InRange(player.DrawTimeScale, 0.01f, 1f);
        Assert.True(draw.MaxTime > 0);
        Assert.True(draw.VibrationInterval > 0);
        // An interval as long as the whole drawing time would leave no room for a second one
        // within it.
        Assert.True(draw.VibrationInterval < draw.MaxTime);
    }

    /// <summary>
    /// SetPath multiplies the stroke by DrawScale, so the longest stroke is divided by it
    /// beforehand. With a unit length of 1, a scale of 1.1 and 10 rows, the stroke is about 9.09
    /// long, and the path comes out at 10, enough for 10 people at one unit each.
    /// </summary>
    [Fact]
    public void A_full_length_stroke_scaled_onto_the_course_is_one_column_lying_head_to_foot()
    {
        var player = ParameterFile.LoadContent<PlayerParameter>(_f.Engine)!;
        float maxStrokeLength = player.DrawUnitLength / player.DrawScale * player.UnitRow;
        var path = new PathManager();
        path.Init(player);
        // Both points share the same z, so the stroke's depth adds nothing to its length.
        path.SetPath(Vector3.Zero, [new(0, 0, -0.1f), new(maxStrokeLength, 0, -0.1f)], player.DrawScale);

        // Compared to four decimals, because dividing by the scale and multiplying by it again may
        // not give back the exact float.
        Assert.Equal(player.UnitRow * player.DrawUnitLength, path.TotalLength, 4);
        Assert.Equal(player.UnitRow, path.PeopleCounts[1]);
    }

    /// <summary>
    /// Many range cases set _unitColumn to 3 first. A newly made record has 1 column, which is
    /// itself below the minimum of 2, and that fault would otherwise be the one reported. Cases
    /// with a value of the wrong kind can do without it, as they fail while the fields are being
    /// read, before ranges are looked at. 1e39 is valid JSON but beyond the largest float, about
    /// 3.4e38, so it counts as not finite.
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
        { "{ \"_unitColumn\": 21 }", "_unitColumn", "must be at most 20, got 21" },
        { "{ \"_unitColumn\": 3, \"_unitRow\": 61 }", "_unitRow", "must be at most 60, got 61" },
        { "{ \"_unitColumn\": 3, \"_moveSpeed\": 0 }", "_moveSpeed", "must be at least 0.5, got 0" },
        { "{ \"_unitColumn\": 3, \"_drawTimeScale\": 1.5 }", "_drawTimeScale", "must be at most 1, got 1.5" },
        // A newly made crowd record has one column, which the crowd cannot use.
        { "{ }", "_unitColumn", "must be at least 2" },
    };

    [Theory]
    [MemberData(nameof(MalformedPlayerFiles))]
    public void A_malformed_crowd_file_names_the_file_and_the_field(string json, string? field, string problem)
    {
        var e = Assert.Throws<ParameterFileException>(() => ParameterFile.Parse<PlayerParameter>(json, "Broken.json"));
        Assert.Equal("Broken.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("Broken.json: ", e.Message);
        // For a fault of the whole file Field is null, and there is no field name to look for in
        // the message.
        if (field != null) Assert.Contains($"field \"{field}\"", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The first case leaves _maxTime out. Its newly made value is 0, which is refused just like a
    /// 0 written in the file, so a stroke file cannot omit either time.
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

    /// <summary>
    /// The text also ends its last field with a comma, which strict JSON forbids and this reader
    /// accepts. _unitColumn has to be present, since its newly made value of 1 would be refused,
    /// whereas _unitRow may stay at 1.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_their_newly_made_values_and_comments_are_allowed()
    {
        var p = ParameterFile.Parse<PlayerParameter>("""
            {
              // a wide crowd for a test stage
              "_unitColumn": 5,
              "_moveSpeed": 2.5,
            }
            """, "Wide.json");
        Assert.Equal(5, p.UnitColumn);
        Assert.Equal(2.5f, p.MoveSpeed);
        Assert.Equal(1, p.UnitRow);
        Assert.Equal(1f, p.DrawUnitLength);
    }

    /// <summary>
    /// Load does not throw as Parse does: the caller gets null and has to check for it. The error
    /// carries the full path, so a person can find the file to mend.
    /// </summary>
    [Fact]
    public void Loading_a_bad_file_logs_the_error_and_gives_no_record()
    {
        string path = Path.Combine(_f.DataDirectory, "PlayerParameter.json");
        File.WriteAllText(path, "{ \"_unitColumn\": 3, \"_drawScale\": \"big\" }");
        Assert.Null(ParameterFile.Load<PlayerParameter>(path));
        var error = Assert.Single(_f.Errors);
        Assert.Contains(path, error);
        Assert.Contains("\"_drawScale\"", error);
    }

    [Fact]
    public void Loading_a_missing_file_logs_the_error_and_gives_no_record()
    {
        // The folder Nowhere is not created either, so the read fails on the directory and not
        // just on the file. It must still end as a logged error and not as an exception.
        string path = Path.Combine(_f.DataDirectory, "Nowhere", "DrawParameter.json");
        Assert.Null(ParameterFile.Load<DrawParameter>(path));
        var error = Assert.Single(_f.Errors);
        Assert.Contains(path, error);
        Assert.Contains("cannot be read", error);
    }

    /// <summary>
    /// Whole messages are compared, so a change of wording shows up here. Line and byte are counted
    /// from 1: in the first broken text the second opening brace is the 21st byte. The sentence
    /// after the position is System.Text.Json's own and may change with the platform. A number out
    /// of range is quoted as it was written, -1e39, and not as the infinity it would become.
    /// </summary>
    public static TheoryData<string, string?, string> MalformedStrokeFiles => new()
    {
        // json, field at fault (null: the file as a whole), the whole message after "Draw.json: "
        { "null", null, "must hold one JSON object, not null" },
        { "\"0.8\"", null, "must hold one JSON object, not \"0.8\"" },
        { "{ \"_maxTime\": 0.8 } { }", null, "is not valid JSON (line 1, byte 21): '{' is invalid after a single JSON value. Expected end of data." },
        { "{ \"_maxTime\": 0.8,\n  \"_vibrationInterval\": 0.02. }", null, "is not valid JSON (line 2, byte 29): '.' is an invalid end of a number. Expected 'E' or 'e'." },
        { "{ \"_maxTime\": \"NaN\" }", "_maxTime", "must be a finite number, got \"NaN\"" },
        { "{ \"_maxTime\": 0.8, \"_vibrationInterval\": -1e39 }", "_vibrationInterval", "must be a finite number, got -1e39" },
        { "{ \"_maxTime\": { \"seconds\": 1 } }", "_maxTime", "must be a finite number, got an object" },
        // the asset's name and the record's properties are not keys of its file
        { "{ \"Name\": \"Quick\", \"_maxTime\": 0.8 }", "Name", "is not a field of DrawParameter (its fields: _maxTime, _vibrationInterval)" },
        { "{ \"MaxTime\": 0.8 }", "MaxTime", "is not a field of DrawParameter (its fields: _maxTime, _vibrationInterval)" },
    };

    [Theory]
    [MemberData(nameof(MalformedStrokeFiles))]
    public void A_malformed_stroke_file_gives_the_whole_fault(string json, string? field, string problem)
    {
        var e = Assert.Throws<ParameterFileException>(() => ParameterFile.Parse<DrawParameter>(json, "Draw.json"));
        Assert.Equal(field, e.Field);
        Assert.Equal(field == null ? $"Draw.json: {problem}" : $"Draw.json: field \"{field}\" {problem}", e.Message);
    }

    [Theory]
    [InlineData("{ \"_enabled\": 1 }", "_enabled", "must be true or false, got 1")]
    [InlineData("{ \"_label\": 5 }", "_label", "must be a string, got 5")]
    [InlineData("{ \"_label\": null }", "_label", "must be a string, got null")]
    [InlineData("{ \"_count\": 2, \"_count\": 3 }", "_count", "is given twice")]
    [InlineData("{ \"_speed\": 1, \"Enabled\": true }", "Enabled", "is not a field of StandInTuning (its fields: _count, _speed, _enabled, _label)")]
    public void Every_kind_of_authored_field_refuses_a_value_of_another_kind(string json, string field, string problem)
    {
        var e = Assert.Throws<ParameterFileException>(() => ParameterFile.Parse<StandInTuning>(json, "StandIn.json"));
        Assert.Equal(field, e.Field);
        Assert.Equal($"StandIn.json: field \"{field}\" {problem}", e.Message);
    }

    [Fact]
    public void Every_kind_of_authored_field_reads_its_value()
    {
        var r = ParameterFile.Parse<StandInTuning>("""{ "_count": -4, "_speed": 2.5, "_enabled": true, "_label": "fast \u00e9" }""", "StandIn.json");
        Assert.Equal((-4, 2.5f, true, "fast é"), (r.Count, r.Speed, r.Enabled, r.Label));
        Assert.Equal("StandIn", r.Name);
    }

    /// <summary>
    /// The JSON is an empty object, so the fault can only lie in how the record is declared. The
    /// calls are wrapped in functions so that they throw inside Assert.Throws and not while the
    /// case data is being built.
    /// </summary>
    public static TheoryData<string, Func<object>> MisdeclaredRecords => new()
    {
        { "StandInTuningWithoutInclude._forgotten is authored but not in its file contract", () => ParameterFile.Parse<StandInTuningWithoutInclude>("{ }", "Forgotten.json") },
        { "StandInTuningOfAnotherKind._ratio is a Double; a tuning file holds Int32, Single, Boolean, String", () => ParameterFile.Parse<StandInTuningOfAnotherKind>("{ }", "Ratio.json") },
    };

    [Theory]
    [MemberData(nameof(MisdeclaredRecords))]
    public void A_record_whose_fields_its_file_cannot_hold_is_a_programming_error_named_at_once(string problem, Func<object> parse)
    {
        // Assert.Throws wants this exact type. A wrongly declared record must not surface as a
        // ParameterFileException, which stands for a fault in the file.
        var e = Assert.Throws<InvalidOperationException>(parse);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Follows one content folder through three loads: a good file, a damaged one and one that has
    /// been deleted. The first fixture only lends its data directory; the second engine runs on the
    /// folder made there, so errors and loaded assets are read from the second.
    /// </summary>
    [Fact]
    public void The_game_reads_the_tuning_files_of_its_content_folder_through_the_catalogue()
    {
        string content = Path.Combine(_f.DataDirectory, "content");
        Directory.CreateDirectory(Path.Combine(content, ParameterFile.Folder));
        File.WriteAllText(Path.Combine(content, "Parameters", "DrawParameter.json"), "{ \"_maxTime\": 1.5, \"_vibrationInterval\": 0.1 }");
        File.WriteAllText(Path.Combine(content, "Parameters", "PlayerParameter.json"), "{ \"_unitColumn\": 3, \"_drawScale\": \"big\" }");
        using var engine = new EngineFixture(new EngineOptions { ContentDirectory = content });
        var catalog = engine.Engine.RequireService<AssetCatalog>();

        var draw = ParameterFile.LoadContent<DrawParameter>(engine.Engine);
        Assert.NotNull(draw);
        Assert.Equal((1.5f, 0.1f), (draw.MaxTime, draw.VibrationInterval));
        Assert.Equal("DrawParameter", draw.Name);
        Assert.Empty(engine.Errors);
        Assert.Equal(0, engine.Engine.Diagnostics().LoadedAssets); // the text is let go once read

        Assert.Null(ParameterFile.LoadContent<PlayerParameter>(engine.Engine));
        // The file is named by its path inside the content folder, unlike Load, which reports the
        // path it was given.
        Assert.Equal("Parameters/PlayerParameter.json: field \"_drawScale\" must be a finite number, got \"big\"", Assert.Single(engine.Errors));

        // This file was read successfully above. Loading it again must fail, which shows that the
        // earlier record is not handed out a second time.
        File.Delete(Path.Combine(content, "Parameters", "DrawParameter.json"));
        Assert.Null(ParameterFile.LoadContent<DrawParameter>(engine.Engine));
        // The first error belongs to the damaged crowd file, so exactly one more may have been
        // added.
        var missing = engine.Errors.Skip(1).Single();
        Assert.Contains("'Parameters/DrawParameter.json'", missing);
        Assert.Equal(0, engine.Engine.Diagnostics().LoadedAssets);
    }
}

/// <summary>A stand-in tuning record with one authored field of each kind a tuning file holds.</summary>
public sealed partial class StandInTuning : Asset, IParameterRecord
{
    /// <summary>
    /// The JSON contract comes from a source-generated context. It is nested in the record because
    /// a nested type may use the record's private fields, and both are partial so that the
    /// generator can add its half.
    /// </summary>
    static JsonSerializerContext IParameterRecord.FileContract => StandInFields.Default;

    /// <summary>
    /// Serialized marks a field as authored in the file, and JsonInclude puts the private field
    /// into the JSON contract. A tuning field needs both.
    /// </summary>
    [Serialized, JsonInclude] private int _count = 1;
    [Serialized, JsonInclude] private float _speed = 1;
    [Serialized, JsonInclude] private bool _enabled;
    [Serialized, JsonInclude] private string _label = "";

    public int Count => _count;
    public float Speed => _speed;
    public bool Enabled => _enabled;
    public string Label => _label;

    /// <summary>
    /// Reports no problems, so the tests on this record see only faults of kind, name and
    /// repetition; that is why a _count of -4 is accepted.
    /// </summary>
    IEnumerable<(string Field, string Problem)> IParameterRecord.FindProblems() => [];

    [JsonSerializable(typeof(StandInTuning))]
    private sealed partial class StandInFields : JsonSerializerContext;
}

/// <summary>A stand-in tuning record whose authored field is missing from its file contract.</summary>
public sealed partial class StandInTuningWithoutInclude : Asset, IParameterRecord
{
    static JsonSerializerContext IParameterRecord.FileContract => ForgottenFields.Default;

    /// <summary>
    /// Lacks JsonInclude on purpose: System.Text.Json passes over private fields without it, so the
    /// contract does not know this authored field and parsing has to refuse the record.
    /// </summary>
    [Serialized] private int _forgotten = 1;

    public int Forgotten => _forgotten;

    IEnumerable<(string Field, string Problem)> IParameterRecord.FindProblems() => [];

    [JsonSerializable(typeof(StandInTuningWithoutInclude))]
    private sealed partial class ForgottenFields : JsonSerializerContext;
}

/// <summary>A stand-in tuning record with an authored field of a kind tuning files do not hold.</summary>
public sealed partial class StandInTuningOfAnotherKind : Asset, IParameterRecord
{
    static JsonSerializerContext IParameterRecord.FileContract => RatioFields.Default;

    /// <summary>
    /// Carries both attributes, so it is in the contract, and its type alone is what gets refused:
    /// a tuning file holds float numbers, not double.
    /// </summary>
    [Serialized, JsonInclude] private double _ratio = 1;

    public double Ratio => _ratio;

    IEnumerable<(string Field, string Problem)> IParameterRecord.FindProblems() => [];

    [JsonSerializable(typeof(StandInTuningOfAnotherKind))]
    private sealed partial class RatioFields : JsonSerializerContext;
}
