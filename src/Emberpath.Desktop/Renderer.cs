using System.Numerics;
using System.Runtime.CompilerServices;
using Emberpath.Platform;
using Raylib_cs;
using PImage = Emberpath.Platform.Image;
using RColor = Raylib_cs.Color;
using Material = Emberpath.Platform.Material;

namespace Emberpath.Desktop;

/// <summary>
/// Draws the scene straight into the window at its own pixels: the 1280 × 800 layout scaled to fit whole and
/// centred, the room the window's aspect leaves beside it laid out too (what keeps to an edge, stretched dims and
/// panels), shapes, glyphs and icons drawn at the size they show, and the background and backdrop filling the
/// window. World objects through the camera, then canvases in drawing order.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    const float W = Runtime.CanvasWidth, H = Runtime.CanvasHeight;
    /// <summary>The soft-edged shapes this renderer draws, soft or hard as its target needs.</summary>
    readonly SoftShapes shapes = new();
    /// <summary>Null while the atlases bake: shapes draw, icons and texts wait.</summary>
    public Atlases? atlases;
    readonly Shader gray, glow, plain;
    readonly int glowColorLoc, glowTexelLoc;
    readonly List<GameObject> order = new(512);
    RenderTexture2D backdropTexture;
    bool backdropMade;
    /// <summary>The window's pixels, and where the layout sits in them: window pixels per canvas pixel, and the top-left corner.</summary>
    int pixelW = (int)W, pixelH = (int)H;
    public float scale { get; private set; } = 1f;
    Vector2 offset;
    /// <summary>The display's scale given on the command line (window pixels per point, the mouse's unit); 0 asks the OS.</summary>
    public float displayScale { get; init; }
    public (int width, int height) PixelSize => (pixelW, pixelH);
    /// <summary>The layout's room beyond the canvas on each side, in canvas pixels: the window's aspect laid out, not left empty.</summary>
    public Vector2 spare { get; private set; }
    Backdrop baked;
    bool backdropBaked;
    /// <summary>The background with the backdrop laid over it, as every frame begins: copied where it shows rather
    /// than blended again each time.</summary>
    RenderTexture2D baseTexture;
    bool baseMade, baseStale;
    RColor baseBackground;
    /// <summary>Whether the window holds one sample a pixel, so textures are copied onto it by a blit; asked once.</summary>
    bool? windowBlits;

    /// <summary>What the last frame drew, by the kinds a bare loop is held against.</summary>
    public struct DrawCounts { public int sprites, shapes, glyphs; }
    /// <summary>The last frame's things, those drawn afresh, and the layers it laid over.</summary>
    public int things, thingsDrawn;
    public bool layerUsed;
    /// <summary>Layers drawn into their textures since the start: often means a layer that does not rest.</summary>
    public long layersRedrawn;
    /// <summary>Window pixels of the layer drawn again since the start, by its mends and whole redraws.</summary>
    public long pixelsMended;
    public DrawCounts counts;
    DrawCounts counting;

    const string GrayShader = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(t.rgb, vec3(0.299, 0.587, 0.114)) * 0.75;
            finalColor = vec4(vec3(g), t.a);
        }
        """;

    /// <summary>Shapes' colour as it is: the default shader's white texture and colour are exactly 1.</summary>
    const string PlainShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    const string GlowShader = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 glowColor; uniform vec2 texel;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            float m = 1.0;
            for (int i = 0; i < 8; i++) {
                float a = 6.2831853 * float(i) / 8.0;
                m = min(m, texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * texel * 6.0).a);
            }
            float edge = clamp(t.a - m, 0.0, 1.0);
            vec4 base = t * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb, glowColor.rgb, edge * glowColor.a), base.a);
        }
        """;

    public Renderer()
    {
        // Soft shapes are wound whichever way their outline runs; a flat picture has no back faces to skip.
        Rlgl.DisableBackfaceCulling();
        gray = Raylib.LoadShaderFromMemory(null, GrayShader);
        glow = Raylib.LoadShaderFromMemory(null, GlowShader);
        glowColorLoc = Raylib.GetShaderLocation(glow, "glowColor");
        glowTexelLoc = Raylib.GetShaderLocation(glow, "texel");
        Raylib.SetShaderValue(glow, glowTexelLoc, new Vector2(1f / AtlasBaker.PageSize), ShaderUniformDataType.Vec2);
        plain = Raylib.LoadShaderFromMemory(null, PlainShader);
        shapes.UsePlainShader(plain);
    }

    const int GlOne = 1, GlZero = 0, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Drawn into the window: the picture waits in the back buffer for <see cref="Present"/>.</summary>
    bool directPending;
    Runtime? lastRuntime;
    Vector2? lastHover;

    /// <summary>Reads the window's pixel size and fits the layout into it: whole, centred, on whole pixels.</summary>
    void Measure()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return; // minimised: keep the last
        pixelW = w;
        pixelH = h;
        scale = MathF.Min(w / W, h / H);
        offset = new Vector2(MathF.Floor((w - W * scale) / 2f), MathF.Floor((h - H * scale) / 2f));
        spare = Anchors.SpareOf(w, h);
        if (atlases != null) atlases.pixelScale = scale;
    }

    /// <summary>Where the canvas sits in the window, in the window's own coordinates (the mouse's).</summary>
    public Rectangle View
    {
        get
        {
            float k = displayScale > 0 ? 1f / displayScale : pixelW > 0 ? Raylib.GetScreenWidth() / (float)pixelW : 1f;
            if (k <= 0f) k = 1f;
            return new Rectangle(offset.X * k, offset.Y * k, W * scale * k, H * scale * k);
        }
    }

    /// <summary>From here on, canvas pixels are drawn at the window's: scaled and moved into place, cut at the canvas's edge.</summary>
    void BeginLayout(bool cut = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        shapes.PixelsPerUnit = scale;
        // The layout reaches the window's edges (its spare room holds the anchored bars and the stretched dims);
        // what rests beyond them (a closed drawer) stays unseen.
        if (cut)
        {
            // In pixels, window or layer alike (both are pixelW by pixelH): raylib's own cut would scale a
            // high-DPI window's numbers a second time.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, pixelW, pixelH);
        }
        layoutCut = cut;
    }

    bool layoutCut;

    void EndLayout()
    {
        shapes.PlainOff();
        if (layoutCut) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        shapes.PixelsPerUnit = 1f;
    }

    public void Draw(Runtime rt, Vector2? hover = null)
    {
        lastRuntime = rt;
        lastHover = hover;
        Measure();
        var cam = rt.mainCamera;
        bool backdrop = cam != null && cam.backdrop.Shown;
        if (backdrop && (!backdropBaked || !cam!.backdrop.Equals(baked) || backdropTexture.Texture.Width != pixelW || backdropTexture.Texture.Height != pixelH))
            BakeBackdrop(cam!.backdrop);
        var background = Atlases.ToRaylib(cam?.background ?? Platform.Color.Hex("#1d1f2b"));
        if (backdrop) BakeBase(background);
        windowBlits ??= FrameCopy.WindowTakesBlits();

        Collect(rt, cam, hover);
        // Texts and icons wait for the atlases: their coming changes every picture.
        ulong baseHash = Mix(Mix(Mix(Seed, Pack(background)), backdrop ? (ulong)cam!.backdrop.GetHashCode() + 1 : 0), atlases == null ? 0UL : 1UL);
        baseHash = Mix(Mix(baseHash, (ulong)pixelW << 32 | (uint)pixelH), (ulong)RuntimeHelpers.GetHashCode(atlases)); // a resize or new atlases redraw the layer
        still.Plan(items, itemCount, baseHash, cache: keepStill);
        bool keepPicture = KeepsPicture(rt, cam);
        if (still.used && !still.fresh)
        {
            // The kept things are drawn over the background into the layer, exactly as the frame would draw them:
            // all of it, or only the dirty places, each cut to its pixels.
            Raylib.BeginTextureMode(still.TextureOf(pixelW, pixelH));
            shapes.Soft = true; // a texture has no samples of its own to smooth the edges
            if (keptDrawn.Length < still.kept.Length) keptDrawn = new bool[still.kept.Length];
            Array.Clear(keptDrawn, 0, still.keptCount);
            FindCovers(cam, static (r, i) => !r.still.live[i] && !OffCanvas(in r.items[i], r.spare));
            if (still.whole) MendLayer(cam, background, backdrop, null);
            else for (int d = 0; d < still.dirtyCount; d++) MendLayer(cam, background, backdrop, still.dirty[d]);
            Raylib.EndTextureMode();
            keptCounts = still.Shown(items, keptDrawn);
            if (backdrop) keptCounts.sprites++; // the background's picture, as the frame without a layer counts it
            layersRedrawn++;
        }
        // A frame that keeps the window's picture still mends the layer: it goes through the very states it would have.
        if (keepPicture) { thingsDrawn = 0; things = itemCount; return; }
        counting = default;
        if (atlases != null) atlases.glyphsDrawn = 0;
        if (still.used) Count(keptCounts);

        if (directPending) Raylib.EndDrawing(); // a picture never presented gives way to this one
        Raylib.BeginDrawing();
        PixelSpace();
        // Straight into a multisampling window the samples smooth the edges.
        shapes.Soft = !Multisampled;
        if (still.used)
        {
            // Copied, not blended: the layer is the whole picture under what is drawn live.
            CopyWhole(still.TextureOf(pixelW, pixelH));
        }
        else if (backdrop)
        {
            // Every pixel is the background under the backdrop before anything else is drawn.
            CopyWhole(baseTexture);
            counting.sprites++;
        }
        else DrawBase(background, backdrop);
        thingsDrawn = 0;
        BeginLayout();
        FindCovers(cam, static (r, i) => (!r.still.used || r.still.live[i]) && !OffCanvas(in r.items[i], r.spare));
        var window = new PixelRect { x1 = pixelW, y1 = pixelH };
        for (int i = 0; i < itemCount; i++)
            if ((!still.used || still.live[i]) && !OffCanvas(in items[i], spare) && DrawUncovered(cam, i, window)) thingsDrawn++;
        DrawFocus(rt, cam);
        EndLayout();
        directPending = true;
        counts = Counted();
        things = itemCount;
        layerUsed = still.used;
    }

    /// <summary>The window is drawn in its own pixels on every display: on a scaled one raylib would draw in
    /// its points (scaled up, or a viewport stretched over them), and text would be baked for the wrong size.</summary>
    void PixelSpace()
    {
        Rlgl.Viewport(0, 0, pixelW, pixelH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, pixelW, pixelH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    DrawCounts keptCounts;
    readonly StillLayer still = new();
    bool[] keptDrawn = new bool[256];

    /// <summary>Draws the layer again, whole or in one dirty place (canvas pixels): the background, then every kept
    /// thing reaching there, in order, each one's draws counted.</summary>
    void MendLayer(Camera? cam, RColor background, bool backdrop, Rectangle? place)
    {
        int x0 = 0, y0 = 0, x1 = pixelW, y1 = pixelH;
        if (place is { } p)
        {
            x0 = Math.Max(0, (int)MathF.Floor(offset.X + p.X * scale) - 1);
            y0 = Math.Max(0, (int)MathF.Floor(offset.Y + p.Y * scale) - 1);
            x1 = Math.Min(pixelW, (int)MathF.Ceiling(offset.X + (p.X + p.Width) * scale) + 1);
            y1 = Math.Min(pixelH, (int)MathF.Ceiling(offset.Y + (p.Y + p.Height) * scale) + 1);
            if (x1 <= x0 || y1 <= y0) return;
        }
        pixelsMended += (long)(x1 - x0) * (y1 - y0);
        // The layer's rows run up from its bottom, as the window's do.
        var layer = still.TextureOf(pixelW, pixelH);
        if (backdrop) FrameCopy.Copy(baseTexture, x0, pixelH - y1, x1, pixelH - y0, layer.Id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, pixelH - y1, x1 - x0, y1 - y0);
        if (!backdrop) DrawBase(background, backdrop);
        var reach = new Rectangle((x0 - offset.X) / scale, (y0 - offset.Y) / scale, (x1 - x0) / scale, (y1 - y0) / scale);
        BeginLayout(cut: false);
        for (int j = 0; j < still.keptCount; j++)
        {
            ref var it = ref items[still.kept[j]];
            if (OffCanvas(in it, spare)) { still.keptDraws[j] = default; keptDrawn[j] = true; continue; }
            if (place != null && !StillLayer.Reaches(in it, in reach)) continue;
            counting = default;
            if (atlases != null) atlases.glyphsDrawn = 0;
            DrawUncovered(cam, still.kept[j], new PixelRect { x0 = x0, y0 = y0, x1 = x1, y1 = y1 });
            still.keptDraws[j] = Counted();
            keptDrawn[j] = true;
        }
        EndLayout();
        Raylib.EndScissorMode();
        counting = default;
    }

    /// <summary>What this frame has drawn so far, cached layers' contents included (the host log holds it against a bare loop).</summary>
    DrawCounts Counted() => new() { sprites = counting.sprites, shapes = counting.shapes, glyphs = counting.glyphs + (atlases?.glyphsDrawn ?? 0) };

    void Count(in DrawCounts c)
    {
        counting.sprites += c.sprites;
        counting.shapes += c.shapes;
        counting.glyphs += c.glyphs;
    }

    /// <summary>Lays a texture of the window's size over the whole window as it is: a blit where the window takes one,
    /// else a quad that replaces what is there (copied, not blended).</summary>
    void CopyWhole(RenderTexture2D from)
    {
        if (windowBlits == true) { FrameCopy.Copy(from, 0, 0, pixelW, pixelH, 0); return; }
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        var t = from.Texture;
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Makes the frame's base again when the backdrop, the background or the window's size changed.</summary>
    void BakeBase(RColor background)
    {
        if (baseMade && (baseTexture.Texture.Width != pixelW || baseTexture.Texture.Height != pixelH))
        {
            Raylib.UnloadRenderTexture(baseTexture);
            baseMade = false;
        }
        if (baseMade && !baseStale && Pack(baseBackground) == Pack(background)) return;
        if (!baseMade) { baseTexture = Raylib.LoadRenderTexture(pixelW, pixelH); baseMade = true; }
        // The same draws a frame would begin with, so the copy holds the very pixels they would leave.
        Raylib.BeginTextureMode(baseTexture);
        DrawBase(background, true);
        Raylib.EndTextureMode();
        baseBackground = background;
        baseStale = false;
    }

    void DrawBase(RColor background, bool backdrop)
    {
        Raylib.ClearBackground(background);
        if (backdrop)
        {
            var t = backdropTexture.Texture;
            Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RColor.White);
            counting.sprites++;
        }
    }

    /// <summary>One thing the frame draws, with what decides its look folded into a hash.</summary>
    public struct Item
    {
        public Component what;
        public GameObject at;
        public Rectangle box;
        public float alpha, scale;
        public bool lit;
        public ulong hash;
        /// <summary>Window pixels the thing may paint, generously: shadows, rims, glows and overflowing text included.</summary>
        public Rectangle bounds;
    }

    Item[] items = new Item[256];
    int itemCount;
    /// <summary>What the last frame drew, in drawing order.</summary>
    public ReadOnlySpan<Item> Items => items.AsSpan(0, itemCount);
    /// <summary>Whether resting things are kept in a layer.</summary>
    public bool keepStill = true;
    /// <summary>The window multisamples: shapes drawn straight into it leave their edges to its samples.</summary>
    public bool Multisampled { get; init; }

    /// <summary>Lists what this frame draws, in order: world sprites and particles, then canvas images and texts.</summary>
    void Collect(Runtime rt, Camera? cam, Vector2? hover)
    {
        itemCount = 0;
        if (cam != null)
        {
            DrawOrder.World(rt, order);
            foreach (var o in order)
            {
                if (!o.activeInHierarchy) continue;
                var cs = o.Components;
                for (int i = 0; i < cs.Count; i++)
                    if (cs[i] is Sprite or Particles) Add(rt, cs[i], o, default, 1f, 1f, cs[i] is Sprite && Under(o, rt.pointer.hovered));
            }
        }

        DrawOrder.Screen(rt, order, includeWorldCanvases: cam != null);
        foreach (var o in order)
        {
            if (!o.activeInHierarchy) continue;
            float alpha = GroupAlpha(o);
            if (alpha <= 0.002f) continue;
            bool world = !o.InScreenSpace;
            var box = PixelBox(cam, o, world);
            float scale = world ? box.Height / MathF.Max(0.0001f, o.size.Y) : MathF.Abs(o.lossyScale.Y);
            var cs = o.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is PImage or Text) Add(rt, cs[i], o, box, alpha, scale, cs[i] is PImage && Under(o, rt.pointer.hovered));
        }
        if (cam != null)
        {
            // World sprites follow the camera: their hash takes its place and zoom.
            var eye = cam.gameObject.position;
            ulong view = Mix(Mix(Mix(Seed, Pack(eye.X)), Pack(eye.Y)), Pack(cam.size));
            for (int i = 0; i < itemCount && items[i].what is Sprite or Particles; i++) items[i].hash = Mix(items[i].hash, view);
        }
    }

    /// <summary>Where drawing a shape may paint: its box, shadows down and to the right, rims, outlines and glows all round.</summary>
    static Rectangle PaintBounds(Shape shape, Rectangle box, Material material, bool shadow, float scale, bool glow)
    {
        float w = MathF.Abs(box.Width), h = MathF.Abs(box.Height);
        float around = 2f; // a pixel of edge smoothing and rounding
        if (glow) around += 0.12f * w;
        if (shape == Shape.Icon) { if (material.kind == MaterialKind.Outline) around += MathF.Max(2f, w / 40f); }
        else if (material.kind is MaterialKind.Outline or MaterialKind.InnerGlow) around += MathF.Max(2f, 4f * scale);
        float right = 0, down = 0;
        if (shadow && shape == Shape.Card) { right = 4 * scale; down = 7 * scale; }
        else if (shadow && shape == Shape.Disc) { float k = MathF.Max(0.5f, MathF.Min(w, h) / 2 / 45f); right = 3 * k; down = 5 * k; }
        var r = Grow(box, around, around);
        return new Rectangle(r.X, r.Y, r.Width + right, r.Height + down);
    }

    static Rectangle Grow(Rectangle r, float dx, float dy)
    {
        r = Ordered(r);
        return new Rectangle(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
    }

    /// <summary>Boxes may come with a negative size (a mirrored element, a scale eased past zero): the same box with its corners in order.</summary>
    static Rectangle Ordered(Rectangle r)
    {
        float x0 = MathF.Min(r.X, r.X + r.Width), y0 = MathF.Min(r.Y, r.Y + r.Height);
        return new Rectangle(x0, y0, MathF.Abs(r.Width), MathF.Abs(r.Height));
    }

    void Add(Runtime rt, Component what, GameObject at, Rectangle box, float alpha, float scale, bool lit)
    {
        if (itemCount == items.Length) Array.Resize(ref items, itemCount * 2);
        ref var it = ref items[itemCount++];
        it.what = what; it.at = at; it.box = box; it.alpha = alpha; it.scale = scale; it.lit = lit;
        // Every value is folded into the running hash in turn (two equal values must not cancel).
        ulong h = Mix(Seed, (ulong)RuntimeHelpers.GetHashCode(what));
        h = Mix(Mix(Mix(Mix(h, Pack(box.X)), Pack(box.Y)), Pack(box.Width)), Pack(box.Height));
        h = Mix(Mix(Mix(h, Pack(alpha)), Pack(scale)), lit ? 1UL : 0UL);
        switch (what)
        {
            case PImage img:
                h = Mix(Mix(Mix(Mix(h, Pack(img.color)), Pack(img.fillAmount)), (ulong)img.fillMethod), (ulong)img.shape);
                h = Mix(Mix(Mix(h, Ref(img.icon)), (ulong)img.material.kind), Pack(img.material.color));
                h = Mix(Mix(h, img.shadow ? 1UL : 0UL), Pack(img.rim));
                break;
            case Text t:
                h = Mix(Mix(Mix(Mix(h, Ref(t.text)), Pack(t.color)), Pack(t.fontSize)), Pack(t.outline));
                h = Mix(h, (ulong)t.align | (t.rich ? 4UL : 0) | (t.bestFit ? 8UL : 0) | (t.bold ? 16UL : 0) | ((ulong)t.font << 5));
                break;
            case Sprite sp:
            {
                var ls = at.lossyScale;
                var pos = at.position;
                h = Mix(Mix(Mix(Mix(h, Pack(pos.X)), Pack(pos.Y)), Pack(ls.X)), Pack(ls.Y));
                h = Mix(Mix(Mix(Mix(h, (ulong)sp.shape), Ref(sp.icon)), Pack(sp.size.X)), Pack(sp.size.Y));
                h = Mix(Mix(Mix(Mix(h, Pack(sp.color)), (ulong)sp.material.kind), Pack(sp.material.color)), sp.glow ? 1UL : 0UL);
                break;
            }
            case Particles p:
                if (InFlight(p)) h = Mix(h, ++particleFrames); // a burst in flight changes every frame
                break;
        }
        it.hash = h;
        it.bounds = what switch
        {
            PImage img => PaintBounds(img.shape, box, img.material, img.shadow, scale, false),
            // A text is centred on its box and may wrap past it: half a size sideways, a line and a half up and down.
            Text t => Grow(box, 0.5f * t.fontSize * scale + 2f, t.fontSize * scale + 2f),
            Sprite sp => PaintBounds(sp.shape, SpriteBox(rt.mainCamera!, at, sp), sp.material, sp.shape is Shape.Disc or Shape.Card, 1f, sp.glow),
            Particles p => ParticleBounds(rt.mainCamera!, at, p),
            _ => new Rectangle(-1 - spare.X, -1 - spare.Y, W + 2 + 2 * spare.X, H + 2 + 2 * spare.Y),
        };
    }

    /// <summary>A burst keeps its particles after they fade out: only one with a particle still alive draws anything.</summary>
    static bool InFlight(Particles p)
    {
        for (int i = 0; i < p.count; i++) if (1f - p.ages[i] / p.lifetime > 0) return true;
        return false;
    }

    /// <summary>Where a burst's living particles are, with their soft edges; a spent burst paints nowhere, so it keeps
    /// nothing drawn after it from resting in the layer.</summary>
    public static Rectangle ParticleBounds(Camera cam, GameObject o, Particles p)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float reach = cam.UnitsToPixels(p.particleSize) + 2f;
        for (int i = 0; i < p.count; i++)
        {
            if (1f - p.ages[i] / p.lifetime <= 0) continue;
            var at = cam.WorldToCanvas(o.position + p.positions[i]);
            x0 = MathF.Min(x0, at.X - reach); x1 = MathF.Max(x1, at.X + reach);
            y0 = MathF.Min(y0, H - at.Y - reach); y1 = MathF.Max(y1, H - at.Y + reach);
        }
        return x0 > x1 ? new Rectangle(-1e6f, -1e6f, 0, 0) : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    ulong particleFrames;
    /// <summary>Where the drawing since its last reset put paint (shapes here, glyphs in the atlases').</summary>

    /// <summary>Wholly beyond the window's edge (the canvas and the <paramref name="spare"/> room around it), where the
    /// cut would drop every pixel (a closed drawer's cards, a window waiting below): not drawn at all. A text is given
    /// room for lines running well past its box.</summary>
    public static bool OffCanvas(in Item it, Vector2 spare = default)
    {
        var b = it.what is Text t ? Grow(it.bounds, 0f, 4f * t.fontSize * it.scale) : it.bounds;
        return b.X > W + spare.X || b.Y > H + spare.Y || b.X + b.Width < -spare.X || b.Y + b.Height < -spare.Y;
    }

    void DrawItem(Camera? cam, in Item it)
    {
        switch (it.what)
        {
            case Sprite s: DrawSprite(cam!, it.at, s, it.lit); break;
            case Particles p: DrawParticles(cam!, it.at, p); break;
            case PImage img: DrawImage(img, it.box, it.alpha, it.scale, it.lit); break;
            case Text t: shapes.PlainOff(); atlases?.DrawText(t, it.box, it.scale, it.alpha); break;
        }
    }

    const ulong Seed = 14695981039346656037UL;
    static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 31);
    }
    static ulong Pack(float f) => (ulong)BitConverter.SingleToUInt32Bits(f);
    static ulong Pack(Platform.Color c) => Mix(Mix(Mix(Mix(Seed, Pack(c.r)), Pack(c.g)), Pack(c.b)), Pack(c.a));
    static ulong Pack(RColor c) => (ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24;
    /// <summary>Strings are compared by identity: a text that changes gets a new string (steady play builds none).</summary>
    static ulong Ref(string? s) => s == null ? 0 : (ulong)RuntimeHelpers.GetHashCode(s) << 20 ^ (ulong)s.Length;

    /// <summary>The backdrop is drawn once into its own texture, and again only when the stage changes it.</summary>
    void BakeBackdrop(in Backdrop b)
    {
        if (backdropMade && (backdropTexture.Texture.Width != pixelW || backdropTexture.Texture.Height != pixelH))
        {
            Raylib.UnloadRenderTexture(backdropTexture);
            backdropMade = false;
        }
        if (!backdropMade) { backdropTexture = Raylib.LoadRenderTexture(pixelW, pixelH); backdropMade = true; }
        Raylib.BeginTextureMode(backdropTexture);
        Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        shapes.Soft = true;
        // The texture is laid over the background by its alpha: a pattern's soft edge must add to it, not thin it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        BeginLayout(cut: false);
        // The pattern runs on past the canvas to the window's edges, in canvas pixels.
        DrawBackdrop(b, (int)MathF.Floor(-offset.X / scale), (int)MathF.Floor(-offset.Y / scale),
            (int)MathF.Ceiling((pixelW - offset.X) / scale), (int)MathF.Ceiling((pixelH - offset.Y) / scale));
        EndLayout();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        baked = b;
        backdropBaked = true;
        baseStale = true;
    }

    /// <summary>The stage's backdrop: fixed to the screen so it stays quiet while the camera zooms and shakes. Its gradient spans
    /// the canvas (its ends held beyond), and its pattern keeps the canvas's grid over the whole area given.</summary>
    void DrawBackdrop(in Backdrop b, int x0, int y0, int x1, int y1)
    {
        RColor top = Atlases.ToRaylib(b.top), bottom = Atlases.ToRaylib(b.bottom);
        if (y0 < 0) Raylib.DrawRectangle(x0, y0, x1 - x0, -y0, top);
        Raylib.DrawRectangleGradientV(x0, 0, x1 - x0, (int)H, top, bottom);
        if (y1 > H) Raylib.DrawRectangle(x0, (int)H, x1 - x0, y1 - (int)H, bottom);
        var c = Atlases.ToRaylib(b.pattern);
        const int step = 40;
        int Row(int from) => (int)MathF.Floor(from / (float)step) - 1;
        int firstRow = Row(y0), lastRow = y1 / step + 1, firstCol = Row(x0), lastCol = x1 / step + 1;
        switch (b.kind)
        {
            case BackdropPattern.Dots:
                for (int row = firstRow; row <= lastRow; row++)
                    for (int col = firstCol; col <= lastCol; col++) shapes.Disc(new Vector2(col * step + (row & 1) * step / 2, row * step + step / 2), 3f, c);
                break;
            case BackdropPattern.Diagonals:
                // Lines of x + y = k · step, from the bottom edge up to the top.
                for (int k = Row(x0 + y0); k <= (x1 + y1) / step + 1; k++)
                    shapes.Line(new Vector2(k * step - y1, y1), new Vector2(k * step - y0, y0), 2f, c);
                break;
            case BackdropPattern.Diamonds:
                for (int row = firstRow; row <= lastRow; row++)
                    for (int col = firstCol; col <= lastCol; col++) shapes.Polygon(new Vector2(col * step + (row & 1) * step / 2, row * step), 4, 7f, 0f, c);
                break;
            case BackdropPattern.Waves:
                for (int row = firstRow; row <= lastRow; row++)
                {
                    int y = row * step + step / 2;
                    for (int x = (int)MathF.Floor(x0 / 16f) * 16; x < x1; x += 16)
                        shapes.Line(new Vector2(x, y + 5 * MathF.Sin(x * 0.03f)), new Vector2(x + 16, y + 5 * MathF.Sin((x + 16) * 0.03f)), 2f, c);
                }
                break;
            case BackdropPattern.Crosses:
                for (int row = firstRow; row <= lastRow; row++)
                    for (int col = firstCol; col <= lastCol; col++)
                    {
                        int x = col * step + (row & 1) * step / 2, y = row * step + step / 2;
                        Raylib.DrawRectangle(x - 5, y - 1, 10, 2, c);
                        Raylib.DrawRectangle(x - 1, y - 5, 2, 10, c);
                    }
                break;
        }
    }

    static float GroupAlpha(GameObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.parent)
        {
            var g = p.GetComponent<FadeGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    /// <summary>The element's box in window pixels (y down), through the camera when it hangs in the world.</summary>
    static Rectangle PixelBox(Camera? cam, GameObject o, bool world)
    {
        var (min, size) = o.Rect;
        if (world && cam != null)
        {
            var a = cam.WorldToCanvas(min);
            var b = cam.WorldToCanvas(min + size);
            min = a; size = b - a;
        }
        return new Rectangle(min.X, H - min.Y - size.Y, size.X, size.Y);
    }

    internal static Rectangle SpriteBox(Camera cam, GameObject o, Sprite s)
    {
        var center = cam.WorldToCanvas(o.position);
        var ls = o.lossyScale;
        var sizePx = new Vector2(cam.UnitsToPixels(s.size.X * MathF.Abs(ls.X)), cam.UnitsToPixels(s.size.Y * MathF.Abs(ls.Y)));
        return new Rectangle(center.X - sizePx.X / 2, H - center.Y - sizePx.Y / 2, sizePx.X, sizePx.Y);
    }

    void DrawSprite(Camera cam, GameObject o, Sprite s, bool lit)
    {
        var box = SpriteBox(cam, o, s);
        if (s.glow)
        {
            var glowColor = Atlases.ToRaylib(s.color, 0.35f);
            counting.shapes++;
            Raylib.DrawCircleGradient((int)(box.X + box.Width / 2), (int)(box.Y + box.Height / 2), box.Width * 0.62f, glowColor, new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        }
        var color = lit ? Platform.Color.Lerp(s.color, Platform.Color.White, 0.18f).WithAlpha(s.color.a) : s.color;
        DrawShape(s.shape, s.icon, box, color, 1f, 1f, FillMethod.Horizontal, s.material, shadow: s.shape is Shape.Disc or Shape.Card, rim: default);
    }

    void DrawParticles(Camera cam, GameObject o, Particles p)
    {
        for (int i = 0; i < p.count; i++)
        {
            float life = 1f - p.ages[i] / p.lifetime;
            if (life <= 0) continue;
            var at = cam.WorldToCanvas(o.position + p.positions[i]);
            counting.shapes++;
            float radius = cam.UnitsToPixels(p.particleSize) * (0.5f + life * 0.5f);
            shapes.Disc(new Vector2(at.X, H - at.Y), radius, Atlases.ToRaylib(p.color, life));
        }
    }

    static readonly RColor FocusRing = new(240, 200, 90, 255), PickedRing = new(255, 250, 235, 255);

    /// <summary>The keyboard's focus, ringed in gold over everything; a thing picked up for a drop keeps a pale ring of its own.</summary>
    void DrawFocus(Runtime rt, Camera? cam)
    {
        var k = rt.keyboard;
        if (k.picked is { activeInHierarchy: true } p && p != k.focused) Ring(FocusBox(cam, p), PickedRing, 3f);
        if (k.focused is { activeInHierarchy: true } f) Ring(FocusBox(cam, f), k.picked == f ? PickedRing : FocusRing, 4f);
    }

    void Ring(Rectangle box, RColor col, float thick)
    {
        var r = Grow(box, 6f, 6f);
        shapes.RoundedRectLines(r, MathF.Min(0.5f, 16f / MathF.Max(1f, MathF.Min(r.Width, r.Height)) * 2f), thick, col);
        counting.shapes++;
    }

    static Rectangle FocusBox(Camera? cam, GameObject o)
    {
        if (o.InScreenSpace || cam == null) return PixelBox(cam, o, false);
        if (o.GetComponent<Sprite>() is { } s) return SpriteBox(cam, o, s);
        var c = o.GetComponent<Collider2D>();
        var size = c != null ? c.size * MathF.Abs(o.lossyScale.X) : new Vector2(1f);
        var at = cam.WorldToCanvas(o.position);
        float w = cam.UnitsToPixels(size.X), h = cam.UnitsToPixels(size.Y);
        return new Rectangle(at.X - w / 2, H - at.Y - h / 2, w, h);
    }

    /// <summary>What the resting mouse is on lights up a little, all of it (a card's frame and face); a press shrinks a button (its own scale).</summary>
    static bool Under(GameObject o, GameObject? hovered)
    {
        if (hovered == null) return false;
        for (var p = o; p != null; p = p.parent) if (p == hovered) return true;
        return false;
    }

    void DrawImage(PImage img, Rectangle box, float alpha, float scale, bool lit)
    {
        var color = lit ? Platform.Color.Lerp(img.color, Platform.Color.White, 0.18f).WithAlpha(img.color.a) : img.color;
        DrawShape(img.shape, img.icon, box, color, alpha, img.fillAmount, img.fillMethod, img.material, img.shadow, img.rim, scale);
    }

    void DrawShape(Shape shape, string? icon, Rectangle box, Platform.Color color, float alpha, float fill, FillMethod method,
        Material material, bool shadow, Platform.Color rim, float scale = 1f)
    {
        if (fill <= 0f) return;
        // A mirrored shape looks the same; only an icon's picture turns round.
        if (shape != Shape.Icon) box = Ordered(box);
        // Tints and grey-scale act on every shape; outline and glow passes have their shape forms below.
        if (material.kind == MaterialKind.Tint) color *= material.color;
        else if (material.kind == MaterialKind.Grayscale && shape != Shape.Icon)
        {
            float g = (color.r * 0.299f + color.g * 0.587f + color.b * 0.114f) * 0.75f;
            color = new Platform.Color(g, g, g, color.a);
        }
        if (shape != Shape.Icon && material.kind is MaterialKind.Outline or MaterialKind.InnerGlow)
        {
            DrawShapeRim(shape, box, Atlases.ToRaylib(material.color, alpha), scale);
            counting.shapes++;
        }
        if (shape != Shape.Icon) counting.shapes += shadow && shape is Shape.Card or Shape.Disc ? 2 : 1;
        if (shape == Shape.Card) counting.shapes++; // its rim
        var col = Atlases.ToRaylib(color, alpha);
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(90 * alpha * color.a));
        var clipped = Clip(box, fill, method);
        switch (shape)
        {
            case Shape.Rect:
                Raylib.DrawRectangleRec(clipped, col);
                break;
            case Shape.Rounded:
                if (clipped.Width >= 1f && clipped.Height >= 1f) shapes.RoundedRect(clipped, Roundness(Shape.Rounded, clipped, scale), col);
                break;
            case Shape.Card:
            {
                float r = Roundness(Shape.Card, box, scale);
                if (shadow) CardShadow(new Rectangle(box.X + 4 * scale, box.Y + 7 * scale, box.Width, box.Height), r, shade, clipped, col, box);
                shapes.RoundedRect(clipped, r, col);
                var inset = new Rectangle(box.X + 4 * scale, box.Y + 4 * scale, box.Width - 8 * scale, box.Height - 8 * scale);
                shapes.RoundedRectLines(inset, r, MathF.Max(1f, 2f * scale), Atlases.ToRaylib(rim, alpha * color.a));
                break;
            }
            case Shape.Disc:
            {
                var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
                float radius = MathF.Min(box.Width, box.Height) / 2;
                bool part = method == FillMethod.Radial && fill < 1f;
                if (shadow) DiscShadow(c + new Vector2(3, 5) * MathF.Max(0.5f, radius / 45f), radius, shade, c, col, whole: !part);
                if (part) shapes.Sector(c, radius, -90, -90 + 360 * fill, col);
                else shapes.Disc(c, radius, col);
                break;
            }
            case Shape.Ring:
            {
                var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
                float radius = MathF.Min(box.Width, box.Height) / 2;
                shapes.Ring(c, radius * 0.82f, radius, -90, -90 + 360 * fill, col);
                break;
            }
            case Shape.Icon:
                shapes.PlainOff();
                if (icon != null && atlases != null && atlases.TryIcon(icon, out var page, out var src))
                    DrawIcon(page, Clip(src, fill, method), clipped, col, material, alpha);
                break;
        }
    }

    /// <summary>A panel's roundness (its corner's diameter over its shorter side): a rounded panel's corners about 12
    /// pixels across, a card's 24 at its scale; square elsewhere. What is drawn and what counts as its solid middle.</summary>
    static float Roundness(Shape shape, Rectangle box, float scale) => shape switch
    {
        Shape.Rounded => MathF.Min(0.5f, 12f / MathF.Max(1f, MathF.Min(box.Width, box.Height)) * 2f),
        Shape.Card => MathF.Min(0.3f, 24f * scale / MathF.Max(1f, MathF.Min(box.Width, box.Height))),
        _ => 0f,
    };

    /// <summary>A coloured rim a little outside a shape: its outline or glow.</summary>
    void DrawShapeRim(Shape shape, Rectangle box, RColor col, float scale)
    {
        float t = MathF.Max(2f, 4f * scale);
        var outer = new Rectangle(box.X - t, box.Y - t, box.Width + 2 * t, box.Height + 2 * t);
        if (shape is Shape.Disc or Shape.Ring)
        {
            var c = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
            float r = MathF.Min(box.Width, box.Height) / 2;
            shapes.Ring(c, r, r + t, 0, 360, col);
        }
        else shapes.RoundedRectLines(outer, 0.2f, t, col);
    }

    void DrawIcon(Texture2D page, Rectangle src, Rectangle dst, RColor col, Material material, float alpha)
    {
        counting.sprites += material.kind == MaterialKind.Outline ? 9 : 1;
        switch (material.kind)
        {
            case MaterialKind.Grayscale:
                Raylib.BeginShaderMode(gray);
                TexturedQuad.Draw(page, src, dst, col);
                Raylib.EndShaderMode();
                return;
            case MaterialKind.Outline:
            {
                var oc = Atlases.ToRaylib(material.color, alpha);
                float d = MathF.Max(2f, dst.Width / 40f);
                for (int i = 0; i < 8; i++)
                {
                    float a = MathF.Tau * i / 8f;
                    TexturedQuad.Draw(page, src, new Rectangle(dst.X + MathF.Cos(a) * d, dst.Y + MathF.Sin(a) * d, dst.Width, dst.Height), oc);
                }
                TexturedQuad.Draw(page, src, dst, col);
                return;
            }
            case MaterialKind.InnerGlow:
            {
                var g = material.color;
                Raylib.SetShaderValue(glow, glowColorLoc, new Vector4(g.r, g.g, g.b, g.a), ShaderUniformDataType.Vec4);
                Raylib.BeginShaderMode(glow);
                TexturedQuad.Draw(page, src, dst, col);
                Raylib.EndShaderMode();
                return;
            }
            default:
                TexturedQuad.Draw(page, src, dst, col);
                return;
        }
    }

    /// <summary>The part of a box a fill amount shows: from the left, or from the bottom.</summary>
    static Rectangle Clip(Rectangle r, float fill, FillMethod method)
    {
        if (fill >= 1f || method == FillMethod.Radial) return r;
        return method == FillMethod.Vertical
            ? new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill)
            : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
    }

    /// <summary>Saves what the window shows, at its size, as a PNG; false when the file could not be written.</summary>
    public bool Screenshot(string file)
    {
        // The picture is in the window's back buffer until it is presented; after that it is drawn again.
        if (!directPending && lastRuntime != null) { redraw = true; Draw(lastRuntime, lastHover); }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool written;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            written = Raylib.ExportImage(image, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { written = false; }
        Raylib.UnloadImage(image);
        return written;
    }

    /// <summary>Shows the picture drawn; returns where the canvas sits in the window, for the mouse.</summary>
    public Rectangle Present()
    {
        if (directPending) { Raylib.EndDrawing(); Presented(); }
        else
        {
            if (keptPending) PaceKeptFrame();
            Raylib.PollInputEvents(); // nothing new to show
        }
        directPending = keptPending = false;
        Measure();
        return View;
    }

    public void Dispose()
    {
        if (backdropMade) Raylib.UnloadRenderTexture(backdropTexture);
        if (baseMade) Raylib.UnloadRenderTexture(baseTexture);
        Raylib.UnloadShader(gray);
        Raylib.UnloadShader(glow);
        Raylib.UnloadShader(plain);
        still.Dispose();
    }
}
