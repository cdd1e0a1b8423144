/*
 * Exercises what the player sees and hears: pooled popups, fades, moving elements, the pull-down
 * drawer, localised labels, effects and music. Some tests run a whole stage through StageFixture,
 * others a bare scene whose objects a callback builds for TestScenes.Host and hands out through
 * captured locals. Timing checks advance the game with StepSeconds, so their numbers are game
 * seconds added up. TestExtensions lets the pool test rebuild a pooler after its list has changed.
 */
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Presentation;

public class PresentationTests
{
    [Fact]
    public void A_pool_of_three_asked_four_times_reuses_the_first_and_restarts_it()
    {
        var f = new StageFixture();
        var pool = f.gm.screen.canvasPooler!;
        // The list is only the recipe; the start work is run again below so that the new tag T
        // gets its objects.
        pool.pools.Clear();
        pool.pools.Add(new ObjectPooler.Pool { tag = "T", size = 3, template = new Template("T", (rt, parent) =>
        {
            var t = Ui.Label(parent!, "T", "", Vector2.Zero, new Vector2(100, 40), 20, Color.White);
            t.gameObject.AddComponent(new DisableTimer { disableTime = 1f, scaleUp = true });
            return t.gameObject;
        }) });
        pool.SendMessageStart();
        var got = new List<GameObject>();
        // Requests fall at 0, 0.2, 0.4 and 0.6 s, and the loop ends at 0.8 s. The fourth finds all
        // three labels still within their 1 s, so it must take the oldest.
        for (int i = 0; i < 4; i++) { got.Add(pool.SpawnFromPoolText("T", new Vector2(100 * i, 50), "n" + i)!); f.host.StepSeconds(0.2f); }
        Assert.Same(got[0], got[3]);
        Assert.Equal(3, got.Distinct().Count());
        Assert.Equal(new Vector2(300, 50), got[3].position);
        Assert.Equal("n3", got[3].GetComponent<Text>()!.text);
        // Now at 1.5 s: the second label, shown at 0.2 s, ran out at 1.2 s, while the reused one
        // lasts until 1.6 s. Without a restart it would have gone at 1.0 s.
        f.host.StepSeconds(0.7f);
        Assert.True(got[3].activeSelfVisible());   // restarted: its 1 s began at the fourth request
        Assert.False(got[1].ActiveSelf);
        Assert.Null(pool.SpawnFromPool("nothing", Vector2.Zero));
    }

