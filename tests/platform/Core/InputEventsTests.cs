using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>
/// Presses taken as events become frames with at most one change of the button each, so a whole click
/// between two frames still clicks; and the submit key in a record line, which leaves lines without it as
/// they were.
/// </summary>
public class InputEventsTests
{
    // Events arriving before a frame are separated by spaces, frames by '|'. "D x,y" is a press at (x, y),
    // "U x,y" a release (at wherever the pointer was when it was read), "M x,y" the pointer when the frame is
    // taken. Expected frames: "P x,y" pressed there, "R x,y" released there, "H" held with no change (with the
    // frame's position when the frame gave one), "-" up with no change.
    [Theory]
    [InlineData("D 5,6 U 5,6 | | ", "P 5,6 | R 5,6 | -")]                       // a click inside one frame: down, then up
    [InlineData("D 5,6 | M 7,7 | U 9,9 | ", "P 5,6 | H 7,7 | R 7,7 | -")]       // an ordinary press held over frames
    [InlineData("D 1,1 U 1,1 D 2,2 U 2,2 | | | | ", "P 1,1 | R 1,1 | P 2,2 | R 2,2 | -")] // a double click in one frame
    [InlineData("U 3,3 | D 4,4 D 4,4 | U 4,4 U 4,4 | ", "- | P 4,4 | R 4,4 | -")] // changes that change nothing are dropped
    [InlineData(" | | ", "- | - | -")]
    // A drag let go and a press elsewhere before the next frame: the release ends the drag where it was, not
    // where the pointer had gone for the next press.
    [InlineData("D 1,1 | M 3,3 | U 8,8 D 8,8 M 8,8 | M 8,8 | M 9,9", "P 1,1 | H 3,3 | R 3,3 | P 8,8 | H 9,9")]
    public void Presses_and_releases_become_one_change_a_frame_in_their_order(string events, string frames)
    {
        var edges = new PointerEdges();
        var seen = new List<string>();
        foreach (var frame in events.Split('|'))
        {
            var parts = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Vector2? pointer = null;
            for (int i = 0; i < parts.Length; i += 2)
            {
                if (parts[i] == "M") pointer = Point(parts[i + 1]);
                else edges.Add(parts[i] == "D", Point(parts[i + 1]));
            }
            if (edges.Next(pointer ?? Vector2.Zero, out bool pressed, out bool released, out var at))
                seen.Add($"{(pressed ? "P" : "R")} {Text(at)}");
            else
                seen.Add(edges.Held ? (pointer is { } held ? $"H {Text(held)}" : "H") : "-");
            Assert.False(pressed && released);
        }
        Assert.Equal(frames, string.Join(" | ", seen));
    }

    private static string Text(Vector2 p) => $"{p.X.ToString(CultureInfo.InvariantCulture)},{p.Y.ToString(CultureInfo.InvariantCulture)}";

    private static Vector2 Point(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_flood_of_presses_is_cut_at_the_limit_instead_of_playing_on_for_seconds()
    {
        var edges = new PointerEdges();
        for (int i = 0; i < 10 * PointerEdges.MaxPending; i++) edges.Add(i % 2 == 0, Vector2.Zero);
        int changes = 0;
        for (int frame = 0; frame < 10 * PointerEdges.MaxPending && edges.Next(Vector2.Zero, out _, out _, out _); frame++) changes++;
        Assert.Equal(PointerEdges.MaxPending, changes);
    }

    [Theory]
    [InlineData("0.016 1 1 0 27 40 0 540 960", false)]    // a line of a record made before the submit key
    [InlineData("0.016 0 0 0 27 40 0 540 960 1", true)]   // Enter or Space in this frame
    public void The_submit_key_is_a_tenth_field_present_only_when_pressed(string line, bool submit)
    {
        var frame = InputFrame.Parse(line);
        Assert.Equal(submit, frame.SubmitPressed);
        Assert.Equal(line, frame.ToLine());
    }

    [Theory]
    [InlineData("0.016 0 0 0 27 40 0 540 960", false, 0f)]
    [InlineData("0.016 0 0 0 27 40 0 540 960 0 w-1", false, -1f)] // one notch towards the player
    [InlineData("0.016 0 0 0 27 40 0 540 960 1 w2.5", true, 2.5f)] // a touchpad's fraction, with the submit key
    public void The_wheel_is_an_eleventh_field_present_only_when_it_turned(string line, bool submit, float wheel)
    {
        var frame = InputFrame.Parse(line);
        Assert.Equal(submit, frame.SubmitPressed);
        Assert.Equal(wheel, frame.Wheel);
        Assert.Equal(line, frame.ToLine());
    }

    [Theory]
    [InlineData("0.016 0 0 0 27 40 0 540 960 0")] // a tenth field says the key went down, or is absent
    [InlineData("0.016 0 0 0 27 40 0 540 960 1 1")]
    public void A_frame_with_a_wrong_tenth_field_is_refused(string line)
        => Assert.Throws<FormatException>(() => InputFrame.Parse(line));

    [Theory]
    [InlineData("0.016 0 0 0 27 40 0 540 960 2 w1")]   // the wheel after something that is not the submit key
    [InlineData("0.016 0 0 0 27 40 0 540 960 0 w0")]   // a wheel that did not turn is left out
    [InlineData("0.016 0 0 0 27 40 0 540 960 0 wNaN")] // it would move a list to nowhere
    [InlineData("0.016 0 0 0 27 40 0 540 960 0 w")]
    [InlineData("0.016 0 0 0 27 40 0 540 960 0 1 w1")]
    public void A_frame_with_a_wrong_wheel_field_is_refused(string line)
        => Assert.Throws<FormatException>(() => InputFrame.Parse(line));
}
