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
}
