namespace Emberpath.Presentation;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>One voice of a sound: a waveform swept in pitch under an attack-decay envelope.</summary>
public readonly record struct Voice(Wave wave, float startHz, float endHz, float seconds, float attack = 0.005f, float volume = 0.6f, float delay = 0f);

/// <summary>The game's own synthesiser: every effect and track is rendered to 16-bit mono PCM at start-up.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>How long the voices sound together.</summary>
    public static float Length(Voice[] voices)
    {
        float total = 0;
        foreach (var v in voices) total = MathF.Max(total, v.delay + v.seconds);
        return ((int)(total * SampleRate) + 1) / (float)SampleRate;
    }

    /// <summary>How long one pass of a track lasts: a step per melody note.</summary>
    public static float TrackLength(string melody, float stepSeconds) =>
        Math.Max(1, (int)(melody.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length * stepSeconds * SampleRate)) / (float)SampleRate;

    public static short[] Render(params Voice[] voices)
    {
        float total = 0;
        foreach (var v in voices) total = MathF.Max(total, v.delay + v.seconds);
        var mix = new float[(int)(total * SampleRate) + 1];
        uint noise = 0x12345678;
        foreach (var v in voices)
        {
            int start = (int)(v.delay * SampleRate), n = (int)(v.seconds * SampleRate);
            double phase = 0;
            for (int i = 0; i < n && start + i < mix.Length; i++)
            {
                float t = i / (float)SampleRate, u = i / (float)n;
                float hz = v.startHz * MathF.Pow(v.endHz / v.startHz, u);
                phase += hz / SampleRate;
                float p = (float)(phase - Math.Floor(phase));
                float s = v.wave switch
                {
                    Wave.Sine => MathF.Sin(p * MathF.Tau),
                    Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                    Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                    Wave.Saw => 2f * p - 1f,
                    _ => (noise = noise * 1664525u + 1013904223u) / (float)uint.MaxValue * 2f - 1f,
                };
                float env = t < v.attack ? t / v.attack : MathF.Pow(1f - u, 2f);
                mix[start + i] += s * env * v.volume;
            }
        }
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 30000f);
        return pcm;
    }

    static readonly string[] NoteNames = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>Frequency of a note such as "A4" or "C#5"; "-" is a rest (0).</summary>
    public static float Note(string n)
    {
        if (n == "-") return 0;
        int octave = n[^1] - '0';
        int idx = Array.IndexOf(NoteNames, n[..^1]);
        int midi = 12 * (octave + 1) + idx;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>A looping track from a melody and a bass line, one note per step.</summary>
    public static short[] Track(string melody, string bass, float stepSeconds, Wave lead = Wave.Triangle)
    {
        var voices = new List<Voice>();
        void Line(string notes, Wave wave, float vol, float length)
        {
            var steps = notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 0; i < steps.Length; i++)
            {
                float hz = Note(steps[i]);
                if (hz > 0) voices.Add(new Voice(wave, hz, hz, stepSeconds * length, 0.01f, vol, i * stepSeconds));
            }
        }
        Line(melody, lead, 0.32f, 0.95f);
        Line(bass, Wave.Sine, 0.38f, 1.9f);
        var pcm = Render(voices.ToArray());
        int loopLength = (int)(melody.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length * stepSeconds * SampleRate);
        Array.Resize(ref pcm, Math.Max(1, loopLength)); // exact loop length; tails fold away
        return pcm;
    }
}
