/*
 * Builds the objects of a screen, each with its component already set up. Canvas makes a root with
 * no parent, so it needs the runtime; the others hang a new element under a given parent. Image,
 * Icon and Label build on Element, and Button builds on Image; these return the component, whose
 * gameObject leads to the element.
 */
using System.Numerics;

namespace Emberpath.Platform;

/// <summary>Short hands for builders laying out screens; they place things, they decide nothing.</summary>
public static class Ui
{
    public static GameObject Canvas(Runtime rt, string name, int sortingOrder)
    {
        // A zero pivot puts the canvas's origin at a corner of its box.
        var o = new GameObject(name, null, rt) { size = new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight), pivot = Vector2.Zero };
        o.AddComponent(new Canvas { sortingOrder = sortingOrder });
        return o;
    }

    /// <summary>An empty element: position of its pivot in the parent's space, and its box size.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 at, Vector2 size) =>
        new(name, parent) { localPosition = at, size = size };

    public static Image Image(GameObject parent, string name, Vector2 at, Vector2 size, Color color, Shape shape = Shape.Rect, bool raycast = false)
    {
        var o = Element(parent, name, at, size);
        return o.AddComponent(new Image { color = color, shape = shape, raycastTarget = raycast });
    }

    public static Image Icon(GameObject parent, string name, string icon, Vector2 at, float size, Color color)
    {
        // One number serves as both width and height, so the icon's box is square.
        var o = Element(parent, name, at, new Vector2(size));
        return o.AddComponent(new Image { shape = Shape.Icon, icon = icon, color = color, raycastTarget = false });
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center, bool rich = false)
    {
        var o = Element(parent, name, at, size);
        return o.AddComponent(new Text { text = text, fontSize = fontSize, color = color, align = align, rich = rich });
    }

    public static Button Button(GameObject parent, string name, Vector2 at, Vector2 size, Color color, Action onClick, Shape shape = Shape.Rounded)
    {
        // The button shares its object with the image, so its press scaling shrinks the picture
        // too; raycast is on here, unlike Image's default.
        var img = Image(parent, name, at, size, color, shape, raycast: true);
        return img.gameObject.AddComponent(new Button { onClick = onClick });
    }
}
