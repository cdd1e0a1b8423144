using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Tours;

/// <summary>
/// Builds the first run's screens: the free card pack window, the tour's two hint panels (each an image
/// whose first child is its pointer) and the movement hint with its button. None of them covers the
/// drawers' tabs: the hints take no pointer events.
/// </summary>
public static class TourScreen
{
    static readonly Color Cream = TitleScreen.Cream, Gold = TitleScreen.Gold, Panel = TitleScreen.Panel, Ink = Color.Hex("#3b2f25");

    public static TourGuide Build(Runtime rt, GameManager gm)
    {
        var pack = Ui.Canvas(rt, "CardBonusCanvas", 800);
        var packFrame = WindowFrame.Build(pack, "Panel", new Vector2(640, 420), new Vector2(560, 320), "packTitle");
        var p = packFrame.page;
        p.localScale = new Vector2(0f, 1f); // opens by growing across
        Ui.Icon(p, "Icon", UiIcons.Of("deckIcon"), new Vector2(0, 50), 64, Gold);
        Texts.Label(p, "Text", "packText", new Vector2(0, -10), new Vector2(500, 44), 24, Ink);
        var take = packFrame.Action("PackButton", "packTake", WindowAction.Main, () => { });
        WindowFrame.DimLayer(rt, pack, "CardBonusDim");
        pack.SetActive(false);
        gm.cardBonusCanvas = pack;

        var overlay = Ui.Canvas(rt, "TutorialCanvas", 60);
        // Beside the party tab (bottom left, above the drawer's top edge) and under the deck tab (top bar).
        var statusHint = Hint(overlay, "StatusHint", "tourStatus", new Vector2(360, 120), new Vector2(-195, -50));
        var cardHint = Hint(overlay, "CardHint", "tourCards", new Vector2(420, 650), new Vector2(0, 62));
        // Each hint keeps to the corner of what it points at: the party tab's and the deck button's.
        statusHint.gameObject.anchor = Anchor.Bottom | Anchor.Left;
        cardHint.gameObject.anchor = Anchor.Top | Anchor.Left;
        statusHint.gameObject.SetActive(false);
        cardHint.gameObject.SetActive(false);
        overlay.SetActive(false);

        var move = Ui.Canvas(rt, "MoveTutorial", 70);
        var movePanel = Ui.Image(move, "Panel", new Vector2(640, 120), new Vector2(640, 120), Panel, Shape.Rounded, raycast: true);
        movePanel.shadow = true;
        Texts.Label(movePanel.gameObject, "Text", "tourMove", new Vector2(-80, 0), new Vector2(440, 90), 22, Cream);
        var next = Ui.Button(movePanel.gameObject, "NextButton", new Vector2(230, 0), new Vector2(140, 56), Gold, () => move.SetActive(false));
        Texts.Label(next.gameObject, "Text", "tourNext", Vector2.Zero, new Vector2(130, 46), 24, Ink);
        move.SetActive(false);
        gm.moveTutorial = move;

        var guide = new GameObject("Tour", null, rt).AddComponent(new TourGuide { gm = gm, overlay = overlay, statusHint = statusHint, cardHint = cardHint, packWindow = pack });
        take.onClick = guide.TakePack;
        return guide;
    }

    /// <summary>A hint panel: a dim label box with an arrow pointing where to press; it takes no pointer events.</summary>
    static Image Hint(GameObject overlay, string name, string key, Vector2 at, Vector2 pointerAt)
    {
        var hint = Ui.Image(overlay, name, at, new Vector2(340, 70), Panel, Shape.Rounded);
        hint.color = hint.color.WithAlpha(0f);
        var pointer = Ui.Icon(hint.gameObject, "Pointer", UiIcons.Of("handIcon"), pointerAt, 56, Gold);
        pointer.gameObject.SetActive(false);
        Texts.Label(hint.gameObject, "Text", key, Vector2.Zero, new Vector2(320, 60), 22, Cream);
        return hint;
    }
}

/// <summary>Plays the tour's steps on the screens and opens a stage scene: the free pack when due, else the tour check.</summary>
public sealed class TourGuide : Component, ITourView
{
    public GameManager gm = null!;
    public GameObject overlay = null!, packWindow = null!;
    public Image statusHint = null!, cardHint = null!;
    bool packTaken;

    Model.Tour tour => gm.game.tour;
    public bool StatusDrawerOpen => gm.screen.statusDrawer?.isOpen ?? false;
    public bool CardDrawerOpen => gm.screen.cardDrawer?.isOpen ?? false;
    public bool MoveHintShown => gm.moveTutorial?.activeSelf ?? false;

    protected override void OnCreated() => tour.view = this;