    /// <summary>
    /// English shares the Korean face, so the choice is Japanese or not, rather than one face for
    /// each language.
    /// </summary>
    [Theory]
    [InlineData(Services.Language.Japanese, FontFace.Japanese)]
    [InlineData(Services.Language.Korean, FontFace.Korean)]
    [InlineData(Services.Language.English, FontFace.Korean)]
    public void A_text_popup_switches_to_the_japanese_face_only_in_japanese(int language, FontFace face)
    {
        var f = new StageFixture(language: language);
        var popup = f.gm.screen.canvasPooler!.SpawnFromPoolText("KoreaTextScaleUp", new Vector2(640, 400), "AP + 3")!;
        Assert.Equal(face, popup.GetComponent<Text>()!.font);
        Assert.Equal("AP + 3", popup.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Every_pool_tag_of_the_rules_exists()
    {
        var f = new StageFixture();
        // Tags are string keys matched letter for letter, so a spelling here can change only
        // together with the pool's. The tag doubles as the failure message and names the missing
        // pool.
        foreach (var tag in new[] { "PlayerDamageText", "StatusDamageText", "EnemyDamageText", "KoreaTextScaleUp", "MissText", "DefeceImg", "PoisonEffect", "CardGetEffect" })
            Assert.True(f.gm.screen.canvasPooler!.poolDictionary.ContainsKey(tag), tag);
        foreach (var tag in new[] { "hit", "pow", "devil", "lightning", "fireball", "ice", "meteo", "storm", "enemyMagicToleance", "enemyAttackToleance", "enemyWeak", "enemyHeal", "enemyDie", "EnemyMagic" })
            Assert.True(f.gm.screen.effectObjectPooler!.poolDictionary.ContainsKey(tag), tag);
    }

    [Fact]
    public void Effects_rotate_over_four_sources_and_nothing_plays_with_sound_off()
    {
        var f = new StageFixture();
        var audio = f.runtime.Single<AudioManager>()!;
        audio.order = 0;
        // Starting at source 0, five effects go to 0, 1, 2, 3 and 0 again, which leaves order at 1
        // and the plays at 2, 1, 1, 1.
        for (int i = 0; i < 5; i++) audio.PlayEffect(AudioManager.EffectClips.Heal);
        Assert.Equal(1, audio.order);
        var plays = audio.effectSources.Cast<SilentAudio.SilentSource>().Select(s => s.plays).ToArray();
        Assert.Equal(new[] { 2, 1, 1, 1 }, plays);
        var track = audio.sound.clip;
        f.gm.SoundOnOff();
        audio.PlayEffect(AudioManager.EffectClips.Error);
        audio.PlaySound(AudioManager.SoundClips.BossBattle);
        // Neither call may leave a trace: the rotation stands at 1 and the map track stays loaded.
        Assert.Equal(1, audio.order);
        Assert.Same(track, audio.sound.clip);
        Assert.Equal("Map", track!.name);
    }

    [Fact]
    public void Switching_sound_back_on_resumes_the_map_music()
    {
        var f = new StageFixture();
        var music = (SilentAudio.SilentSource)f.runtime.Single<AudioManager>()!.sound;
        f.gm.SoundOnOff();
        Assert.False(music.isPlaying);
        f.gm.SoundOnOff();
        Assert.True(music.isPlaying);
        Assert.Equal("Map", music.clip!.name);
    }

    [Fact]
    public void Every_clip_is_rendered_with_sound_in_it_and_as_long_as_its_recipe_says()
    {
        foreach (var c in Enum.GetValues<AudioManager.EffectClips>())
        {
            var r = SoundBank.Of(c);
            Assert.InRange(r.Samples.Length / (float)Synth.SampleRate, 0.05f, 1.5f);
            Assert.Equal(r.seconds, r.Samples.Length / (float)Synth.SampleRate, 4);
            // The cast to int comes first because Math.Abs throws on the lowest short, −32768. A
            // peak over 3000 is about 9 % of full scale, enough to rule out a silent render.
            Assert.True(r.Samples.Max(s => Math.Abs((int)s)) > 3000, c.ToString());
        }
        foreach (var m in Enum.GetValues<AudioManager.SoundClips>())
        {
            var r = SoundBank.Of(m);
            Assert.True(r.length > Synth.SampleRate, m.ToString());
            // Tracks are interleaved stereo, so half the samples make one channel's length; the
            // effects above need no such halving.
            Assert.Equal(r.seconds, r.Samples.Length / 2 / (float)Synth.SampleRate, 4);
        }
    }

    [Fact]
    public void A_silent_game_synthesises_nothing()
    {
        var audio = new CountingAudio();
        var host = new HeadlessHost(new Scenes());
        // Replaced before Start so that clips made while the scene loads are counted too.
        host.runtime.services.audio = audio;
        host.Start(Scenes.FirstStage);
        host.Step(10);
        // Guards the next check: with no clips made, zero renders would prove nothing.
        Assert.True(audio.clips > 0);
        Assert.Equal(0, audio.rendered);
    }

    /// <summary>A silent device that counts the clips made and the samples asked for.</summary>
    sealed class CountingAudio : IAudioDevice
    {
        readonly SilentAudio inner = new();
        public int clips, rendered;
        public bool available => false;
        public IAudioClip CreateClip(string name, float seconds, Func<short[]> samples, int sampleRate, int channels)
        {
            clips++;
            // The sample function is wrapped, not run: rendered rises only when something asks for
            // the data, while clips rises at once.
            return inner.CreateClip(name, seconds, () => { rendered++; return samples(); }, sampleRate, channels);
        }
        public IAudioSource CreateSource() => inner.CreateSource();
        public void Update() { }
    }

    [Fact]
    public void Fades_go_their_way_and_hide_when_asked()
    {
        CanvasGroupFadeEvent fadeOut = null!, fadeIn = null!;
        var host = TestScenes.Host(rt =>
        {
            var c = Ui.Canvas(rt, "c", 0);
            fadeOut = new GameObject("out", c).AddComponent(new CanvasGroupFadeEvent { fadein = false, fadeTime = 0.5f });
            fadeIn = new GameObject("in", c).AddComponent(new CanvasGroupFadeEvent { fadein = true, disableAfterComplete = true, fadeTime = 0.5f });
        });
        // This is 0.1 s past both fades, so the end values are reached and can be compared
        // exactly.
        host.StepSeconds(0.6f);
        Assert.Equal(0f, fadeOut.gameObject.GetComponent<FadeGroup>()!.alpha);
        // disableAfterComplete is left unset on this one, so it stays active though fully
        // transparent; the other hides at full alpha.
        Assert.True(fadeOut.gameObject.ActiveSelf);
        Assert.Equal(1f, fadeIn.gameObject.GetComponent<FadeGroup>()!.alpha);
        Assert.False(fadeIn.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_reused_move_up_element_starts_each_time_from_the_same_place()
    {
        MoveUp mover = null!;
        var host = TestScenes.Host(rt => mover = new GameObject("m", null, rt) { localPosition = new Vector2(0, 2) }.AddComponent(new MoveUp { upDistance = 1 }));
        // Three rounds show that nothing adds up: a mover that kept its rise of 1 would not be
        // back at 2 after the first.
        for (int i = 0; i < 3; i++)
        {
            mover.gameObject.SetActive(true);
            host.StepSeconds(0.6f);
            Assert.False(mover.gameObject.ActiveSelf);
            Assert.Equal(new Vector2(0, 2), mover.gameObject.localPosition);
        }
    }

    /// <summary>A drawer rising from the bottom edge (open at 0, closed at −240) with its pull handle on top.</summary>
    static (HeadlessHost host, Drawer drawer, Vector2 handle) PullableDrawer()
    {
        Drawer drawer = null!;
        var host = TestScenes.Host(rt =>
        {
            var c = Ui.Canvas(rt, "c", 0);
            var o = Ui.Element(c, "drawer", Vector2.Zero, new Vector2(1280, 240));
            drawer = o.AddComponent(new Drawer { closedPosition = new Vector2(0, -240), openPosition = Vector2.Zero });
            DrawerHandle.Add(o, 240, Color.White, Color.Black);
        });
        // Opened and given time to settle before the handle is located, since the returned point
        // has to match where the handle rests when the press comes.
        drawer.Open();
        host.StepSeconds(0.4f);
        return (host, drawer, host.ScreenPoint(drawer.gameObject.FindChild("PullHandle")!));
    }

    [Theory]
    // Pointer heights of each drag step below the press; where the panel stands; whether the release closes it.
    [InlineData(new[] { 150f, 300f }, -45f, false)]   // down by 15, then by 30
    [InlineData(new[] { 400f, 600f }, -100f, false)]  // right at the threshold: snaps back
    [InlineData(new[] { 400f, 610f }, -101f, true)]   // just past it: closes
    [InlineData(new[] { -300f, -600f }, 0f, false)]   // pulled the other way: never moves
    public void A_drawer_pulled_down_by_its_handle_follows_a_tenth_of_the_pull_and_closes_past_100(float[] steps, float standsAt, bool closes)
    {
        var (host, drawer, at) = PullableDrawer();
        host.Press(at.X, at.Y);
        // Each move adds a tenth of its distance from the press, not from the previous move: 150
        // then 300 gives 15 + 30 = 45. The number of moves therefore counts, and 400 then 610
        // reaches 40 + 61 = 101, past the limit of 100.
        foreach (var d in steps) host.Move(at.X, at.Y - d);
        Assert.Equal(standsAt, drawer.gameObject.localPosition.Y, 3);
        host.Release(at.X, at.Y - steps[^1]);
        host.StepSeconds(0.4f);
        Assert.Equal(!closes, drawer.isOpen);
        Assert.Equal(closes ? -240f : 0f, drawer.gameObject.localPosition.Y, 3);
        Assert.Equal(!closes, drawer.gameObject.FindChild("PullHandle")!.ActiveSelf); // no handle peeks over a closed drawer
    }

    [Fact]
    public void A_long_pull_stops_at_the_closed_place_and_a_closed_drawer_is_not_pulled()
    {
        var (host, drawer, at) = PullableDrawer();
        host.Press(at.X, at.Y);
        // The tenths add up to 30 × (1 + … + 10) = 1650, far past the 240 between open and closed,
        // so only a stop at the closed place can hold it at −240.
        for (int i = 1; i <= 10; i++) host.Move(at.X, at.Y - 300 * i);
        Assert.Equal(-240f, drawer.gameObject.localPosition.Y, 3);
        host.Release(at.X, 0);
        host.StepSeconds(0.4f);
        Assert.False(drawer.isOpen);
    }

    [Fact]
    public void Localised_labels_take_their_language_and_the_japanese_face()
    {
        var ja = new StageFixture(language: Services.Language.Japanese);
        var label = ja.runtime.Find("StageLabel")!.GetComponent<Text>()!;
        Assert.Equal("ステージ 1", label.text);
        Assert.Equal(FontFace.Japanese, label.font);
        var ko = new StageFixture(language: Services.Language.Korean);
        Assert.Equal("스테이지 1", ko.runtime.Find("StageLabel")!.GetComponent<Text>()!.text);
    }
}

static class TestExtensions
{
    public static bool activeSelfVisible(this GameObject o) => o.activeInHierarchy;

    /// <summary>Re-runs a pooler's start work after a test changed its pools.</summary>
    public static void SendMessageStart(this ObjectPooler pooler)
    {
        // OnStarted is not public and is found by its name as a string, so renaming it still
        // compiles and fails here at run time with a null reference. An exception thrown inside it
        // arrives wrapped in a TargetInvocationException.
        typeof(ObjectPooler).GetMethod("OnStarted", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(pooler, null);
    }
}
