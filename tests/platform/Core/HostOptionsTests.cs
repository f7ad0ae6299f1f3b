using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Core;

public class HostOptionsTests
{
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("64x64", 64, 64)]
    [InlineData("8192x8192", 8192, 8192)]
    public void A_window_size_in_range_is_taken(string size, int w, int h)
    {
        var o = HostOptions.Parse(["--size", size]);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("63x960")]
    [InlineData("540")]
    [InlineData("axb")]
    // The headless renderer draws a picture of this size: a huge one would take all the memory there is.
    [InlineData("100000x100000")]
    [InlineData("540x8193")]
    public void A_window_size_out_of_range_is_refused_with_the_usage(string size)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--size", size]));
        Assert.Contains("--size", e.Message);
    }
}
