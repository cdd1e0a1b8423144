using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>What a floating text must leave readable on the field: the name plate and status icons of each enemy shown, the top
/// bar and the turn banner, each member's card, and the deck drawer's row while it is open.</summary>
public static class FloatKeepOut
{
    public static void Gather(BattleScreen screen, List<FloatLayout.Box> into, List<System.Numerics.Vector2> subjects)
    {
        var rt = screen.runtime;
        if (screen.enemiesRoot is { activeInHierarchy: true } root)
            // Index loops and one name at a time: a float is placed on every hit, and this walk should cost nothing.
            for (int i = 0; i < root.Children.Count; i++)
            {
                var slot = root.Children[i];
                for (int j = 0; j < slot.Children.Count; j++)
                {
                    var canvas = slot.Children[j].FindChild("EnemyCanvas");
                    if (canvas?.FindChild("Back") is not { activeInHierarchy: true } plate) continue;
                    Add(into, CanvasBox.Of(rt, plate));
                    // The status icons over the plate are read as much as its name.
                    if (canvas.FindChild("Status") is { activeInHierarchy: true, childCount: > 0 } row) Add(into, CanvasBox.Of(rt, row));
                    subjects.Add(rt.WorldToCanvas(slot.Children[j].position));
                }
            }
        // The top bar, the stage's name and the turn banner under them.
        Add(into, (new System.Numerics.Vector2(0, Runtime.CanvasHeight - TipPanel.TopBand), new System.Numerics.Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight)));
        if (screen.cardParent is { } party)
            foreach (var card in party.playerCards)
                if (card != null && card.gameObject.activeInHierarchy)
                {
                    Add(into, CanvasBox.Of(rt, card.gameObject.FindChild("Frame") ?? card.gameObject));
                    subjects.Add(card.gameObject.position);
                }
        // The drawer's row where it rests open, even while it dips out of the way of a card being played.
        if (screen.cardDrawer is { } drawer && (screen.deckRow?.OpenOrReturning ?? drawer.isOpen)
            && drawer.gameObject.FindChild("Panel") is { activeInHierarchy: true } panel)
        {
            var box = CanvasBox.Of(rt, panel);
            var lift = drawer.openPosition - drawer.gameObject.localPosition;
            Add(into, (box.min + lift, box.max + lift));
        }
    }

    static void Add(List<FloatLayout.Box> into, (System.Numerics.Vector2 min, System.Numerics.Vector2 max) box)
    {
        if (box.max.X > box.min.X && box.max.Y > box.min.Y) into.Add(new FloatLayout.Box(box.min, box.max));
    }
}
