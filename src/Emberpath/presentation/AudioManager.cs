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

    public IAudioSource sound = null!;
    public IAudioSource[] effectSources = Array.Empty<IAudioSource>();
    public IAudioClip[] effectClip = Array.Empty<IAudioClip>();
    public IAudioClip[] soundClip = Array.Empty<IAudioClip>();
    public float volume = 0.8f;
    public int order;
    public int totalNum;
    bool discarded;

    /// <summary>Whether sound may play now; the run's saved switch plugs in here while a run is played.</summary>
    public Func<bool>? allowed;
    bool SoundAllowed() => allowed?.Invoke() ?? true;

    protected internal override int CreationOrder => 5;

    protected internal override void OnCreated()
    {
        if (!runtime.Claim(this)) { discarded = true; runtime.Destroy(gameObject); return; }
        if (gameObject.parent == null) runtime.KeepAcrossScenes(gameObject);
        var device = runtime.services.audio;
        sound = device.CreateSource();
        sound.loop = true;
        effectSources = new IAudioSource[EffectSourceCount];
        for (int i = 0; i < effectSources.Length; i++) effectSources[i] = device.CreateSource();
        effectClip = Enum.GetValues<EffectClips>().Select(c => Clip(device, c.ToString(), SoundBank.Of(c))).ToArray();
        soundClip = Enum.GetValues<SoundClips>().Select(c => Clip(device, c.ToString(), SoundBank.Of(c))).ToArray();
        VolumeInit();
        if (runtime.services.muted) gameObject.SetActive(false);
    }

    static IAudioClip Clip(IAudioDevice device, string name, SoundRecipe r) => device.CreateClip(name, r.seconds, () => r.Samples, Synth.SampleRate);

    protected internal override void OnStarted() { totalNum = effectSources.Length; }

    /// <summary>Switched back on: the last track plays again (a track asked for while off was never taken).</summary>
    protected internal override void OnShown()
    {
        if (discarded || sound == null || totalNum == 0) return; // not yet started: nothing to resume
        if (sound.clip != null && SoundAllowed()) sound.Play();
    }

    protected internal override void OnHidden()
    {
        if (discarded) return;
        sound.Stop();
        foreach (var s in effectSources) s.Stop();
    }

    protected internal override void OnDestroyed() { if (!discarded) runtime.Release(this); }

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
        if (!Playing || totalNum == 0 || effect < 0 || effect >= effectClip.Length) return;
        var src = effectSources[order];
        src.clip = effectClip[effect];
        src.Play();
        order = order + 1 < totalNum ? order + 1 : 0;
    }

    public void PlayEffect(EffectClips clip) => PlayEffect((int)clip);

    public void StopDefaultMusic() => sound.Stop();
    public void PlayDefaultMusic() { }
    public void StopAllEffect() { foreach (var s in effectSources) s.Stop(); }
    public void SetToEffectSourcesNull() { foreach (var s in effectSources) s.clip = null; }
    public void VolumeInit()
    {
        if (effectSources.Length > 0) effectSources[order].volume = volume;
        sound.volume = volume;
        foreach (var s in effectSources) s.volume = volume;
    }
}

/// <summary>Starts a screen's own track once the audio player is ready (the ending screen's music).</summary>
public sealed class SceneMusic : Component
{
    public AudioManager.SoundClips track;
    protected internal override void OnStarted() => runtime.Single<AudioManager>()?.PlaySound(track);
}
