/*
 * Feeds LayoutCheck with drawn items made by hand, so that its rules are tested without a window
 * or a font. Frame collects panels, texts and icons in the order they are added, which stands for
 * the drawing order, and its Check passes them on with Measure as the text measurer. Boxes are
 * given in canvas units and are not derived from the parent; the parent only decides the path in a
 * message and which thing belongs to which. One test expects silence, the other exactly one
 * message for each planted fault.
 */
using Emberpath.Desktop;
using Emberpath.Platform;
using Raylib_cs;
using Xunit;
using PImage = Emberpath.Platform.Image;
using Color = Emberpath.Platform.Color;

namespace Emberpath.Tests.Desktop;

/// <summary>The check on small hand-made frames: each fault a player would see is named, a clean screen says nothing.</summary>
public class LayoutCheckTests
{
    /// <summary>Letters half their size wide, one line, centred in the box: enough to place them.</summary>
    static TextInk Measure(Text t, Rectangle box, float scale)
    {
        // The text is never wrapped or shrunk, so a long one spills evenly past both sides of its
        // box: 22 letters at 20 px are 220 wide, whatever the box.
        float size = t.fontSize * scale, w = t.text.Length * size * 0.5f;
        return new TextInk(size, 1, new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - size) / 2, w, size));
    }

    /// <summary>
    /// Order matters when adding: a later item lies over the earlier ones, so a panel has to come
    /// before its own texts and after whatever it is to cover.
    /// </summary>
    sealed class Frame
    {
        public readonly List<Renderer.Item> items = new();
        readonly GameObject root = new("Canvas", null, TestScenes.Host(_ => { }).runtime);

        public GameObject Panel(string name, Rectangle box, float alpha = 1f, GameObject? parent = null, string tag = "")
        {
            var o = new GameObject(name, parent ?? root) { tag = tag };
            // The see-through value goes into the picture's colour, while the item's own alpha
            // stays 1.
            items.Add(new Renderer.Item { what = o.AddComponent(new PImage { shape = Shape.Rounded, color = Color.White.WithAlpha(alpha) }), at = o, box = box, alpha = 1, scale = 1 });
            return o;
        }

        public void Text(string text, Rectangle box, float size = 20, GameObject? parent = null, string name = "Label")
        {
            var o = new GameObject(name, parent ?? root);
            items.Add(new Renderer.Item { what = o.AddComponent(new Text { text = text, fontSize = size }), at = o, box = box, alpha = 1, scale = 1 });
        }

        public GameObject Icon(string name, Rectangle box, GameObject? parent = null)
        {
            var o = new GameObject(name, parent ?? root);
            items.Add(new Renderer.Item { what = o.AddComponent(new PImage { shape = Shape.Icon, color = Color.White }), at = o, box = box, alpha = 1, scale = 1 });
            return o;
        }

        public List<string> Check() => new LayoutCheck(Measure).Check(items.ToArray(), null);
    }

    [Fact]
    public void A_tidy_window_over_the_map_says_nothing()
    {
        // The tile's ink spans 430 to 470 across, well within the window drawn after it. The
        // title's ink starts at 480, far from the emblem's right edge at 350.
        var f = new Frame();
        f.Text("Tile", new Rectangle(400, 300, 100, 30)); // under the window, hidden by it
        var window = f.Panel("Window", new Rectangle(300, 200, 400, 300));
        f.Icon("Emblem", new Rectangle(310, 210, 40, 40), parent: window); // beside the title, clear of it
        f.Text("Reward", new Rectangle(360, 215, 300, 30), parent: window);
        f.Text("Take it", new Rectangle(320, 400, 360, 30), parent: window);
        Assert.Empty(f.Check());
    }

    [Theory]
    [InlineData("small", "below the least legible size")]
    [InlineData("panel", "leaves its panel Canvas/Card")]
    [InlineData("screen", "leaves the screen")]
    [InlineData("overlap", "overlaps the text \"HP 30\"")]
    [InlineData("plate", "is drawn over the name plate Canvas/Enemy/Back")]
    [InlineData("row", "is drawn at 16 px beside the text \"Meteor\" (Canvas/Card/Name) at 20 px in one row")]
    [InlineData("see-through", "the surface Canvas/Tip is see-through (0.85): the text \"Goblin\"")]
    [InlineData("icon", "the text \"Shield of Kings\" (Canvas/Card/Band/Title) runs into the picture Canvas/Card/Band/Icon")]
    public void Each_fault_is_named(string fault, string said)
    {
        var f = new Frame();
        var card = f.Panel("Card", new Rectangle(100, 100, 120, 160));
        switch (fault)
        {
            // At 11 px the 15 letters are 82.5 wide and fit the card of 120, so size is the only
            // fault.
            case "small": f.Text("Guardian Shield", new Rectangle(105, 110, 110, 30), size: 11, parent: card); break;
            // The ink runs from 50 to 270, the card only from 100 to 220.
            case "panel": f.Text("Guardian Shield (AP:5)", new Rectangle(105, 110, 110, 30), parent: card); break;
            // Seven letters are 70 wide round x 1280, the screen's right edge, so half of them
            // fall outside.
            case "screen": f.Text("Evasion", new Rectangle(1250, 20, 60, 30)); break;
            // The inks lie at y 115 to 135 and 120 to 140, sharing 15 px in height.
            case "overlap":
                f.Text("HP 30", new Rectangle(105, 110, 110, 30), parent: card);
                f.Text("AP + 1", new Rectangle(105, 115, 110, 30), parent: card);
                break;
            case "plate":
                // The plate and the name share the parent Enemy, so the name may lie on it; the
                // second text hangs from the canvas and may not. Its ink starts at y 235, just
                // where the name's ends, so no overlap is reported as well.
                var plate = f.Panel("Back", new Rectangle(600, 200, 210, 64), parent: new GameObject("Enemy", card.parent), tag: LayoutCheck.NamePlate);
                f.Text("Goblin", new Rectangle(600, 210, 210, 30), parent: plate.parent);
                f.Text("AP + 1", new Rectangle(600, 230, 210, 30));
                break;
            case "row":
                f.Text("Meteor", new Rectangle(105, 110, 110, 30), parent: card, name: "Name");
                // The second card stands beside the first at the same height, and its text has the
                // same object name and box height: only the font size differs.
                var next = f.Panel("Next", new Rectangle(230, 100, 120, 160));
                f.Text("Guardian", new Rectangle(235, 110, 110, 30), size: 16, parent: next, name: "Name");
                break;
            case "icon":
                // A band's emblem at its left end and a title too long to stay clear of it: the title runs under it.
                var band = f.Panel("Band", new Rectangle(100, 100, 120, 40), parent: card);
                // The emblem ends at x 136, while the title's 105 px of ink begin at 107.5. Its
                // size of 14 is the least allowed, so it counts as legible.
                f.Icon("Icon", new Rectangle(104, 104, 32, 32), parent: band);
                f.Text("Shield of Kings", new Rectangle(104, 105, 112, 30), size: 14, parent: band, name: "Title");
                break;
            case "see-through":
                f.Text("Goblin", new Rectangle(600, 210, 100, 30));
                var tip = f.Panel("Tip", new Rectangle(560, 190, 300, 80), alpha: 0.85f);
                // This text's ink starts at y 242, below the covered name's end at 235, leaving
                // the panel's transparency as the only fault.
                f.Text("Strikes twice", new Rectangle(570, 240, 280, 24), parent: tip);
                break;
        }
        // Single also guards against side effects: a case that trips a second rule fails, so keep
        // the numbers clear of the other limits when changing one.
        var found = Assert.Single(f.Check());
        Assert.Contains(said, found);
    }
}
