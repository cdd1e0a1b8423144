/*
 * Hands out a finished piece of music, as data only, for each sound clip that has one; any other
 * clip throws ArgumentOutOfRangeException. The scores are static readonly fields built together
 * when the class is initialised, so callers share the same instances, and an exception in building
 * one would make them all unreachable. In a melody string, "4:3" is scale degree 4 held for 3
 * steps, "r" is a rest and "|" ends a bar. Each bar adds up to 16 steps, and a section's melodies
 * have as many bars as its chord string has entries, so a change to one length needs its
 * neighbours adjusted. The form then plays the sections in order by name, with letters after "="
 * for the parts that sound; only the fanfare turns looping off.
 */
namespace Emberpath.Presentation;

/// <summary>
/// The game's music as written. One theme, the ember, runs through every track in its own key, tempo and
/// rhythm: a leap up a fourth to the root, two steps up, a leap to the fifth and a fall to the third
/// ("-3 0 1 2 | 4 2"). Each track answers it in its own way, in an A A B A form whose B section thins the
/// band out (a breakdown) so the last A lands as a return.
/// </summary>
public static class Soundtrack
{
    //                                  kick / snare / hat patterns: x hit, X accent, o open hat; 16 steps a bar
    public static Score ScoreOf(AudioManager.SoundClips clip) => clip switch
    {
        AudioManager.SoundClips.Intro => Intro,
        AudioManager.SoundClips.Map => Map,
        AudioManager.SoundClips.StrongBattle => StrongBattle,
        AudioManager.SoundClips.BossBattle => BossBattle,
        AudioManager.SoundClips.Battle1 => Battle1,
        AudioManager.SoundClips.Battle2 => Battle2,
        AudioManager.SoundClips.Battle3 => Battle3,
        AudioManager.SoundClips.Ending => Ending,
        AudioManager.SoundClips.EndBattle => Fanfare,
        _ => throw new ArgumentOutOfRangeException(nameof(clip)),
    };

    // the title: slow and wide, the theme in long notes over a dorian pad; the drums barely there
    static readonly Score Intro = new(80, 2, "dorian",
        new Kit(kickHz: 46, kickDecay: 0.2f, snareHz: 170, snareBand: 1800, snareDecay: 0.12f, hatHz: 8500, hatDecay: 0.015f, hatPan: 0.45f, gain: 0.55f),
        lead: new Timbre(Wave.Triangle, 0.22f, pan: 0.05f, send: 0.6f, bright: 4, opens: 6, attack: 0.04f, decay: 0.5f, sustain: 0.75f, release: 0.4f, vibrato: 0.12f),
        counter: new Timbre(Wave.Sine, 0.16f, pan: -0.45f, send: 0.6f, attack: 0.08f, release: 0.5f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.07f, pan: 0.6f, send: 0.55f, bright: 3, opens: 3, attack: 0.4f, decay: 1.2f, sustain: 0.8f, release: 0.9f, detune: 0.08f),
        bass: new Timbre(Wave.Triangle, 0.34f, send: 0.05f, bright: 3, opens: 6, attack: 0.01f, decay: 0.4f, sustain: 0.7f, release: 0.2f),
        arp: new Timbre(Wave.Triangle, 0.08f, pan: 0.5f, send: 0.7f, bright: 6, opens: 6, attack: 0.003f, decay: 0.3f, sustain: 0.2f, release: 0.3f),
        kick: "x.......x.......", snare: "............x...", hat: "..x...x...x...x.", fill: "............x.x.",
        bassPattern: "x-------5-------", padPattern: "x---------------", arpPattern: "1...3...2...4...",
        sections: new[]
        {
            new Section("A", "0 0 2 3 0 0 3,4 0",
                "-3:8 0:8 | 1:4 2:4 4:8 | 2:12 r:4 | 3:4 2:4 1:8 | -3:8 0:8 | 1:4 2:4 4:4 5:4 | 4:8 3:4 1:4 | 0:16"),
            new Section("B", "2 6 3 0 2 6 3 4",
                "7:8 6:4 4:4 | 6:8 4:8 | 3:8 4:4 5:4 | 4:16 | 7:8 9:4 7:4 | 6:8 4:4 6:4 | 5:4 4:4 3:4 2:4 | 1:8 r:8",
                "2:16 | 6:16 | 3:8 2:8 | 0:16 | 2:16 | 6:16 | 3:8 4:8 | 4:16"),
        },
        form: "A=pbl A=kshbpal B=pac A=kshbpacl", room: 0.82f, echoSteps: 6);

