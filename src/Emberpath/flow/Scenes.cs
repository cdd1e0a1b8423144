using Emberpath.Map;
using Emberpath.Platform;
using Emberpath.Presentation;
using Emberpath.Rewards;

namespace Emberpath.Flow;

/// <summary>The scenes of the game by number: 0 the title and loader, 1–5 the stage levels, 6 the ending.</summary>
public sealed class Scenes : ISceneCatalog
{
    public const int Title = 0, FirstStage = 1, LastStage = 5, Ending = 6;

    /// <summary>The open stage scene's hold on the game, as its builder made it; none on the title or the ending.</summary>
    public GameManager? stage { get; private set; }

    /// <summary>The open stage of a runtime built by this catalog: what the host's probes (script targets, the
    /// autoplay bot) read the screen through.</summary>
    public static GameManager? StageOf(Runtime runtime) => (runtime.catalog as Scenes)?.stage;

    public void Build(int scene, Runtime runtime)
    {
        EnsureAudio(runtime);
        if (runtime.Single<Ads.AdService>() == null) Ads.AdService.Build(runtime);
        stage = null;
        switch (scene)
        {
            case Title: TitleScreen.Build(runtime); break;
            case >= FirstStage and <= LastStage: stage = StageScene.Build(runtime, scene); break;
            default: Rewards.Ending.Build(runtime); break;
        }
    }

    /// <summary>The audio player is made once, by the first scene, and lives on.</summary>
    static void EnsureAudio(Runtime runtime)
    {
        if (runtime.Single<AudioManager>() != null) return;
        new GameObject("AudioManager", null, runtime).AddComponent<AudioManager>();
    }
}
