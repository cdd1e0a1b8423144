/*
 * Checks the player's audio, language and window options, from the live mixers and sources down to
 * the settings kept in storage. Tests of a running game build a host or StageFixture and read its
 * AudioManager; tests of the file itself call PlayerSettings.Load on bytes put into a
 * MemoryStorage. Handing the same storage to a second fixture stands for a restart, so whatever
 * the second game knows of the first came through it.
 */
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Presentation;

public class OptionsTests
{
    [Fact]
    public void Volumes_go_through_their_mixers_and_init_sets_only_the_next_effect_source_and_the_music()
    {
        var audio = new StageFixture().gm.audio!;
        audio.SetSoundVolume(0.5f);
        audio.SetEffectVolume(0.25f);
        Assert.True(audio.soundMixer.GetFloat("Sound", out var music));
        Assert.True(audio.effectMixer.GetFloat("Effect", out var fx));
        Assert.Equal((0.5f, 0.25f), (music, fx));
        Assert.False(audio.soundMixer.SetFloat("Effect", 0f)); // each group exposes its own parameter only
        Assert.Equal(0.8f * 0.5f, audio.sound.volume, 4);
        Assert.All(audio.effectSources, s => Assert.Equal(0.8f * 0.25f, s.volume, 4));

        // Order 2 picks the third source: it becomes 0.4 × 0.25 = 0.1, while the others keep 0.8 ×
        // 0.25 = 0.2 from before. The music follows at once, 0.4 × 0.5 = 0.2.
        audio.order = 2;
        audio.volume = 0.4f;
        audio.VolumeInit();
        Assert.Equal(new[] { 0.2f, 0.2f, 0.1f, 0.2f }, audio.effectSources.Select(s => MathF.Round(s.volume, 4)));
        Assert.Equal(0.2f, audio.sound.volume, 4);
    }

    [Fact]
    public void A_hidden_effect_source_plays_nothing_and_does_not_advance_the_rotation()
    {
        var audio = new StageFixture().gm.audio!;
        // ToArray takes the counts now; a lazy Select would be read again after the effect and
        // compare the counters with themselves.
        var plays = audio.effectSources.Cast<SilentAudio.SilentSource>().Select(s => s.plays).ToArray();
        audio.SetEffectObjectEnable(false);
        audio.PlayEffect(AudioManager.EffectClips.GoodEffect);
        Assert.Equal(plays, audio.effectSources.Cast<SilentAudio.SilentSource>().Select(s => s.plays));
        int order = audio.order;
        audio.SetEffectObjectEnable(true);
        audio.PlayEffect(AudioManager.EffectClips.GoodEffect);
        Assert.Equal(order + 1 < audio.totalNum ? order + 1 : 0, audio.order);
    }

    [Fact]
    public void Options_survive_a_restart_in_their_own_file_and_the_language_waits_for_the_next_start()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage);
        f.gm.ShowOption();
        f.host.Step();
        f.TapButton("LangJa");
        f.TapButton("FullScreenButton");
        var slider = f.runtime.Find("MusicSlider")!;
        var (min, size) = slider.Rect;
        // A quarter along the slider at mid height, which the restarted game must read back as a
        // music gain of 0.25.
        f.host.Tap(min.X + size.X * 0.25f, min.Y + size.Y / 2);
        Assert.Equal(Emberpath.Data.Language.America, f.gm.language); // not this run
        Assert.True(f.host.device.fullScreen);
        f.game.CallSave();
        var data = storage.files[SaveFile.DataFile];

        var again = new StageFixture(storage: storage);
        Assert.Equal(Emberpath.Data.Language.Japan, again.gm.language);
        Assert.Equal(0.25f, again.gm.audio!.soundMixer.Gain, 2);
        var kept = PlayerSettings.Load(storage, new ListLog());
        Assert.True(kept.fullScreen);
        again.game.CallSave();
        Assert.Equal(data.Length, storage.files[SaveFile.DataFile].Length); // nothing of it went into the save
    }

    [Fact]
    public void A_damaged_settings_file_gives_the_defaults_and_a_log_line()
    {
        var storage = new MemoryStorage();
        storage.files[PlayerSettings.FileName] = "{ not json"u8.ToArray();
        var log = new ListLog();
        var s = PlayerSettings.Load(storage, log);
        Assert.Equal((1f, 1f, 0, false), (s.musicVolume, s.effectVolume, s.language, s.fullScreen));
        // Exactly one line: a silent fallback fails here, and so does a repeated complaint.
        Assert.Single(log.lines);
    }

    /// <summary>
    /// One impossible side drops both: 800 and 1280 are lost along with −5 and 99999. Only the
    /// first row gives a windowX, so the 0 in the others is the value of a missing field.
    /// </summary>
    [Theory]
    [InlineData("{ \"windowX\": 40, \"windowY\": 30, \"windowWidth\": 1920, \"windowHeight\": 1080 }", 1920, 1080, 40)]
    [InlineData("{ \"windowWidth\": -5, \"windowHeight\": 800 }", 0, 0, 0)]        // a size no window has: forgotten
    [InlineData("{ \"windowWidth\": 1280, \"windowHeight\": 99999 }", 0, 0, 0)]
    public void The_window_is_kept_by_size_and_place_and_a_size_no_window_has_is_forgotten(string json, int width, int height, int x)
    {
        var storage = new MemoryStorage();
        storage.files[PlayerSettings.FileName] = System.Text.Encoding.UTF8.GetBytes(json);
        var s = PlayerSettings.Load(storage, new ListLog());
        Assert.Equal((width, height, x), (s.windowWidth, s.windowHeight, s.windowX));
    }

    [Fact]
    public void Mute_silences_the_run_without_touching_the_saved_sound_switch()
    {
        var storage = new MemoryStorage();
        var host = new HeadlessHost(new Scenes(), 3, storage);
        // Muted before Start, so the scene comes up with it; the host is put together by hand to
        // reach that moment.
        host.runtime.services.muted = true;
        host.Start(Scenes.FirstStage);
        StageFixture.PastFirstRun(host.runtime);
        host.Step();
        var gm = host.runtime.Single<GameManager>()!;
        Assert.True(gm.state.soundOn);
        Assert.False(gm.audio!.gameObject.activeInHierarchy);
        gm.game.CallSave();
        // The second game shares the storage but not the mute, so a switch saved as off would show
        // here.
        var again = new StageFixture(storage: storage);
        Assert.True(again.state.soundOn);
        Assert.True(again.gm.audio!.gameObject.activeInHierarchy);
    }
}
