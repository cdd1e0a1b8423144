using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Emberpath.Desktop;

/// <summary>One glyph cell of the font atlas: page, box, advance, all in the baked size's pixels.</summary>
public record struct GlyphCell(int page, int x, int y, int w, int h, float advance, float left);

/// <summary>What the baker leaves in the cache: atlas pages plus the tables that find things on them.</summary>
public sealed class AtlasIndex
{
    public int[] sizes { get; set; } = Array.Empty<int>();
    /// <summary>Per font face ("ko", "ja"), per size: line height and ascent, and the glyphs by code point.</summary>
    public Dictionary<string, List<FaceSize>> faces { get; set; } = new();
    public Dictionary<string, int[]> icons { get; set; } = new(); // name → page, x, y, size
    public int fontPages { get; set; }
    public int iconPages { get; set; }

    public sealed class FaceSize
    {
        public int size { get; set; }
        public float lineHeight { get; set; }
        public float ascent { get; set; }
        public Dictionary<int, GlyphCell> glyphs { get; set; } = new();
    }
}

/// <summary>The index's reader and writer made at build time: a warm start reads the index before anything else is warm.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(AtlasIndex))]
sealed partial class AtlasJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>
/// Rasterises the code points the game's texts use and the icons its data names into atlas pages,
/// once, into the user's cache folder keyed by what they were baked from.
/// </summary>
public sealed class AtlasBaker
{
    /// <summary>The sizes glyphs are baked at for a window of the canvas's size; a larger window adds them scaled.</summary>
    public static readonly int[] BaseFontSizes = { 22, 36, 64 };
    public const int BaseIconCell = 192, PageSize = 2048, Padding = 2;
    /// <summary>What this bake makes, for window pixels this many times the canvas's.</summary>
    public readonly int[] FontSizes;
    public readonly int IconCell;
    public readonly float pixelScale;

    /// <summary>The base sizes and, for a larger window, the same sizes at its scale (one near another is left out).</summary>
    public static int[] FontSizesFor(float scale)
    {
        var sizes = new SortedSet<int>(BaseFontSizes);
        if (scale > 1.1f)
            foreach (var s in BaseFontSizes)
            {
                int z = (int)MathF.Round(s * scale);
                if (sizes.All(x => MathF.Abs(x - z) > 0.1f * z)) sizes.Add(z);
            }
        return sizes.ToArray();
    }

    /// <summary>Icons are drawn up to about 150 canvas pixels: their cell grows with the window, to a bound.</summary>
    public static int IconCellFor(float scale) => Math.Min(384, (int)MathF.Round(BaseIconCell * MathF.Max(1f, scale) / 8f) * 8);

    /// <summary>The scale a bake is made for: window pixels over canvas pixels, in steps so a small resize does not re-bake.</summary>
    public static float BakeScale(float windowScale) => windowScale <= 1.1f ? 1f : MathF.Min(3f, MathF.Ceiling(windowScale * 4f) / 4f);
    // Bump when the bake, or what it takes from the game's data (its strings, its icon names), changes.
    const string FormatVersion = "atlas-5";

    readonly AssetPack assets;
    readonly Func<IEnumerable<string>> texts, japaneseTexts, icons;
    public readonly string folder;
    public volatile float progress;
    /// <summary>Whether the last <see cref="Bake"/> rasterised anew (a cold cache) rather than reading the cache.</summary>
    public bool bakedAnew { get; private set; }

    /// <summary>
    /// The texts and icon names are only walked for a bake: a warm start finds its folder from the data files'
    /// bytes (everything the texts and names come from), not from the strings themselves.
    /// </summary>
    public AtlasBaker(AssetPack assets, string cacheRoot, IEnumerable<(string name, Stream bytes)> dataFiles,
        Func<IEnumerable<string>> texts, Func<IEnumerable<string>> japaneseTexts, Func<IEnumerable<string>> icons, float pixelScale = 1f)
    {
        this.pixelScale = BakeScale(pixelScale);
        FontSizes = FontSizesFor(this.pixelScale);
        IconCell = IconCellFor(this.pixelScale);
        this.assets = assets;
        this.texts = texts;
        this.japaneseTexts = japaneseTexts;
        this.icons = icons;
        // One bake per window scale of the same data: a player's window and a script's 1280 × 800 each keep theirs.
        dataKey = "atlas-" + Key(dataFiles);
        folder = Path.Combine(cacheRoot, $"{dataKey}-{string.Join(".", FontSizes)}-{IconCell}");
    }

