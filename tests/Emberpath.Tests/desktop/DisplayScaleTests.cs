using SkiaSharp;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>A display scaled by 2, tried where none exists: the window has twice the pixels of its size, and the
/// picture is drawn for them (text baked for 2×), not a 1× picture blown up.</summary>
public class DisplayScaleTests
{
    [SkippableFact]
    public void At_scale_2_the_picture_is_the_window_pixel_size_and_its_text_is_drawn_sharp_for_it()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-scale").FullName;
        string Shot(string scale)
        {
            var data = Path.Combine(root, "data-" + scale);
            Emberpath.Simulator.SampleSave.Write(data);
            var shot = Path.Combine(root, "map-" + scale + ".png");
            var script = Path.Combine(root, "steps-" + scale + ".txt");
            File.WriteAllText(script, $"wait 2\nscreenshot {shot}\n");
            var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --lang en --seed 3 --mute --scale {scale} --script \"{script}\"");
            Assert.True(code == 0, err);
            return shot;
        }
        using var one = SKBitmap.Decode(Shot("1"));
        using var two = SKBitmap.Decode(Shot("2"));
        Assert.Equal((1280, 800), (one.Width, one.Height));
        Assert.Equal((2560, 1600), (two.Width, two.Height)); // a 1280 × 800 window of a 2× display

        // The stage's name in the top bar: drawn at 2×, its glyph edges are steeper than the 1× picture's scaled up.
        var label = new SKRectI(490, 16, 790, 64);
        using var upscaled = one.Resize(new SKImageInfo(2560, 1600), new SKSamplingOptions(SKFilterMode.Linear));
        var at2 = new SKRectI(label.Left * 2, label.Top * 2, label.Right * 2, label.Bottom * 2);
        double sharp = EdgeEnergy(two, at2), blown = EdgeEnergy(upscaled, at2);
        Assert.True(blown > 0, "no text where the stage's name should be");
        Assert.True(sharp > 1.4 * blown, $"the 2× text is no sharper than the 1× picture scaled up ({sharp:0} against {blown:0})");
        Directory.Delete(root, true);
    }

    /// <summary>The squared steps of brightness between neighbouring pixels: a sharp edge is one large step, a blurred one many small.</summary>
    static double EdgeEnergy(SKBitmap b, SKRectI r)
    {
        static double Luma(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
        double sum = 0;
        for (int y = r.Top; y < r.Bottom - 1; y++)
            for (int x = r.Left; x < r.Right - 1; x++)
            {
                double l = Luma(b.GetPixel(x, y)), dx = Luma(b.GetPixel(x + 1, y)) - l, dy = Luma(b.GetPixel(x, y + 1)) - l;
                sum += dx * dx + dy * dy;
            }
        return sum;
    }
}