    // the map: calm, major, soft drums; the theme walked at an easy pace
    static readonly Score Map = new(92, 5, "major",
        new Kit(kickHz: 50, kickDecay: 0.14f, snareHz: 200, snareBand: 2600, snareDecay: 0.07f, hatHz: 8000, hatDecay: 0.018f, hatPan: 0.4f, gain: 0.6f),
        lead: new Timbre(Wave.Triangle, 0.24f, pan: -0.05f, send: 0.5f, bright: 5, opens: 8, attack: 0.015f, decay: 0.3f, sustain: 0.65f, release: 0.15f, vibrato: 0.1f),
        counter: new Timbre(Wave.Sine, 0.1f, pan: -0.5f, send: 0.5f, attack: 0.03f, release: 0.25f, octave: -1),
        pad: new Timbre(Wave.Triangle, 0.09f, pan: 0.55f, send: 0.5f, bright: 4, opens: 3, attack: 0.12f, decay: 0.6f, sustain: 0.75f, release: 0.45f, detune: 0.08f),
        bass: new Timbre(Wave.Saw, 0.3f, send: 0.05f, bright: 2.5f, opens: 7, attack: 0.004f, decay: 0.15f, sustain: 0.6f, release: 0.06f),
        arp: new Timbre(Wave.Sine, 0.1f, pan: 0.5f, send: 0.6f, attack: 0.003f, decay: 0.15f, sustain: 0.3f, release: 0.12f, octave: 1),
        kick: "x.......x.......", snare: "....x.......x...", hat: "x.x.x.x.x.xox.x.", fill: "....x.......x.xx",
        bassPattern: "x---x---5---x---", padPattern: "x-------x-------", arpPattern: "1.3.2.3.1.3.2.4.",
        sections: new[]
        {
            new Section("A", "0 0 3 4 0 5 3,4 0",
                "-3:4 0:6 1:2 2:4 | 4:6 2:2 2:8 | 3:4 2:4 1:4 0:4 | 1:12 r:4 | -3:4 0:6 1:2 2:4 | 4:6 5:2 4:8 | 3:4 2:4 1:4 -1:4 | 0:12 r:4"),
            new Section("B", "5 3 0 4 5 3 1 4",
                "r:8 4:4 5:4 | 7:8 5:8 | 4:8 2:4 4:4 | 1:16 | r:8 4:4 5:4 | 7:6 8:2 7:8 | 5:4 4:4 3:4 1:4 | 4:16",
                "5:8 4:8 | 3:16 | 0:8 2:8 | 4:8 1:8 | 5:8 4:8 | 3:16 | 1:8 3:8 | 4:16"),
        },
        form: "A=pbl A=kshbpal B=pc A=kshbpacl", room: 0.8f);