    readonly string dataKey;

    static string Key(IEnumerable<(string name, Stream bytes)> dataFiles)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{FormatVersion}|{AssetPack.Fingerprint}|"));
        var buffer = new byte[16 * 1024];
        foreach (var (name, bytes) in dataFiles.OrderBy(f => f.name, StringComparer.Ordinal))
        {
            using (bytes)
            {
                hash.AppendData(Encoding.UTF8.GetBytes("|" + name + "|"));
                for (int n; (n = bytes.Read(buffer, 0, buffer.Length)) > 0;) hash.AppendData(buffer, 0, n);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }

    static SortedSet<int> CodePoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c); // Latin and digits are always there
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32 && !char.IsControl((char)Math.Min(r.Value, 0xFFFF))) set.Add(r.Value);
        return set;
    }

    public string IndexPath => Path.Combine(folder, "index.json");
    public bool Cached => File.Exists(IndexPath);

    /// <summary>Bakes into the cache (a no-op when it is already there) and returns the index; <paramref name="beforeClearing"/>
    /// lets go of the cached files (pages being read ahead) before a damaged cache is cleared for a new bake.</summary>
    public AtlasIndex Bake(Action? beforeClearing = null)
    {
        if (Cached && ReadCached(beforeClearing) is { } cached)
        {
            PruneOlderBakes();
            progress = 1;
            return cached;
        }
        bakedAnew = true;
        var verify = Task.Run(assets.Verify);
        var koreanCodePoints = CodePoints(texts());
        var japaneseCodePoints = CodePoints(japaneseTexts());
        var iconNames = new SortedSet<string>(icons(), StringComparer.Ordinal);
        var temp = folder + ".part-" + Environment.ProcessId;
        Directory.CreateDirectory(temp);
        var index = new AtlasIndex { sizes = FontSizes };
        int total = (koreanCodePoints.Count + japaneseCodePoints.Count) * FontSizes.Length + iconNames.Count;
        var done = new int[1];

        // The icons bake beside the fonts: they share nothing but the index.
        var iconBake = Task.Run(() =>
        {
            var iconPages = new PageWriter(temp, "icons");
            var bodies = LoadIconBodies(assets.icons, iconNames);
            var cells = new Dictionary<string, int[]>();
            foreach (var name in iconNames)
            {
                var (page, x, y) = iconPages.Place(IconCell, IconCell);
                if (bodies.TryGetValue(name, out var paths)) DrawIcon(iconPages.Canvas(page), paths, x, y);
                cells[name] = new[] { page, x, y, IconCell };
                progress = Interlocked.Increment(ref done[0]) / (float)total;
            }
            return (cells, pages: iconPages.Finish());
        });

        using (var ko = SKTypeface.FromFile(assets.koreanFont))
        using (var ja = SKTypeface.FromFile(assets.japaneseFont))
        {
            // Each face bakes what its texts need; glyphs it lacks come from the other face when drawn.
            var koSet = new SortedSet<int>(koreanCodePoints);
            var jaSet = new SortedSet<int>(japaneseCodePoints);
            foreach (var cp in koreanCodePoints) if (!Has(ko, cp)) jaSet.Add(cp);
            foreach (var cp in japaneseCodePoints) if (!Has(ja, cp)) koSet.Add(cp);
            var pages = new PageWriter(temp, "font");
            index.faces["ko"] = BakeFace(ko, koSet, pages, done, total);
            index.faces["ja"] = BakeFace(ja, jaSet, pages, done, total);
            index.fontPages = pages.Finish();
        }
        (index.icons, index.iconPages) = iconBake.GetAwaiter().GetResult();
        verify.GetAwaiter().GetResult();

        File.WriteAllText(Path.Combine(temp, "index.json"), JsonSerializer.Serialize(index, AtlasJson.Default.AtlasIndex));
        Publish(temp, folder);
        PruneOlderBakes();
        progress = 1;
        return index;
    }

    /// <summary>
    /// Puts a finished bake in its place. A whole bake another copy of the game put there first is kept, and this one
    /// let go: that copy, or a third, may be reading its pages this moment, and the same data bakes the same pages.
    /// Only a folder with no index (a damaged one being cleared) is replaced.
    /// </summary>
    public static void Publish(string temp, string folder)
    {
        try
        {
            if (!File.Exists(Path.Combine(folder, "index.json")))
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                Directory.Move(temp, folder);
                return;
            }
        }
        catch (IOException) { if (!File.Exists(Path.Combine(folder, "index.json"))) throw; } // another copy won the race
        Directory.Delete(temp, true);
    }

    /// <summary>The cached bake, or null (and the folder cleared for a new bake) when it is damaged or incomplete.</summary>
    AtlasIndex? ReadCached(Action? beforeClearing)
    {
        try
        {
            var index = JsonSerializer.Deserialize(File.ReadAllBytes(IndexPath), AtlasJson.Default.AtlasIndex);
            bool whole = index != null
                && Enumerable.Range(0, index.fontPages).All(i => WholePage(PagePath(folder, "font", i)))
                && Enumerable.Range(0, index.iconPages).All(i => WholePage(PagePath(folder, "icons", i)));
            if (whole) return index;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        beforeClearing?.Invoke();
        try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Atlases baked from older texts or icons are of no further use; the cache keeps this data's bakes only.</summary>
    void PruneOlderBakes()
    {
        var root = Path.GetDirectoryName(folder);
        if (root == null) return;
        foreach (var dir in Directory.GetDirectories(root, "atlas-*"))
        {
            if (dir == folder || (Path.GetFileName(dir).StartsWith(dataKey + "-", StringComparison.Ordinal) && !dir.Contains(".part-", StringComparison.Ordinal))) continue;
            // Another copy of the game may be baking into its part folder right now: leave it unless long abandoned.
            if (dir.Contains(".part-", StringComparison.Ordinal) && DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromHours(1)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use elsewhere: next time */ }
        }
    }

    static bool Has(SKTypeface face, int cp) => face.GetGlyph(cp) != 0;

    /// <summary>
    /// A page's file: its alpha, one byte a pixel, row by row. Everything on a page is drawn in white, so the alpha is
    /// the whole picture (a pixel is white at that alpha, or transparent black where nothing was drawn); a warm start
    /// reads it straight into the pixels the GPU takes, with nothing to decode.
    /// </summary>
    public static string PagePath(string folder, string prefix, int i) => Path.Combine(folder, $"{prefix}-{i}.alpha");

    static bool WholePage(string file) => File.Exists(file) && new FileInfo(file).Length == (long)PageSize * PageSize;

    List<AtlasIndex.FaceSize> BakeFace(SKTypeface face, SortedSet<int> cps, PageWriter pages, int[] done, int total)
    {
        var list = new List<AtlasIndex.FaceSize>();
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        foreach (var size in FontSizes)
        {
            using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
            var m = font.Metrics;
            float ascent = -m.Ascent, lineHeight = -m.Ascent + m.Descent;
            var fs = new AtlasIndex.FaceSize { size = size, lineHeight = lineHeight + m.Leading, ascent = ascent };
            var buf = new char[2];
            foreach (var cp in cps)
            {
                Interlocked.Increment(ref done[0]);
                if (face.GetGlyph(cp) == 0) continue;
                int n = new Rune(cp).EncodeToUtf16(buf);
                var s = new string(buf, 0, n);
                float advance = font.MeasureText(s, out var bounds);
                float left = MathF.Min(0, MathF.Floor(bounds.Left)) - Padding;
                int w = (int)MathF.Ceiling(MathF.Max(advance, bounds.Right) - left) + Padding;
                int h = (int)MathF.Ceiling(lineHeight) + Padding * 2;
                var (page, x, y) = pages.Place(w, h);
                pages.Canvas(page).DrawText(s, x - left, y + Padding + ascent, SKTextAlign.Left, font, paint);
                fs.glyphs[cp] = new GlyphCell(page, x, y, w, h, advance, left);
            }
            progress = Volatile.Read(ref done[0]) / (float)total;
            list.Add(fs);
        }
        return list;
    }

    static readonly Regex PathData = new("d=\"([^\"]+)\"", RegexOptions.Compiled);

    static Dictionary<string, List<string>> LoadIconBodies(string iconsJson, SortedSet<string> wanted)
    {
        var result = new Dictionary<string, List<string>>();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(iconsJson));
        var icons = doc.RootElement.GetProperty("icons");
        doc.RootElement.TryGetProperty("aliases", out var aliases);
        foreach (var name in wanted)
        {
            string key = name;
            if (!icons.TryGetProperty(key, out var icon) && aliases.ValueKind == JsonValueKind.Object
                && aliases.TryGetProperty(name, out var alias) && alias.TryGetProperty("parent", out var parent))
                icons.TryGetProperty(key = parent.GetString()!, out icon);
            if (icon.ValueKind != JsonValueKind.Object) continue; // an unknown name bakes as an empty cell
            var body = icon.GetProperty("body").GetString()!;
            result[name] = PathData.Matches(body).Select(m => m.Groups[1].Value).ToList();
        }
        return result;
    }

    void DrawIcon(SKCanvas canvas, List<string> paths, int x, int y)
    {
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.Save();
        canvas.Translate(x + Padding, y + Padding);
        canvas.Scale((IconCell - Padding * 2) / 512f);
        foreach (var d in paths)
        {
            using var path = SKPath.ParseSvgPathData(d);
            if (path != null) canvas.DrawPath(path, paint);
        }
        canvas.Restore();
    }

    /// <summary>Packs cells row by row onto pages of 2048 × 2048 and writes them as PNG (straight alpha, as raylib reads it).</summary>
    sealed class PageWriter(string folder, string prefix)
    {
        readonly List<SKBitmap> bitmaps = new();
        readonly List<SKCanvas> canvases = new();
        int x, y, rowHeight;

        public SKCanvas Canvas(int page) => canvases[page];

        public (int page, int x, int y) Place(int w, int h)
        {
            if (bitmaps.Count == 0) NewPage();
            if (x + w > PageSize) { x = 0; y += rowHeight + 1; rowHeight = 0; }
            if (y + h > PageSize) { NewPage(); }
            var at = (bitmaps.Count - 1, x, y);
            x += w + 1;
            rowHeight = Math.Max(rowHeight, h);
            return at;
        }

        void NewPage()
        {
            var bmp = new SKBitmap(new SKImageInfo(PageSize, PageSize, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(SKColors.Transparent);
            bitmaps.Add(bmp);
            canvases.Add(new SKCanvas(bmp));
            x = 0; y = 0; rowHeight = 0;
        }

        /// <summary>Writes the pages' alpha side by side.</summary>
        public int Finish()
        {
            Parallel.For(0, bitmaps.Count, i =>
            {
                canvases[i].Flush();
                var rgba = bitmaps[i].GetPixelSpan();
                var alpha = new byte[PageSize * PageSize];
                for (int k = 0; k < alpha.Length; k++) alpha[k] = rgba[4 * k + 3];
                File.WriteAllBytes(PagePath(folder, prefix, i), alpha);
                canvases[i].Dispose();
                bitmaps[i].Dispose();
            });
            return bitmaps.Count;
        }
    }
}
