/*
 * Turns a target name from a script into a point on the canvas, or null when the name cannot be
 * matched to something on screen. Resolve handles the bare names and the "tip:" prefix first, then
 * splits the rest at the first colon and looks the object up through the open stage; TipOn and
 * FirstTip serve the held tips. No state is kept between calls, so a point holds only for the
 * screen as it was when asked.
 */
using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Flow;

/// <summary>Names a script may use instead of coordinates: "tile:N", "member:N", "enemy:N" (or "enemy:any", the
/// first living one), "card:N", "reward:item" and "reward:card" (the reward window's offer), "artifact:N" (the N-th
/// slot of the artifact offer), "pick:N" (the N-th card offered on the card reward screen), "button:NAME", "event"
/// (the event window's tap point), "meet" (the companion meeting, while it is shown: a tap moves the talk on) and
/// "tip:enemy:N" or "tip:member:N" (the first thing on that enemy or member that shows a tip when held: a status
/// icon, else an enemy's ability mark).</summary>
public static class ScriptTargets
{
    /// <summary>
    /// Null covers a malformed name, a number out of range and an absent target alike, so the
    /// caller cannot tell them apart.
    /// </summary>
    public static Vector2? Resolve(Runtime runtime, string target)
    {
        // Null on the title and the ending; there the stage lookups fall through to null, while
        // "button:NAME" still works because it searches the runtime.
        var gm = Scenes.StageOf(runtime);
        if (target == "meet")
            return gm?.meetDialog is { IsShown: true } meet ? runtime.CanvasPointOf(meet.gameObject) : null;
        // The point is the event card when there is one, else the object that carries the window's
        // canvas group.
        if (target == "event")
            return gm?.screen.stageManager?.eventWindow is { IsShown: true } window
                ? runtime.CanvasPointOf(window.eventCard ?? window.canvasGroup.gameObject) : null;
        // Taken before the colon split, which would leave "tip" as the kind and end in the default
        // case. "tip:enemy:2" passes on "enemy:2".
        if (target.StartsWith("tip:", StringComparison.Ordinal)) return TipOn(runtime, gm, target[4..]);
        int colon = target.IndexOf(':');
        if (colon < 0) return null;
        string kind = target[..colon], name = target[(colon + 1)..];
        switch (kind)
        {
            case "tile":
                if (!int.TryParse(name, out int n)) return null;
                var tiles = gm?.screen.stageManager?.stageicons;
                // "-1" parses as a number, so the lower bound needs its own test.
                if (tiles == null || n < 0 || n >= tiles.Count) return null;
                // Tiles and enemies stand in world space and are converted; cards, windows and
                // buttons are already on a canvas.
                return runtime.WorldToCanvas(tiles[n].gameObject.position);
            case "member":
                if (!int.TryParse(name, out int slot)) return null;
                var cards = gm?.screen.cardParent?.playerCards;
                if (cards == null || slot < 0 || slot >= cards.Length || cards[slot] == null || !cards[slot].gameObject.activeInHierarchy) return null;
                return runtime.CanvasPointOf(cards[slot].gameObject);
            // Must stand before the plain "enemy" case, where "any" would fail to parse.
            case "enemy" when name == "any":
                var first = gm?.game.battle.OnField(livingOnly: true).FirstOrDefault();
                return first?.view is Enemies.Enemy shown ? runtime.WorldToCanvas(shown.gameObject.position) : null;
            case "enemy":
                if (!int.TryParse(name, out int e)) return null;
                var root = gm?.screen.enemiesRoot;
                // N is the slot, not a count of enemies: with slots 0 and 2 filled, "enemy:1"
                // gives null and "enemy:2" the second enemy.
                if (root == null || e < 0 || e >= root.childCount || root.GetChild(e).childCount == 0) return null;
                return runtime.WorldToCanvas(root.GetChild(e).GetChild(0).position);
            case "card":
                if (!int.TryParse(name, out int position)) return null;
                var row = gm?.screen.deckRow;
                if (row == null || position < 0 || position >= row.cards.Count || !row.cards[position].gameObject.activeInHierarchy) return null;
                return runtime.CanvasPointOf(row.cards[position].gameObject);
            case "artifact":
                if (!int.TryParse(name, out int offer)) return null;
                var slots = gm?.artifactLink?.GetComponent<Rewards.ArtifactParent>()?.offered;
                if (slots == null || offer < 0 || offer >= slots.Length || slots[offer] is not { } a || !a.gameObject.activeInHierarchy) return null;
                return runtime.CanvasPointOf(a.gameObject);
            case "pick":
                if (!int.TryParse(name, out int pick)) return null;
                var offered = gm?.screen.stageManager?.cardReward is { IsShown: true } screen ? screen.OfferIn(pick) : null;
                return offered != null ? runtime.CanvasPointOf(offered) : null;
            case "reward":
                var gifts = gm?.bonusWindow?.GetComponent<Rewards.WinGifts>();
                GameObject? gift = name switch { "item" => gifts?.itemShown?.gameObject, "card" => gifts?.cardShown?.gameObject, _ => null };
                if (gift == null || !gift.activeInHierarchy) return null;
                return runtime.CanvasPointOf(gift);
            case "button":
                var o = runtime.Find(name);
                // The named object must itself carry the Button; a label or panel of that name
                // gives null.
                if (o == null || !o.activeInHierarchy || o.GetComponent<Button>() == null) return null;
                return runtime.CanvasPointOf(o);
            default:
                return null;
        }
    }

    static Vector2? TipOn(Runtime runtime, GameManager? gm, string who)
    {
        GameObject? on = null;
        if (who.StartsWith("enemy:", StringComparison.Ordinal) && int.TryParse(who.AsSpan(6), out int e))
        {
            var root = gm?.screen.enemiesRoot;
            if (root != null && e >= 0 && e < root.childCount && root.GetChild(e).childCount > 0) on = root.GetChild(e).GetChild(0);
            var canvas = on?.GetComponentInChildren<Enemies.EnemyCanvas>();
            // The marks are tried only when the status row yields no tip; with no enemy in the
            // slot both are null.
            return FirstTip(runtime, canvas?.status) ?? FirstTip(runtime, canvas?.gameObject.FindChild("Marks"));
        }
        if (who.StartsWith("member:", StringComparison.Ordinal) && int.TryParse(who.AsSpan(7), out int m))
        {
            var cards = gm?.screen.cardParent?.playerCards;
            // Whether the card is showing is left to FirstTip, which turns down an inactive row.
            if (cards == null || m < 0 || m >= cards.Length || cards[m] == null) return null;
            return FirstTip(runtime, cards[m].statusTransform);
        }
        return null;
    }

    static Vector2? FirstTip(Runtime runtime, GameObject? row)
    {
        if (row == null || !row.activeInHierarchy) return null;
        foreach (var o in row.Children)
            if (!o.destroyQueued && o.activeInHierarchy && o.GetComponent<Presentation.HoldTip>() != null) return runtime.CanvasPointOf(o);
        return null;
    }
}
