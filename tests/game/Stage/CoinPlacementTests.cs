using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>Where the shipped stages put their coins: each one can be taken.</summary>
public sealed class CoinPlacementTests
{
    public static TheoryData<int> ShippedIds => new(StageFileTests.MasterDataIds());

    /// <summary>A coin's trigger reaches this far from its centre; a coin closer than that to a road's top is half in the ground.</summary>
    private const float Clearance = 0.45f;

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void Every_coin_hangs_in_the_open_clear_of_the_ground(int id)
    {
        string file = Path.Combine(RepoPaths.Content, "Stages", $"Stage_{id:D4}.stage.json");
        var def = StageFileLoader.Parse(File.ReadAllText(file), Path.GetFileName(file));
        foreach (var coin in def.Items)
            foreach (var road in def.Roads)
            {
                bool over = MathF.Abs(coin.X - road.Position.X) <= road.Size.X / 2 && MathF.Abs(coin.Z - road.Position.Z) <= road.Size.Z / 2;
                float top = road.Position.Y + road.Size.Y / 2, bottom = road.Position.Y - road.Size.Y / 2;
                Assert.False(over && coin.Y > bottom && coin.Y < top + Clearance,
                    $"stage {id}: the coin at {coin} lies in or on the road at {road.Position} (top {top})");
            }
    }
}
