using System.Numerics;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Platform;

namespace Emberpath.Flow;

/// <summary>
/// A bot that plays whole runs through the pointer, as a player would: it taps the tile its policy picks,
/// drags members onto enemies and colleagues, taps the end-turn control and takes what a window offers.
/// Its choices come from a policy seeded from the run's seed, so the same seed replays the same run.
/// The host feeds it once a frame, before the frame runs.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Frames to wait after the game has settled, so every rule in flight has run out.</summary>
    public const int SettleFrames = 60, DragMoves = 18;

    readonly IRunPolicy policy;
    readonly Queue<(int kind, Vector2 at)> gesture = new(); // 0 press, 1 move, 2 release
    readonly List<int> open = new(3);
    int quiet;

    public int actions { get; private set; }

    public Autoplay(ulong seed, string policyName) { policy = RunPlayer.Policy(policyName, seed); }

    public void Feed(Runtime rt)
    {
        if (gesture.Count > 0)
        {
            var (kind, at) = gesture.Dequeue();
            if (kind == 0) rt.pointer.Press(at); else if (kind == 1) rt.pointer.Move(at); else rt.pointer.Release(at);
            return;
        }
        var gm = Scenes.StageOf(rt);
        if (gm == null) { PressEnding(rt); return; }
        if (FirstRun(rt, gm)) return;
        if (gm.meetDialog is { IsShown: true } meet)
        {
            // The map waits on the meeting: each line is read a moment, then a tap brings the next.
            if (++quiet < SettleFrames) return;
            quiet = 0;
            Tap(rt.CanvasPointOf(meet.gameObject));
            return;
        }
        if (rt.Find("NewRunButton") is { activeInHierarchy: true } again)
        {
            // A lost run: the summary is read a moment, then a new run begins.
            if (++quiet < SettleFrames) return;
            quiet = 0;
            Tap(rt.CanvasPointOf(again));
            return;
        }
        if (TileWindow(rt, gm)) return;
        if (!Settled(rt, gm)) { quiet = 0; return; }
        if (++quiet < SettleFrames) return;
        quiet = 0;
        if (TakeArtifact(rt, gm)) return;
        if (TakeOffer(rt)) return;
        if (TakeReward(rt, gm)) return;
        if (gm.screen.battleScene!.activeInHierarchy) Fight(rt, gm);
        else Walk(rt, gm);
    }

    /// <summary>Nothing is moving that a choice should wait for: no rule waiting, the map idle or the player's turn.</summary>
    static bool Settled(Runtime rt, GameManager gm)
    {
        if (rt.rulesClock is RulesClock c && !c.Idle) return false;
        var b = gm.game.battle;
        if (gm.screen.battleScene!.activeInHierarchy) return b.Live && b.playerTurn && !b.attackRunning || !b.Live && !b.gameOver;
        return gm.screen.stageManager!.state == StageManager.MapState.Idle;
    }

    /// <summary>A new game's free pack and tour: the pack is taken and each step is done as the hint asks.</summary>
    bool FirstRun(Runtime rt, GameManager gm)
    {
        string? button = gm.game.tour.step switch
        {
            Tour.Step.StatusDrawer => "StatusButton",
            Tour.Step.CardDrawer => "DeckButton",
            Tour.Step.MoveHint => "NextButton",
            _ => null,
        };
        var pack = rt.Find("PackButton");
        if (pack is { activeInHierarchy: true }) button = "PackButton";
        if (button == null) return gm.game.tour.running;
        if (++quiet < SettleFrames) return true; // let the hint show first, as a player reads it
        quiet = 0;
        if (rt.Find(button) is { activeInHierarchy: true } o) Tap(rt.CanvasPointOf(o));
        return true;
    }

    /// <summary>The event window is tapped once it has shown, and the card reward screen's first offer is picked.</summary>
    bool TileWindow(Runtime rt, GameManager gm)
    {
        var map = gm.screen.stageManager;
        if (map == null || !map.TileWindowShown) return false;
        if (map.eventWindow is { IsShown: true, clicked: true }) return true;
        if (map.cardReward is { IsShown: true, Offering: false }) return true;
        if (++quiet < SettleFrames) return true; // read the card first, as a player would
        quiet = 0;
        var at = ScriptTargets.Resolve(rt, map.eventWindow!.IsShown ? "event" : "pick:0");
        if (at != null) Tap(at.Value);
        return true;
    }

    /// <summary>A window that offers something (a bonus, the travel money) is taken.</summary>
    bool TakeOffer(Runtime rt)
    {
        var take = rt.Find("TakeButton");
        if (take == null || !take.activeInHierarchy) return false;
        Tap(rt.CanvasPointOf(take));
        return true;
    }

    /// <summary>The ending: once its button shows, the bot presses it and goes on into the next pass.</summary>
    void PressEnding(Runtime rt)
    {
        if (rt.Find("ContinueButton") is not { activeInHierarchy: true } button) { quiet = 0; return; }
        if (++quiet < SettleFrames) return;
        quiet = 0;
        Tap(rt.CanvasPointOf(button));
    }

    /// <summary>The artifact choice: the policy's pick is dragged onto the member it names.</summary>
    bool TakeArtifact(Runtime rt, GameManager gm)
    {
        if (gm.artifactLink?.GetComponent<Rewards.ArtifactParent>() is not { IsOpen: true } window) return false;
        var (slot, member) = policy.PickArtifact(gm.game);
        if (window.offered[slot] is not { } a || gm.screen.cardParent!.playerCards[(int)member.characterJob] is not { } card) return false;
        Drag(rt.CanvasPointOf(a.gameObject), rt.CanvasPointOf(card.gameObject));
        return true;
    }

    /// <summary>The reward window's offer, once the window has opened: the item dragged onto the member the policy
    /// picks, or the card held until it is lifted and let go.</summary>
    bool TakeReward(Runtime rt, GameManager gm)
    {
        var rewards = gm.game.rewards;
        if (!rewards.offerShown || gm.bonusWindow?.GetComponent<Rewards.WinGifts>() is not { } window) return false;
        if (window.Window.localScale.X < 1f) return true; // still opening
        var cards = gm.screen.cardParent!.playerCards;
        if (window.itemShown is { } item && policy.PickReward(gm.game) is { } m && rewards.Accepts(m))
            Drag(rt.CanvasPointOf(item.gameObject), rt.CanvasPointOf(cards[(int)m.characterJob].gameObject));
        else if (window.cardShown is { } card)
        {
            var at = rt.CanvasPointOf(card.gameObject);
            Drag(at, at);
        }
        return true;
    }

    void Walk(Runtime rt, GameManager gm)
    {
        var map = gm.game.map;
        open.Clear();
        foreach (var t in map.stageicons) if (t.canMove && t.stageNum != map.currentPosition) open.Add(t.stageNum);
        int next = open.Count > 0 ? policy.PickTile(gm.game, open) : map.currentPosition + 5;
        if (next < 0 || next >= map.stageicons.Count) return;
        Tap(rt.CanvasPointOf(gm.screen.stageManager!.stageicons[next].gameObject));
    }

    void Fight(Runtime rt, GameManager gm)
    {
        var b = gm.game.battle;
        if (!b.Live) return; // the field is closing: the way back to the map takes no input
        if (policy.Choose(gm.game) is not { } a) return;
        actions++;
        var cards = gm.screen.cardParent!.playerCards;
        Vector2 Member(Job j) => rt.CanvasPointOf(cards[(int)j].gameObject);
        switch (a.kind)
        {
            case ActionKind.Attack when b.InSlot(a.target)?.view is Enemies.Enemy e:
                Drag(Member(a.member), rt.CanvasPointOf(e.gameObject));
                break;
            case ActionKind.Cover: Drag(Member(Job.Tanker), Member((Job)a.target)); break;
            case ActionKind.GiveHP: Drag(Member(Job.Fist), Member((Job)a.target)); break;
            case ActionKind.Revive: { var from = Member(a.member); Drag(from, from + new Vector2(0, 170)); break; }
            case ActionKind.EndTurn when rt.Find("EndTurnButton") is { activeInHierarchy: true } end: Tap(rt.CanvasPointOf(end)); break;
        }
    }

    void Tap(Vector2 at) { gesture.Enqueue((0, at)); gesture.Enqueue((2, at)); }

    void Drag(Vector2 from, Vector2 to)
    {
        gesture.Enqueue((0, from));
        for (int k = 1; k <= DragMoves; k++) gesture.Enqueue((1, Vector2.Lerp(from, to, k / (float)DragMoves)));
        gesture.Enqueue((2, to));
    }
}
