/*
 * Runs markup strings through the parser, and whole labels through the engine's draw list, and
 * compares the runs that come out. The parser tests turn runs into short strings with Describe, so
 * a case fits on one line. The layout tests build a label on a 540x960 screen, read its text
 * commands with Draw, and often change the same label and read again. Their numbers count on a
 * 40-unit font and on approximate glyphs 0.55 of the font size wide and 1.15 high, halved on the
 * way from units to pixels.
 */
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>Rich text: what the tags make of a text, and how a rich label lays its runs out and hands them to the backend.</summary>
public class RichTextTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;

    public RichTextTests()
    {
        _ui = new UiKit(_f);
        _ui.Screen(540, 960); // half a pixel per canvas unit
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Runs written as "text{look}" joined by '|'; the look lists colour (#rrggbbaa), size (sN), b, i.</summary>
    private static string Describe(string markup, float baseSize = 40)
    {
        var runs = new List<TextRun>();
        RichTextMarkup.Parse(markup, baseSize, runs);
        return string.Join("|", runs.Select(r =>
        {
            var look = new List<string>();
            // A run without a colour tag has no colour of its own and lists none. Channels go from
            // 0..1 to two hex digits, rounded so that 80 in the markup comes back as 80 and not
            // 7f.
            if (r.Color is Color c) look.Add("#" + string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255)).ToString("x2"))));
            // A size equal to the base is left out, so a size tag that changes nothing would not
            // show. The invariant culture keeps the decimal point the same on each machine.
            if (r.Size != baseSize) look.Add("s" + r.Size.ToString(CultureInfo.InvariantCulture));
            if ((r.Style & FontStyle.Bold) != 0) look.Add("b");
            if ((r.Style & FontStyle.Italic) != 0) look.Add("i");
            return look.Count == 0 ? r.Text : r.Text + "{" + string.Join(",", look) + "}";
        }));
    }

    /// <summary>
    /// Colour, size, bold and italic nest separately: closing one kind brings back its own outer
    /// value and leaves the others alone. In "&lt;b&gt;a&lt;i&gt;b&lt;/b&gt;c&lt;/i&gt;" the
    /// closing b ends bold only, so c stays italic. A tag pair around nothing yields no run, and a
    /// closing tag with nothing open is plain text.
    /// </summary>
    [Theory]
    // valid tags
    [InlineData("plain", "plain")]
    [InlineData("<color=#ff0000>red</color> rest", "red{#ff0000ff}| rest")]
    [InlineData("<color=#00ff0080>half</color>", "half{#00ff0080}")]
    [InlineData("<color=red>a</color><COLOR=Blue>b</Color>", "a{#ff0000ff}|b{#0000ffff}")]
    [InlineData("<color=\"#ffffff00\">hidden</color>", "hidden{#ffffff00}")]
    [InlineData("<b>bold</b> <i>slanted</i>", "bold{b}| |slanted{i}")]
    [InlineData("<size=20>small</size><size=50%>half</size>", "small{s20}|half{s20}")]
    [InlineData("<b></b>", "")]
    // nested, and tags of different kinds closing across each other
    [InlineData("<b>a<color=red>b<size=20>c</size>d</color>e</b>", "a{b}|b{#ff0000ff,b}|c{#ff0000ff,s20,b}|d{#ff0000ff,b}|e{b}")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>d", "a{#ff0000ff}|b{#0000ffff}|c{#ff0000ff}|d")]
    [InlineData("<b>a<i>b</b>c</i>", "a{b}|b{b,i}|c{i}")]
    // unclosed: the tag runs to the end
    [InlineData("<b>bold to the end", "bold to the end{b}")]
    [InlineData("<color=red>red <size=20>and small", "red {#ff0000ff}|and small{#ff0000ff,s20}")]
    // unknown and malformed tags are literal text
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>")]
    [InlineData("<color=#gg0000>x", "<color=#gg0000>x")]
    [InlineData("<color=nosuch>x", "<color=nosuch>x")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("<size=-3>x<size=abc>y<size=0>z", "<size=-3>x<size=abc>y<size=0>z")]
    [InlineData("</b>closed before opened</color>", "</b>closed before opened</color>")]
    [InlineData("<>", "<>")]
    // a literal '<'
    [InlineData("a < b", "a < b")]
    [InlineData("1<2 and 3>2", "1<2 and 3>2")]
    [InlineData("trailing <", "trailing <")]
    [InlineData("<<b>x</b>", "<|x{b}")]
    public void Tags_become_runs_and_anything_else_stays_as_it_was_written(string markup, string expected)
        => Assert.Equal(expected, Describe(markup));

    /// <summary>
    /// Each text here holds only unknown, malformed or unopened tags, so the visible text must
    /// equal the input character for character.
    /// </summary>
    [Theory]
    [InlineData("<u>x</u> a < b </b>")]
    [InlineData("<color=#12>x<size=big>y")]
    [InlineData("<<<>>>")]
    public void Text_that_holds_no_tag_loses_no_character(string text)
        => Assert.Equal(text, RichTextMarkup.VisibleText(text));

    private Text Label(string text, float w = 600, float h = 200, TextAlignment alignment = TextAlignment.MiddleCenter, bool wrap = false)
    {
        // Each call builds a new canvas, so a test calls this once and then edits the label it
        // got; a second call would add its text to the same draw list. The font size is left at
        // its default.
        var label = _ui.Rect("label", _ui.Canvas(), 0, 0, w, h).SceneObject.AddComponent<Text>();
        label.RichText = true;
        label.Value = text;
        label.Alignment = alignment;
        label.WordWrap = wrap;
        label.Color = Color.White;
        return label;
    }

    /// <summary>
    /// Collects afresh on each call and keeps text commands only, in the order in which they were
    /// emitted.
    /// </summary>
    private List<UiDrawCommand> Draw() => _ui.Draw().Where(c => c.Kind == UiDrawKind.Text).ToList();

    [Theory]
    [InlineData(TextAlignment.UpperLeft)]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.LowerRight)]
    public void A_hidden_run_keeps_its_place_so_the_shown_part_stands_where_it_does_in_the_full_line(TextAlignment alignment)
    {
        // The same label is drawn twice, so the rectangle and alignment stay equal and only the
        // markup differs.
        var label = Label("Hello brave world", alignment: alignment);
        var full = Draw().Single();
        Assert.Equal("Hello brave world", full.Text);

        label.Value = "Hello br<color=#ffffff00>ave world</color>";
        var shown = Draw().Single(); // the hidden rest is not drawn
        Assert.Equal("Hello br", shown.Text);
        // The line must be measured with its hidden rest. At 11 pixels a character the full line
        // is 17 * 11 = 187 and the shown part 88, so measuring only the shown part would shift it
        // by 49.5 pixels when centred and by 99 when right-aligned.
        Assert.Equal(full.Rect.X, shown.Rect.X, 3);
        Assert.Equal(full.Rect.Y, shown.Rect.Y, 3);
        Assert.Equal(full.FontSize, shown.FontSize);
    }

    [Fact]
    public void Runs_follow_each_other_along_the_line_in_their_own_colours_and_faces()
    {
        var label = Label("ab<color=#ff0000>cd</color><b>ef</b>", alignment: TextAlignment.MiddleLeft);
        label.Color = new Color(0, 0, 1, 0.5f);
        var runs = Draw();
        Assert.Equal(new[] { "ab", "cd", "ef" }, runs.Select(r => r.Text));
        // Approximate glyphs: 0.55 of 40 units, at half a pixel a unit = 11 px a letter.
        Assert.Equal(runs[0].Rect.X + 22, runs[1].Rect.X, 3);
        Assert.Equal(runs[1].Rect.X + 22, runs[2].Rect.X, 3);
        // A run without a colour tag takes the label's colour, alpha included.
        Assert.Equal(new Color(0, 0, 1, 0.5f), runs[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color); // the tag's colour, with the label's alpha
        Assert.Equal(new[] { FontStyle.Normal, FontStyle.Normal, FontStyle.Bold }, runs.Select(r => r.Style));
        Assert.All(runs, r => Assert.Equal(TextAlignment.MiddleLeft, r.Alignment));
    }

    [Fact]
    public void Lines_break_on_the_visible_characters_not_on_the_tags()
    {
        // 12 letters of 22 canvas units fit in 300 units; the tags would not.
        var label = Label("<color=#ff0000>aaaa</color> <b>bbbb</b> cccc", w: 300, alignment: TextAlignment.UpperLeft, wrap: true);
        // Nine visible characters, "aaaa bbbb", take 198 units and fit; all fourteen take 308 and
        // do not, so the break falls before the third word.
        var runs = Draw();
        Assert.Equal(new[] { "aaaa", " ", "bbbb" }, runs.Take(3).Select(r => r.Text));
        // The space at the break is dropped: the run is "cccc" and not " cccc".
        Assert.Equal("cccc", runs[3].Text);
        Assert.Equal(runs[0].Rect.Y, runs[2].Rect.Y, 3);
        // Y grows upwards, so a smaller value is a lower line.
        Assert.True(runs[3].Rect.Y < runs[0].Rect.Y, "the third word goes to the next line");
        Assert.Equal(runs[0].Rect.X, runs[3].Rect.X, 3);

        // The same words unwrapped on a plain label break at the same place.
        label.RichText = false;
        label.Value = "aaaa bbbb cccc";
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, Draw().Select(c => c.Text));
        Assert.Equal(runs[3].Rect.Y, Draw()[1].Rect.Y, 3);
    }

    [Fact]
    public void A_larger_run_makes_its_line_taller_and_smaller_runs_stand_on_its_bottom()
    {
        Label("small<size=80>BIG</size>\nnext", alignment: TextAlignment.UpperLeft);
        var runs = Draw();
        Assert.Equal(new[] { "small", "BIG", "next" }, runs.Select(r => r.Text));
        Assert.Equal(40, runs[1].FontSize); // 80 units at half a pixel
        // Rect.Y is the lower edge, so equal values put both sizes on the same bottom line
        // although one is twice as high.
        Assert.Equal(runs[0].Rect.Y, runs[1].Rect.Y, 3);
        Assert.Equal(2 * runs[0].Rect.Height, runs[1].Rect.Height, 3);
        // The next line's top must touch the first line's bottom, so the first line is as high as
        // its largest run.
        Assert.Equal(runs[1].Rect.Y - runs[2].Rect.Height, runs[2].Rect.Y, 3);
    }

    [Fact]
    public void A_plain_label_shows_the_tags_as_they_are()
    {
        var label = Label("<b>x</b>");
        // Only the flag changes, not the value, so switching it must be enough to build the runs
        // again.
        label.RichText = false;
        Assert.Equal("<b>x</b>", Draw().Single().Text);
        label.RichText = true;
        Assert.Equal("x", Draw().Single().Text);
    }

    [Fact]
    public void An_unchanged_rich_label_is_not_measured_again_and_a_changed_one_is()
    {
        var metrics = new CountingMetrics();
        // The counter replaces the metrics before the label exists, so the first layout is counted
        // too.
        _f.Engine.SetService<ITextMetrics>(metrics);
        var label = Label("<color=red>one</color> two", w: 100, wrap: true);
        Draw();
        int first = metrics.Calls;
        // Without this check the equal counts below would also hold if the label never used these
        // metrics.
        Assert.True(first > 0);
        // Running frames, and not just drawing twice, shows that a frame update does not measure
        // again either.
        _f.Run(3);
        Draw();
        Assert.Equal(first, metrics.Calls);
        label.Transform.LocalPosition += new Vector3(10, 0, 0); // moved, not changed: placed again, not measured
        Draw();
        Assert.Equal(first, metrics.Calls);
        label.Value = "<color=red>three</color> four";
        Draw();
        Assert.True(metrics.Calls > first);
    }

    /// <summary>Approximate glyphs that count how often they are asked.</summary>
    private sealed class CountingMetrics : ITextMetrics
    {
        private readonly ApproximateTextMetrics _inner = new();
        public int Calls;

        /// <summary>
        /// Passes the request on after counting it, so the layout comes out as with the plain
        /// approximate metrics.
        /// </summary>
        public Vector2 Measure(string text, float fontSize)
        {
            Calls++;
            return _inner.Measure(text, fontSize);
        }
    }

    [Fact]
    public void The_preferred_size_of_a_rich_label_is_that_of_its_visible_text()
    {
        var label = Label("<color=red>abcd</color>\n<b>ab</b>");
        // The width is that of the widest line, 4 * 22 = 88, and the height that of two lines, 92.
        // Both are in canvas units, so the screen scale does not enter.
        Assert.Equal(4 * 0.55f * 40, label.PreferredWidth, 3);
        Assert.Equal(2 * 1.15f * 40, label.PreferredHeight, 3);
    }
}
