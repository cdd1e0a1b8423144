using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>The game-over screen: it fades in, then the run is reset and the title opens.</summary>
public sealed class GameOver : Component
{
    public float fadeTime = 3f;
    /// <summary>The lost run's reset and the way back to the title, handed in by the builder.</summary>
    public Action? gameOver;
    FadeGroup Group => gameObject.GetComponent<FadeGroup>() ?? gameObject.AddComponent<FadeGroup>();

    protected override void OnShown() => FadeIn();

    public void FadeIn()
    {
        Group.alpha = 0f;
        Group.FadeTo(1f, fadeTime).SetEase(Ease.Linear).OnComplete(GameoverProcess);
    }

    public void FadeOut()
    {
        Group.alpha = 1f;
        Group.FadeTo(0f, fadeTime).SetEase(Ease.Linear).OnComplete(GameoverProcess);
    }

    public void GameoverProcess() => gameOver?.Invoke();

    /// <summary>The screen: a dark veil with a skull and the word, above everything but the fade.</summary>
    public static GameObject Build(Runtime rt, Action gameOver)
    {
        var canvas = Ui.Canvas(rt, "GameOverCanvas", 940);
        Ui.Image(canvas, "Veil", new Vector2(640, 400), new Vector2(1280, 800), Color.Hex("#0b0c12"), raycast: true);
        Ui.Icon(canvas, "Skull", UiIcons.Of("skullIcon"), new Vector2(640, 470), 170, Color.Hex("#c0544a"));
        Texts.Label(canvas, "Title", "gameOver", new Vector2(640, 320), new Vector2(900, 90), 72, TitleScreen.Cream).bold = true;
        canvas.AddComponent(new GameOver { gameOver = gameOver });
        canvas.SetActive(false);
        return canvas;
    }
}
