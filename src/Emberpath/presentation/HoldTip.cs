using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// Press and hold the element to read what it is: a small parchment panel with its name and one line.
/// Any element carries one with a key ("status.Poison", "ability.healer", "card.12"); an element whose
/// words live elsewhere gives its own <see cref="words"/>. The element becomes a pointer target so the
/// hold can find it; a press still reaches the card it sits on.
/// </summary>
public sealed class HoldTip : Component, IHoldTarget
{
    public string key = "";
    /// <summary>The name and the line in a language, for an element whose words are not in the tips' table.</summary>
    public Func<Language, (string name, string line)>? words;
    /// <summary>What the tip tells about, which it must not cover: an enemy, a member card, a map tile. Unset, the
    /// nearest enemy or member card above the element, else the element itself.</summary>
    public GameObject? subject;
    /// <summary>A press on the element became a hold (a tile read, not entered); whoever takes the release clears it.</summary>
    public bool heldThisPress;

    protected override void OnCreated()
    {
        if (gameObject.GetComponent<Graphic>() is { } g) g.raycastTarget = true;
    }

    public void OnHoldStart(Vector2 at)
    {
        if (runtime.pointer.isDown) heldThisPress = true;
        TipPanel.Of(runtime).Show(this, at);
    }

    /// <summary>The box on the canvas (y up) the tip keeps clear of: its subject with everything drawn on it, and the element.</summary>
    public (Vector2 min, Vector2 max) SubjectBox()
    {
        var box = CanvasBox.Of(runtime, gameObject);
        var s = subject ?? SubjectOf(gameObject);
        return s != null ? CanvasBox.Union(box, CanvasBox.Deep(runtime, s)) : box;
    }

    static GameObject? SubjectOf(GameObject o)
    {
        for (var p = o.parent; p != null; p = p.parent)
            if (p.tag == "Enemy" || p.GetComponent<Party.PlayerCard>() != null) return p;
        return null;
    }
    public void OnHoldEnd() => runtime.Single<TipPanel>()?.Hide(this);

    // A tip never outlives what it tells about.
    protected override void OnHidden() => runtime.Single<TipPanel>()?.Hide(this);
    protected override void OnDestroyed() => runtime.Single<TipPanel>()?.Hide(this);

    public (string name, string line) Words(Language lang) => words?.Invoke(lang) ?? TipTexts.Of(key, lang);
}

/// <summary>The words of the tips: statuses and enemy abilities from data/tips.json, cards from their own faces.</summary>
public static class TipTexts
{
    public const string CardPrefix = "card.";

    static readonly Lazy<Dictionary<string, (Localized name, Localized line)>> table = new(Load);

    /// <summary>The keys the tips' table knows, for checks that every language is there.</summary>
    public static IEnumerable<string> Keys => table.Value.Keys;

    public static string KeyOfCard(int cardIndex) => CardPrefix + cardIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static (string name, string line) Of(string key, Language lang)
    {
        if (key.StartsWith(CardPrefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(CardPrefix.Length), out int index))
        {
            var face = Content.CardFace(index);
            return (face.name.In(lang), face.desc.In(lang));
        }
        return table.Value.TryGetValue(key, out var t) ? (t.name.In(lang), t.line.In(lang)) : throw new KeyNotFoundException($"No tip \"{key}\" in tips.json.");
    }

    static Dictionary<string, (Localized, Localized)> Load()
    {
        var t = new Dictionary<string, (Localized, Localized)>(StringComparer.Ordinal);
        using var doc = GameData.Json("tips.json");
        foreach (var group in doc.RootElement.EnumerateObject())
            foreach (var e in group.Value.EnumerateObject())
            {
                string key = group.Name + "." + e.Name;
                t[key] = (Localized.Read(e.Value.GetProperty("name"), $"tips.json's \"{key}\" name"), Localized.Read(e.Value.GetProperty("line"), $"tips.json's \"{key}\" line"));
            }
        return t;
    }

    /// <summary>The picture of an enemy ability, as tips.json names it.</summary>
    public static string AbilityIcon(string ability) => icons.Value.TryGetValue(ability, out var i) ? i : "";