    // the three normal battles: a square over four on the floor; a saw over a broken beat; a triangle at a march
    static readonly Score Battle1 = new(132, 9, "minor",
        new Kit(kickHz: 46, kickDrop: 130, kickDecay: 0.13f, snareHz: 185, snareBand: 2200, snareDecay: 0.08f, hatHz: 7500, hatDecay: 0.02f, hatPan: 0.3f),
        lead: new Timbre(Wave.Square, 0.17f, pan: 0.1f, send: 0.4f, bright: 4, opens: 9, attack: 0.006f, decay: 0.2f, sustain: 0.6f, release: 0.08f, vibrato: 0.1f),
        counter: new Timbre(Wave.Triangle, 0.16f, pan: -0.45f, send: 0.4f, attack: 0.005f, decay: 0.2f, sustain: 0.5f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.07f, pan: 0.5f, send: 0.45f, bright: 3, opens: 4, attack: 0.05f, decay: 0.4f, sustain: 0.6f, release: 0.2f, detune: 0.1f),
        bass: new Timbre(Wave.Saw, 0.32f, send: 0.03f, bright: 3, opens: 9, attack: 0.003f, decay: 0.12f, sustain: 0.5f, release: 0.05f),
        arp: new Timbre(Wave.Square, 0.07f, pan: -0.5f, send: 0.5f, bright: 3, opens: 6, attack: 0.002f, decay: 0.09f, sustain: 0.15f, release: 0.05f, octave: 1),
        kick: "x...x...x...x...", snare: "....x.......x...", hat: "..x...x...x...x.", fill: "....x.......x.xx",
        bassPattern: "x.xox.xox.xox.xo", padPattern: "..x...x...x...x.", arpPattern: "1323132313231324",
        sections: new[]
        {
            new Section("A", "0 0 5 4 0 5 3,4 0",
                "-3:2 0:4 1:2 2:4 r:4 | 4:3 2:5 r:4 2:2 4:2 | 3:2 2:2 1:2 0:2 3:2 2:2 1:4 | -1:6 1:6 r:4 | -3:2 0:4 1:2 2:4 r:4 | 4:3 2:5 r:4 5:2 4:2 | 3:2 2:2 1:2 -1:2 3:2 2:2 1:2 -1:2 | 0:8 r:8"),
            new Section("B", "5 6 0 4 5 6 3 4",
                "0:4 2:4 4:8 | 3:4 2:4 1:8 | 0:4 -1:4 0:8 | 1:16 | 2:4 4:4 7:8 | 6:4 5:4 4:8 | 3:4 2:4 3:4 4:4 | 4:16",
                "5:8 4:8 | 6:8 4:8 | 7:8 6:8 | 4:16 | 5:8 7:8 | 6:8 8:8 | 7:8 6:8 | 4:16"),
        },
        form: "A=kshbl A=kshbpal B=hpac A=kshbpacl", room: 0.72f);

