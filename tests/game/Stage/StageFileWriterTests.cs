/*
 * Writes stage definitions with StageFileWriter, parses the text with StageFileLoader and compares
 * the outcome with what went in. The shipped stages take the long way, from file through
 * StageEditorModel to text and back, while the colour and name tests start from the small stage
 * that Minimal builds. AssertSame compares whole stages; the other tests look at just the values
 * they set.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Stage;
using Project.Game.Editor;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>The stage writer against the real reader: what it writes reads back as the stage it was given.</summary>
public sealed class StageFileWriterTests
{
    /// <summary>
    /// The id is padded to four digits, so 7 gives Stage_0007.stage.json, looked up beside the test
    /// binaries.
    /// </summary>
    private static string ShippedFile(int id) => Path.Combine(AppContext.BaseDirectory, "content", "Stages", $"Stage_{id:D4}.stage.json");

    /// <summary>Every shipped stage, opened in the editor and saved back, reads as the same stage.</summary>
    [Theory]
    [MemberData(nameof(StageFileTests.ShippedIds), MemberType = typeof(StageFileTests))]
    public void A_shipped_stage_opened_in_the_editor_saves_back_equal(int id)
    {
        string name = Path.GetFileName(ShippedFile(id));
        var read = StageFileLoader.Parse(File.ReadAllText(ShippedFile(id)), name);
        var model = new StageEditorModel(read, "shipped");
        string written = StageFileWriter.Write(model.ToDefinition(), model.Name);
        var again = StageFileLoader.Parse(written, name);
        // The comparison is with the stage read from disk, not with the model's definition, so a
        // value lost in the editor model fails here as well as one lost by the writer.
        AssertSame(read, again);
        // And the text is stable: writing what was read gives the same text again.
        Assert.Equal(written, StageFileWriter.Write(again, model.Name));
    }

    /// <summary>
    /// The list colours have channels that two hex digits cannot hold: 0.3 * 255 is 76.5, so
    /// rounding to a byte would change the value and break the exact comparison.
    /// </summary>
    public static TheoryData<string, Color> Colours => new()
    {
        { "a colour from hex text", new Color(0xF2 / 255f, 0xDD / 255f, 0xB4 / 255f) },
        { "a see-through colour from hex", new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 0x80 / 255f) },
        { "a colour from a list", new Color(0.3f, 0.123456f, 0.9f) },
        { "a see-through colour from a list", new Color(0.3f, 0.5f, 0.9f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_read_back_exactly(string what, Color colour)
    {
        var def = Minimal();
        var withColour = new StageDefinition
        {
            Id = def.Id, Start = def.Start, Goal = def.Goal, Fall = def.Fall,
            Roads = [new StageBox(new Vector3(0, -2, 0), new Vector3(40, 4, 4), colour)],
            GoalLineColor = colour,
        };
        var again = StageFileLoader.Parse(StageFileWriter.Write(withColour), "x.stage.json");
        Assert.True(colour == again.Roads[0].Color, what);
        Assert.True(colour == again.GoalLineColor, what);
    }

    [Fact]
    public void A_name_with_quotes_and_other_letters_is_written_as_valid_text()
    {
        string text = StageFileWriter.Write(Minimal(), "Ann's \"big\" run \\ ü");
        // The result is dropped because the loader only has to accept the text; the name is then
        // checked in the raw JSON, where GetString undoes the escapes.
        StageFileLoader.Parse(text, "x.stage.json");
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal("Ann's \"big\" run \\ ü", doc.RootElement.GetProperty("name").GetString());
    }

    private static StageDefinition Minimal() => new()
    {
        Id = 1,
        Start = new Vector3(0, 0, 0),
        Goal = new Vector3(20, 0, 0),
        Fall = new Vector3(0, -8, 0),
        Roads = [new StageBox(new Vector3(0, -2, 0), new Vector3(40, 4, 4), StageFileLoader.DefaultRoadColor)],
    };

    /// <summary>
    /// Lists must match element by element and in order. A property added to StageDefinition needs
    /// its own line here, or its loss in a round trip goes unnoticed.
    /// </summary>
    internal static void AssertSame(StageDefinition a, StageDefinition b)
    {
        Assert.Equal(a.Id, b.Id);
        Assert.Equal(a.Start, b.Start);
        Assert.Equal(a.Goal, b.Goal);
        Assert.Equal(a.Fall, b.Fall);
        Assert.Equal(a.Roads, b.Roads);
        Assert.Equal(a.Lava, b.Lava);
        Assert.Equal(a.Items, b.Items);
        Assert.Equal(a.GoalLineSize, b.GoalLineSize);
        Assert.Equal(a.GoalLineColor, b.GoalLineColor);
        Assert.Equal(a.Platforms, b.Platforms);
        Assert.Equal(a.Springs, b.Springs);
        Assert.Equal(a.Hinges, b.Hinges);
        Assert.Equal(a.Buttons, b.Buttons);
    }
}
