namespace Inkfolk.Tests.Game.Item;

/// <summary>
/// The game's content with stage 6 (a gap, then a raised ledge, won by one stroke) given three coins: two on
/// the crowd's running line before the gap, and one high in the sky that no one reaches; and stage 1 without
/// its coins.
/// </summary>
public sealed class CoinStage : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-coins");

    public const int Stage = 6;

    /// <summary>A stage with no coin.</summary>
    public const int NoCoins = 1;
    public const int OnTheLine = 2;
    public const int Total = 3;

    public CoinStage()
    {
        Content = _folder.CopyIn(Path.Combine(AppContext.BaseDirectory, "content"), "content");
        File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0006.stage.json"), """
            {
              "id": 6,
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
        File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0001.stage.json"), """
            {
              "id": 1,
              "name": "First gap, without coins",
              "start": [0, 0, 0],
              "goal": [36, 0, 0],
              "fall": [0, -8, 0],
              "roads": [
                {"position": [-6.5, -2, 0], "size": [41, 4, 4]},
                {"position": [32.5, -2, 0], "size": [31, 4, 4]}
              ]
            }
            """);
    }

    /// <summary>Stage 1 (one gap, bridged by the body the solution's stroke forms) given one coin in the gap, where only the body passes.</summary>
    public const int GapStage = 1;

    public void PutCoinInTheGap()
        => File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0001.stage.json"), """
            {
              "id": 1,
              "name": "First gap, with a coin in it",
              "start": [0, 0, 0],
              "goal": [36, 0.0, 0],
              "fall": [0, -8, 0],
              "roads": [
                {"position": [-6.5, -2.0, 0], "size": [41, 4.0, 4], "color": "#F2DDB4"},
                {"position": [32.5, -2.0, 0], "size": [31.0, 4.0, 4], "color": "#F2DDB4"}
              ],
              "items": [{"position": [15.5, 0.2, 0]}]
            }
            """);

    /// <summary>The content folder to play from.</summary>
    public string Content { get; }

    public void Dispose() => _folder.Dispose();
}
