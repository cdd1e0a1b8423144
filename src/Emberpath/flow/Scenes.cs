using Emberpath.Map;
using Emberpath.Rewards;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>The scenes of the game by number: 0 the title and loader, 1–5 the stage levels, 6 the ending.</summary>
public sealed class Scenes : ISceneCatalog
{
    public const int Title = 0, FirstStage = 1, LastStage = 5, Ending = 6;

    public void Build(int scene, Runtime runtime)
    {
        EnsureAudio(runtime);
        var lang = Texts.FromDevice(runtime.services.device.systemLanguage);
        switch (scene)
        {
            case Title: TitleScreen.Build(runtime, lang); break;
            case >= FirstStage and <= LastStage: StageScene.Build(runtime, scene, lang); break;
            default: EndingScreen.Build(runtime, lang); break;
        }
    }

    /// <summary>The audio player is made once, by the first scene, and lives on.</summary>
    static void EnsureAudio(Runtime runtime)
    {
        if (AudioManager.instance?.IsLiveIn(runtime) == true) return;
        new GameObject("AudioManager", null, runtime).AddComponent<AudioManager>();
    }
}
