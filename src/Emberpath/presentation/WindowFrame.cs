using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>What a window's button does, which fixes its colour and its place in the action row.</summary>
public enum WindowAction
{
    /// <summary>The step the window is there for (take, continue, a new run): gold.</summary>
    Main,
    /// <summary>Another way on (the title, credits): slate.</summary>
    Other,
    /// <summary>A step that ends something (quit): red.</summary>
    Danger,
    /// <summary>Closes the window; always the row's rightmost, so Escape and the eye find it in one place.</summary>
    Close,
}

/// <summary>
/// Every window drawn one way: the parchment page on the dim layer, a slate title band across its top with
/// the window's title, its content between, and an action row along its foot whose buttons share one size
/// and stand right-aligned in one order (the main step, then the others, a Close last). Windows build their
/// content on <see cref="content"/> and their buttons through <see cref="Action"/>.
/// </summary>
public sealed class WindowFrame
{
    public const float Padding = 24f, BandHeight = 64f, TitleSize = 32f, ButtonText = 24f, ActionGap = 16f;
    public static readonly Vector2 ButtonSize = new(220, 60);
    public static readonly Color Page = Color.Hex("#efe3c8"), Ink = Color.Hex("#3b2f25"), Cream = Color.Hex("#efe3c8"),
        Gold = Color.Hex("#e0b44a"), Red = Color.Hex("#c0544a"), Slate = Color.Hex("#3a3e55");
    /// <summary>The dim every window sits on: dark enough that nothing behind reads, the screen still felt.</summary>
    public static readonly Color DimColor = Color.Black.WithAlpha(0.62f);

    public GameObject page = null!, band = null!, content = null!, actions = null!;
    public Text title = null!;
    readonly List<(Button button, WindowAction kind)> buttons = new();

    /// <summary>The page: centred at <paramref name="at"/> in its parent, <paramref name="size"/> in all, the title band
    /// holding the text of <paramref name="titleKey"/> (none when null: the window sets it itself).</summary>
    public static WindowFrame Build(GameObject parent, string name, Vector2 at, Vector2 size, string? titleKey, bool raycast = true)
    {
        var f = new WindowFrame();
        var page = Ui.Image(parent, name, at, size, Page, Shape.Card, raycast);
        page.shadow = true;
        f.page = page.gameObject;
        (f.band, f.title) = Band(f.page, new Vector2(0, size.Y / 2 - 10 - BandHeight / 2), size.X - 20, titleKey);
        float foot = ButtonSize.Y + Padding;
        f.content = Ui.Element(f.page, "Content", new Vector2(0, (foot - BandHeight - 10) / 2), new Vector2(size.X - 2 * Padding, size.Y - BandHeight - 10 - foot - Padding));
        f.actions = Ui.Element(f.page, "Actions", new Vector2(0, -size.Y / 2 + Padding + ButtonSize.Y / 2), new Vector2(size.X - 2 * Padding, ButtonSize.Y));
        return f;
    }

    /// <summary>A title band centred at <paramref name="at"/>, <paramref name="width"/> wide: one height, shape and title
    /// size wherever a surface is titled (a window's page, a drawer). A drawer, itself slate, passes a darker
    /// <paramref name="fill"/> so its band still reads as one.</summary>
    public static (GameObject band, Text title) Band(GameObject parent, Vector2 at, float width, string? titleKey, Color? fill = null)
    {
        var band = Ui.Image(parent, "TitleBand", at, new Vector2(width, BandHeight), fill ?? Surface.Panel, Shape.Rounded).gameObject;
        var titleSize = new Vector2(width - 40, BandHeight - 12);
        var title = titleKey != null
            ? Texts.Label(band, "Title", titleKey, Vector2.Zero, titleSize, TitleSize, Cream)
            : Ui.Label(band, "Title", "", Vector2.Zero, titleSize, TitleSize, Cream);
        title.bold = true;
        title.bestFit = true;
        return (band, title);
    }

    /// <summary>The window's emblem at the band's left end; the title narrows on both sides to stay clear of it and centred.</summary>
    public Image BandIcon(string icon, Color color, float size = 44f)
    {
        float x = -band.size.X / 2 + 16 + size / 2;
        var image = Ui.Icon(band, "Icon", icon, new Vector2(x, 0), size, color);
        title.gameObject.size = new Vector2(band.size.X - 2 * (size + 32), title.gameObject.size.Y);
        return image;
    }

    /// <summary>The dim under a window: it takes the pointer so nothing behind is pressed (a tap on it does
    /// <paramref name="tap"/> when given, as the event and the meeting move on by a tap anywhere).</summary>
    public static Image Dim(GameObject parent, Vector2 at, Vector2 size, Action? tap = null, string name = "Dim")
    {
        if (tap != null) return Ui.Button(parent, name, at, size, DimColor, tap, Shape.Rect).gameObject.GetComponent<Image>()!;
        return Ui.Image(parent, name, at, size, DimColor, Shape.Rect, raycast: true);
    }

    /// <summary>The dim on a layer of its own just under <paramref name="window"/>'s canvas, for windows whose first
    /// child must stay their page (the ones that open by growing across).</summary>
    public static GameObject DimLayer(Runtime rt, GameObject window, string name)
    {
        var layer = Ui.Canvas(rt, name, (window.GetComponent<Canvas>()?.sortingOrder ?? 0) - 1);
        layer.SetParent(window);
        Dim(layer, new Vector2(640, 400), new Vector2(1280, 800));
        return layer;
    }

    /// <summary>A button of the action row, its words from <paramref name="textKey"/>; the row is laid out again.</summary>
    public Button Action(string name, string textKey, WindowAction kind, Action onClick)
    {
        var b = ActionButton(actions, name, kind, onClick);
        Texts.Label(b.gameObject, "Text", textKey, Vector2.Zero, ButtonSize - new Vector2(16, 10), ButtonText, TextColor(kind)).bold = kind == WindowAction.Main;
        buttons.Add((b, kind));
        Lay();
        return b;
    }

    /// <summary>A button in the window's button style placed by its owner (a row of choices inside the content).</summary>
    public static Button ActionButton(GameObject parent, string name, WindowAction kind, Action onClick, Vector2? at = null) =>
        Ui.Button(parent, name, at ?? Vector2.Zero, ButtonSize, ButtonColor(kind), onClick);

    public static Color ButtonColor(WindowAction kind) => kind switch
    {
        WindowAction.Main => Gold,
        WindowAction.Danger => Red,
        _ => Slate,
    };

    public static Color TextColor(WindowAction kind) => kind == WindowAction.Main ? Ink : Cream;

    /// <summary>Right to left: the Close, then the others in the order given, so the main step sits leftmost of them.</summary>
    void Lay()
    {
        float x = actions.size.X / 2 - ButtonSize.X / 2;
        for (int pass = 0; pass < 2; pass++)
            for (int i = buttons.Count - 1; i >= 0; i--)
            {
                var (b, kind) = buttons[i];
                if ((kind == WindowAction.Close) != (pass == 0)) continue;
                b.gameObject.localPosition = new Vector2(x, 0);
                x -= ButtonSize.X + ActionGap;
            }
    }
}
