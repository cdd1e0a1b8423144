using SkiaSharp;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>A window of any size: the picture is drawn at its pixels, and a script still speaks canvas pixels.</summary>
public class WindowSizeTests
{
    [SkippableTheory]
    [InlineData(1920, 1080)] // 16:9, wider than the layout
    [InlineData(1024, 768)]  // 4:3, taller
    public void A_window_of_another_size_shows_the_whole_layout_at_its_own_pixels_and_scripts_keep_their_points(int width, int height)
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-size").FullName;
        var data = Path.Combine(root, "data");
        Emberpath.Simulator.SampleSave.Write(data);
        var script = Path.Combine(root, "steps.txt");
        var shot = Path.Combine(root, "battle.png");
        var dump = Path.Combine(root, "state.json");
        File.WriteAllText(script, $"wait 2\ntap tile:1\nwait 3\nscreenshot {shot}\n");
        var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --seed 3 --mute --size {width}x{height} --script \"{script}\" --dump-state \"{dump}\"");
        Assert.True(code == 0, err);
        Assert.Contains("\"battleShown\": true", File.ReadAllText(dump)); // the tap found its tile in canvas pixels

        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
        // The layout fits whole and centred; the bands beside it show the stage's backdrop, not black bars.
        float scale = MathF.Min(width / 1280f, height / 800f);
        int bandX = (int)((width - 1280 * scale) / 2), bandY = (int)((height - 800 * scale) / 2);
        var corner = bmp.GetPixel(Math.Max(0, bandX / 2), Math.Max(0, bandY / 2));
        Assert.True(corner.Red + corner.Green + corner.Blue > 30, $"the band beside the layout is black: {corner}");
        var colours = new HashSet<uint>();
        for (int y = bandY; y < height - bandY; y += 8)
            for (int x = bandX; x < width - bandX; x += 8)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the layout");
        Directory.Delete(root, true);
    }
}
