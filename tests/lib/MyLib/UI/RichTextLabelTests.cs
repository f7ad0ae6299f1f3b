/*
 * Checks that numbers and captions shown as rich text change over time without breaking their
 * markup. The count-up tests run once for the canvas label and once for the world label, through a
 * small record of delegates that hides their different types. The caption tests read the text
 * frame by frame, then compare the draw commands of a partly shown caption with those of the whole
 * one.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

/// <summary>The count-up labels on rich text (canvas and world) and the rich typewriter caption.</summary>
public class RichTextLabelTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Transform _canvas;

    public RichTextLabelTests()
    {
        // The first step gives the engine its screen size, so the canvas and its scaler are
        // created with 540 × 960 already known.
        _f.Engine.Step(new InputFrame { Delta = 1 / 60.0, ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _canvas = canvas.Transform;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>What a test needs of either rich count-up label.</summary>
    private sealed record CountLabel(SceneObject Object, Func<string> Text, Func<int> Current,
        Action<string, int, float, Action?> CountUp, Action<string, int> Change);

    /// <summary>
    /// Both labels are wrapped in the same record. The getters are lambdas that read the label when
    /// called, so a test sees the current number and not the one at creation.
    /// </summary>
    private CountLabel Make(string kind)
    {
        if (kind == "canvas")
        {
            var o = new SceneObject("Count");
            o.Transform.SetParent(_canvas, false);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 100);
            var c = o.AddComponent<CanvasRichTextWithCountUpInt>();
            Assert.True(c.RichText);
            return new CountLabel(o, () => c.Value, () => c.CurrentValue, c.CountUpAnimation, c.ChangeValue);
        }
        var w = new SceneObject("Count").AddComponent<WorldRichTextWithCountUpInt>();
        Assert.True(w.RichText);
        return new CountLabel(w.SceneObject, () => w.Value, () => w.CurrentValue, w.CountUpAnimation, w.ChangeValue);
    }

    public static TheoryData<string> Kinds => new() { "canvas", "world" };

    /// <summary>
    /// The number sits inside a colour tag with plain text after it, so each change has to replace
    /// the number and leave the tag whole.
    /// </summary>
    private const string Format = "<color=#ffcc00>{0}</color> pts";

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_rich_count_up_rolls_through_the_numbers_between_and_ends_on_the_target(string kind)
    {
        var label = Make(kind);
        label.Change(Format, 10);
        Assert.Equal("<color=#ffcc00>10</color> pts", label.Text());
        int done = 0;
        label.CountUp(Format, 110, 1f, () => done++);
        _f.Run(30);
        // Half of the second has passed, so a steady roll from 10 to 110 would show 60. The wide
        // range leaves room for easing but excludes both ends.
        Assert.InRange(label.Current(), 30, 90);
        Assert.Equal($"<color=#ffcc00>{label.Current()}</color> pts", label.Text());
        Assert.Equal(0, done);
        // A second count started during the first goes on from the number shown now.
        int shown = label.Current();
        // The second callback adds 10 instead of 1, so the final value tells which ones ran: 10
        // for the second alone, 11 for both.
        label.CountUp(Format, 0, 1f, () => done += 10);
        _f.Step();
        Assert.InRange(label.Current(), shown - 20, shown);
        _f.Run(70);
        Assert.Equal("<color=#ffcc00>0</color> pts", label.Text());
        Assert.Equal(0, label.Current());
        Assert.Equal(10, done); // the stopped count's callback is not called
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_rich_count_up_on_an_inactive_object_shows_the_target_at_once_and_the_next_rolls_from_it(string kind)
    {
        var label = Make(kind);
        label.Object.SetActive(false);
        int done = 0;
        // No frame runs before the checks, so the target, the text and the callback must all be
        // settled within the call.
        label.CountUp(Format, 100, 1f, () => done++);
        Assert.Equal("<color=#ffcc00>100</color> pts", label.Text());
        Assert.Equal(100, label.Current());
        Assert.Equal(1, done);

        label.Object.SetActive(true);
        label.CountUp(Format, 200, 1f, null);
        _f.Step();
        // After one frame the number is still close to 100, which shows that the roll starts from
        // the value set while inactive and not from zero.
        Assert.InRange(label.Current(), 100, 120);
        // Changing the value stops the roll where it is.
        label.Change(Format, 7);
        // 70 frames outlast the one-second roll, so a roll that was not stopped would have
        // overwritten the 7 with 200.
        _f.Run(70);
        Assert.Equal("<color=#ffcc00>7</color> pts", label.Text());
    }

    [Fact]
    public void The_rich_caption_hides_the_rest_of_the_caption_in_a_clear_colour_until_it_is_all_shown()
    {
        var o = new SceneObject("Caption");
        o.Transform.SetParent(_canvas, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(900, 100);
        var caption = o.AddComponent<RichTextWithCaptionSpeed>();
        const string text = "twenty characters!!!";
        int ended = 0;
        caption.BeginChangingCaption(text, 0.05f, () => ended++);
        Assert.Equal("<color=#ffffff00>" + text + "</color>", caption.Value);

        var seen = new List<int>();
        // Twenty letters at 0.05 s take one second, or 60 frames; the limit of 70 leaves a margin
        // and still ends the loop if the caption gets stuck.
        for (int frame = 0; frame < 70 && caption.IsChangingCaption; frame++)
        {
            _f.Step();
            // The finished caption carries no tag, so the search below would return -1 and the
            // slice would throw.
            if (!caption.IsChangingCaption) break;
            int n = caption.Value.IndexOf("<color=#ffffff00>", StringComparison.Ordinal);
            Assert.Equal(text[..n] + "<color=#ffffff00>" + text[n..] + "</color>", caption.Value);
            seen.Add(n);
            Assert.Equal(text, RichTextMarkup.VisibleText(caption.Value)); // every letter is always laid out
        }
        // The list equals its sorted copy only if the shown part never shrinks; equal neighbours
        // are allowed, since a letter takes several frames.
        Assert.Equal(seen.OrderBy(n => n), seen);
        Assert.Contains(seen, n => n > 0 && n < text.Length);
        Assert.Equal(text, caption.Value);
        Assert.Equal(1, ended);
        _f.Run(10);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_shown_part_of_a_rich_caption_stands_where_it_stands_in_the_whole_caption()
    {
        var o = new SceneObject("Caption");
        o.Transform.SetParent(_canvas, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(900, 100);
        var caption = o.AddComponent<RichTextWithCaptionSpeed>(); // centred, the label's default
        caption.BeginChangingCaption("centred caption", 0.05f);
        var source = _f.Engine.RequireService<IUiDrawSource>();
        UiDrawCommand? part = null;
        for (int frame = 0; frame < 60 && part == null; frame++)
        {
            _f.Step();
            var list = new List<UiDrawCommand>();
            source.CollectUi(_f.Engine, list);
            // The caption has 15 letters, so a length of 3 to 11 catches it partly shown, and a
            // single command means that the hidden rest is not drawn.
            if (list.Count == 1 && list[0].Text!.Length is > 2 and < 12) part = list[0];
        }
        Assert.NotNull(part);
        caption.ImmidiateEnd();
        var whole = new List<UiDrawCommand>();
        source.CollectUi(_f.Engine, whole);
        Assert.Equal("centred caption", Assert.Single(whole).Text);
        // Centring the shown letters alone would start them further right than the whole caption,
        // and the text would slide while it appears.
        Assert.Equal(whole[0].Rect.X, part.Value.Rect.X, 3);
        Assert.Equal(whole[0].Rect.Y, part.Value.Rect.Y, 3);
    }
}
