using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;
using Xunit.Abstractions;

namespace Emberpath.Tests.Presentation;

/// <summary>The rendered bank, measured: levels, peaks, seams, and how the battle tracks differ.</summary>
public sealed class SoundTests(ITestOutputHelper output)
{
    static float[] Floats(short[] pcm) => pcm.Select(s => s / 32768f).ToArray();

    /// <summary>A clip's channels apart: one array each.</summary>
    static float[][] Channels(SoundRecipe r)
    {
        var s = r.Samples;
        var x = new float[r.channels][];
        for (int c = 0; c < r.channels; c++)
        {
            x[c] = new float[r.length];
            for (int i = 0; i < r.length; i++) x[c][i] = s[i * r.channels + c] / 32768f;
        }
        return x;
    }

    /// <summary>What a track measures: its level, its range, how wide (side under mid, dB) and how its mono fold-down compares.</summary>
    static (double lufs, double range, double width, double fold, double peak) Measure(SoundRecipe r)
    {
        var x = Channels(r);
        const int sr = Synth.SampleRate;
        double lufs = Loudness.Integrated(x, sr, r.loops), range = Loudness.Range(x, sr, r.loops);
        double mid = 0, side = 0;
        var m = new float[r.length];
        for (int i = 0; i < r.length; i++)
        {
            float l = x[0][i], rr = x[x.Length - 1][i];
            m[i] = (l + rr) / 2;
            mid += m[i] * m[i]; side += (l - rr) * (l - rr) / 4;
        }
        // the fold-down is the mid on both speakers, as a mono set plays a stereo clip
        double fold = Loudness.Integrated(new[] { m, m }, sr, r.loops) - lufs;
        return (lufs, range, Loudness.Db(Math.Sqrt(side / mid)), fold, Loudness.Db(Loudness.TruePeak(x, r.loops)));
    }

    [Fact]
    public void The_meter_reads_a_known_tone_and_the_peak_between_samples()
    {
        const int sr = Synth.SampleRate;
        // a full-scale 997 Hz tone reads −3 LUFS on the K curve
        var tone = Enumerable.Range(0, sr * 2).Select(i => MathF.Sin(MathF.Tau * 997f * i / sr)).ToArray();
        Assert.InRange(Loudness.Integrated(tone, sr, loop: false), -3.4, -2.6);
        Assert.InRange(Loudness.MomentaryMax(tone, sr), -3.4, -2.6);
        // a quarter-rate tone sampled 45° off its crests: samples reach 0.707, the wave itself 1
        var offset = Enumerable.Range(0, 4096).Select(i => MathF.Sin(MathF.Tau * i / 4f + MathF.PI / 4)).ToArray();
        Assert.InRange(offset.Max(), 0.70f, 0.71f);
        Assert.InRange(Loudness.TruePeak(offset, loop: true), 0.97, 1.03);
        // half the level is 6 dB quieter; silence has no level
        var half = tone.Select(x => x * 0.5f).ToArray();
        Assert.Equal(Loudness.Integrated(tone, sr, false) - 6.02, Loudness.Integrated(half, sr, false), 1);
        Assert.True(double.IsNegativeInfinity(Loudness.Integrated(new float[sr], sr, false)));
    }

    [Fact]
    public void Mastering_meets_the_loudness_and_keeps_peaks_under_the_ceiling()
    {
        const int sr = Synth.SampleRate;
        uint n = 1;
        // a quiet bed with loud clicks: gain alone would clip, so the limiter must take the clicks down
        var x = Enumerable.Range(0, sr * 3).Select(i => 0.02f * MathF.Sin(MathF.Tau * 440f * i / sr) + (i % 5000 < 20 ? Synth.Noise(ref n) : 0)).ToArray();
        Loudness.Master(x, sr, -18, -1.3, loop: true, momentary: false);
        Assert.InRange(Loudness.Integrated(x, sr, true), -18.5, -17.5);
        Assert.True(Loudness.Db(Loudness.TruePeak(x, true)) < -1.0);
    }

