using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Emberpath.Desktop;

/// <summary>
/// Discs, rings, rounded panels and lines whose edges fade out across one pixel, drawn as plain coloured
/// triangles: smooth at every size and scale without multisampling, which a software renderer cannot afford.
/// Each shape is an outline of anchors with outward directions; its edge at reach s lies at anchor + dir · s
/// (a disc's anchors are its centre, a rounded panel's are its four corner centres).
/// </summary>
public sealed class SoftShapes
{
    /// <summary>Half the fading edge: it runs from half a pixel inside the true edge to half a pixel outside.</summary>
    float Half = 0.5f;

    /// <summary>Whether edges fade; a multisampling target smooths them itself, and the shapes are then drawn hard.</summary>
    public bool Soft { get => Half > 0f; set => Half = value ? 0.5f / pixelsPerUnit : 0f; }
    /// <summary>Window pixels per unit the shapes are given in (the canvas drawn larger than its 1280 × 800): a pixel's edge and sag are that much less.</summary>
    float pixelsPerUnit = 1f;
    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set { bool soft = Soft; pixelsPerUnit = MathF.Max(0.01f, value); Soft = soft; Sag = 0.2f / pixelsPerUnit; }
    }
    /// <summary>How far an arc's chords may fall inside the true curve: a fifth of a pixel.</summary>
    float Sag = 0.2f;
    /// <summary>The most segments an arc gets: a rounded panel's four corners fill the outline.</summary>
    const int MaxSegments = 32, MaxPoints = 4 * (MaxSegments + 1);

    readonly Vector2[] anchor = new Vector2[MaxPoints], dir = new Vector2[MaxPoints];
    RColor current;
    bool colorSet;

    /// <summary>A whole disc.</summary>
    public void Disc(Vector2 c, float r, RColor col) => Sector(c, r, 0f, 360f, col);

    /// <summary>A slice of a disc from one angle to another, in degrees clockwise from the right (as the screen runs);
    /// its curved edge is soft, its straight sides are not.</summary>
    public void Sector(Vector2 c, float r, float startDeg, float endDeg, RColor col)
    {
        if (r <= 0f || col.A == 0) return;
        bool whole = endDeg - startDeg >= 359.99f;
        int n = Arc(0, c, r, startDeg, endDeg, whole);
        col = Weighed(col, r);
        Fill(c, MathF.Max(r - Half, 0f), r + Half, n, whole, col);
    }

    /// <summary>The soft edge adds a twelfth of π to a disc's weight (more to one smaller than the edge): the colour gives it back.</summary>
    RColor Weighed(RColor col, float r) => Fade(col, r >= Half ? r * r / (r * r + Half * Half / 3f) : 3f * r * r / ((r + Half) * (r + Half)));

    /// <summary>A disc (a shadow) that a whole disc <paramref name="overColor"/> is drawn over next: the pieces of it that
    /// lie wholly where that disc, when opaque, takes its colour whole are left out (the same pixels).</summary>
    public void DiscUnder(Vector2 c, float r, RColor col, Vector2 overCentre, float overRadius, RColor overColor)
    {
        // Within this reach of its centre a pixel and its samples are inside the upper disc's solid fill (its chords sag
        // a fifth of a pixel inside the curve; the rest is to spare).
        hiddenReach = overRadius - Half - 1.5f / pixelsPerUnit;
        culling = hiddenReach > 0f && overColor.A != 0 && Weighed(overColor, overRadius).A == 255;
        hiddenX0 = hiddenX1 = overCentre.X;
        hiddenY0 = hiddenY1 = overCentre.Y;
        Disc(c, r, col);
        culling = false;
    }

    /// <summary>While a shape is drawn under another: its pieces wholly hidden there are left out.</summary>
    bool culling;

    /// <summary>A regular polygon (a diamond is four sides), turned by the given degrees.</summary>
    public void Polygon(Vector2 c, int sides, float r, float rotationDeg, RColor col)
    {
        sides = Math.Clamp(sides, 3, MaxPoints);
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + 360f * i / sides) * (MathF.PI / 180f);
            anchor[i] = c;
            dir[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Fill(c, MathF.Max(r - Half, 0f), r + Half, sides, true, col);
    }

    /// <summary>A band between two radii, from one angle to another (degrees, clockwise from the right).</summary>
    public void Ring(Vector2 c, float inner, float outer, float startDeg, float endDeg, RColor col)
    {
        if (outer <= inner || col.A == 0) return;
        bool whole = endDeg - startDeg >= 359.99f;
        int n = Arc(0, c, outer, startDeg, endDeg, whole);
        Stroke(inner, outer, n, whole, col);
    }

    /// <summary>A panel with rounded corners; roundness is the corner's diameter over the panel's shorter side (0 to 1).</summary>
    public void RoundedRect(Rectangle rec, float roundness, RColor col)
    {
        if (rec.Width <= 0f || rec.Height <= 0f || col.A == 0) return;
        float radius = CornerRadius(rec, roundness);
        int n = Corners(rec, radius);
        // A sliver thinner than its soft edges: its edges meet in the middle, and it fades to keep its weight.
        float thin = MathF.Min(rec.Width, rec.Height);
        if (thin < 2 * Half) col = Fade(col, 2f * thin / (thin + 2 * Half));
        float inner = radius - MathF.Min(Half, thin / 2);
        if (inner >= 0f) Panel(inner, radius + Half, n, col);
        else Fill(new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2), inner, radius + Half, n, true, col);
    }

    /// <summary>
    /// Fills the last rounded outline out to reach <paramref name="inner"/>, then fades to nothing at <paramref name="outer"/>.
    /// The fill is laid from the four corner centres (each corner fanned from its own, the sides and the middle between
    /// them as quads), not fanned from the panel's middle: the same outline tiled without overlap, so the same pixels,
    /// but in few large triangles that cover whole blocks of the target, where a fan from the middle sends long slivers
    /// across it that the renderer fills in part, block by block.
    /// </summary>
    void Panel(float inner, float outer, int n, RColor col)
    {
        for (int c = 0, from = 0; c < 4; from = cornerEnd[c++]) fanFrom[c] = anchor[from];
        BeginQuads(n * 2 + 40 + (outer > inner ? n * 4 : 0));
        FanCorners(inner, n, col);
        // The middle, between the four corners' centres.
        Quad(fanFrom[0], fanFrom[1], fanFrom[2], fanFrom[3], col, col);
        FadingEdge(inner, outer, n, col);
        Rlgl.End();
    }

    /// <summary>The last rounded outline's fill out to reach <paramref name="inner"/>, round the box of <see cref="fanFrom"/>'s
    /// four points (top right first): each corner's arc fanned from its point, two triangles to a quad (an odd last one
    /// closes on its own point), and each straight side between the outline and the next two points. While culling,
    /// pieces wholly hidden are left out.</summary>
    void FanCorners(float inner, int n, RColor col)
    {
        for (int c = 0, from = 0; c < 4; from = cornerEnd[c++])
        {
            var h = fanFrom[c];
            for (int i = from; i + 1 < cornerEnd[c]; i += 2)
            {
                int k = Math.Min(i + 2, cornerEnd[c] - 1);
                Vector2 a = At(i, inner), b = At(i + 1, inner), d = At(k, inner);
                if (!(culling && Hidden(h) && Hidden(a) && Hidden(b) && Hidden(d))) Quad(h, a, b, d, col, col);
            }
            Vector2 e = At(cornerEnd[c] - 1, inner), f = At(cornerEnd[c] % n, inner), next = fanFrom[(c + 1) & 3];
            if (!(culling && Hidden(e) && Hidden(f) && Hidden(next) && Hidden(h))) Quad(e, f, next, h, col, col);
        }
    }

    /// <summary>The last outline's fading edge, from reach <paramref name="inner"/> out to nothing at <paramref name="outer"/>;
    /// while culling, pieces wholly hidden are left out.</summary>
    void FadingEdge(float inner, float outer, int n, RColor col)
    {
        if (!(outer > inner)) return;
        var clear = Fade(col, 0f);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Vector2 a = At(i, outer), b = At(j, outer), c = At(j, inner), d = At(i, inner);
            if (!(culling && Hidden(a) && Hidden(b) && Hidden(c) && Hidden(d))) Quad(a, b, c, d, clear, col);
        }
    }

    /// <summary>
    /// A rounded panel (a shadow) that an opaque rounded panel <paramref name="over"/> is drawn over next: what that panel
    /// hides is left out, the same pixels at a fraction of the fill. Whatever lies a pixel inside the upper panel's
    /// fading edge takes its colour whole, so the lower one's middle becomes a hole (the part of it also within the
    /// upper panel's corner centres), its solid ring is laid round the hole from the hole's corners, and each piece
    /// of the ring or the fading edge that lies wholly where the upper panel hides it is not drawn at all.
    /// </summary>
    public void RoundedRectUnder(Rectangle rec, float roundness, RColor col, Rectangle over, float overRoundness)
    {
        if (rec.Width <= 0f || rec.Height <= 0f || col.A == 0) return;
        float radius = CornerRadius(rec, roundness), thin = MathF.Min(rec.Width, rec.Height);
        float inner = radius - MathF.Min(Half, thin / 2), outer = radius + Half, px = 1f / pixelsPerUnit;
        float overRadius = CornerRadius(over, overRoundness);
        // Within this reach of the upper panel's corner centres a pixel and its samples are inside its solid fill (its arcs'
        // chords sag a fifth of a pixel inside their curve; the rest is to spare).
        hiddenReach = overRadius - Half - 1.5f * px;
        hiddenX0 = over.X + overRadius; hiddenX1 = over.X + over.Width - overRadius;
        hiddenY0 = over.Y + overRadius; hiddenY1 = over.Y + over.Height - overRadius;
        float hx0 = MathF.Max(rec.X + radius, hiddenX0), hx1 = MathF.Min(rec.X + rec.Width - radius, hiddenX1);
        float hy0 = MathF.Max(rec.Y + radius, hiddenY0), hy1 = MathF.Min(rec.Y + rec.Height - radius, hiddenY1);
        // The hole must sit inside the lower panel's fill with room to spare, or the ring has no shape to take.
        if (thin < 2 * Half || inner <= Sag + px || hiddenReach <= 0f || hx1 <= hx0 || hy1 <= hy0)
        {
            RoundedRect(rec, roundness, col);
            return;
        }
        int n = Corners(rec, radius);
        fanFrom[0] = new Vector2(hx1, hy0); fanFrom[1] = new Vector2(hx1, hy1); fanFrom[2] = new Vector2(hx0, hy1); fanFrom[3] = new Vector2(hx0, hy0);
        culling = true;
        BeginQuads(n * 2 + 24 + (outer > inner ? n * 4 : 0));
        FanCorners(inner, n, col);
        FadingEdge(inner, outer, n, col);
        Rlgl.End();
        culling = false;
    }

    /// <summary>The four points a rounded fill is fanned from: its corner centres, or the corners of the hole left under an
    /// opaque panel drawn over it.</summary>
    readonly Vector2[] fanFrom = new Vector2[4];
    float hiddenReach, hiddenX0, hiddenX1, hiddenY0, hiddenY1;

    /// <summary>Whether a point lies where the upper panel of <see cref="RoundedRectUnder"/> surely covers it: a piece whose
    /// corners all do lies there whole, as that fill is convex.</summary>
    bool Hidden(Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(hiddenX0 - p.X, p.X - hiddenX1)), dy = MathF.Max(0f, MathF.Max(hiddenY0 - p.Y, p.Y - hiddenY1));
        return dx * dx + dy * dy <= hiddenReach * hiddenReach;
    }

    /// <summary>A rounded frame drawn just outside a panel, <paramref name="thick"/> pixels wide.</summary>
    public void RoundedRectLines(Rectangle rec, float roundness, float thick, RColor col)
    {
        if (rec.Width <= 0f || rec.Height <= 0f || thick <= 0f || col.A == 0) return;
        float radius = CornerRadius(rec, roundness);
        int n = Corners(rec, radius);
        Stroke(radius, radius + thick, n, true, col);
    }

    /// <summary>A straight line with soft sides and square ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thick, RColor col)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0f || thick <= 0f || col.A == 0) return;
        var n = new Vector2(-d.Y, d.X) / len;
        if (thick < 2 * Half) { col = Fade(col, thick / (2 * Half)); thick = 2 * Half; }
        float core = thick / 2 - Half, edge = thick / 2 + Half;
        var clear = Fade(col, 0f);
        BeginQuads(12);
        Quad(a + n * core, b + n * core, b - n * core, a - n * core, col, col);
        if (Soft)
        {
            Quad(a + n * edge, b + n * edge, b + n * core, a + n * core, clear, col);
            Quad(a - n * core, b - n * core, b - n * edge, a - n * edge, col, clear);
        }
        Rlgl.End();
    }

    /// <summary>The corner's radius of a panel of that roundness.</summary>
    public static float CornerRadius(Rectangle rec, float roundness) =>
        MathF.Min(rec.Width, rec.Height) * Math.Clamp(roundness, 0f, 1f) / 2f;

    /// <summary>The outline of a rounded panel: a quarter arc round each corner centre, clockwise from the top right.</summary>
    int Corners(Rectangle rec, float radius)
    {
        float x0 = rec.X + radius, x1 = rec.X + rec.Width - radius, y0 = rec.Y + radius, y1 = rec.Y + rec.Height - radius;
        int n = 0;
        cornerEnd[0] = n = Arc(n, new Vector2(x1, y0), radius, -90f, 0f, false);
        cornerEnd[1] = n = Arc(n, new Vector2(x1, y1), radius, 0f, 90f, false);
        cornerEnd[2] = n = Arc(n, new Vector2(x0, y1), radius, 90f, 180f, false);
        cornerEnd[3] = n = Arc(n, new Vector2(x0, y0), radius, 180f, 270f, false);
        return n;
    }

    /// <summary>Where each corner's arc of the last outline ends (past its last point), top right first.</summary>
    readonly int[] cornerEnd = new int[4];

    /// <summary>Adds an arc's points after <paramref name="at"/> and returns the new count; a whole circle leaves out
    /// its closing point (the outline closes on its own).</summary>
    int Arc(int at, Vector2 c, float r, float startDeg, float endDeg, bool whole)
    {
        float span = (endDeg - startDeg) * (MathF.PI / 180f);
        float step = r > Sag ? 2f * MathF.Acos(1f - Sag / r) : MathF.PI / 2f;
        int segments = (int)MathF.Ceiling(MathF.Abs(span) / step);
        segments = whole ? Math.Clamp(segments, 8, MaxPoints) : Math.Clamp(segments, 1, MaxSegments);
        int points = whole ? segments : segments + 1;
        float a0 = startDeg * (MathF.PI / 180f);
        for (int i = 0; i < points; i++)
        {
            float a = a0 + span * i / segments;
            anchor[at + i] = c;
            dir[at + i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return at + points;
    }

    Vector2 At(int i, float reach) => anchor[i] + dir[i] * reach;

    /// <summary>Fills the outline out to reach <paramref name="inner"/> from <paramref name="centre"/>, then fades from
    /// there to nothing at reach <paramref name="outer"/>.</summary>
    void Fill(Vector2 centre, float inner, float outer, int n, bool closed, RColor col)
    {
        int edges = closed ? n : n - 1;
        var clear = Fade(col, 0f);
        if (inner >= 0f)
        {
            // The outline at a reach of zero or more is convex, so no two of these triangles overlap and their order
            // leaves the same pixels: the fan goes two triangles to a quad, then the fading edge's quads.
            BeginQuads(edges * 2 + 4 + (outer > inner ? edges * 4 : 0));
            for (int i = 0; i < edges; i += 2)
            {
                int j = i + 1 == n ? 0 : i + 1;
                // An odd last triangle closes its quad on its own corner: the second half has no area and draws nothing.
                int k = i + 1 == edges ? j : j + 1 == n ? 0 : j + 1;
                Vector2 a = At(i, inner), b = At(j, inner), d = At(k, inner);
                if (culling && Hidden(centre) && Hidden(a) && Hidden(b) && Hidden(d)) continue;
                Quad(centre, a, b, d, col, col);
            }
            if (outer > inner)
                for (int i = 0; i < edges; i++)
                {
                    int j = i + 1 == n ? 0 : i + 1;
                    Vector2 a = At(i, outer), b = At(j, outer), c = At(j, inner), d = At(i, inner);
                    if (culling && Hidden(a) && Hidden(b) && Hidden(c) && Hidden(d)) continue;
                    Quad(a, b, c, d, clear, col);
                }
            Rlgl.End();
            return;
        }
        // A reach below zero turns the outline inside out at its corners, where its pieces overlap: drawn in the
        // order they always were.
        Begin(edges * 9);
        for (int i = 0; i < edges; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            var a = At(i, inner);
            var b = At(j, inner);
            Vertex(centre, col); Vertex(a, col); Vertex(b, col);
            if (outer > inner) TriangleQuad(At(i, outer), At(j, outer), b, a, clear, col);
        }
        Rlgl.End();
    }

    /// <summary>Fills the band between two reaches of the outline, both of its edges soft.</summary>
    void Stroke(float from, float to, int n, bool closed, RColor col)
    {
        float mid = (from + to) / 2, halfWidth = (to - from) / 2;
        // A band thinner than its soft edges keeps its weight by fading.
        if (halfWidth < Half) { col = Fade(col, halfWidth / Half); halfWidth = Half; }
        float coreIn = mid - halfWidth + Half, coreOut = mid + halfWidth - Half;
        float edgeIn = mid - halfWidth - Half, edgeOut = mid + halfWidth + Half;
        int edges = closed ? n : n - 1;
        var clear = Fade(col, 0f);
        BeginQuads(edges * 12);
        for (int i = 0; i < edges; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            if (coreOut > coreIn) Quad(At(i, coreOut), At(j, coreOut), At(j, coreIn), At(i, coreIn), col, col);
            if (!Soft) continue;
            Quad(At(i, edgeOut), At(j, edgeOut), At(j, coreOut), At(i, coreOut), clear, col);
            Quad(At(i, coreIn), At(j, coreIn), At(j, edgeIn), At(i, edgeIn), col, clear);
        }
        Rlgl.End();
    }

    /// <summary>Shapes are plain colour: drawn with a shader that does not read the white texture (the same bytes,
    /// less work a pixel). Unset (no window yet), they draw with whatever shader is current.</summary>
    Shader plain;
    bool plainSet, plainOn;

    public void UsePlainShader(Shader shader) { plain = shader; plainSet = shader.Id != 0; }

    unsafe void PlainOn()
    {
        if (!plainSet) return;
        Rlgl.SetShader(plain.Id, plain.Locs);
        plainOn = true;
    }

    /// <summary>Before anything textured is drawn: back to the default shader (the batch is drawn first if it changes).</summary>
    public unsafe void PlainOff()
    {
        if (!plainOn) return;
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        plainOn = false;
    }

    void Begin(int vertices)
    {
        PlainOn();
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.Begin(DrawMode.Triangles);
        colorSet = false; // other drawing between shapes sets the colour too
    }

    /// <summary>The batch's quads are drawn as the triangles (a, b, c) and (a, c, d) of their four corners, each corner
    /// sent once: two thirds of the vertices that the same triangles take one by one.</summary>
    void BeginQuads(int vertices)
    {
        PlainOn();
        Rlgl.CheckRenderBatchLimit(vertices);
        // Quads keep the draw's texture, which may be an icon's page: the plain white one first, then the kind (a new
        // draw the texture starts takes its kind from the begin).
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        colorSet = false;
    }

    /// <summary>Between <see cref="BeginQuads"/> and the end: the triangles (a, b, c) and (a, c, d), the first pair of
    /// corners in one colour, the second pair in another.</summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ab, RColor cd)
    {
        // Both triangles lie within the corners' box: wholly beyond the piece being drawn, they would leave no pixel.
        if (cutting && (MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < cut.X || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > cut.X + cut.Width
            || MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < cut.Y || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > cut.Y + cut.Height)) return;
        Vertex(a, ab); Vertex(b, ab); Vertex(c, cd); Vertex(d, cd);
    }

    /// <summary>While a thing is drawn in pieces, each under its own cut: the piece's place (with room to spare), in the
    /// units the shapes are given in. Quads wholly beyond it are not sent (the cut would drop all their pixels).</summary>
    public void CutTo(Rectangle place) { cut = place; cutting = true; }
    public void Uncut() => cutting = false;
    Rectangle cut;
    bool cutting;

    /// <summary>The same two triangles sent one by one, between <see cref="Begin"/> and the end.</summary>
    void TriangleQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ab, RColor cd)
    {
        Vertex(a, ab); Vertex(b, ab); Vertex(c, cd);
        Vertex(a, ab); Vertex(c, cd); Vertex(d, cd);
    }

    void Vertex(Vector2 p, RColor col)
    {
        if (!colorSet || col.R != current.R || col.G != current.G || col.B != current.B || col.A != current.A)
        {
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            current = col;
            colorSet = true;
        }
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static RColor Fade(RColor c, float k) => new(c.R, c.G, c.B, (byte)MathF.Round(c.A * Math.Clamp(k, 0f, 1f)));
}
