using System.Numerics;

namespace Octoblock.Tests.Art;

/// <summary>
/// The checkpoint spots on the travel map: every checkpoint has one, each sits on the map, the
/// route climbs from Home through America to Mexico, and no two dots pile onto each other.
/// </summary>
public class RouteSpotsTests
{
    static readonly Vector2[] Spots = Artwork.Art.RouteSpots;
    // Half a checkpoint dot: a spot closer to the edge would draw its dot off the map.
    const float EdgeRoom = 32;
    // One and a half dots apart, so that neighbouring dots and their flags stay apart.
    const float MinGap = 96;

    [Fact]
    public void Every_checkpoint_has_a_spot_with_room_for_its_dot_inside_the_map()
    {
        var map = new Artwork.Art().RouteMap;
        Assert.Equal(16, Spots.Length);
        for (int i = 0; i < Spots.Length; i++)
        {
            Assert.True(Spots[i].X >= EdgeRoom && Spots[i].X <= map.Width - EdgeRoom, $"spot {i} is off the map sideways: {Spots[i]}");
            Assert.True(Spots[i].Y >= EdgeRoom && Spots[i].Y <= map.Height - EdgeRoom, $"spot {i} is off the map vertically: {Spots[i]}");
        }
    }

    [Theory]
    [InlineData("Home", 0, 3, 0)]
    [InlineData("America", 4, 9, 1)]
    [InlineData("Mexico", 10, 15, 2)]
    public void Each_country_keeps_its_checkpoints_in_its_own_band_of_the_map(string country, int first, int last, int band)
    {
        float third = Artwork.Art.RouteMapHeight / 3f;
        for (int i = first; i <= last; i++)
        {
            float y = Spots[i].Y;
            Assert.True(y > band * third && y < (band + 1) * third,
                $"spot {i} ({country}) at height {y} lies outside {band * third}..{(band + 1) * third}");
        }
    }

    [Fact]
    public void No_two_spots_sit_on_top_of_each_other()
    {
        for (int i = 0; i < Spots.Length; i++)
            for (int j = i + 1; j < Spots.Length; j++)
                Assert.True(Vector2.Distance(Spots[i], Spots[j]) >= MinGap,
                    $"spots {i} and {j} are only {Vector2.Distance(Spots[i], Spots[j]):0} px apart");
    }
}
