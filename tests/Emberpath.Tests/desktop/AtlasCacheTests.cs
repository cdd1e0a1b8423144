using Emberpath.Desktop;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>The atlas cache across starts: a bake is read back warm, and a page cut short is baked again, not drawn blank.</summary>
public class AtlasCacheTests
{
    [SkippableFact]
    public void A_warm_start_reads_the_bake_and_a_page_cut_short_is_baked_again()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-atlas-cache");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(temp.path, "cache") };
        string Start()
        {
            var (code, output, err) = DesktopSmokeTests.RunGame($"--data-dir \"{Path.Combine(temp.path, "data")}\" --mute --verbose --frames 1", env);
            Assert.True(code == 0, err);
            var line = (output + err).Split('\n').Single(l => l.StartsWith("First frame", StringComparison.Ordinal));
            return line.Contains("(warm atlas cache)", StringComparison.Ordinal) ? "warm" : "cold";
        }

        Assert.Equal("cold", Start());
        Assert.Equal("warm", Start());
        var pages = Directory.GetFiles(Path.Combine(temp.path, "cache", "emberpath"), "*.alpha", SearchOption.AllDirectories);
        Assert.NotEmpty(pages);
        Assert.All(pages, p => Assert.Equal((long)AtlasBaker.PageSize * AtlasBaker.PageSize, new FileInfo(p).Length));

        using (var f = File.OpenWrite(pages[0])) f.SetLength(1000);
        Assert.Equal("cold", Start());
        Assert.Equal((long)AtlasBaker.PageSize * AtlasBaker.PageSize, new FileInfo(pages[0]).Length);
        Assert.Equal("warm", Start());
    }

    /// <summary>
    /// A warm start reads only the pages its last first frame drew; the rest come after it. Whatever was read ahead
    /// (all pages, none, those kept), the map a second later is the same picture: no page is drawn before it arrives.
    /// </summary>
    [SkippableFact]
    public void Pages_not_read_for_the_first_frame_arrive_before_they_are_drawn()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        using var temp = new TempFolder("emberpath-first-pages");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(temp.path, "cache") };
        byte[] Map(string name)
        {
            var data = Path.Combine(temp.path, "data-" + name);
            Emberpath.Simulator.SampleSave.Write(data);
            var shot = Path.Combine(temp.path, name + ".png");
            var (code, _, err) = DesktopSmokeTests.RunGame($"--data-dir \"{data}\" --mute --frames 60 --screenshot \"{shot}\"", env);
            Assert.True(code == 0, err);
            return File.ReadAllBytes(shot);
        }

        Map("cold"); // baked (a cold start's map is not quite a warm one's: its title ran longer)
        var kept = Directory.GetFiles(Path.Combine(temp.path, "cache"), "first-pages.txt", SearchOption.AllDirectories).Single();
        var pages = Directory.GetFiles(Path.GetDirectoryName(kept)!, "*.alpha").Length;
        var first = File.ReadAllLines(kept);
        Assert.NotEmpty(first);
        Assert.True(first.Length < pages, $"the first frame drew all {pages} pages: {string.Join(", ", first)}");

        File.Delete(kept);
        var all = Map("all-ahead"); // not known: every page read ahead
        Assert.Equal(first, File.ReadAllLines(kept));
        Assert.Equal(all, Map("warm")); // those pages ahead, the rest after the first frame
        File.WriteAllText(kept, "");
        Assert.Equal(all, Map("none-ahead")); // the first frame's pages read when first drawn
        Assert.Equal(first, File.ReadAllLines(kept)); // and kept again
        File.WriteAllText(kept, "icons-1\nfont-3\n");
        Assert.Equal(all, Map("wrong-ahead"));
        Assert.Equal(first, File.ReadAllLines(kept));
    }

    /// <summary>Two copies of the game baking the same atlases at once: the second to finish must not pull the first's
    /// folder from under a copy reading its pages (that copy drew blank pages).</summary>
    [Fact]
    public void A_bake_finished_second_leaves_the_folder_a_reader_has_open()
    {
        using var temp = new TempFolder("emberpath-atlas-race");
        string folder = Path.Combine(temp.path, "atlas-x"), first = folder + ".part-1", second = folder + ".part-2";
        foreach (var (dir, fill) in new[] { (first, (byte)1), (second, (byte)2) })
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(AtlasBaker.PagePath(dir, "font", 0), Enumerable.Repeat(fill, 16).ToArray());
            File.WriteAllText(Path.Combine(dir, "index.json"), "{}");
        }
        AtlasBaker.Publish(first, folder);
        using var reading = File.OpenRead(AtlasBaker.PagePath(folder, "font", 0));
        AtlasBaker.Publish(second, folder);
        Assert.Equal(1, reading.ReadByte());
        Assert.Equal(1, File.ReadAllBytes(AtlasBaker.PagePath(folder, "font", 0))[15]);
        Assert.False(Directory.Exists(second));

        // A folder left without its index (a damaged bake being cleared) is replaced.
        File.Delete(Path.Combine(folder, "index.json"));
        Directory.CreateDirectory(second);
        File.WriteAllBytes(AtlasBaker.PagePath(second, "font", 0), [2]);
        File.WriteAllText(Path.Combine(second, "index.json"), "{}");
        AtlasBaker.Publish(second, folder);
        Assert.Equal([2], File.ReadAllBytes(AtlasBaker.PagePath(folder, "font", 0)));
    }
}
