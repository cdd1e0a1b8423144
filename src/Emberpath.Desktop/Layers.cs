using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// What has rested for a few frames (the board and its tiles at rest, panels, card faces, an enemy's panel
/// between hits) is kept in one texture with the background, drawn again only when something in it changes;
/// the frame copies it and draws the rest on top. Nothing is known about screens: each drawn thing's hash is
/// compared with the last frame's. A resting thing that overlaps anything drawn live before it stays live
/// too, so every pixel still sees its draws in the same order and the picture is the same.
/// </summary>
public sealed class StillLayer : IDisposable
{
    const float W = Emberpath.Platform.Runtime.CanvasWidth, H = Emberpath.Platform.Runtime.CanvasHeight;
    /// <summary>A thing must rest this many frames before it is kept, so a moving one does not redraw the layer every frame.</summary>
    public const int SteadyFrames = 2;
    /// <summary>With fewer kept things than this, copying a whole canvas costs more than it saves.</summary>
    public const int MinItems = 6;

    /// <summary>Per thing of this frame: drawn live (not in the layer).</summary>
    public bool[] live = new bool[256];
    /// <summary>Whether this frame copies the layer; false draws everything live, the background too.</summary>
    public bool used;
    /// <summary>The layer's texture already shows this frame's kept things.</summary>
    public bool fresh;

    RenderTexture2D texture;
    bool made;
    ulong[] lastHash = new ulong[256];
    int[] steady = new int[256];
    Rectangle[] liveBounds = new Rectangle[64];
    int lastCount, baseSteady;
    ulong lastBase, keptHash;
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
            Array.Resize(ref live, items.Length);
        }
        for (int i = 0; i < n; i++)
        {
            steady[i] = i < lastCount && lastHash[i] == items[i].hash ? steady[i] + 1 : 0;
            lastHash[i] = items[i].hash;
        }
        lastCount = n;
        baseSteady = baseHash == lastBase ? baseSteady + 1 : 0;
        lastBase = baseHash;

        used = false;
        if (!cache || baseSteady < SteadyFrames) { keptValid = false; return; }
        int liveCount = 0, kept = 0;
        ulong h = baseHash;
        for (int i = 0; i < n; i++)
        {
            bool l = steady[i] < SteadyFrames;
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
            else
            {
                kept++;
                h = (h ^ items[i].hash ^ (ulong)i << 48) * 0x9E3779B97F4A7C15UL;
                h ^= h >> 31;
            }
        }
        if (kept < MinItems) { keptValid = false; return; }
        used = true;
        fresh = keptValid && h == keptHash;
        keptHash = h;
        keptValid = true;
    }

    static bool Overlap(in Rectangle a, in Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public void Dispose()
    {
        if (made) Raylib.UnloadRenderTexture(texture);
    }
}
