using Inkfolk.Platform;
using Project.Game.Stage;
using Project.Game.UI;
using Xunit;

namespace Inkfolk.Tests.Stage;

/// <summary>The course spells out the colours it shares with the screens; they must stay the screens' own.</summary>
public sealed class CoursePaletteTests
{
    public static TheoryData<string, Color, Color> Shared() => new()
    {
        { "goal", CoursePalette.Goal, UiArt.Goal },
        { "ink", CoursePalette.Ink, UiArt.Ink },
        { "checker", CoursePalette.CheckerDark, UiArt.Ink },
        { "shadow", CoursePalette.Shadow, UiArt.Ink.WithAlpha(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shared))]
    public void The_course_shares_the_screens_colour(string what, Color course, Color screens)
        => Assert.True(course == screens, $"{what}: course {course}, screens {screens}");
}
