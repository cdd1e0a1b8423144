using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Emberpath.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Emberpath.Desktop;

/// <summary>The baked atlases on the GPU, and text and icon drawing from them.</summary>
public sealed class Atlases : IDisposable
{
    readonly Pages fontPages, iconPages;
    readonly AtlasIndex index;
    readonly AtlasIndex.FaceSize[] ko, ja;
    // Scratch for laying out text without allocating per frame.
    readonly List<RichText.Run> runs = new();
    readonly Stack<Platform.Color> colorStack = new();
    Letter[] letters = new Letter[256];
    int[] lineStarts = new int[32];
    float[] advances = new float[256];
    int[] codePoints = new int[256];
    float[] lineWidths = new float[32];
    /// <summary>How many letters the text being drawn has (its letters are in <see cref="letters"/>).</summary>
    int letterCount;

    /// <summary>Window pixels per canvas pixel of the frame being drawn: a text picks the glyphs baked nearest the size it shows at.</summary>
    public float pixelScale = 1f;
    /// <summary>The window scale these atlases were baked for.</summary>
    public float bakedScale = 1f;

    /// <summary>Glyphs drawn since the renderer last cleared it: the frame's count for the host log.</summary>
    public int glyphsDrawn;

    struct Letter { public int cp; public Platform.Color color; }

    /// <summary>Japanese lines break between the phrases this table finds; without it, between any letters the rules allow.</summary>
    public PhraseModel? phraseModel;
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, bool[]> phraseCache = new();

    /// <summary>The window's icon, cut from its page and tinted by the worker that decoded the page.</summary>
    readonly Task<Raylib_cs.Image>? windowIcon;
    readonly string folder;
    /// <summary>The pages read ahead for the first frame (null: all were).</summary>
    readonly string[]? readAhead;
    /// <summary>These atlases draw the start's first frame: the pages it draws are kept for the next start.</summary>
    public bool keepFirstPages { get; init; }

    /// <summary>The pages are read from the cache beside the first frames (those already being read are taken over); each goes
    /// to the GPU when something on it is first drawn. An icon named for the window is cut from its page as it decodes.</summary>
    public Atlases(string folder, AtlasIndex index, PageReads? reading = null, (string name, Platform.Color tint)? icon = null)
    {
        this.index = index;
        this.folder = folder;
        readAhead = reading?.firstPages;
        inks = new Dictionary<int, Ink>[index.fontPages];
        // Glyphs are baked near the sizes they are drawn at; icons shrink a lot and want mipmaps.
        fontPages = new Pages(folder, "font", index.fontPages, mipmaps: false, reading, FindInk);
        iconPages = new Pages(folder, "icons", index.iconPages, mipmaps: true, reading);
        ko = index.faces["ko"].ToArray();
        ja = index.faces["ja"].ToArray();
        if (icon is { } i && index.icons.TryGetValue(i.name, out var v))
            windowIcon = iconPages.Cut(v[0], new Rectangle(v[1], v[2], v[3], v[3]), ToRaylib(i.tint));
    }

    /// <summary>
    /// A warm cache's pages, read while the index is still being parsed: decoding them is the longest part of a
    /// warm start, and it needs only the folder. For the first frame only the pages the last start's first frame
    /// drew are read (all when that is not known); the rest are read after it. What the index then does not name
    /// is let go.
    /// </summary>
    public sealed class PageReads : IDisposable
    {
        readonly Dictionary<string, Task<Raylib_cs.Image>> reads = new();
        /// <summary>The pages read for the first frame, by name ("font-0"); null when all are.</summary>
        public readonly string[]? firstPages;

        public PageReads(string folder, bool firstFrame = false)
        {
            firstPages = firstFrame ? FirstPages.Read(folder) : null;
            foreach (var prefix in new[] { "font", "icons" })
                for (int i = 0; File.Exists(PagePath(folder, prefix, i)); i++)
                    if (firstPages == null || firstPages.Contains(PageName(prefix, i)))
                        reads[PagePath(folder, prefix, i)] = Pages.Decode(PagePath(folder, prefix, i), mipmaps: prefix == "icons");
        }

