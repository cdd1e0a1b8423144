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
            + TextTable.Of("runCards").In(l) + "  " + gm.game.deck.haveCardList.Count.ToString(CultureInfo.InvariantCulture) + "\n"
            + TextTable.Of("runTime").In(l) + "  " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The screen: an opaque veil, the panel with its title band (skull and word), the summary and the action row.</summary>
    public static GameObject Build(Runtime rt, GameManager gm)
    {
        var canvas = Ui.Canvas(rt, "GameOverCanvas", 940);
        Ui.Image(canvas, "Veil", new Vector2(640, 400), new Vector2(1280, 800), Color.Hex("#0b0c12"), raycast: true);
        var panel = Ui.Image(canvas, "Panel", new Vector2(640, 400), new Vector2(560, 480), Surface.Panel, Shape.Rounded);
        panel.shadow = true;
        var p = panel.gameObject;
        Ui.Icon(p, "Skull", UiIcons.Of("skullIcon"), new Vector2(0, 160), 110, Color.Hex("#c0544a"));
        Texts.Label(p, "Title", "gameOver", new Vector2(0, 70), new Vector2(500, 70), 56, TitleScreen.Cream).bold = true;
        Ui.Image(p, "Rule", new Vector2(0, 24), new Vector2(440, 2), TitleScreen.Gold);
        var summary = Ui.Label(p, "Summary", "", new Vector2(0, -50), new Vector2(460, 120), 26, TitleScreen.Cream);
        var row = Ui.Element(p, "Actions", new Vector2(0, -180), new Vector2(500, 64));
        var newRun = Ui.Button(row, "NewRunButton", new Vector2(-125, 0), new Vector2(230, 60), TitleScreen.Gold,
            () => gm.LeaveLostRun(newRun: true));
        Texts.Label(newRun.gameObject, "Text", "newRun", Vector2.Zero, new Vector2(210, 50), 26, Color.Hex("#3b2f25")).bold = true;
        var title = Ui.Button(row, "TitleButton", new Vector2(125, 0), new Vector2(230, 60), Color.Hex("#3a3e55"),
            () => gm.LeaveLostRun(newRun: false));
        Texts.Label(title.gameObject, "Text", "toTitle", Vector2.Zero, new Vector2(210, 50), 26, TitleScreen.Cream);
        canvas.AddComponent(new GameOver { gm = gm, summary = summary, actions = row });
        row.SetActive(false);
        canvas.SetActive(false);
        return canvas;
    }
}
