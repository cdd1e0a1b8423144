using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// The game's single audio player: one music source and a rotating set of effect sources. It outlives
/// scenes; a second one created later discards itself.
/// </summary>
public sealed class AudioManager : Component
{
    public enum SoundClips { Intro, Map, StrongBattle, BossBattle, Battle1, Battle2, Battle3, Ending, EndBattle }

    public enum EffectClips
    {
        EnemyDamage, PlayerDamage, EnemyMagicDamage, GoodEffect, TankerEffect, EnemyMiss, PlayerEvasion, EnterFight,
        ShowEvent, MoveMap, Heal, EnemyHeal, PoisonMagic, Debuff, Escape, SetTarget, StageHeal, BuyCard, Error,
    }

    public const int EffectSourceCount = 4;

    /// <summary>The music's and the effects' mixer groups ("Sound" and "Effect"): the options' sliders move them.</summary>
    public readonly AudioMixer soundMixer = new("Sound"), effectMixer = new("Effect");
    public IAudioSource sound = null!;
    public IAudioSource[] effectSources = Array.Empty<IAudioSource>();
    /// <summary>Each effect's takes; a frequent effect has several, one picked each time it plays.</summary>
    public IAudioClip[][] effectClip = Array.Empty<IAudioClip[]>();
    public IAudioClip[] soundClip = Array.Empty<IAudioClip>();
    public float volume = 0.8f;
    public int order;
    public int totalNum;
    /// <summary>Each effect source's own volume before its mixer, and whether its object is hidden (it then plays nothing).</summary>
    float[] effectLevel = Array.Empty<float>();
    bool[] effectHidden = Array.Empty<bool>();
    float soundLevel = 1f;
    bool discarded;

    /// <summary>Whether sound may play now; the run's saved switch plugs in here while a run is played.</summary>
    public Func<bool>? allowed;
    bool SoundAllowed() => allowed?.Invoke() ?? true;

    protected override int CreationOrder => 5;

    protected override void OnCreated()
    {
        if (!runtime.Claim(this)) { discarded = true; runtime.Destroy(gameObject); return; }
        if (gameObject.parent == null) runtime.KeepAcrossScenes(gameObject);
        var device = runtime.services.audio;
        sound = device.CreateSource();
        sound.loop = true;
        effectSources = new IAudioSource[EffectSourceCount];
        for (int i = 0; i < effectSources.Length; i++) effectSources[i] = device.CreateSource();
        effectLevel = new float[effectSources.Length];
        Array.Fill(effectLevel, volume);
        effectHidden = new bool[effectSources.Length];
        soundMixer.Changed += ApplyVolumes;
        effectMixer.Changed += ApplyVolumes;
        effectClip = Enum.GetValues<EffectClips>().Select(c => SoundBank.TakesOf(c).Select(r => Clip(device, r.name, r)).ToArray()).ToArray();
        soundClip = Enum.GetValues<SoundClips>().Select(c => Clip(device, c.ToString(), SoundBank.Of(c))).ToArray();
        VolumeInit();
        var settings = runtime.services.Settings; // the player's volumes, kept beside the save
        SetSoundVolume(settings.musicVolume);
        SetEffectVolume(settings.effectVolume);
        if (runtime.services.muted) gameObject.SetActive(false);
    }

    static IAudioClip Clip(IAudioDevice device, string name, SoundRecipe r) => device.CreateClip(name, r.seconds, () => r.Samples, Synth.SampleRate, r.channels);

    protected override void OnStarted() { totalNum = effectSources.Length; }

    /// <summary>Switched back on: the last track plays again (a track asked for while off was never taken).</summary>
    protected override void OnShown()
    {
        if (discarded || sound == null || totalNum == 0) return; // not yet started: nothing to resume
        if (sound.clip != null && SoundAllowed()) sound.Play();
    }

    protected override void OnHidden()
    {
        if (discarded) return;
        sound.Stop();
        foreach (var s in effectSources) s.Stop();
    }

    protected override void OnDestroyed() { if (!discarded) runtime.Release(this); }

    bool Playing => gameObject.activeInHierarchy && SoundAllowed();

    public void PlaySound(int num)
    {
        if (!Playing || num < 0 || num >= soundClip.Length) return;
        sound.clip = soundClip[num];
        sound.loop = SoundBank.Of((SoundClips)num).loops; // the fanfare plays once, then the music rests
        sound.Play();
    }

    public void PlaySound(SoundClips clip) => PlaySound((int)clip);

    public void PlayEffect(int effect)
    {
        if (effect < 0 || effect >= effectClip.Length) return;
        var takes = effectClip[effect];
        // which take plays is a look: drawn from the cue stream whether or not sound is on, so a replay stays exact
        int take = takes.Length > 1 ? runtime.cues.Range(0, takes.Length - 1) : 0;
        if (!Playing || totalNum == 0 || effectHidden[order]) return;
        var src = effectSources[order];
        src.clip = takes[take];
        src.Play();
        order = order + 1 < totalNum ? order + 1 : 0;
    }

    public void PlayEffect(EffectClips clip) => PlayEffect((int)clip);

    public void StopDefaultMusic() => sound.Stop();
    public void PlayDefaultMusic() { }
    public void StopAllEffect() { foreach (var s in effectSources) s.Stop(); }
    public void SetToEffectSourcesNull() { foreach (var s in effectSources) s.clip = null; }

    /// <summary>Shows or hides every effect source's object; a hidden one is silenced and plays nothing.</summary>
    public void SetEffectObjectEnable(bool isTrue)
    {
        for (int i = 0; i < effectHidden.Length; i++)
        {
            effectHidden[i] = !isTrue;
            if (!isTrue) effectSources[i].Stop();
        }
    }

    /// <summary>Sets the effect source at <see cref="order"/> and the music source to <see cref="volume"/>.</summary>
    public void VolumeInit()
    {
        if (effectSources.Length > 0) effectLevel[order] = volume;
        soundLevel = volume;
        ApplyVolumes();
    }

    public void SetSoundVolume(float volume) => soundMixer.SetFloat("Sound", volume);
    public void SetEffectVolume(float volume) => effectMixer.SetFloat("Effect", volume);

    /// <summary>What a source plays at: its own volume through its group's mixer.</summary>
    void ApplyVolumes()
    {
        if (sound == null) return;
        sound.volume = soundLevel * soundMixer.Gain;
        for (int i = 0; i < effectSources.Length; i++) effectSources[i].volume = effectLevel[i] * effectMixer.Gain;
    }
}

/// <summary>A mixer group with one exposed float parameter, a linear gain the group's sources play through.</summary>
public sealed class AudioMixer(string parameter)
{
    public readonly string parameter = parameter;
    float value = 1f;
    public event Action? Changed;

    /// <summary>The value as set, clamped to silence..full for playing.</summary>
    public float Gain => Math.Clamp(value, 0f, 1f);

    /// <summary>Sets the exposed parameter; false (and nothing changed) for a name the group does not expose.</summary>
    public bool SetFloat(string name, float v)
    {
        if (name != parameter) return false;
        value = v;
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string name, out float v)
    {
        v = value;
        return name == parameter;
    }
}

/// <summary>Starts a screen's own track once the audio player is ready (the ending screen's music).</summary>
public sealed class SceneMusic : Component
{
    public AudioManager.SoundClips track;
    protected override void OnStarted() => runtime.Single<AudioManager>()?.PlaySound(track);
}
