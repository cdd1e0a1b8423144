using Emberpath.Desktop;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Presentation;

public sealed class SoundCacheTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "emberpath-sound-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(root, true); } catch (DirectoryNotFoundException) { } }

    static int renders;
    /// <summary>Fresh recipes (the bank's own render once per process) that count their renders.</summary>
    static SoundRecipe[] Recipes(string version = "1") => Enumerable.Range(0, 3).Select(i =>
        new SoundRecipe("clip" + i, version + "|" + i, 100 + i, false, () =>
        {
            Interlocked.Increment(ref renders);
            return Enumerable.Range(0, 100 + i).Select(k => (short)(k * (i + 1))).ToArray();
        })).ToArray();

    [Fact]
    public void A_warm_cache_renders_nothing_a_damaged_clip_renders_again_and_a_new_bank_replaces_the_old()
    {
        var cold = new SoundCache(root, Recipes());
        cold.Fill();
        Assert.Equal((0, 3), (cold.read, cold.rendered));

        var recipes = Recipes();
        var warm = new SoundCache(root, recipes);
        Assert.Equal(cold.folder, warm.folder);
        File.WriteAllBytes(Path.Combine(warm.folder, "clip1.pcm"), new byte[] { 1, 2, 3 }); // cut short
        int before = renders;
        warm.Fill();
        Assert.Equal((2, 1), (warm.read, warm.rendered));
        Assert.Equal(1, renders - before);
        Assert.Equal(Enumerable.Range(0, 102).Select(k => (short)(k * 3)), recipes[2].Samples);
        Assert.Equal(202, new FileInfo(Path.Combine(warm.folder, "clip1.pcm")).Length);

        // a loop is let go to the cache once there and read back whole each time it plays
        var loop = new SoundRecipe("loop", "1|loop", 50, true, () => Enumerable.Range(0, 100).Select(k => (short)-k).ToArray(), channels: 2);
        new SoundCache(root, recipes.Append(loop)).Fill();
        Assert.True(loop.Spilled && !loop.Rendered);
        Assert.Equal(Enumerable.Range(0, 100).Select(k => (short)-k), loop.Samples);

        var changed = new SoundCache(root, Recipes("2"));
        Assert.NotEqual(cold.folder, changed.folder);
        changed.Fill();
        Assert.Equal(new[] { changed.folder }, Directory.GetDirectories(root));
    }

    /// <summary>A game closed mid-clip leaves its part file; the next start clears it, but not one that another copy still
    /// running is writing, unless it is older than any write could take.</summary>
    [Fact]
    public void Part_files_of_writers_that_are_gone_are_cleared_and_one_a_running_copy_writes_is_left()
    {
        var cache = new SoundCache(root, Recipes());
        Directory.CreateDirectory(cache.folder);
        int running = OperatingSystem.IsWindows() ? 4 : 1; // a process that is surely running and is not this one
        string Part(string clip, int pid, TimeSpan age)
        {
            var path = Path.Combine(cache.folder, clip + ".pcm.part-" + pid);
            File.WriteAllBytes(path, new byte[] { 1, 2 });
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        var gone = Part("clip0", 999_999_999, TimeSpan.Zero);           // no process has that number
        var beingWritten = Part("track", running, TimeSpan.FromSeconds(5));
        var abandoned = Part("effect", running, SoundCache.Abandoned + TimeSpan.FromMinutes(5));

        cache.Fill();
        Assert.False(File.Exists(gone));
        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(beingWritten));
        Assert.Equal(3, Directory.GetFiles(cache.folder, "*.pcm").Length);
    }

    [Fact]
    public void Exported_files_are_wavs_with_two_passes_of_each_loop()
    {
        var files = AudioExport.Write(root);
        int takes = Enum.GetValues<AudioManager.EffectClips>().Sum(c => SoundBank.TakesOf(c).Count);
        Assert.Equal(Enum.GetValues<AudioManager.SoundClips>().Length + takes, files.Count);
        var map = File.ReadAllBytes(Path.Combine(root, "music-Map.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(map, 0, 4));
        // stereo at the bank's rate: two passes of the loop, two channels of two bytes
        Assert.Equal((2, Synth.SampleRate), (BitConverter.ToInt16(map, 22), BitConverter.ToInt32(map, 24)));
        Assert.Equal(SoundBank.Of(AudioManager.SoundClips.Map).length * 8, BitConverter.ToInt32(map, 40));
        var fanfare = File.ReadAllBytes(Path.Combine(root, "music-EndBattle.wav"));
        Assert.Equal(SoundBank.Of(AudioManager.SoundClips.EndBattle).length * 4, BitConverter.ToInt32(fanfare, 40));
        var hit = File.ReadAllBytes(Path.Combine(root, "effect-EnemyDamage-3.wav"));
        Assert.Equal(1, BitConverter.ToInt16(hit, 22));
    }
}
