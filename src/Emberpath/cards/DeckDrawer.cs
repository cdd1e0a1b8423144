using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Cards;

/// <summary>Builds the deck drawer along the bottom edge: the tab, the row of owned cards, and the shop.</summary>
public static class DeckDrawer
{
    public const float Height = 240f;
    static readonly Color Panel = TitleScreen.Panel, Cream = TitleScreen.Cream, Ink = Color.Hex("#3b2f25"), Gold = TitleScreen.Gold;

    public static void Build(Runtime rt, GameManager gm)
    {
        var canvas = Ui.Canvas(rt, "SkillCardCanvas", 40);
        var drawerObject = Ui.Element(canvas, "DeckDrawer", Vector2.Zero, new Vector2(1280, Height));
        drawerObject.pivot = Vector2.Zero;
        drawerObject.anchor = Anchor.Bottom; // rises from the window's bottom edge, its panel the window's width
        var drawer = drawerObject.AddComponent(new Drawer { closedPosition = new Vector2(0, -Height), openPosition = Vector2.Zero, swipes = gm.screen.touchCatcher });
        DrawerHandle.Add(drawerObject, Height, Panel.WithAlpha(0.96f), Cream.WithAlpha(0.6f)); // pull down past its reach to close
        var panel = Ui.Image(drawerObject, "Panel", new Vector2(640, Height / 2), new Vector2(1280, Height), Panel, Shape.Rect, raycast: true);
        panel.gameObject.anchor = Anchor.Wide;
        var content = Ui.Element(panel.gameObject, "Cards", new Vector2(-640, 0), Vector2.Zero);
        var hint = Texts.Label(panel.gameObject, "EmptyHint", "deckEmpty", Vector2.Zero, new Vector2(900, 40), 24, Cream.WithAlpha(0.7f));
        var row = panel.gameObject.AddComponent(new DeckRow { screen = gm.screen, drawer = drawer, content = content, emptyHint = hint.gameObject });

        // The tab sits in the top bar, clear of the field's bottom strip (the hint, the end-turn control).
        var tab = Ui.Button(canvas, "DeckButton", new Vector2(420, 760), new Vector2(150, 52), Panel, drawer.Toggle);
        tab.gameObject.anchor = Anchor.Top | Anchor.Left;
        Ui.Icon(tab.gameObject, "Icon", UiIcons.Of("deckIcon"), new Vector2(-42, 0), 36, Cream);
        Texts.Label(tab.gameObject, "Text", "deck", new Vector2(18, 0), new Vector2(90, 40), 22, Cream);

        // The right column: the drawer's title band over the page controls and the Buy button, which stands outside the row.
        // No Close button: the tab, Escape and a right click close it, and the tour waits on it staying open.
        WindowFrame.Band(drawerObject, new Vector2(1080, Height - 10 - WindowFrame.BandHeight / 2), 380, "deck", TitleScreen.Slate);
        const float controls = (Height - 20 - WindowFrame.BandHeight) / 2;
        var previous = Ui.Button(drawerObject, "PreviousPage", new Vector2(920, controls), new Vector2(56, 56), TitleScreen.Slate, () => row.Turn(-1), Shape.Disc);
        Ui.Icon(previous.gameObject, "Icon", UiIcons.Of("previousIcon"), Vector2.Zero, 32, Cream);
        var next = Ui.Button(drawerObject, "NextPage", new Vector2(1050, controls), new Vector2(56, 56), TitleScreen.Slate, () => row.Turn(1), Shape.Disc);
        Ui.Icon(next.gameObject, "Icon", UiIcons.Of("nextIcon"), Vector2.Zero, 32, Cream);
        row.pageText = Ui.Label(drawerObject, "PageText", "", new Vector2(985, controls), new Vector2(70, 30), 20, Cream);
        row.previous = previous.gameObject;
        row.next = next.gameObject;

        var shop = Ui.Button(drawerObject, "Shop", new Vector2(1185, controls), new Vector2(160, 64), Gold, () => Buy(gm));
        Ui.Icon(shop.gameObject, "Icon", UiIcons.Of("diamondIcon"), new Vector2(-52, 0), 34, Color.Hex("#4aa3d9"));
        var price = Texts.Label(shop.gameObject, "Text", "shop", new Vector2(20, 0), new Vector2(110, 40), 22, Ink);
        price.bold = true;

        gm.screen.skillCardCanvas = canvas;
        gm.screen.deckRow = row;
    }

    /// <summary>A pack of five for thirty diamonds; without them the shop says no.</summary>
    static void Buy(GameManager gm)
    {
        if (gm.game.deck.BuyPack()) return;
        gm.audio?.PlayEffect(AudioManager.EffectClips.Error);
        if (gm.diaText is { } dia)
        {
            var o = dia.gameObject;
            o.KillTweens(complete: false);
            o.ScaleTo(2f, 0.15f).OnComplete(() => o.localScale = Vector2.One);
        }
    }

    /// <summary>One owned card: a parchment face with its picture, its name line and its description.</summary>
    public static SkillCard Card(GameObject parent, CardTemplate template, DeckRow row)
    {
        var (o, picture, name, desc) = Face(parent, template);
        return o.AddComponent(new SkillCard { screen = row.screen, card = template, row = row, itemImg = picture, nameText = name, descText = desc });
    }

    /// <summary>A card's parchment face: the picture on its tier's disc, the name line and the description.</summary>
    public static (GameObject card, Image picture, Text name, Text desc) Face(GameObject parent, CardTemplate template)
    {
        var face = Content.CardFace(template.index);
        var o = Ui.Image(parent, "Card" + template.index, Vector2.Zero, SkillCard.Size, Cream, Shape.Card, raycast: true).gameObject;
        o.GetComponent<Image>()!.shadow = true;
        o.AddComponent<FadeGroup>();
        o.AddComponent(new HoldTip { key = TipTexts.KeyOfCard(template.index) });
        var tier = template.tier == 3 ? Gold : template.tier == 2 ? Color.Hex("#9b6bd6") : Color.Hex("#6d8fb3");
        // Top to bottom inside an 8 px margin: the picture, a title of up to two lines at one size for every
        // card of the row, and up to three lines of description.
        var disc = Ui.Image(o, "Picture", new Vector2(0, 58), new Vector2(68, 68), tier, Shape.Disc);
        var picture = Ui.Icon(disc.gameObject, "Icon", face.icon, Vector2.Zero, 50, Cream);
        var name = Ui.Label(o, "Name", "", new Vector2(0, 2), new Vector2(134, 44), 16, Ink);
        name.bold = true;
        name.ellipsis = true; // a name too long for two lines is cut; the card's tip shows it whole
        // The description's box keeps the card's 8 px padding on three sides: its text never meets the edge.
        var desc = Ui.Label(o, "Desc", "", new Vector2(0, -58), new Vector2(SkillCard.Size.X - 16, 68), Text.MinimumSize, Ink);
        desc.bestFit = true;
        return (o, picture, name, desc);
    }
}