    protected override void OnDestroyed() { if (tour.view == this) tour.view = null; }

    /// <summary>After the game state has loaded: a new game's pack window, whose button leads on to the tour; else the tour check alone.</summary>
    protected override void OnStarted()
    {
        if (tour.GetFirstCardPack()) ShowPack();
        else tour.CheckTutorial();
    }

    void ShowPack()
    {
        packWindow.SetActive(true);
        var panel = packWindow.GetChild(0);
        panel.localScale = new Vector2(0f, 1f);
        panel.ScaleXTo(1f, 0.25f);
        gm.audio?.PlayEffect(AudioManager.EffectClips.ShowEvent);
    }

    /// <summary>The pack's button: the cards arrive, the window closes, then the tour check runs once.</summary>
    public void TakePack()
    {
        if (packTaken || !tour.TakeFirstCardPack()) return;
        packTaken = true;
        gm.screen.cardDrawer?.Open(); // the five cards are seen arriving; the tour's first step closes the drawer
        gm.audio?.PlayEffect(AudioManager.EffectClips.BuyCard);
        var panel = packWindow.GetChild(0);
        panel.KillTweens(complete: true);
        panel.ScaleXTo(0f, 0.1f).OnComplete(() =>
        {
            packWindow.SetActive(false);
            tour.CheckTutorial();
        });
    }

    public void Play(TourCue cue)
    {
        switch (cue)
        {
            case TourCue.CloseCardDrawer: Close(gm.screen.cardDrawer); break;
            case TourCue.CloseStatusDrawer: Close(gm.screen.statusDrawer); break;
            case TourCue.ShowStatusHint: overlay.SetActive(true); Reveal(statusHint); break;
            case TourCue.ShowCardHint: statusHint.gameObject.SetActive(false); Reveal(cardHint); break;
            case TourCue.HideCardPointer: cardHint.gameObject.GetChild(0).SetActive(false); break;
            case TourCue.Good: gm.audio?.PlayEffect(AudioManager.EffectClips.GoodEffect); break;
            case TourCue.FadeOutCardHint:
                cardHint.FadeTo(0f, 0.5f).OnComplete(() => overlay.SetActive(false));
                cardHint.gameObject.GetChild(1).SetActive(false);
                break;
            case TourCue.ShowMoveHint: ShowMoveHint(); break;
            case TourCue.ShowArtifactWindow: gm.ShowArtifacts(); break;
        }
    }

    /// <summary>The movement hint talks about the glowing tiles: it takes the bottom band unless one of them is
    /// there, else the quarter of the board away from them, so it never covers a tile it points to.</summary>
    void ShowMoveHint()
    {
        var move = gm.moveTutorial;
        if (move == null) return;
        move.SetActive(true);
        var panel = move.GetChild(0);
        var tiles = gm.screen.stageManager?.stageicons;
        var half = panel.size / 2;
        var reach = new List<(Vector2 min, Vector2 max)>();
        var sum = Vector2.Zero;
        if (tiles != null)
            foreach (var t in tiles)
                if (t.canMove) { var b = CanvasBox.Of(runtime, t.gameObject); reach.Add(b); sum += (b.min + b.max) / 2; }
        bool Clear(Vector2 at) => reach.TrueForAll(b => b.max.X <= at.X - half.X || b.min.X >= at.X + half.X || b.max.Y <= at.Y - half.Y || b.min.Y >= at.Y + half.Y);
        // The bottom band sits as low as it must to clear the board's bottom row, but never off the screen.
        float lowest = float.MaxValue;
        if (tiles != null) foreach (var t in tiles) lowest = MathF.Min(lowest, CanvasBox.Of(runtime, t.gameObject).min.Y);
        var at = new Vector2(640, Math.Clamp(lowest - half.Y - 6f, half.Y + 8f, 120f));
        if (reach.Count > 0 && !Clear(at))
        {
            var mean = sum / reach.Count;
            var away = new Vector2(mean.X < 640 ? 940 : 340, mean.Y < 400 ? 560 : 240);
            foreach (var c in new[] { away, new Vector2(away.X, 800 - away.Y), new Vector2(1280 - away.X, away.Y) })
                if (Clear(c)) { at = c; break; }
        }
        panel.localPosition = at;
    }

    static void Reveal(Image hint)
    {
        hint.gameObject.SetActive(true);
        hint.gameObject.GetChild(1).SetActive(true);
        hint.color = hint.color.WithAlpha(0f);
        hint.FadeTo(0.8f, 0.5f).OnComplete(() => hint.gameObject.GetChild(0).SetActive(true));
    }

    static void Close(Drawer? drawer) { if (drawer is { isOpen: true } d) d.Close(); }

    public int tourStep => (int)tour.step;
}
