using Emberpath.Platform;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// What has rested for a few frames (the board and its tiles at rest, panels, card faces, an enemy's panel
/// between hits) is kept in one texture with the background, drawn again only when something in it changes;
/// the frame copies it and draws the rest on top. Nothing is known about screens: each drawn thing's hash is
/// compared with the last frame's. A resting thing that overlaps anything drawn live before it stays live
/// too, so every pixel still sees its draws in the same order and the picture is the same. When the kept things
/// change, only the places they touch are drawn again (the background and every kept thing reaching there, in
/// order): everywhere else the layer's pixels already saw the same draws.
/// </summary>
public sealed class StillLayer : IDisposable
{
    const float W = Emberpath.Platform.Runtime.CanvasWidth, H = Emberpath.Platform.Runtime.CanvasHeight;
    /// <summary>A thing must rest this many frames before it is kept, so a moving one does not redraw the layer every frame.</summary>
    public const int SteadyFrames = 2;
    /// <summary>A thing that rested this many frames before it changed moves in steps (an enemy's breath): its place is
    /// mended in the layer at once rather than drawn live with everything over it.</summary>
    public const int StepRest = 6;
    /// <summary>With fewer kept things than this, copying a whole canvas costs more than it saves.</summary>
    public const int MinItems = 6;

    /// <summary>Per thing of this frame: drawn live (not in the layer).</summary>
    public bool[] live = new bool[256];
    /// <summary>Every thing of this frame looks as it did in the last, in the same order, over the same base.</summary>
    public bool same;
    /// <summary>Whether this frame copies the layer; false draws everything live, the background too.</summary>
    public bool used;
    /// <summary>The layer's texture already shows this frame's kept things.</summary>
    public bool fresh;
    /// <summary>When not fresh: the whole layer is drawn again, or only the <see cref="dirty"/> places (canvas pixels).</summary>
    public bool whole;
    public readonly Rectangle[] dirty = new Rectangle[MaxDirty];
    public int dirtyCount;
    /// <summary>This frame's kept things, in drawing order (indices into the frame's things), and what each draws.</summary>
    public int[] kept = new int[256];
    public int keptCount;
    public Renderer.DrawCounts[] keptDraws = new Renderer.DrawCounts[256];
    /// <summary>Per kept thing: already in the layer as it is now, so its draws are known (-1: drawn again this frame).</summary>
    int[] from = new int[256];

    /// <summary>More separate places than this are drawn again as one.</summary>
    const int MaxDirty = 8;
    /// <summary>Past this share of the canvas a whole redraw is as cheap.</summary>
    const float WholeShare = 0.6f;

    // What the layer's texture shows, in drawing order.
    Component?[] shownWhat = new Component?[256];
    ulong[] shownHash = new ulong[256];
    Rectangle[] shownReach = new Rectangle[256];
    Renderer.DrawCounts[] shownDraws = new Renderer.DrawCounts[256];
    bool[] matched = new bool[256];
    int shownCount;
    readonly Dictionary<Component, int> shownAt = new(256, ReferenceEqualityComparer.Instance);

    RenderTexture2D texture;
    bool made;
    ulong[] lastHash = new ulong[256];
    int[] steady = new int[256], rested = new int[256];
    Rectangle[] liveBounds = new Rectangle[64];
    int lastCount, baseSteady;
    ulong lastBase;
    bool keptValid;

