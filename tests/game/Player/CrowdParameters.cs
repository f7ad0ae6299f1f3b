using System.Globalization;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>Tuning records for tests, written the way the game's own files are.</summary>
internal static class CrowdParameters
{
    public static PlayerParameter Player(int columns = 4, float unitLength = 1f, int rows = 10, float drawScale = 1f)
        => ParameterFile.Parse<PlayerParameter>(string.Create(CultureInfo.InvariantCulture,
            $$"""{ "_unitColumn": {{columns}}, "_unitRow": {{rows}}, "_drawUnitLength": {{unitLength}}, "_drawScale": {{drawScale}} }"""),
            "test-player.json");
}
