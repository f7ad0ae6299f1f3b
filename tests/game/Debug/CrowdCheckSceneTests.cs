/*
 * Builds the low-poly and the smooth figure and holds their vertex counts to a range of 200 to 280
 * and to a ratio above four.
 */
using Project.Debug;

namespace Inkfolk.Tests.Game.Debug;

public class CrowdCheckSceneTests
{
    [Fact]
    public void A_low_poly_figure_is_about_240_vertices_and_a_smooth_one_over_four_times_that()
    {
        int lowPoly = CrowdCheckScene.Parts.Make(lowPoly: true).VertexCount;
        int smooth = CrowdCheckScene.Parts.Make(lowPoly: false).VertexCount;
        Assert.InRange(lowPoly, 200, 280);
        Assert.True(smooth > 4 * lowPoly, $"smooth figure {smooth} vertices, low-poly {lowPoly}");
    }
}