    static readonly Lazy<Dictionary<string, string>> icons = new(() =>
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = GameData.Json("tips.json");
        foreach (var e in doc.RootElement.GetProperty("ability").EnumerateObject())
            if (e.Value.TryGetProperty("icon", out var i)) d[e.Name] = i.GetString()!;
        return d;
    });
}

/// <summary>
/// The one floating tip panel of a scene, above everything: built the first time a hold asks for it,
/// placed above the finger inside the canvas, faded in.
/// </summary>
public sealed class TipPanel : Component, IDumpState
{
    public static readonly Vector2 Size = new(400, 150);
    const float Gap = 34f, Margin = 8f, FadeSeconds = 0.15f;
    static readonly Color Ink = Color.Hex("#3b2f25");

    GameObject body = null!;
    FadeGroup group = null!;
    Text title = null!, line = null!;
    HoldTip? shown;

    /// <summary>The key of the tip on screen, or null.</summary>
    public string? ShownKey => shown?.key;
    public GameObject Body => body;

    public static TipPanel Of(Runtime rt) => rt.Single<TipPanel>() ?? Build(rt);

    static TipPanel Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "TipCanvas", 3000);
        var panel = canvas.AddComponent<TipPanel>();
        rt.Claim(panel);
        var img = Ui.Image(canvas, "Tip", new Vector2(640, 400), Size, TitleScreen.Cream, Shape.Card);
        img.shadow = true;
        img.rim = TitleScreen.Gold;
        panel.body = img.gameObject;
        panel.group = panel.body.AddComponent(new FadeGroup { blocksPointer = false });
        panel.title = Ui.Label(panel.body, "Name", "", new Vector2(0, 44), new Vector2(Size.X - 36, 36), 26, Ink);
        panel.title.bold = true;
        panel.title.bestFit = true;
        panel.line = Ui.Label(panel.body, "Line", "", new Vector2(0, -18), new Vector2(Size.X - 40, 80), 20, Ink);
        panel.line.bestFit = true;
        panel.body.SetActive(false);
        return panel;
    }

    public void Show(HoldTip tip, Vector2 at)
    {
        shown = tip;
        var lang = Lang.Of(runtime);
        var (name, text) = tip.Words(lang);
        title.font = line.font = FontFace.Korean;
        title.bold = true;
        Lang.Put(title, name, lang);
        Lang.Put(line, text, lang);
        body.localPosition = Place(at, tip.SubjectBox(), runtime.spare);
        body.SetActive(true);
        body.KillTweens(complete: false);
        group.alpha = 0f;
        group.FadeTo(1f, FadeSeconds).SetUnscaled();
        body.localScale = new Vector2(0.92f);
        body.ScaleTo(1f, FadeSeconds).SetEase(Ease.OutBack).SetUnscaled();
    }

    /// <summary>The band along the top of the canvas that holds the top bar, the stage title and the turn banner: a
    /// tip keeps out of it when a side of its subject allows.</summary>
    public const float TopBand = 150f;

    /// <summary>Beside its subject, never over it: above, below, right or left of the subject's box, the first
    /// side where the whole tip fits inside the window (the canvas and the <paramref name="spare"/> room beside it)
    /// and below the top band (else the first where it fits at all), lined up with the pressed point along that
    /// side. A subject too big for any side gets the old place by the pressed point.</summary>
    public static Vector2 Place(Vector2 at, (Vector2 min, Vector2 max) subject, Vector2 spare = default)
    {
        const float Side = 12f;
        Vector2 half = Size / 2, lo = half + new Vector2(Margin) - spare, hi = new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight) + spare - half - new Vector2(Margin);
        float band = Runtime.CanvasHeight + spare.Y - TopBand; // the top bar keeps to the window's top edge
        float x = Math.Clamp(at.X, lo.X, hi.X), y = Math.Clamp(at.Y, lo.Y, hi.Y);
        // Beside the subject, a tip level with the press drops below the band if it can.
        float besideY = Math.Max(lo.Y, Math.Min(y, band - half.Y));
        Span<Vector2> sides = stackalloc Vector2[4];
        Span<bool> fits = stackalloc bool[4];
        sides[0] = new Vector2(x, Math.Max(subject.max.Y + Side + half.Y, lo.Y));
        fits[0] = subject.max.Y + Side + half.Y <= hi.Y;
        sides[1] = new Vector2(x, Math.Min(subject.min.Y - Side - half.Y, hi.Y));
        fits[1] = subject.min.Y - Side - half.Y >= lo.Y;
        sides[2] = new Vector2(Math.Max(subject.max.X + Side + half.X, lo.X), besideY);
        fits[2] = subject.max.X + Side + half.X <= hi.X;
        sides[3] = new Vector2(Math.Min(subject.min.X - Side - half.X, hi.X), besideY);
        fits[3] = subject.min.X - Side - half.X >= lo.X;
        for (int i = 0; i < 4; i++)
            if (fits[i] && sides[i].Y + half.Y <= band) return sides[i];
        for (int i = 0; i < 4; i++)
            if (fits[i]) return sides[i];
        return Place(at, spare);
    }

    /// <summary>Above the pressed point where it fits, else below it; always whole inside the window (the canvas and
    /// the <paramref name="spare"/> room beside it).</summary>
    public static Vector2 Place(Vector2 at, Vector2 spare = default)
    {
        float half = Size.Y / 2, top = Runtime.CanvasHeight + spare.Y, right = Runtime.CanvasWidth + spare.X;
        float y = at.Y + Gap + half;
        if (y + half > top - Margin) y = at.Y - Gap - half;
        float x = Math.Clamp(at.X, Size.X / 2 + Margin - spare.X, right - Size.X / 2 - Margin);
        y = Math.Clamp(y, half + Margin - spare.Y, top - half - Margin);
        return new Vector2(x, y);
    }

    /// <summary>Hides the tip if it is the one shown (a later hold may already show another).</summary>
    public void Hide(HoldTip tip)
    {
        if (shown != tip) return;
        shown = null;
        body.KillTweens(complete: false);
        group.FadeTo(0f, 0.1f).SetUnscaled().OnComplete(() => { if (shown == null) body.SetActive(false); });
    }

    protected override void OnDestroyed() => runtime.Release(this);

    public void Dump(Utf8JsonWriter w)
    {
        if (shown != null) w.WriteString("tooltip", shown.key);
    }
}