    /// <summary>The layer at the window's pixel size (made again when the window changes size).</summary>
    public RenderTexture2D TextureOf(int width, int height)
    {
        if (made && (texture.Texture.Width != width || texture.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(texture);
            made = false;
        }
        if (!made)
        {
            texture = Raylib.LoadRenderTexture(width, height);
            made = true;
        }
        return texture;
    }

    /// <summary>Sorts this frame's things into kept and live, and says whether the layer must be drawn again.</summary>
    public void Plan(Renderer.Item[] items, int n, ulong baseHash, bool cache)
    {
        if (lastHash.Length < items.Length)
        {
            Array.Resize(ref lastHash, items.Length);
            Array.Resize(ref steady, items.Length);
            Array.Resize(ref rested, items.Length);
            Array.Resize(ref live, items.Length);
            Array.Resize(ref kept, items.Length);
            Array.Resize(ref keptDraws, items.Length);
            Array.Resize(ref from, items.Length);
        }
        same = n == lastCount && baseHash == lastBase;
        for (int i = 0; i < n; i++)
        {
            if (i < lastCount && lastHash[i] == items[i].hash) steady[i]++;
            else { rested[i] = i < lastCount ? steady[i] : 0; steady[i] = 0; same = false; }
            lastHash[i] = items[i].hash;
        }
        lastCount = n;
        baseSteady = baseHash == lastBase ? baseSteady + 1 : 0;
        lastBase = baseHash;

        used = false;
        if (!cache || baseSteady < SteadyFrames) { keptValid = false; return; }
        int liveCount = 0;
        keptCount = 0;
        for (int i = 0; i < n; i++)
        {
            // A thing that had rested a while and changes in one step is mended in the layer, not drawn live.
            bool l = steady[i] < SteadyFrames && rested[i] < StepRest;
            if (!l)
            {
                var b = items[i].bounds;
                for (int k = 0; k < liveCount && !l; k++) l = Overlap(b, liveBounds[k]);
            }
            live[i] = l;
            if (l)
            {
                if (liveCount == liveBounds.Length) Array.Resize(ref liveBounds, liveCount * 2);
                liveBounds[liveCount++] = items[i].bounds;
            }
            else kept[keptCount++] = i;
        }
        if (keptCount < MinItems) { keptValid = false; return; }
        used = true;
        Compare(items);
        fresh = !whole && dirtyCount == 0;
    }

    /// <summary>Holds this frame's kept things against what the layer shows: a pixel that no changed, new or gone thing
    /// reaches sees the same things drawn in the same order, so only the places those reach are dirty.</summary>
    void Compare(Renderer.Item[] items)
    {
        dirtyCount = 0;
        whole = !keptValid;
        if (whole) return;
        shownAt.Clear();
        for (int k = 0; k < shownCount; k++) { shownAt[shownWhat[k]!] = k; matched[k] = false; }
        int last = -1;
        for (int j = 0; j < keptCount; j++)
        {
            ref var it = ref items[kept[j]];
            from[j] = -1;
            if (shownAt.TryGetValue(it.what, out int k) && !matched[k])
            {
                matched[k] = true;
                // The same look, and still after what came before it in the layer: its pixels stand.
                if (shownHash[k] == it.hash && k > last) { from[j] = k; last = k; continue; }
                AddDirty(shownReach[k]);
            }
            AddDirty(Reach(in it));
        }
        for (int k = 0; k < shownCount; k++) if (!matched[k]) AddDirty(shownReach[k]);
        float area = 0;
        for (int d = 0; d < dirtyCount; d++) area += dirty[d].Width * dirty[d].Height;
        if (area > WholeShare * W * H) { whole = true; dirtyCount = 0; }
    }

    /// <summary>The layer now shows this frame's kept things: their draws as counted while drawing them, or as they were.</summary>
    public Renderer.DrawCounts Shown(Renderer.Item[] items, bool[] drawn)
    {
        if (shownWhat.Length < keptCount)
        {
            int size = Math.Max(keptCount, shownWhat.Length * 2);
            Array.Resize(ref shownWhat, size); Array.Resize(ref shownHash, size); Array.Resize(ref shownReach, size);
            Array.Resize(ref shownDraws, size); Array.Resize(ref matched, size);
        }
        // Counts first (they read the old list), then the list itself.
        for (int j = 0; j < keptCount; j++)
            if (!drawn[j]) keptDraws[j] = !whole && from[j] >= 0 ? shownDraws[from[j]] : default; // not drawn anywhere: draws nothing
        Renderer.DrawCounts sum = default;
        for (int j = 0; j < keptCount; j++)
        {
            ref var it = ref items[kept[j]];
            shownWhat[j] = it.what;
            shownHash[j] = it.hash;
            shownReach[j] = Reach(in it);
            shownDraws[j] = keptDraws[j];
            sum.sprites += keptDraws[j].sprites; sum.shapes += keptDraws[j].shapes; sum.glyphs += keptDraws[j].glyphs;
        }
        for (int j = keptCount; j < shownCount; j++) shownWhat[j] = null; // let go of things no longer drawn
        shownCount = keptCount;
        keptValid = true;
        return sum;
    }

    /// <summary>Whether a kept thing must be drawn again to mend the dirty place <paramref name="r"/>.</summary>
    public static bool Reaches(in Renderer.Item it, in Rectangle r) => Overlap(Reach(in it), r);

    /// <summary>Where a thing may paint, more generously than for ordering: a text's lines may run past its box.</summary>
    static Rectangle Reach(in Renderer.Item it)
    {
        var b = it.bounds;
        if (it.what is Text t)
        {
            float s = t.fontSize * it.scale;
            return new Rectangle(b.X - 2 * s, b.Y - 4 * s, b.Width + 4 * s, b.Height + 8 * s);
        }
        return b;
    }

    void AddDirty(Rectangle r)
    {
        if (!(r.Width > 0 && r.Height > 0)) return;
        // Places that touch are drawn once, together.
        for (int d = 0; d < dirtyCount; d++)
        {
            if (!Overlap(r, dirty[d])) continue;
            r = Union(r, dirty[d]);
            dirty[d] = dirty[--dirtyCount];
            d = -1;
        }
        if (dirtyCount == MaxDirty)
        {
            for (int d = 0; d < dirtyCount; d++) r = Union(r, dirty[d]);
            dirtyCount = 0;
        }
        dirty[dirtyCount++] = r;
    }

    static Rectangle Union(in Rectangle a, in Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    static bool Overlap(in Rectangle a, in Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public void Dispose()
    {
        if (made) Raylib.UnloadRenderTexture(texture);
    }
}