    /// <summary>Each track: loudness −18 LUFS ± 0.5, a range over its loop of at least 4 LU (a one-shot's own), width
    /// without losing the middle, a mono fold-down within 1.5 LU. Each effect: its role's level ± 1 LU.</summary>
    [Fact]
    public void Every_clip_meets_its_level_and_every_track_breathes_in_stereo_that_folds_to_mono()
    {
        SoundBank.RenderAll();
        foreach (var clip in Enum.GetValues<AudioManager.SoundClips>())
        {
            var r = SoundBank.Of(clip);
            var (lufs, range, width, fold, peak) = Measure(r);
            output.WriteLine($"| {clip,-12} | {r.seconds,5:0.0} s | {Soundtrack.ScoreOf(clip).Bars,3} bars | {lufs,6:0.0} LUFS | LRA {range,4:0.0} LU | side {width,6:0.0} dB | fold {fold,5:0.0} LU | peak {peak,5:0.0} dBTP |");
            Assert.InRange(lufs, SoundBank.MusicLufs - 0.5, SoundBank.MusicLufs + 0.5);
            Assert.True(peak < -1.0, $"{clip} peaks at {peak:0.00} dBTP");
            Assert.True(!r.loops || range >= 4, $"{clip}: a loudness range of {range:0.0} LU");
            Assert.InRange(width, -24, -3); // placed in the field, yet the middle carries the song
            Assert.InRange(fold, -1.5, 1.5);
        }
        foreach (var clip in Enum.GetValues<AudioManager.EffectClips>())
        {
            var role = SoundBank.RoleOf(clip);
            foreach (var take in SoundBank.TakesOf(clip))
            {
                var x = Channels(take);
                double level = Loudness.MomentaryMax(x, Synth.SampleRate), peak = Loudness.Db(Loudness.TruePeak(x, false));
                output.WriteLine($"| {take.name,-18} | {role,-9} | {SoundBank.TargetOf(role),4} | {level,6:0.0} LUFS | {take.seconds:0.00} s |");
                Assert.InRange(level, SoundBank.TargetOf(role) - 1, SoundBank.TargetOf(role) + 1);
                Assert.True(peak < -1.0, $"{take.name} peaks at {peak:0.00} dBTP");
            }
        }
        Assert.Equal(6, SoundBank.TargetOf(SoundBank.Role.Hit) - SoundBank.TargetOf(SoundBank.Role.Interface));
    }

    [Fact]
    public void Every_track_carries_the_theme_and_a_loop_returns_to_its_first_section_after_a_thinner_one()
    {
        // the theme's degrees, whatever their rhythm and key: a fourth up to the root, two steps, the fifth, the third
        var theme = new[] { -3, 0, 1, 2, 4, 2 };
        foreach (var clip in Enum.GetValues<AudioManager.SoundClips>())
        {
            var score = Soundtrack.ScoreOf(clip);
            var played = score.Played().ToList();
            var first = played[0].section;
            // in its opening three bars, in order (a slow track stretches it, a fast one stamps a half of it twice)
            var opening = Arranger.Notes(first.lead, first.Bars, clip.ToString()).Where(n => n.degree != null && n.step < 48).Select(n => n.degree!.Value).ToList();
            int found = 0;
            foreach (var d in opening) if (found < theme.Length && d == theme[found]) found++;
            Assert.True(found == theme.Length, $"{clip} opens {string.Join(" ", opening)}");
            if (!score.loops) continue;
            Assert.True(score.Bars >= 32, $"{clip} loops every {score.Bars} bars");
            // the first section comes back after another, and somewhere the band thins out
            int other = played.FindIndex(p => p.section != first);
            Assert.True(other > 0 && played.Skip(other).Any(p => p.section == first), $"{clip}: {score.form}");
            Assert.True(played.Any(p => !p.parts.Contains('k') || !p.parts.Contains('b')), $"{clip} never drops its kick or bass");
        }
        Assert.Throws<FormatException>(() => Arranger.Notes("0:4 2:4 | 4:16", 2, "a short bar"));
    }