/// <summary>Where things are drawn on the canvas (y up), for keeping one thing clear of another.</summary>
public static class CanvasBox
{
    public static (Vector2 min, Vector2 max) Union((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        (Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    /// <summary>One object's own box: a screen element's rect, a sprite or collider through the camera, a world element's rect through it.</summary>
    public static (Vector2 min, Vector2 max) Of(Runtime rt, GameObject o)
    {
        if (o.InScreenSpace) { var (m, sz) = o.Rect; return (m, m + sz); }
        var cam = rt.mainCamera;
        if (cam == null) { var at = rt.CanvasPointOf(o); return (at, at); }
        var ls = o.lossyScale;
        Vector2 units = o.GetComponent<Sprite>() is { } s ? s.size : o.GetComponent<Collider2D>() is { } c ? c.size : Vector2.Zero;
        if (units == Vector2.Zero && o.canvas != null)
        {
            var (m, sz) = o.Rect;
            var a = cam.WorldToCanvas(m);
            var b = cam.WorldToCanvas(m + sz);
            return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
        var centre = cam.WorldToCanvas(o.position);
        var half = new Vector2(cam.UnitsToPixels(units.X * MathF.Abs(ls.X)), cam.UnitsToPixels(units.Y * MathF.Abs(ls.Y))) / 2;
        return (centre - half, centre + half);
    }

    /// <summary>The object and everything it shows: its own box joined with each shown picture under it.</summary>
    public static (Vector2 min, Vector2 max) Deep(Runtime rt, GameObject o)
    {
        var box = Of(rt, o);
        foreach (var c in o.Children)
            if (c.activeSelf && (c.GetComponent<Graphic>() != null || c.GetComponent<Sprite>() != null || c.childCount > 0))
                box = Union(box, Deep(rt, c));
        return box;
    }
}