    /// <summary>
    /// The broken beat comes from uneven groups of steps: the theme's opening bar "-3:3 0:3 1:2
    /// 2:8" starts notes on steps 0, 3, 6 and 8 (counting from 0), and the bass hits 0, 3 and 6
    /// with it. Kick, bass and pad also meet on steps 0, 6 and 10, so moving a hit in one pattern
    /// pulls it away from the other two. In bar 7 of A the chord entry "6,4" holds two chords, and
    /// the melody divides evenly around them: 3+3+2 steps, then 4+4. The form's B keeps only hat,
    /// pad and counter (hpc), which makes the full band's return in the last A stand out.
    /// </summary>
    static readonly Score Battle2 = new(150, 6, "minor",
        new Kit(kickHz: 52, kickDrop: 100, kickDecay: 0.11f, snareHz: 220, snareBand: 3000, snareDecay: 0.06f, hatHz: 9000, hatDecay: 0.012f, hatPan: -0.35f, gain: 0.95f),
        lead: new Timbre(Wave.Saw, 0.15f, pan: -0.1f, send: 0.35f, bright: 3, opens: 10, attack: 0.004f, decay: 0.18f, sustain: 0.55f, release: 0.07f, vibrato: 0.15f),
        counter: new Timbre(Wave.Square, 0.1f, pan: 0.45f, send: 0.4f, bright: 2, opens: 4, attack: 0.004f, decay: 0.15f, sustain: 0.4f, octave: -1),
        pad: new Timbre(Wave.Square, 0.06f, pan: 0.55f, send: 0.5f, bright: 2.5f, opens: 3, attack: 0.08f, decay: 0.5f, sustain: 0.7f, release: 0.3f, detune: 0.07f),
        bass: new Timbre(Wave.Square, 0.28f, send: 0.03f, bright: 2.5f, opens: 8, attack: 0.003f, decay: 0.1f, sustain: 0.55f, release: 0.05f),
        arp: new Timbre(Wave.Triangle, 0.1f, pan: 0.45f, send: 0.5f, attack: 0.002f, decay: 0.1f, sustain: 0.2f, release: 0.06f, octave: 1),
        kick: "x.....x...x.....", snare: "....x..x....x..x", hat: "x.xxx.xxx.xxx.xx", fill: "....x..x..x.xxxx",
        bassPattern: "x..x..x...x..o..", padPattern: "x-----x---x-----", arpPattern: "1.2.3.4.3.2.1.2.",
        sections: new[]
        {
            new Section("A", "0 0 3 4 0 5 6,4 0",
                "-3:3 0:3 1:2 2:8 | 4:3 2:3 4:2 2:8 | 3:3 2:3 1:2 0:4 1:4 | 4:16 | -3:3 0:3 1:2 2:8 | 4:3 5:3 4:2 2:8 | 3:3 2:3 1:2 -1:4 -2:4 | 0:16"),
            new Section("B", "3 4 5 5 3 4 6 4",
                "5:8 4:8 | 3:8 4:8 | 5:12 7:4 | 6:16 | 5:8 4:8 | 3:8 2:8 | 1:8 2:8 | 4:16",
                "3:2 5:2 7:2 5:2 3:2 5:2 7:2 5:2 | 4:2 6:2 8:2 6:2 4:2 6:2 8:2 6:2 | 5:2 7:2 9:2 7:2 5:2 7:2 9:2 7:2 | 5:16 | 3:2 5:2 7:2 5:2 3:2 5:2 7:2 5:2 | 4:2 6:2 8:2 6:2 4:2 6:2 8:2 6:2 | 6:2 8:2 10:2 8:2 6:2 8:2 10:2 8:2 | 4:16"),
        },
        form: "A=kshbl A=kshbpal B=hpc A=kshbpal", room: 0.7f, echoSteps: 2);

    /// <summary>
    /// The march is a long-short figure: "-3:3 0:1 1:4 2:8" holds the first note for 3 steps and
    /// gives the next a single step, on step 3 counting from 0, where the kick has its second hit.
    /// Lengthening that first note means shortening another to keep the bar at 16, and it would
    /// also part the melody from the kick. The bass marks steps 0, 4, 8 and 12, alternating "x" and
    /// "5", so the beat stays even beneath the dotted tune. In bar 7 of B the chord entry "1,4" is
    /// matched by the counter's "1:8 4:8", which changes note at the half bar; change the two
    /// together.
    /// </summary>
    static readonly Score Battle3 = new(116, 3, "major",
        new Kit(kickHz: 44, kickDrop: 120, kickDecay: 0.18f, snareHz: 175, snareBand: 1900, snareDecay: 0.11f, hatHz: 6500, hatDecay: 0.025f, hatPan: 0.3f),
        lead: new Timbre(Wave.Triangle, 0.28f, pan: 0.05f, send: 0.4f, bright: 6, opens: 10, attack: 0.006f, decay: 0.22f, sustain: 0.7f, release: 0.1f, vibrato: 0.08f),
        counter: new Timbre(Wave.Saw, 0.08f, pan: -0.45f, send: 0.45f, bright: 2, opens: 3, attack: 0.02f, decay: 0.3f, sustain: 0.6f, release: 0.15f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.065f, pan: 0.5f, send: 0.5f, bright: 3, opens: 4, attack: 0.06f, decay: 0.5f, sustain: 0.7f, release: 0.3f, detune: 0.09f),
        bass: new Timbre(Wave.Square, 0.28f, send: 0.03f, bright: 2.5f, opens: 8, attack: 0.003f, decay: 0.15f, sustain: 0.6f, release: 0.06f),
        arp: new Timbre(Wave.Square, 0.06f, pan: 0.45f, send: 0.5f, bright: 3, opens: 5, attack: 0.002f, decay: 0.08f, sustain: 0.2f, release: 0.05f, octave: 1),
        kick: "x..x......x.....", snare: "....x..x....x...", hat: "x.x.x.x.x.x.x.x.", fill: "....x..x....xxxx",
        bassPattern: "x...5...x...5...", padPattern: "x---------------", arpPattern: "1.2.3.2.1.2.3.4.",
        sections: new[]
        {
            new Section("A", "0 5 3 4 0 2 3,4 0",
                "-3:3 0:1 1:4 2:8 | 4:3 2:1 4:4 2:8 | 3:3 3:1 2:4 1:4 0:4 | 1:8 -1:4 r:4 | -3:3 0:1 1:4 2:8 | 4:3 5:1 7:4 4:8 | 3:3 2:1 1:4 2:4 -1:4 | 0:12 r:4"),
            new Section("B", "3 0 3 4 3 0 1,4 4",
                "5:4 4:4 3:8 | 2:4 1:4 0:8 | 5:4 4:4 3:4 5:4 | 4:16 | 7:4 6:4 5:8 | 4:4 3:4 2:8 | 1:4 2:4 3:4 1:4 | -1:8 r:8",
                "3:16 | 2:16 | 3:16 | 4:16 | 3:16 | 2:16 | 1:8 4:8 | 4:16"),
        },
        form: "A=kshbl A=kshbpal B=hpac A=kshbpacl", room: 0.76f);