    [Fact]
    public void A_frequent_effect_plays_its_takes_as_the_cue_stream_picks_them_sound_on_or_off()
    {
        string Takes(bool soundOn, out ulong after)
        {
            var f = new StageFixture(seed: 7);
            var audio = f.runtime.Single<AudioManager>()!;
            if (!soundOn) f.gm.SoundOnOff();
            var heard = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                audio.PlayEffect(AudioManager.EffectClips.EnemyDamage);
                heard.Add(audio.effectSources[(audio.order + AudioManager.EffectSourceCount - 1) % AudioManager.EffectSourceCount].clip?.name ?? "");
            }
            after = (ulong)f.runtime.cues.Range(0, int.MaxValue);
            return string.Join(" ", heard);
        }
        var once = Takes(true, out var next);
        Assert.Equal(once, Takes(true, out _));
        Assert.True(once.Split(' ').Distinct().Count() >= 2, once);
        Takes(false, out var nextSilent);
        Assert.Equal(next, nextSilent); // a silent game draws the same, so the looks after it stay as they were
    }

    [Fact]
    public void The_range_reads_a_quiet_passage_under_a_loud_one()
    {
        const int sr = Synth.SampleRate;
        // 20 s at full level, 20 s 10 dB down: the spread of the 3 s levels is the 10 dB between them
        var x = Enumerable.Range(0, sr * 40).Select(i => MathF.Sin(MathF.Tau * 997f * i / sr) * (i < sr * 20 ? 0.5f : 0.158f)).ToArray();
        Assert.InRange(Loudness.Range(new[] { x }, sr, loop: false), 9.5, 10.5);
        var steady = x.Take(sr * 20).ToArray();
        Assert.InRange(Loudness.Range(new[] { steady }, sr, loop: true), 0, 0.1);
    }

    /// <summary>A loop's seam is smooth when the step across it is no larger than the steps around it (20 ms each side).</summary>
    static bool SeamIsSmooth(short[] s, out int seam, out int around)
    {
        int w = Synth.SampleRate / 50;
        seam = Math.Abs(s[0] - s[^1]);
        around = 0;
        for (int i = 1; i < w; i++) around = Math.Max(around, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        return seam <= around;
    }

    static short[] Side(short[] interleaved, int channel) => Enumerable.Range(0, interleaved.Length / 2).Select(i => interleaved[2 * i + channel]).ToArray();

    /// <summary>The mid of a stereo clip (a mono one as it is), as 16-bit samples.</summary>
    static short[] Mid(SoundRecipe r) => r.channels == 1 ? r.Samples
        : Enumerable.Range(0, r.length).Select(i => (short)((r.Samples[2 * i] + r.Samples[2 * i + 1]) / 2)).ToArray();

    [Fact]
    public void Every_loop_runs_over_its_seam_as_smoothly_as_inside()
    {
        // the fault it catches: a held bass note cut off at the loop's end
        var cut = Enumerable.Range(0, 10000).Select(i => (short)(2500 * MathF.Sin(MathF.Tau * 55f * i / Synth.SampleRate) * (i > 9000 ? 1 : 0.2f))).ToArray();
        Assert.False(SeamIsSmooth(cut, out _, out _));
        foreach (var clip in Enum.GetValues<AudioManager.SoundClips>())
        {
            var r = SoundBank.Of(clip);
            if (!r.loops) continue;
            for (int c = 0; c < 2; c++)
            {
                bool smooth = SeamIsSmooth(Side(r.Samples, c), out int seam, out int around);
                output.WriteLine($"{clip,-14} {(c == 0 ? "left " : "right")} step across the seam {seam,5}, largest step within 20 ms of it {around,5}");
                Assert.True(smooth, $"{clip}: the seam jumps {seam}, more than any step around it ({around})");
            }
        }
    }

    /// <summary>How much of each of the twelve pitch classes sounds, from the rendered samples (notes C3 to B6, 4096-sample frames).</summary>
    static double[] PitchClasses(short[] pcm)
    {
        var profile = new double[12];
        const int frame = 4096;
        for (int midi = 48; midi < 96; midi++)
        {
            double w = 2 * Math.Cos(2 * Math.PI * Synth.Hz(midi) / Synth.SampleRate);
            for (int f = 0; f + frame <= pcm.Length; f += frame)
            {
                double s1 = 0, s2 = 0;
                for (int i = 0; i < frame; i++) { double s0 = pcm[f + i] + w * s1 - s2; s2 = s1; s1 = s0; }
                profile[midi % 12] += s1 * s1 + s2 * s2 - w * s1 * s2;
            }
        }
        double norm = Math.Sqrt(profile.Sum(p => p * p));
        return profile.Select(p => p / norm).ToArray();
    }

    [Fact]
    public void The_three_normal_battles_sound_in_different_keys_and_no_clip_is_mostly_bass()
    {
        var battles = new[] { AudioManager.SoundClips.Battle1, AudioManager.SoundClips.Battle2, AudioManager.SoundClips.Battle3 };
        var profiles = battles.Select(b => PitchClasses(Mid(SoundBank.Of(b)))).ToArray();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
            {
                double similarity = profiles[a].Zip(profiles[b], (x, y) => x * y).Sum();
                output.WriteLine($"{battles[a]} and {battles[b]}: pitch-class similarity {similarity:0.00}");
                Assert.True(similarity < 0.8, $"{battles[a]} and {battles[b]} share their pitch classes ({similarity:0.00})");
            }
        foreach (var r in SoundBank.All)
        {
            var (clip, s) = (r.name, Mid(r));
            var low = new Svf();
            double lowEnergy = 0, all = 0;
            foreach (var x in s)
            {
                float l = low.LowPass(low.LowPass(x, 150f, 0.5f), 150f, 0.5f);
                lowEnergy += l * l; all += (double)x * x;
            }
            output.WriteLine($"{clip,-14} {100 * lowEnergy / all,4:0} % of the energy under 150 Hz");
            Assert.True(lowEnergy < 0.5 * all, $"{clip}: {100 * lowEnergy / all:0} % of the energy is under 150 Hz");
        }
    }

    [Fact]
    public void A_feed_runs_a_loop_on_sample_for_sample_and_ends_a_one_shot_in_silence()
    {
        var clip = Enumerable.Range(1, 10).Select(i => (short)i).ToArray();
        var feed = new SampleFeed();
        feed.Start(clip, loops: true);
        var heard = new List<short>();
        var buffer = new short[7]; // not a divisor of the clip: reads straddle the seam
        for (int i = 0; i < 5; i++) { feed.Read(buffer); heard.AddRange(buffer); }
        Assert.Equal(Enumerable.Range(0, 35).Select(i => (short)(i % 10 + 1)), heard);
        Assert.False(feed.finished);

        feed.Start(clip, loops: false);
        feed.Read(buffer);
        Assert.False(feed.finished);
        feed.Read(buffer);
        Assert.True(feed.finished);
        Assert.Equal(new short[] { 8, 9, 10, 0, 0, 0, 0 }, buffer);
    }

    [Fact]
    public void The_victory_fanfare_plays_once_and_the_battle_music_loops()
    {
        var f = new StageFixture();
        var audio = f.runtime.Single<AudioManager>()!;
        var music = (SilentAudio.SilentSource)audio.sound;
        audio.PlaySound(AudioManager.SoundClips.Battle2);
        Assert.True(music.loop);
        audio.PlaySound(AudioManager.SoundClips.EndBattle);
        Assert.False(music.loop);
        f.host.StepSeconds(SoundBank.Of(AudioManager.SoundClips.EndBattle).seconds + 0.1f);
        Assert.False(music.isPlaying);

        var ending = new HeadlessHost(new Scenes()).Start(Scenes.Ending);
        ending.Step();
        var closing = (SilentAudio.SilentSource)ending.runtime.Single<AudioManager>()!.sound;
        Assert.Equal(("Ending", true), (closing.clip?.name, closing.isPlaying));
    }

    /// <summary>Energy off the tone's harmonics, against the energy on them, in dB: what folds back past half the rate.</summary>
    static double AliasDb(Func<float, float, float> osc, float hz)
    {
        const int n = Synth.SampleRate; // one second: every harmonic and every alias falls on a whole hertz
        var x = new double[n];
        double phase = 0, dt = hz / n;
        for (int i = 0; i < n; i++) { x[i] = osc((float)phase, (float)dt); phase += dt; if (phase >= 1) phase -= 1; }
        return AliasDb(x, hz);
    }

    static double AliasDb(double[] x, float hz)
    {
        int n = x.Length;
        double total = x.Sum(v => v * v), harmonic = 0;
        for (int k = 1; k * hz < n / 2; k++)
        {
            double w = 2 * Math.Cos(2 * Math.PI * k * hz / n), s1 = 0, s2 = 0;
            foreach (var v in x) { double s0 = v + w * s1 - s2; s2 = s1; s1 = s0; }
            harmonic += 2 * (s1 * s1 + s2 * s2 - w * s1 * s2) / n;
        }
        return 10 * Math.Log10(Math.Max(total - harmonic, 1e-12) / harmonic);
    }

    [Fact]
    public void Square_saw_and_triangle_voices_fold_back_far_less_than_plain_ones()
    {
        foreach (var (wave, plain) in new (Wave, Func<float, float, float>)[]
        {
            (Wave.Square, (p, _) => p < 0.5f ? 1f : -1f),
            (Wave.Saw, (p, _) => 2 * p - 1),
            (Wave.Triangle, (p, _) => 4 * MathF.Abs(p - 0.5f) - 1),
        })
        {
            // a lead's high A, the top of the tunes' range, and a high G where a plain triangle folded back audibly
            foreach (var (hz, most) in new[] { (880, -36.0), (1765, -34.0), (3136, -36.0) })
            {
                double smooth = AliasDb((p, dt) => Synth.Osc(wave, p, dt), hz), naive = AliasDb(plain, hz);
                output.WriteLine($"{wave} at {hz} Hz: aliases at {smooth:0.0} dB (plain {naive:0.0} dB)");
                Assert.True(smooth < naive - 12 && smooth < most, $"{wave} at {hz} Hz aliases at {smooth:0.0} dB (plain {naive:0.0} dB)");
            }
        }
    }

    [Fact]
    public void The_drive_run_at_four_times_the_rate_folds_back_far_less_than_driving_each_sample()
    {
        // a lead's high note pushed as hard as the boss track pushes it: its harmonics run far past half the rate
        const int n = Synth.SampleRate;
        const float hz = 2489, drive = 1.4f;
        var tone = Enumerable.Range(0, n).Select(i => 0.8f * MathF.Sin(MathF.Tau * hz * i / n)).ToArray();
        var plain = tone.Select(v => (double)(Arranger.Saturate(v * (1 + drive)) / (1 + drive * 0.6f))).ToArray();
        var driven = (float[])tone.Clone();
        Arranger.Drive(driven, drive, loop: true);
        double over = AliasDb(driven.Select(v => (double)v).ToArray(), hz), each = AliasDb(plain, hz);
        output.WriteLine($"drive at {hz} Hz: aliases at {over:0.0} dB (each sample driven: {each:0.0} dB)");
        Assert.True(over < each - 10 && over < -65, $"the drive aliases at {over:0.0} dB");
    }

    [Theory]
    [InlineData(0.004f, 0.15f, 0.6f, 0.06f, 0.3f)]   // a bass note
    [InlineData(0.09f, 0.6f, 0.75f, 0.45f, 2.0f)]    // a held pad
    [InlineData(0.09f, 0.6f, 0.75f, 0.45f, 0.03f)]   // let go before the attack is over
    [InlineData(0.012f, 0.25f, 0f, 0.12f, 1.0f)]     // decayed to nothing while held
    public void An_envelope_moves_without_steps_and_ends_silent(float attack, float decay, float sustain, float release, float gate)
    {
        var env = new Adsr(attack, decay, sustain, release);
        float last = 0, largest = 0;
        int end = (int)((gate + release) * Synth.SampleRate) + 2;
        for (int i = 0; i <= end; i++)
        {
            float level = env.Level(i / (float)Synth.SampleRate, gate);
            Assert.InRange(level, 0f, 1f);
            largest = MathF.Max(largest, MathF.Abs(level - last));
            last = level;
        }
        Assert.Equal(0f, last);
        Assert.True(largest <= 1f / (attack * Synth.SampleRate) + 1e-4f, $"a step of {largest}");
    }
}
