using System.Text.Json;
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

    /// <summary>The layout follows the window's aspect: a wide window puts the top bar's ends in its corners, a tall one
    /// puts the top bar at its top and the drawers and legend at its bottom; nothing leaves the window or runs into
    /// its neighbour, and the layout check finds nothing on the map with the deck open nor in a battle.</summary>
    [SkippableTheory]
    [InlineData(1920, 1080)] // 16:9: room at the sides
    [InlineData(1024, 768)]  // 4:3: room above and below
    public void The_bars_drawers_and_legend_keep_to_the_window_edges_at_another_aspect(int width, int height)
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var root = Directory.CreateTempSubdirectory("emberpath-aspect").FullName;
        float scale = MathF.Min(width / 1280f, height / 800f);
        float lw = width / scale, lh = height / scale; // the layout, in canvas pixels
        foreach (var (name, steps) in new[]
        {
            ("map", "wait 2\ntap button:DeckButton\nwait 0.6\n"),
            ("battle", "wait 2\ntap tile:1\nwait 3\n"),
        })
        {
            var data = Path.Combine(root, name);
            Emberpath.Simulator.SampleSave.Write(data);
            var script = Path.Combine(root, name + ".txt");
            var dump = Path.Combine(root, name + ".json");
            File.WriteAllText(script, steps + $"screenshot {Path.Combine(root, name + ".png")}\n");
            var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --seed 3 --mute --check-layout --size {width}x{height} --script \"{script}\" --dump-state \"{dump}\"");
            var faults = err.Split('\n').Where(l => l.StartsWith("layout:", StringComparison.Ordinal)).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            Assert.True(code == 0, err);
            if (name != "map") continue;

            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var layout = doc.RootElement.GetProperty("layout");
            Assert.Equal(lw, layout.GetProperty("width").GetSingle(), 0.5f);
            Assert.Equal(lh, layout.GetProperty("height").GetSingle(), 0.5f);
            var boxes = layout.GetProperty("anchored").EnumerateArray().ToDictionary(
                e => e.GetProperty("name").GetString()!,
                e => (x: e.GetProperty("x").GetSingle(), y: e.GetProperty("y").GetSingle(), w: e.GetProperty("w").GetSingle(), h: e.GetProperty("h").GetSingle()));
            foreach (var (n, b) in boxes)
            {
                bool putAway = b.y >= lh - 0.5f || b.y + b.h <= 0.5f; // a closed drawer rests wholly past the edge
                Assert.True(putAway || (b.x >= -0.5f && b.y >= -0.5f && b.x + b.w <= lw + 0.5f && b.y + b.h <= lh + 0.5f), $"{n} leaves the window: {b}");
            }

            string[] topBar = { "MapCanvas/APCounter", "MapCanvas/DiaCounter", "SkillCardCanvas/DeckButton", "MapCanvas/StageLabel",
                "AdOfferCanvas/AdButton", "MapCanvas/SoundButton", "MapCanvas/OptionsButton" };
            foreach (var n in topBar) Assert.True(boxes[n].y < 20, $"{n} is {boxes[n].y} below the window's top edge");
            Assert.True(boxes["MapCanvas/APCounter"].x < 40, "the top bar's first counter is away from the left edge");
            Assert.True(lw - (boxes["MapCanvas/OptionsButton"].x + boxes["MapCanvas/OptionsButton"].w) < 40, "the options button is away from the right edge");
            // The buttons and counters by their boxes (the stage's name by its ink: the layout check reads text over text).
            for (int a = 0; a < topBar.Length; a++)
                for (int c = a + 1; c < topBar.Length; c++)
                {
                    if (topBar[a].EndsWith("StageLabel", StringComparison.Ordinal) || topBar[c].EndsWith("StageLabel", StringComparison.Ordinal)) continue;
                    var (p, q) = (boxes[topBar[a]], boxes[topBar[c]]);
                    Assert.False(p.x < q.x + q.w && q.x < p.x + p.w && p.y < q.y + q.h && q.y < p.y + p.h, $"{topBar[a]} overlaps {topBar[c]}");
                }
            // The open deck drawer lies along the bottom edge, its panel the window's width; the legend and the party tab sit at the bottom too.
            var deck = boxes["SkillCardCanvas/DeckDrawer"];
            Assert.Equal(lh, deck.y + deck.h, 0.5f);
            Assert.Equal(0f, boxes["DeckDrawer/Panel"].x, 0.5f);
            Assert.Equal(lw, boxes["DeckDrawer/Panel"].w, 0.5f);
            Assert.True(lh - (boxes["LegendCanvas/Legend"].y + boxes["LegendCanvas/Legend"].h) < 30, "the legend is away from the bottom edge");
            Assert.True(boxes["StatusDrawer/StatusButton"].x < 40, "the party tab is away from the left edge");
        }
        Directory.Delete(root, true);
    }
}
