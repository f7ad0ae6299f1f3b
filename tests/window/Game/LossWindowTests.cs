using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// A lost stage in the real window, with no stroke drawn: the failure card and, after the reload, the
/// "Try again!" card say why, and the retry card's picture shows the cause line in the card (F12 writes the
/// window's picture). Stage 1 is lost in a gap, stage 11 in a lava pit.
/// </summary>
public class LossWindowTests
{
    private const int PlayX = 270, PlayY = 672;

    // The retry card's cause line on the 540x960 window: a dark red line of text starting at x 175, its
    // middle at y 443; the card itself spans x 65 to 475 and y 357 to 507.
    private const int CauseLeft = 170, CauseTop = 428, CauseBottom = 458;
    private const int CardBlankX = 440, CardBlankY = 372;

    // The retry card's right edge on the 540x960 window: the course beside the card (lava, a dusk sky) is not the card's text.
    private const int CardRight = 470;

    private static bool IsPlayGreen(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;

    public static TheoryData<int, string, string, int, int> Losses => new()
    {
        // stage, log word, what the cards say, where the cause line's last letter ends (window x, from..to)
        { 1, "fell", "The crowd fell", 270, 340 },
        { 11, "lava", "The crowd touched the lava", 385, 450 },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_failure_card_and_the_retry_card_name_the_cause_of_the_loss(int stage, string word, string cause, int endFrom, int endTo)
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder($"loss-{word}");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --stage {stage} --shots-dir \"{shots}\" --shot-every 10 --frames 20000");
        var game = window.Game;
        game.WaitForLine($"Stage {stage} ready");
        window.WaitForPicture(0, i => IsPlayGreen(GameWindow.Pixel(i, PlayX, PlayY)), "the PLAY button");
        window.Click(PlayX, PlayY);
        game.WaitForLine($"Publisher: level {stage} started", 20_000);

        game.WaitForLine($"Stage {stage} lost: {word}", 60_000);
        game.WaitForLine($"Failure card: {cause}", 10_000);
        game.WaitForLine($"Retry card: {cause}", 30_000);
        game.WaitForLines($"Stage {stage} ready", 2, 30_000);

        window.Tap("F12");
        game.WaitForLine("ScreenShot.png", 15_000);
        var png = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(data.Path, "ScreenShot.png")));
        string kept = Path.Combine(shots, "retry-card.png");
        File.Copy(Path.Combine(data.Path, "ScreenShot.png"), kept);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Rows are stored bottom first; the positions above are counted from the top.
        Color At(int x, int y) => png.Pixels[(png.Height - 1 - y) * png.Width + x];
        var blank = At(CardBlankX, CardBlankY);
        Assert.True(blank.R > 0.95f && blank.G > 0.95f && blank.B > 0.95f, $"the retry card is not opaque white at ({CardBlankX}, {CardBlankY}): {blank} (see {kept})");
        int end = -1;
        for (int y = CauseTop; y <= CauseBottom; y++)
            for (int x = CauseLeft; x < CardRight; x++)
            {
                var c = At(x, y);
                if (c.R > 0.4f && c.R - c.G > 0.25f && c.R - c.B > 0.2f) end = Math.Max(end, x);
            }
        Assert.True(end >= endFrom && end <= endTo, $"the cause line on the retry card ends at x {end}, not within {endFrom}..{endTo} as \"{cause}\" does (see {kept})");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
