using Engine.Raylib;

namespace Desktop.Tests.Raylib;

public sealed class PictureResolutionTests
{
    // The chamber picture's own size.
    static PictureResolution Chamber() => new(624, 540);

    [Theory]
    // screen pixels per picture pixel -> texture size: at least 1.75 texels per screen pixel, on steps of 2^¼
    [InlineData(0.5f, 624, 540)]       // 1280x720 canvas scale at zoom 0.75
    [InlineData(0.667f, 742, 642)]     // 1280x720 at zoom 1
    [InlineData(1f, 1248, 1080)]       // 1920x1080 at zoom 1
    [InlineData(4.5f, 1765, 1527)]     // zoomed far in: held at the cap
    [InlineData(0.1f, 312, 270)]       // a tiny view: never below half the picture's size
    [InlineData(0.5714286f, 624, 540)] // wanting exactly a step's texels: that step, not the next
    public void The_first_size_gives_the_supersampled_texels_per_screen_pixel_within_the_cap(float magnification, int width, int height)
    {
        var r = Chamber();
        Assert.True(r.Update(magnification));
        Assert.Equal((width, height), (r.Width, r.Height));
        Assert.True(Math.Max(r.Width, r.Height) <= PictureResolution.MaxLongSide);
    }

    [Fact]
    public void A_zoom_breathing_around_a_step_keeps_the_texture_and_a_real_change_moves_it()
    {
        var r = Chamber();
        r.Update(1f);
        int level = r.Level!.Value;
        // The automatic zoom moves the scale a little every frame: up to the step's own size and a bit below.
        for (int f = 0; f < 200; f++)
            Assert.False(r.Update(0.95f + 0.05f * MathF.Sin(f * 0.1f)), $"frame {f} reallocated");
        Assert.Equal(level, r.Level);
        // Larger than the step holds: up at once, so no screen pixel ever has fewer texels than asked.
        Assert.True(r.Update(1.2f));
        Assert.Equal(level + 1, r.Level);
        // Down only once well under the next lower step, and then straight to the step that fits.
        Assert.False(r.Update(1.1f));
        Assert.True(r.Update(0.3f));
        Assert.Equal((371, 321), (r.Width, r.Height));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.PositiveInfinity)]
    public void A_scale_that_is_no_size_counts_as_one_to_one(float magnification)
    {
        var r = Chamber();
        r.Update(magnification);
        var one = Chamber();
        one.Update(1f);
        Assert.Equal((one.Width, one.Height), (r.Width, r.Height));
    }

    [Theory]
    // the picture's own size -> its size zoomed far in: the largest step within the cap, never under half its size
    [InlineData(1024, 512, 2048, 1024)]   // a step lands on the cap exactly
    [InlineData(2048, 1024, 2048, 1024)]  // the picture's own size is the cap
    [InlineData(3000, 1000, 1784, 595)]   // larger than the cap: the steps below it
    [InlineData(540, 624, 1527, 1765)]    // taller than wide
    [InlineData(10000, 100, 5000, 50)]    // so large that half its size is still over the cap
    public void The_largest_size_is_the_largest_step_within_the_cap(int width, int height, int largestWidth, int largestHeight)
    {
        var r = new PictureResolution(width, height);
        r.Update(10f);
        Assert.Equal((largestWidth, largestHeight), (r.Width, r.Height));
    }
}