    // heavier: half-time, harmonic minor, driven; the theme stamped out in quarter notes
    static readonly Score StrongBattle = new(104, 2, "harmonic",
        new Kit(kickHz: 42, kickDrop: 140, kickDecay: 0.2f, snareHz: 160, snareBand: 1700, snareDecay: 0.13f, hatHz: 6000, hatDecay: 0.03f, hatPan: 0.3f, gain: 1.2f),
        lead: new Timbre(Wave.Saw, 0.15f, pan: 0f, send: 0.35f, bright: 3, opens: 9, attack: 0.008f, decay: 0.3f, sustain: 0.7f, release: 0.12f, vibrato: 0.12f),
        counter: new Timbre(Wave.Square, 0.09f, pan: -0.5f, send: 0.4f, bright: 2, opens: 3, attack: 0.01f, decay: 0.3f, sustain: 0.6f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.07f, pan: 0.55f, send: 0.5f, bright: 2.5f, opens: 4, attack: 0.1f, decay: 0.6f, sustain: 0.75f, release: 0.4f, detune: 0.1f),
        bass: new Timbre(Wave.Saw, 0.34f, send: 0.02f, bright: 3, opens: 9, attack: 0.003f, decay: 0.15f, sustain: 0.6f, release: 0.06f),
        arp: new Timbre(Wave.Triangle, 0.1f, pan: 0.5f, send: 0.6f, attack: 0.002f, decay: 0.2f, sustain: 0.2f, release: 0.1f, octave: 1),
        kick: "X.x.....x.x..x..", snare: "........X.......", hat: "x.x.x.x.x.x.x.xo", fill: "........X...X.XX",
        bassPattern: "x.x.x.x.x.x.xxo.", padPattern: "x-------x-------", arpPattern: "1..3..2..3..4...",
        sections: new[]
        {
            new Section("A", "0 0 5 4 0 5 3,4 0",
                "-3:4 0:4 1:4 2:4 | 4:8 2:8 | 3:4 2:4 1:4 0:4 | -1:16 | -3:4 0:4 1:4 2:4 | 4:4 5:4 4:4 2:4 | 3:4 2:4 1:4 -1:4 | 0:16",
                "0:16 | 0:8 -1:8 | -2:16 | -3:16 | 0:16 | 0:8 2:8 | 1:8 -3:8 | 0:16"),
            new Section("B", "5 3 5 4 5 3 1 4",
                "7:8 5:8 | 3:8 2:8 | 5:8 4:4 3:4 | 4:16 | 7:8 8:8 | 9:8 7:8 | 5:4 4:4 3:4 1:4 | -1:16"),
        },
        form: "A=kbl A=kshbpcl B=pa A=kshbpacl", drive: 0.8f, room: 0.74f);

