using Emberpath.Desktop;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>Glyphs and icons are baked for the window's scale, in steps, so text at 2560 × 1440 is drawn from glyphs of its own size.</summary>
public class AtlasScaleTests
{
    [Theory]
    [InlineData(1.0f, 1.0f, new[] { 22, 36, 64 }, 192)]              // the canvas's own size: as ever
    [InlineData(1.08f, 1.0f, new[] { 22, 36, 64 }, 192)]             // a window a little larger: no new bake
    [InlineData(1.35f, 1.5f, new[] { 22, 36, 54, 64, 96 }, 288)]     // 1920 × 1080: 33 is left to the 36 beside it
    [InlineData(1.8f, 2.0f, new[] { 22, 36, 44, 64, 72, 128 }, 384)] // 2560 × 1440; 64 and 72 are kept apart, 44 and 36 too
    [InlineData(9f, 3.0f, new[] { 22, 36, 64, 108, 192 }, 384)]      // the steps and the icon cell have a bound
    public void A_window_scale_bakes_the_base_sizes_and_the_same_sizes_at_its_step(float window, float step, int[] sizes, int cell)
    {
        float s = AtlasBaker.BakeScale(window);
        Assert.Equal(step, s);
        Assert.Equal(sizes, AtlasBaker.FontSizesFor(s));
        Assert.Equal(cell, AtlasBaker.IconCellFor(s));
    }
}
