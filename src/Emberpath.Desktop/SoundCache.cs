using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Emberpath.Presentation;

namespace Emberpath.Desktop;

/// <summary>
/// The rendered sound bank kept in the user's cache folder, in a folder keyed by a hash of every recipe,
/// so a warm start reads samples instead of synthesising them. A clip whose file is missing, short or
/// damaged is rendered again and rewritten; older renders are removed, and so are the part files of
/// writes that never finished (the game closed mid-clip).
/// </summary>
public sealed class SoundCache
{
    public readonly string folder;
    readonly IReadOnlyList<SoundRecipe> recipes;
    /// <summary>How many clips the last <see cref="Fill"/> read from the cache and how many it rendered.</summary>
    public int read, rendered;

    public SoundCache(string cacheRoot, IEnumerable<SoundRecipe> recipes)
    {
        this.recipes = recipes.ToList();
        var key = new StringBuilder(Synth.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var r in this.recipes) key.Append('\n').Append(r.name).Append('=').Append(r.key);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key.ToString())), 0, 8).ToLowerInvariant();
        folder = Path.Combine(cacheRoot, "sound-" + hash);
    }

    string FileOf(SoundRecipe r) => Path.Combine(folder, r.name + ".pcm");

    /// <summary>Gives every recipe its samples, from the cache where it can; clips render side by side.</summary>
    public void Fill()
    {
        read = rendered = 0;
        try { Directory.CreateDirectory(folder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        ClearLeftovers();
        Parallel.ForEach(recipes.OrderByDescending(r => r.length), SoundBank.Workers, r =>
        {
            if (r.Spilled) return; // an earlier fill left it in the cache
            if (!r.Rendered && Load(r) is { } cached && r.Adopt(cached)) Interlocked.Increment(ref read);
            else { Interlocked.Increment(ref rendered); Store(r, r.Samples); }
            // a looping track is read back from its file when it plays, not held all session
            if (r.loops && File.Exists(FileOf(r))) r.Spill(() => Load(r));
        });
        Prune();
    }

    short[]? Load(SoundRecipe r)
    {
        try
        {
            var bytes = File.ReadAllBytes(FileOf(r));
            if (bytes.Length != r.length * r.channels * 2) return null;
            var s = MemoryMarshal.Cast<byte, short>(bytes).ToArray();
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(s, s);
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    void Store(SoundRecipe r, short[] samples)
    {
        var path = FileOf(r);
        var temp = path + ".part-" + Environment.ProcessId;
        try
        {
            var bytes = MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
            if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, short>(bytes.AsSpan()), MemoryMarshal.Cast<byte, short>(bytes.AsSpan()));
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true); // whole or not there: another copy of the game may read it
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* a leftover part is ignored */ }
        }
    }

    /// <summary>How long a part file may stand before it is taken as abandoned whoever wrote it: a clip is written in
    /// moments, and a gone writer's number may since have been given to another process.</summary>
    public static readonly TimeSpan Abandoned = TimeSpan.FromHours(1);

    /// <summary>A clip's part file outlives a game that closed while writing it; at the next start it is cleared, unless
    /// another copy of the game is running under its number and the file is fresh (that copy is writing it now).</summary>
    void ClearLeftovers()
    {
        string[] parts;
        try { parts = Directory.GetFiles(folder, "*.part-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var part in parts)
            try
            {
                if (WriterRuns(part) && DateTime.UtcNow - File.GetLastWriteTimeUtc(part) < Abandoned) continue;
                File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use elsewhere: next time */ }
    }

    /// <summary>Whether the process whose number ends a part file's name is still running (a name without one is left to its age).</summary>
    static bool WriterRuns(string part)
    {
        var name = Path.GetFileName(part);
        var number = name[(name.LastIndexOf(".part-", StringComparison.Ordinal) + ".part-".Length)..];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) return true;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    void Prune()
    {
        var root = Path.GetDirectoryName(folder);
        if (root == null || !Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root, "sound-*"))
        {
            if (dir == folder) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use elsewhere: next time */ }
        }
    }
}

/// <summary>Every track (two passes of a loop, stereo) and effect (each take, mono) as a 16-bit WAV file, to listen to without playing.</summary>
public static class AudioExport
{
    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var clip in Enum.GetValues<AudioManager.SoundClips>()) files.Add(Wav(dir, "music-" + clip, SoundBank.Of(clip)));
        foreach (var clip in Enum.GetValues<AudioManager.EffectClips>())
            foreach (var take in SoundBank.TakesOf(clip)) files.Add(Wav(dir, "effect-" + take.name, take));
        return files;
    }

    static string Wav(string dir, string name, SoundRecipe r)
    {
        var s = r.Samples;
        int passes = r.loops ? 2 : 1, data = s.Length * 2 * passes;
        var bytes = new byte[44 + data];
        var w = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)r.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Synth.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], Synth.SampleRate * 2 * r.channels);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(2 * r.channels));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], data);
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + (p * s.Length + i) * 2)..], s[i]);
        var path = Path.Combine(dir, name + ".wav");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