    // heaviest: fast, phrygian, sixteenth bass; the theme hammered twice a bar
    static readonly Score BossBattle = new(168, 1, "phrygian",
        new Kit(kickHz: 45, kickDrop: 150, kickDecay: 0.1f, snareHz: 200, snareBand: 2500, snareDecay: 0.07f, hatHz: 8500, hatDecay: 0.012f, hatPan: -0.3f, gain: 1.25f),
        lead: new Timbre(Wave.Square, 0.15f, pan: 0.05f, send: 0.3f, bright: 3.5f, opens: 9, attack: 0.004f, decay: 0.15f, sustain: 0.6f, release: 0.06f, vibrato: 0.1f),
        counter: new Timbre(Wave.Saw, 0.08f, pan: -0.5f, send: 0.35f, bright: 2, opens: 4, attack: 0.004f, decay: 0.15f, sustain: 0.5f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.06f, pan: 0.55f, send: 0.45f, bright: 2.5f, opens: 4, attack: 0.05f, decay: 0.4f, sustain: 0.7f, release: 0.25f, detune: 0.12f),
        bass: new Timbre(Wave.Square, 0.28f, send: 0.02f, bright: 2.5f, opens: 8, attack: 0.002f, decay: 0.08f, sustain: 0.5f, release: 0.04f),
        arp: new Timbre(Wave.Square, 0.06f, pan: 0.5f, send: 0.5f, bright: 3, opens: 5, attack: 0.002f, decay: 0.06f, sustain: 0.15f, release: 0.04f, octave: 1),
        kick: "X..x..x.x..x..x.", snare: "....X.......X...", hat: "xxxxxxxxxxxxxxxx", fill: "....X.......X.XX",
        bassPattern: "xxxxxxxxoxxxxxxo", padPattern: "x---x---x---x---", arpPattern: "1231323412313234",
        sections: new[]
        {
            new Section("A", "0 0 1 1 0 0 6,1 0",
                "-3:2 0:2 1:2 2:2 -3:2 0:2 1:2 2:2 | 4:4 2:4 4:2 2:2 1:4 | 3:2 2:2 1:2 0:2 3:2 2:2 1:2 0:2 | 1:12 r:4 | -3:2 0:2 1:2 2:2 -3:2 0:2 1:2 2:2 | 4:4 5:4 4:2 5:2 7:4 | 6:2 5:2 4:2 3:2 2:2 1:2 0:4 | 0:12 r:4"),
            new Section("B", "5 6 0 0 5 6 1 1",
                "4:8 5:8 | 4:8 2:8 | 0:12 1:4 | 0:16 | 7:8 8:8 | 7:8 5:8 | 4:8 5:4 4:4 | 1:16",
                "0:4 2:4 4:4 2:4 | 1:4 3:4 5:4 3:4 | 0:4 2:4 4:4 7:4 | 4:16 | 0:4 2:4 4:4 2:4 | 1:4 3:4 5:4 3:4 | 1:4 3:4 5:4 8:4 | 5:16"),
        },
        form: "A=kshbl A=kshbpal B=kpc A=kshbpacl", drive: 1.4f, room: 0.7f, echoSteps: 2);

