using System.Globalization;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>
/// The game-over screen: a veil and a panel with the run's summary fade in; then the run is reset and the
/// panel's actions, a new run or the title, take the player on.
/// </summary>
public sealed class GameOver : Component
{
    public float fadeTime = 3f;
    /// <summary>The stage scene's hold on the game, handed in by the builder.</summary>
    public GameManager gm = null!;
    public Text summary = null!;
    public GameObject actions = null!;
    FadeGroup Group => gameObject.GetComponent<FadeGroup>() ?? gameObject.AddComponent<FadeGroup>();

    protected override void OnShown()
    {
        ShowSummary();
        actions.SetActive(false);
        FadeIn();
    }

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

    /// <summary>The run is reset once the screen has faded in; the actions come up with it.</summary>
    public void GameoverProcess()
    {
        gm.GameOver();
        actions.SetActive(true);
        Surface.FadeIn(actions);
    }

    /// <summary>What the run came to, read before the reset clears it.</summary>
    void ShowSummary()
    {
        var l = gm.language;
        var s = gm.game.state;
        int seconds = s.playTime;
        int stage = runtime.FindComponent<Map.StageNumberSuffix>()?.stage ?? s.stageLevel; // the stage the title bar names
        summary.text = TextTable.Of("runStage").In(l) + "  " + stage.ToString(CultureInfo.InvariantCulture) + "\n"
            + TextTable.Of("runBattles").In(l) + "  " + gm.game.tally.battlesWon.ToString(CultureInfo.InvariantCulture) + "\n"
            + TextTable.Of("runCards").In(l) + "  " + gm.game.deck.haveCardList.Count.ToString(CultureInfo.InvariantCulture) + "\n"
            + TextTable.Of("runTime").In(l) + "  " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The screen: an opaque veil, the window with its title, the skull, the summary and the action row.</summary>
    public static GameObject Build(Runtime rt, GameManager gm)
    {
        var canvas = Ui.Canvas(rt, "GameOverCanvas", 940);
        Ui.Image(canvas, "Veil", new Vector2(640, 400), new Vector2(1280, 800), Color.Hex("#0b0c12"), raycast: true);
        var frame = WindowFrame.Build(canvas, "Panel", new Vector2(640, 400), new Vector2(560, 500), "gameOver");
        var p = frame.page;
        Ui.Icon(p, "Skull", UiIcons.Of("skullIcon"), new Vector2(0, 110), 90, Color.Hex("#c0544a"));
        var summary = Ui.Label(p, "Summary", "", new Vector2(0, -30), new Vector2(460, 150), 26, WindowFrame.Ink);
        frame.Action("NewRunButton", "newRun", WindowAction.Main, () => gm.LeaveLostRun(newRun: true));
        frame.Action("TitleButton", "toTitle", WindowAction.Other, () => gm.LeaveLostRun(newRun: false));
        var row = frame.actions;
        canvas.AddComponent(new GameOver { gm = gm, summary = summary, actions = row });
        row.SetActive(false);
        canvas.SetActive(false);
        return canvas;
    }
}