        public Task<Raylib_cs.Image>? Take(string file) => reads.Remove(file, out var t) ? t : null;

        public void Dispose()
        {
            foreach (var t in reads.Values)
                try { Raylib.UnloadImage(t.GetAwaiter().GetResult()); } catch (Exception) { /* an unreadable page nobody asked for */ }
            reads.Clear();
        }
    }

    static string PagePath(string folder, string prefix, int i) => AtlasBaker.PagePath(folder, prefix, i);
    static string PageName(string prefix, int i) => $"{prefix}-{i}";

    /// <summary>
    /// What the first frame drew is kept beside the pages, so the next start reads those for its first frame and
    /// leaves the rest until after it. Written only when it changes (another language, new texts on the title).
    /// </summary>
    public static class FirstPages
    {
        const string FileName = "first-pages.txt";

        public static string[]? Read(string folder)
        {
            try { return File.ReadAllText(Path.Combine(folder, FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        public static void Write(string folder, IEnumerable<string> pages)
        {
            var file = Path.Combine(folder, FileName);
            var part = file + ".part-" + Environment.ProcessId;
            try
            {
                File.WriteAllText(part, string.Join("\n", pages) + "\n");
                File.Move(part, file, overwrite: true); // whole or not at all: another copy may be reading it
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(part); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Once the first frame is drawn, the pages it drew are kept for the next start (when they changed).</summary>
    public void KeepFirstPages()
    {
        if (!keepFirstPages) return;
        var drawn = fontPages.Drawn("font").Concat(iconPages.Drawn("icons")).ToArray();
        if (readAhead == null || !drawn.SequenceEqual(readAhead)) FirstPages.Write(folder, drawn);
    }

    /// <summary>
    /// Once the first frame is on screen, the pages it did not draw are read one after another in the background (a
    /// run that ends there reads none). A page drawn before its read is done waits for it, so none is drawn blank.
    /// </summary>
    public void ReadRest()
    {
        Task rest = Task.CompletedTask;
        fontPages.ReadRest(ref rest);
        iconPages.ReadRest(ref rest);
    }

    /// <summary>One atlas's pages: read (and their mipmaps made) on worker threads, uploaded on the drawing thread at first use.</summary>
    sealed class Pages
    {
        /// <summary>A page's read, or null while it is not asked for (a page the first frame was not expected to draw).</summary>
        readonly Task<Raylib_cs.Image>?[] decoding;
        readonly Texture2D[] textures;
        readonly bool[] uploaded;
        readonly bool mipmaps;
        readonly string[] files;
        /// <summary>Looks a page over on the worker that read it, before it goes to the GPU.</summary>
        readonly Action<int, Raylib_cs.Image>? inspect;

        public Pages(string folder, string prefix, int n, bool mipmaps, PageReads? reading, Action<int, Raylib_cs.Image>? inspect = null)
        {
            this.mipmaps = mipmaps;
            this.inspect = inspect;
            textures = new Texture2D[n];
            uploaded = new bool[n];
            decoding = new Task<Raylib_cs.Image>?[n];
            files = new string[n];
            for (int i = 0; i < n; i++)
            {
                var file = files[i] = PagePath(folder, prefix, i);
                decoding[i] = Inspected(i, reading?.Take(file) ?? (reading?.firstPages == null ? Decode(file, mipmaps) : null));
            }
        }

        /// <summary>The names of the pages drawn so far, in page order.</summary>
        public IEnumerable<string> Drawn(string prefix)
        {
            for (int i = 0; i < uploaded.Length; i++) if (uploaded[i]) yield return PageName(prefix, i);
        }

        /// <summary>Reads the pages not yet asked for, each after the read before it: the frames keep the other cores.</summary>
        public void ReadRest(ref Task after)
        {
            for (int i = 0; i < decoding.Length; i++)
            {
                if (decoding[i] != null) continue;
                var file = files[i];
                bool mips = mipmaps;
                after = decoding[i] = Inspected(i, after.ContinueWith(_ => Load(file, mips), TaskScheduler.Default));
            }
        }

        Task<Raylib_cs.Image> Started(int i) => decoding[i] ??= Inspected(i, Decode(files[i], mipmaps));

        [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(read))]
        Task<Raylib_cs.Image>? Inspected(int i, Task<Raylib_cs.Image>? read) => inspect == null || read == null ? read
            : read.ContinueWith(t => { var image = t.GetAwaiter().GetResult(); inspect(i, image); return image; }, TaskScheduler.Default);

        public static Task<Raylib_cs.Image> Decode(string file, bool mipmaps) => Task.Run(() => Load(file, mipmaps));

        static Raylib_cs.Image Load(string file, bool mipmaps)
        {
            // The page is read into a block with room for its mipmaps after it, so the levels need no second block and copy.
            var image = ReadPage(file, mipmaps ? MipmapBytes(AtlasBaker.PageSize, AtlasBaker.PageSize, out _) : 0);
            // Made here rather than by the GPU: a software renderer spends a fifth of a second a page on them, on the first frame.
            if (mipmaps) WithMipmaps(ref image);
            return image;
        }

        /// <summary>A page's white pixels at the alpha its file holds, transparent black where it holds none (as the baker drew
        /// them); a page that cannot be read is left blank, as a damaged picture is. A pixel is two bytes, grey and alpha: the
        /// GPU samples grey as red, green and blue alike, so it draws as the four-byte page did, at half the upload.</summary>
        static unsafe Raylib_cs.Image ReadPage(string file, long room)
        {
            const int n = AtlasBaker.PageSize * AtlasBaker.PageSize;
            // raylib frees the pixels with the C allocator's free. The file is read into the block's second half and
            // spread over the whole from the front: each pixel is written past the bytes still to be read.
            var bytes = (byte*)NativeMemory.Alloc((nuint)(n * 2L + room));
            var pixels = (ushort*)bytes;
            int got = 0;
            try
            {
                using var f = File.OpenHandle(file);
                if (RandomAccess.GetLength(f) == n)
                    for (int k; got < n && (k = RandomAccess.Read(f, new Span<byte>(bytes + n + got, n - got), got)) > 0;) got += k;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (got == n)
                for (int i = 0; i < n; i++)
                {
                    byte a = bytes[n + i];
                    pixels[i] = a != 0 ? (ushort)(0x00FF | a << 8) : (ushort)0; // grey, alpha in memory order
                }
            else NativeMemory.Clear(bytes, (nuint)n * 2);
            return new Raylib_cs.Image { Data = pixels, Width = AtlasBaker.PageSize, Height = AtlasBaker.PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }

        /// <summary>
        /// Each smaller level averages two by two pixels of the one above, as the GPU's own mipmaps do, so the
        /// icons look the same; the levels follow the page in one block, as raylib uploads them.
        /// </summary>
        static unsafe void WithMipmaps(ref Raylib_cs.Image image)
        {
            const int bpp = 2; // grey and alpha, averaged each on its own as red, green, blue and alpha were
            int w = image.Width, h = image.Height;
            MipmapBytes(w, h, out int levels); // the page's block has their room (ReadPage)
            byte* src = (byte*)image.Data;
            for (int l = 1; l < levels; l++)
            {
                int sw = w, sh = h;
                w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
                byte* dst = src + (long)sw * sh * bpp;
                for (int y = 0; y < h; y++)
                {
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int x = 0; x < w; x++)
                    {
                        int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                        byte* a = src + ((long)y0 * sw + x0) * bpp, b = src + ((long)y0 * sw + x1) * bpp;
                        byte* c = src + ((long)y1 * sw + x0) * bpp, d = src + ((long)y1 * sw + x1) * bpp;
                        byte* o = dst + ((long)y * w + x) * bpp;
                        for (int k = 0; k < bpp; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                    }
                }
                src = dst;
            }
            image.Mipmaps = levels;
        }

        /// <summary>The bytes a grey-and-alpha page's smaller levels take after it, and how many levels it has in all.</summary>
        static long MipmapBytes(int w, int h, out int levels)
        {
            long bytes = 0;
            levels = 1;
            for (int lw = w, lh = h; lw > 1 || lh > 1; levels++) { lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2); bytes += (long)lw * lh * 2; }
            return bytes;
        }

        /// <summary>
        /// A tinted copy of part of page i, made on the worker once the page is decoded (reading a page back from a
        /// software renderer's GPU costs about 10 ms of the first frame); the page goes to the GPU after the cut.
        /// </summary>
        public Task<Raylib_cs.Image> Cut(int i, Rectangle source, RColor tint)
        {
            var page = Started(i);
            var cut = page.ContinueWith(t =>
            {
                var image = Raylib.ImageFromImage(t.GetAwaiter().GetResult(), source);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // before the tint, which keeps a grey page's format
                Raylib.ImageColorTint(ref image, tint);
                return image;
            }, TaskScheduler.Default);
            decoding[i] = cut.ContinueWith(_ => page.GetAwaiter().GetResult(), TaskScheduler.Default);
            return cut;
        }

        public Texture2D this[int i]
        {
            get
            {
                if (!uploaded[i]) Upload(i);
                return textures[i];
            }
        }

        void Upload(int i)
        {
            var image = Started(i).GetAwaiter().GetResult();
            textures[i] = Raylib.LoadTextureFromImage(image);
            _ = Task.Run(() => Raylib.UnloadImage(image)); // letting go of a page's memory is a few ms the frame need not wait
            Raylib.SetTextureFilter(textures[i], mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            uploaded[i] = true;
        }

        public void Dispose()
        {
            for (int i = 0; i < textures.Length; i++)
            {
                if (uploaded[i]) Raylib.UnloadTexture(textures[i]);
                // A page never drawn may still be decoding: it is let go when done, not waited for (a short run's exit).
                else decoding[i]?.ContinueWith(t => { if (t.IsCompletedSuccessfully) Raylib.UnloadImage(t.Result); }, TaskScheduler.Default);
            }
        }
    }

    public bool TryIcon(string name, out Texture2D page, out Rectangle source)
    {
        if (index.icons.TryGetValue(name, out var v))
        {
            page = iconPages[v[0]];
            source = new Rectangle(v[1], v[2], v[3], v[3]);
            return true;
        }
        page = default; source = default;
        return false;
    }

    /// <summary>The window's icon: the picture of the icon atlas named when these atlases were made, tinted.</summary>
    public void SetWindowIcon()
    {
        if (windowIcon == null) return;
        try { Raylib.SetWindowIcon(windowIcon.GetAwaiter().GetResult()); }
        catch (Exception) { /* a page that could not be read: the window keeps the desktop's icon */ }
    }

    public static RColor ToRaylib(Platform.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0, 255));

    /// <summary>Draws a text element inside a pixel box (y down), wrapped, aligned and shrunk to fit when asked.</summary>
    public void DrawText(Text t, Rectangle box, float scale, float alpha)
    {
        if (t.text.Length == 0) return;
        var primary = t.font == FontFace.Japanese ? ja : ko;
        var fallback = t.font == FontFace.Japanese ? ko : ja;
        Lay(t, box, scale, out float size, out int lines, out float lineH);
        float top = box.Y + (box.Height - lines * lineH) / 2f;
        if (t.outline.a > 0f)
        {
            // A dark rim under the letters, so a number reads over any face it floats across.
            float d = MathF.Max(1.5f, size / 16f);
            var rim = ToRaylib(t.outline, alpha);
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * i / 8f;
                DrawLines(t, box, primary, fallback, lines, top, lineH, size, MathF.Cos(a) * d, MathF.Sin(a) * d, rim, alpha);
            }
        }
        DrawLines(t, box, primary, fallback, lines, top, lineH, size, 0f, 0f, null, alpha);
    }

    /// <summary>Wraps the text into the box and shrinks it when it asks to: the size it is drawn at and its lines.</summary>
    void Lay(Text t, Rectangle box, float scale, out float size, out int lines, out float lineH)
    {
        var primary = t.font == FontFace.Japanese ? ja : ko;
        var fallback = t.font == FontFace.Japanese ? ko : ja;
        int count = letterCount = Letters(t);
        var phrases = t.font == FontFace.Japanese && phraseModel != null ? PhrasesOf(t.text, count) : null;
        size = t.fontSize * scale;
        while (true)
        {
            var face = Pick(primary, size);
            float k = size / face.size;
            lineH = face.lineHeight * k;
            lines = Wrap(count, box.Width, primary, fallback, size, phrases);
            bool fits = lines * lineH <= box.Height + 0.5f;
            // Shrinking to fit stops at the least legible size: a text that still does not fit is a fault to mend, not to hide.
            if (fits || !t.bestFit || size <= Text.MinimumSize * scale + 0.01f) break;
            size = MathF.Max(size * 0.92f, Text.MinimumSize * scale);
        }
        // Still too long at the size it is drawn at: the last line that fits ends with "…" (the tip tells the rest).
        // Lines count as fitting as Measure inks them: the last one needs only its letters' height, not a whole line.
        float inked = MathF.Min(lineH, size * 1.05f);
        if (t.ellipsis && lines > LineFit.LinesThatFit(box.Height, lineH, inked))
        {
            int fits = LineFit.LinesThatFit(box.Height, lineH, inked);
            bool stops = LineFit.EndsWithStops(codePoints.AsSpan(lineStarts[fits - 1], lineStarts[fits] - lineStarts[fits - 1]));
            int cp = stops ? '.' : LineFit.Ellipsis, marks = stops ? 3 : 1;
            float mark = marks * (Find(primary, fallback, cp, size, out var mf, out var mg) ? mg.advance * size / mf.size : size / 3f);
            int kept = LineFit.CutWithEllipsis(codePoints.AsSpan(0, count), advances.AsSpan(0, count), lineStarts, lineWidths, lines, fits, box.Width, mark);
            if (kept + marks > letters.Length) Array.Resize(ref letters, letters.Length * 2);
            for (int i = 0; i < marks; i++) letters[kept - 1 + i] = new Letter { cp = cp, color = letters[kept - 1].color };
            letterCount = kept - 1 + marks;
            lines = fits;
        }
    }

    /// <summary>Where a text's letters land in its box (y down) and the size they are drawn at, as <see cref="DrawText"/> lays them.</summary>
    public TextInk Measure(Text t, Rectangle box, float scale)
    {
        if (t.text.Length == 0) return default;
        Lay(t, box, scale, out float size, out int lines, out float lineH);
        float widest = 0, left = float.MaxValue;
        int shown = 0;
        for (int l = 0; l < lines; l++)
        {
            float w = lineWidths[l];
            if (w <= 0) continue;
            shown++;
            widest = MathF.Max(widest, w);
            float x = t.align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.Width - w, _ => box.X + (box.Width - w) / 2f };
            left = MathF.Min(left, x);
        }
        if (shown == 0) return default;
        // The letters fill a size of each line's height; the rest is the space between lines.
        float inked = MathF.Min(lineH, size * 1.05f);
        float top = box.Y + (box.Height - lines * lineH) / 2f + (lineH - inked) / 2f;
        return new TextInk(size, lines, new Rectangle(left, top, widest, (lines - 1) * lineH + inked));
    }

    /// <summary>The wrapped letters, shifted by (dx, dy); a colour given draws them all in it (the outline's pass).</summary>
    void DrawLines(Text t, Rectangle box, AtlasIndex.FaceSize[] primary, AtlasIndex.FaceSize[] fallback, int lines, float top, float lineH,
        float size, float dx, float dy, RColor? only, float alpha)
    {
        int count = letterCount;
        for (int l = 0; l < lines; l++)
        {
            int from = lineStarts[l], to = l + 1 < lines ? lineStarts[l + 1] : count;
            float x = dx + t.align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - lineWidths[l],
                _ => box.X + (box.Width - lineWidths[l]) / 2f,
            };
            float y = dy + top + l * lineH;
            for (int i = from; i < to; i++)
            {
                int cp = letters[i].cp;
                if (cp == '\n') continue;
                if (!Find(primary, fallback, cp, size, out var face, out var g)) { x += size * 0.5f; continue; }
                float k = size / face.size;
                var dst = new Rectangle(x + g.left * k, y + (lineH - face.lineHeight * k) / 2f - AtlasBaker.Padding * k, g.w * k, g.h * k);
                var col = only ?? ToRaylib(letters[i].color, alpha);
                var page = fontPages[g.page];
                glyphsDrawn++;
                x += g.advance * k;
                // A letter is drawn only where it has ink: the rest of its cell (the line's height round it, a space) adds nothing.
                var ink = inks[g.page]!.GetValueOrDefault(g.x << 16 | g.y);
                if (ink.Empty) continue;
                ink.Quad(g, dst, k, pixelScale, out var src, out var at);
                TexturedQuad.Draw(page, src, at, col);
                if (t.bold)
                {
                    ink.Quad(g, new Rectangle(dst.X + MathF.Max(1f, size / 40f), dst.Y, dst.Width, dst.Height), k, pixelScale, out src, out at);
                    TexturedQuad.Draw(page, src, at, col);
                }
            }
        }
    }

    /// <summary>Each font page's glyphs by where their cell is (x &lt;&lt; 16 | y): where in the cell their ink lies. Filled by the
    /// worker that read the page, before the page goes to the GPU, so a letter drawn from a page finds its page's.</summary>
    readonly Dictionary<int, Ink>?[] inks;

    /// <summary>Finds the ink of every glyph cell on a font page as it is read.</summary>
    unsafe void FindInk(int page, Raylib_cs.Image image)
    {
        var found = new Dictionary<int, Ink>();
        // Grey and alpha: a pixel is 0 exactly where nothing was drawn.
        var pixels = new ReadOnlySpan<ushort>(image.Data, image.Width * image.Height);
        foreach (var sizes in index.faces.Values)
            foreach (var face in sizes)
                foreach (var g in face.glyphs.Values)
                    if (g.page == page) found.TryAdd(g.x << 16 | g.y, Ink.Of(pixels, image.Width, g));
        Volatile.Write(ref inks[page], found);
    }

    /// <summary>Where a glyph's ink lies in its cell, in texels from the cell's corner (the ends excluded); empty for a space.</summary>
    public readonly record struct Ink(ushort x0, ushort y0, ushort x1, ushort y1)
    {
        public bool Empty => x1 <= x0;

        public static Ink Of(ReadOnlySpan<ushort> pixels, int stride, GlyphCell g)
        {
            // A cell off its page (a damaged index) is drawn whole, as it always was.
            if (g.x < 0 || g.y < 0 || g.w <= 0 || g.h <= 0 || g.x + g.w > stride || (long)(g.y + g.h) * stride > pixels.Length)
                return new Ink(0, 0, (ushort)Math.Max(0, g.w), (ushort)Math.Max(0, g.h));
            int x0 = int.MaxValue, x1 = -1, y0 = -1, y1 = -1;
            for (int y = 0; y < g.h; y++)
            {
                var row = pixels.Slice((g.y + y) * stride + g.x, g.w);
                int first = row.IndexOfAnyExcept((ushort)0);
                if (first < 0) continue;
                if (y0 < 0) y0 = y;
                y1 = y + 1;
                x0 = Math.Min(x0, first);
                x1 = Math.Max(x1, row.LastIndexOfAnyExcept((ushort)0) + 1);
            }
            return y0 < 0 ? default : new Ink((ushort)x0, (ushort)y0, (ushort)x1, (ushort)y1);
        }

        /// <summary>
        /// The part of a glyph's quad (<paramref name="dst"/>, its cell drawn <paramref name="k"/> times its size) that can take
        /// any of its ink: the ink and a texel round it, which is as far as the filtering reaches, widened to whole window
        /// pixels (<paramref name="pixelScale"/> of them a canvas pixel; the layout sits on whole ones) so a multisampled
        /// edge pixel is wholly in or out, and kept inside the quad. Every pixel left out would have blended nothing; one
        /// kept may come out a level apart where the filtering's coordinates round differently over the smaller quad.
        /// </summary>
        public void Quad(GlyphCell g, Rectangle dst, float k, float pixelScale, out Rectangle src, out Rectangle at)
        {
            float s = pixelScale;
            float left = MathF.Max(dst.X, MathF.Floor((dst.X + Math.Max(0, x0 - 1) * k) * s) / s);
            float top = MathF.Max(dst.Y, MathF.Floor((dst.Y + Math.Max(0, y0 - 1) * k) * s) / s);
            float right = MathF.Min(dst.X + dst.Width, MathF.Ceiling((dst.X + Math.Min(g.w, x1 + 1) * k) * s) / s);
            float bottom = MathF.Min(dst.Y + dst.Height, MathF.Ceiling((dst.Y + Math.Min(g.h, y1 + 1) * k) * s) / s);
            at = new Rectangle(left, top, right - left, bottom - top);
            src = new Rectangle(g.x + (left - dst.X) / k, g.y + (top - dst.Y) / k, (right - left) / k, (bottom - top) / k);
        }
    }

    /// <summary>Where the text's phrases start, by letter: worked out once per text, as a text's string changes only when its words do.</summary>
    bool[] PhrasesOf(string text, int count)
    {
        if (phraseCache.TryGetValue(text, out var known) && known.Length == count) return known;
        var chars = new char[count];
        for (int i = 0; i < count; i++) chars[i] = letters[i].cp <= 0xffff ? (char)letters[i].cp : '?';
        var breaks = new bool[count];
        phraseModel!.Phrases(chars, breaks);
        phraseCache.AddOrUpdate(text, breaks);
        return breaks;
    }

    int Letters(Text t)
    {
        int n = 0;
        if (t.rich) RichText.Parse(t.text, t.color, runs, colorStack);
        else { runs.Clear(); runs.Add(new RichText.Run(0, t.text.Length, t.color, false)); }
        foreach (var r in runs)
        {
            if (r.newLine) { Push(ref n, '\n', r.color); continue; }
            int end = r.start + r.length;
            for (int i = r.start; i < end; i++)
            {
                int cp = t.text[i];
                if (char.IsHighSurrogate(t.text[i]) && i + 1 < end) { cp = char.ConvertToUtf32(t.text[i], t.text[i + 1]); i++; }
                if (cp == '\r') continue;
                Push(ref n, cp, t.rich ? r.color : t.color);
            }
        }
        return n;
    }

    void Push(ref int n, int cp, Platform.Color c)
    {
        if (n == letters.Length) Array.Resize(ref letters, n * 2);
        letters[n++] = new Letter { cp = cp, color = c };
    }

    /// <summary>
    /// Breaks the letters into lines no wider than the box: at spaces, and in Japanese between phrases; a word
    /// longer than the line breaks where the line-start and line-end rules allow.
    /// </summary>
    int Wrap(int count, float width, AtlasIndex.FaceSize[] primary, AtlasIndex.FaceSize[] fallback, float size, bool[]? phrases)
    {
        if (advances.Length < count) Array.Resize(ref advances, Math.Max(count, advances.Length * 2));
        if (codePoints.Length < advances.Length) Array.Resize(ref codePoints, advances.Length);
        int lines = 0;
        int start = 0, next = -1; // next: the first letter of the line after a break found so far
        float w = 0, wBefore = 0, wAfter = 0; // the line's width before that break, and up to its next letter
        for (int i = 0; i < count; i++)
        {
            int cp = codePoints[i] = letters[i].cp;
            if (cp == '\n') { advances[i] = 0; AddLine(ref lines, start, w); start = i + 1; w = 0; next = -1; continue; }
            float adv = advances[i] = Find(primary, fallback, cp, size, out var face, out var g) ? g.advance * size / face.size : size * 0.5f;
            if (phrases != null && i > start && phrases[i] && letters[i - 1].cp != ' ' && LineRules.MayBreakBetween(letters[i - 1].cp, cp))
            { next = i; wBefore = w; wAfter = w; }
            if (w + adv > width && i > start && cp != ' ')
            {
                if (next > start) { AddLine(ref lines, start, wBefore); start = next; w -= wAfter; }
                else
                {
                    // No gap on this line: break between letters, keeping the rules (a full stop goes down with the letter before it).
                    int j = i;
                    while (j > start + 1 && !LineRules.MayBreakBetween(letters[j - 1].cp, letters[j].cp)) j--;
                    float head = 0;
                    for (int k = start; k < j; k++) head += advances[k];
                    AddLine(ref lines, start, head);
                    start = j; w -= head;
                }
                next = -1;
            }
            if (cp == ' ') { next = i + 1; wBefore = w; wAfter = w + adv; }
            w += adv;
        }
        AddLine(ref lines, start, w);
        // Korean breaks at spaces only, so its last word may be left alone on a line: its neighbour comes down with it.
        if (phrases == null) LineFit.NoLoneLastWord(codePoints.AsSpan(0, count), advances.AsSpan(0, count), lineStarts, lineWidths, lines, width);
        return lines;
    }

    void AddLine(ref int lines, int start, float width)
    {
        if (lines == lineStarts.Length) { Array.Resize(ref lineStarts, lines * 2); Array.Resize(ref lineWidths, lines * 2); }
        lineStarts[lines] = start;
        lineWidths[lines] = width;
        lines++;
    }

    AtlasIndex.FaceSize Pick(AtlasIndex.FaceSize[] sizes, float size)
    {
        foreach (var s in sizes) if (s.size >= size * pixelScale * 0.9f) return s;
        return sizes[^1];
    }

    /// <summary>The glyph from the text's own face, else from the other one (Hangul in a Japanese line, kanji the Korean face lacks).</summary>
    bool Find(AtlasIndex.FaceSize[] primary, AtlasIndex.FaceSize[] fallback, int cp, float size, out AtlasIndex.FaceSize face, out GlyphCell g)
    {
        face = Pick(primary, size);
        if (face.glyphs.TryGetValue(cp, out g)) return true;
        face = Pick(fallback, size);
        return face.glyphs.TryGetValue(cp, out g);
    }


    public void Dispose()
    {
        fontPages.Dispose();
        iconPages.Dispose();
        windowIcon?.ContinueWith(t => { if (t.IsCompletedSuccessfully) Raylib.UnloadImage(t.Result); }, TaskScheduler.Default);
    }
}

/// <summary>A text as drawn: its size in pixels, its line count and the box its letters fill (y down).</summary>
public readonly record struct TextInk(float size, int lines, Rectangle box)
{
    public bool Shown => lines > 0;
}
