using System.Numerics;

namespace Emberpath.Platform;

/// <summary>A surface to draw things on: screen space (canvas pixels) or hung under a world object.</summary>
public sealed class Canvas : Component
{
    /// <summary>Higher draws later, on top.</summary>
    public int sortingOrder;
    public bool worldSpace;
}

/// <summary>The orthographic camera; <see cref="size"/> is half the view height in world units.</summary>
public sealed class Camera : Component
{
    public const float RestingSize = 4.7f;
    public float size = RestingSize;
    public Color background = Color.Hex("#1d1f2b");
    /// <summary>What is drawn behind everything, fixed to the screen: a gradient and a faint pattern.</summary>
    public Backdrop backdrop;

    float PixelsPerUnit => Runtime.CanvasHeight / 2f / size;

    public Vector2 WorldToCanvas(Vector2 world) =>
        (world - gameObject.position) * PixelsPerUnit + new Vector2(Runtime.CanvasWidth / 2f, Runtime.CanvasHeight / 2f);

    public Vector2 CanvasToWorld(Vector2 p) =>
        (p - new Vector2(Runtime.CanvasWidth / 2f, Runtime.CanvasHeight / 2f)) / PixelsPerUnit + gameObject.position;

    public float UnitsToPixels(float units) => units * PixelsPerUnit;

    protected internal override void OnCreated() { runtime.mainCamera ??= this; }
    protected internal override void OnDestroyed() { if (runtime.mainCamera == this) runtime.mainCamera = null; }
}

/// <summary>A screen-filling backdrop: a vertical gradient with a quiet repeating pattern over it.</summary>
public struct Backdrop : IEquatable<Backdrop>
{
    public Color top, bottom, pattern;
    public BackdropPattern kind;
    public bool Shown => top.a > 0 || bottom.a > 0;
    public readonly bool Equals(Backdrop o) => top.Equals(o.top) && bottom.Equals(o.bottom) && pattern.Equals(o.pattern) && kind == o.kind;
    public override readonly bool Equals(object? obj) => obj is Backdrop b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(top, bottom, pattern, kind);
}

public enum BackdropPattern { None, Dots, Diagonals, Diamonds, Waves, Crosses }

/// <summary>What an image is drawn as.</summary>
public enum Shape { Rect, Rounded, Card, Disc, Icon, Ring }

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Looks a picture can be drawn with: a tint multiplies, the others are passes of their own.</summary>
public enum MaterialKind { None, Tint, Grayscale, Outline, InnerGlow }

public struct Material
{
    public MaterialKind kind;
    public Color color;
    public Material(MaterialKind kind, Color color) { this.kind = kind; this.color = color; }
    public static readonly Material None = default;
}

/// <summary>Something drawn on a canvas or in the world; it may take pointer events.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer hits this element (backdrops say no).</summary>
    public bool raycastTarget = true;
}

/// <summary>A picture: a plain shape or a game-icons silhouette, tinted, filled, with a material.</summary>
public sealed class Image : Graphic
{
    public Shape shape = Shape.Rect;
    /// <summary>Icon name for <see cref="Shape.Icon"/>.</summary>
    public string? icon;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public Material material;
    /// <summary>Soft shadow under cards and discs.</summary>
    public bool shadow;
    /// <summary>Rim colour of cards (a thin gold line by default).</summary>
    public Color rim = Color.Hex("#c9a24a");
}

public enum TextAlign { Left, Center, Right }

public enum FontFace { Korean, Japanese }

/// <summary>Plain or rich text. Rich text understands &lt;color=#rrggbbaa&gt; … &lt;/color&gt;.</summary>
public sealed class Text : Graphic
{
    /// <summary>The smallest size a player reads without effort on the 1280 × 800 canvas; nothing is drawn below it.</summary>
    public const float MinimumSize = 14f;
    public string text = "";
    public float fontSize = 28;
    public TextAlign align = TextAlign.Center;
    public bool rich;
    /// <summary>Shrinks the size until the text fits its box.</summary>
    public bool bestFit;
    /// <summary>Too long for its box at the size it is drawn at, the text ends with "…" on the last line that fits.</summary>
    public bool ellipsis;
    public bool bold;
    /// <summary>A rim round the letters in this colour; clear draws none.</summary>
    public Color outline;
    public FontFace font = FontFace.Korean;
    public Text() { raycastTarget = false; }
}

/// <summary>Fades a whole branch at once and can stop it from taking the pointer.</summary>
public sealed class FadeGroup : Component
{
    public float alpha = 1f;
    public bool blocksPointer = true;
}

/// <summary>A world collider for the camera-ray hit test (enemies, tiles).</summary>
public sealed class Collider2D : Component
{
    /// <summary>Box size in local units; a zero height makes it a circle of radius size.X / 2.</summary>
    public Vector2 size = Vector2.One;
    public bool circle;
    public bool enabled = true;

    public bool Contains(Vector2 world)
    {
        var s = gameObject.lossyScale;
        var d = world - gameObject.position;
        if (circle)
        {
            float r = size.X * 0.5f * MathF.Abs(s.X);
            return d.LengthSquared() <= r * r;
        }
        return MathF.Abs(d.X) <= size.X * 0.5f * MathF.Abs(s.X) && MathF.Abs(d.Y) <= size.Y * 0.5f * MathF.Abs(s.Y);
    }
}

/// <summary>A world picture: drawn through the camera, <see cref="size"/> world units at scale 1.</summary>
public sealed class Sprite : Component
{
    public Shape shape = Shape.Icon;
    public string? icon;
    public Vector2 size = Vector2.One;
    public Color color = Color.White;
    public Material material;
    public int sortingOrder;
    public bool glow;
}

/// <summary>A short burst of cue particles (sparks, hits, heals), drawn in world space.</summary>
public sealed class Particles : Component, IFrameHook
{
    public const int Capacity = 48;
    public readonly Vector2[] positions = new Vector2[Capacity];
    public readonly Vector2[] velocities = new Vector2[Capacity];
    public readonly float[] ages = new float[Capacity];
    public int count;
    public float lifetime = 0.6f, speed = 2.5f, particleSize = 0.12f, gravity = -3f;
    public Color color = Color.White;

    public void Burst(int n)
    {
        count = Math.Min(n, Capacity);
        for (int i = 0; i < count; i++)
        {
            float a = runtime.cues.Range(0f, MathF.Tau);
            float v = runtime.cues.Range(0.3f, 1f) * speed;
            positions[i] = Vector2.Zero;
            velocities[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v;
            ages[i] = 0;
        }
    }

    public void OnFrame()
    {
        float dt = runtime.clock.deltaTime;
        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            velocities[i].Y += gravity * dt;
            positions[i] += velocities[i] * dt;
        }
    }
}