    // the ending: warm, major, unhurried; a counter-melody joins the theme's last return
    static readonly Score Ending = new(96, 0, "major",
        new Kit(kickHz: 50, kickDecay: 0.15f, snareHz: 190, snareBand: 2300, snareDecay: 0.09f, hatHz: 7500, hatDecay: 0.02f, hatPan: 0.35f, gain: 0.65f),
        lead: new Timbre(Wave.Triangle, 0.24f, pan: 0.05f, send: 0.55f, bright: 5, opens: 7, attack: 0.02f, decay: 0.4f, sustain: 0.7f, release: 0.25f, vibrato: 0.12f),
        counter: new Timbre(Wave.Sine, 0.2f, pan: -0.45f, send: 0.55f, attack: 0.04f, decay: 0.4f, sustain: 0.7f, release: 0.3f),
        pad: new Timbre(Wave.Saw, 0.065f, pan: 0.55f, send: 0.55f, bright: 3, opens: 3, attack: 0.2f, decay: 0.8f, sustain: 0.8f, release: 0.6f, detune: 0.08f),
        bass: new Timbre(Wave.Triangle, 0.36f, send: 0.05f, bright: 3, opens: 6, attack: 0.006f, decay: 0.3f, sustain: 0.7f, release: 0.15f),
        arp: new Timbre(Wave.Triangle, 0.09f, pan: 0.5f, send: 0.6f, attack: 0.002f, decay: 0.2f, sustain: 0.25f, release: 0.15f, octave: 1),
        kick: "x.......x.......", snare: "....x.......x...", hat: "..x...x...x...x.", fill: "....x.......x.x.",
        bassPattern: "x-------5---x---", padPattern: "x---------------", arpPattern: "1.3.2.3.1.3.2.3.",
        sections: new[]
        {
            new Section("A", "0 0 3 4 0 5 3,4 0",
                "-3:4 0:8 1:2 2:2 | 4:8 2:8 | 3:4 2:4 1:4 2:4 | 1:16 | -3:4 0:8 1:2 2:2 | 4:4 5:4 7:8 | 5:4 4:4 3:2 2:2 1:4 | 0:16",
                "-7:16 | -3:16 | -2:16 | -1:16 | -7:16 | -2:16 | -4:8 -3:8 | -7:16"),
            new Section("B", "3 4 2 5 3 4 1 4",
                "5:8 4:4 3:4 | 4:8 2:8 | 2:4 3:4 4:8 | 5:16 | 7:8 6:4 5:4 | 4:8 5:8 | 3:4 2:4 1:4 3:4 | 4:16",
                "0:8 2:8 | 1:8 -1:8 | 0:8 -3:8 | -2:16 | 0:8 2:8 | 1:8 4:8 | 3:8 1:8 | 1:16"),
        },
        form: "A=pbl A=kshbpal B=pac A=kshbpacl", room: 0.82f, echoSteps: 6);

    // the victory fanfare: the theme at a run, up to the octave, played once and left to ring
    static readonly Score Fanfare = new(126, 7, "major",
        new Kit(kickHz: 48, kickDecay: 0.15f, snareHz: 200, snareBand: 2500, snareDecay: 0.08f, hatHz: 8000, hatDecay: 0.02f),
        lead: new Timbre(Wave.Square, 0.18f, pan: 0f, send: 0.45f, bright: 4, opens: 9, attack: 0.005f, decay: 0.25f, sustain: 0.7f, release: 0.3f, vibrato: 0.12f),
        counter: new Timbre(Wave.Triangle, 0.14f, pan: -0.4f, send: 0.45f, octave: -1),
        pad: new Timbre(Wave.Saw, 0.07f, pan: 0.5f, send: 0.5f, bright: 3, opens: 4, attack: 0.02f, decay: 0.5f, sustain: 0.7f, release: 0.5f, detune: 0.08f),
        bass: new Timbre(Wave.Saw, 0.32f, send: 0.05f, bright: 3, opens: 8, attack: 0.003f, decay: 0.15f, sustain: 0.6f, release: 0.1f),
        arp: new Timbre(Wave.Triangle, 0.08f, pan: 0.4f, octave: 1),
        kick: "x...x...x...x...", snare: "x.x.x.x.x.x.xxxx", hat: "x.x.x.x.x.x.x.x.", fill: "x.x.x.x.x.x.xxxx",
        bassPattern: "x---x---x---x---", padPattern: "x---x---x---x---", arpPattern: "",
        sections: new[]
        {
            new Section("A", "0 3,4 5,4",
                "-3:2 0:2 1:2 2:2 4:4 2:4 | 3:2 2:2 1:2 -1:2 0:4 4:4 | 5:2 6:2 7:4 4:4 6:4"),
            // the last chord alone: the band stops and the octave rings out over the pad
            new Section("Z", "0", "7:16"),
        },
        form: "A=kshbpl Z=pl", loops: false);
}
