namespace Inkfolk.Tests.Game.Item;

/// <summary>
/// The game's content with stage 2 (a gap, then a raised ledge, won by one stroke) given three coins: two on
/// the crowd's running line before the gap, and one high in the sky that no one reaches.
/// </summary>
public sealed class CoinStage : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-coins");

    public const int Stage = 2;
    public const int OnTheLine = 2;
    public const int Total = 3;

    public CoinStage()
    {
        Content = _folder.CopyIn(Path.Combine(AppContext.BaseDirectory, "content"), "content");
        File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0002.stage.json"), """
            {
              "id": 2,
              "name": "The ledge, with coins",
              "start": [0, 0, 0],
              "goal": [36, 1.5, 0],
              "fall": [0, -8, 0],
              "roads": [
                {"position": [3.0, -2.0, 0], "size": [22, 4.0, 4], "color": "#F2DDB4"},
                {"position": [32.75, -2.25, 0], "size": [30.5, 7.5, 4], "color": "#E9C98F"}
              ],
              "items": [
                {"position": [4, 0.5, 0]},
                {"position": [7, 0.5, 0]},
                {"position": [20, 14, 0]}
              ]
            }
            """);
    }

    /// <summary>The content folder to play from.</summary>
    public string Content { get; }

    public void Dispose() => _folder.Dispose();
}
