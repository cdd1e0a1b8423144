/*
 * Turns the entries of cues.json into object pools, one pool per entry. Canvas builds a pooler for
 * texts and icons, Effects one for world effects, and each call returns a new pooler. Both go
 * through Add, which pairs an entry's tag and count with a template that builds the object from
 * that entry. The parsed data is loaded on first use and shared by both.
 */
using System.Numerics;
using Emberpath.Data;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>The pools of floating texts, icons and world effects, made from data/cues.json.</summary>
public static class CuePools
{
    internal sealed class CueData
    {
        public Entry[] texts = Array.Empty<Entry>(), icons = Array.Empty<Entry>(), effects = Array.Empty<Entry>();
        public sealed class Entry
        {
            /// <summary>
            /// An entry that leaves a field out keeps the default given here, so a bare text entry
            /// is white, size 32, with a pool of 4.
            /// </summary>
            public string tag = "", icon = "", color = "#ffffff", text = "";
            public float size = 32, disableTime = 1f;
            public bool scaleUp { get; set; }
            public bool moveUp { get; set; }
            public int count = 4;
        }
    }

    /// <summary>
    /// Lazy also keeps a failure: if the first load throws, each later access throws the same
    /// exception again.
    /// </summary>
    static readonly Lazy<CueData> data = new(() => GameData.Load("cues.json", ViewJson.Default.CueData));
    static CueData Data => data.Value;

    /// <summary>Floating numbers cross bright faces and dark panels alike: a dark rim keeps them readable on both.</summary>
    static readonly Color FloatingRim = Color.Hex("#1d1f2b").WithAlpha(0.85f);

    /// <summary>
    /// The entry is handed to make as an argument, which lets the builders below be static lambdas
    /// that capture nothing.
    /// </summary>
    static void Add(ObjectPooler pooler, CueData.Entry e, Func<Runtime, GameObject, CueData.Entry, GameObject> make) =>
        pooler.pools.Add(new ObjectPooler.Pool { tag = e.tag, size = e.count, template = new Template(e.tag, (rt, parent) => make(rt, parent!, e)) });

    /// <summary>Screen-space texts and icons.</summary>
    public static ObjectPooler Canvas()
    {
        var pooler = new ObjectPooler();
        foreach (var e in Data.texts) Add(pooler, e, static (_, parent, entry) =>
        {
            // The box height follows the font size, so size 32 gives 44.8; the width stays 400.
            var t = Ui.Label(parent, entry.tag, entry.text, Vector2.Zero, new Vector2(400, entry.size * 1.4f), entry.size, Color.Hex(entry.color));
            t.bold = true;
            t.outline = FloatingRim;
            t.gameObject.AddComponent(new DisableTimer { disableTime = entry.disableTime, scaleUp = entry.scaleUp, moveUp = entry.moveUp });
            return t.gameObject;
        });
        foreach (var e in Data.icons) Add(pooler, e, static (_, parent, entry) =>
        {
            var i = Ui.Icon(parent, entry.tag, entry.icon, Vector2.Zero, entry.size, Color.Hex(entry.color));
            // Icons swell whatever the entry's scaleUp says, and its moveUp is not read.
            i.gameObject.AddComponent(new DisableTimer { disableTime = entry.disableTime, scaleUp = true });
            return i.gameObject;
        });
        return pooler;
    }

    /// <summary>World effects: a picture that pops and fades over a burst of particles.</summary>
    public static ObjectPooler Effects()
    {
        var pooler = new ObjectPooler();
        foreach (var e in Data.effects) Add(pooler, e, static (rt, parent, entry) =>
        {
            var o = new GameObject(entry.tag, parent, rt);
            var color = Color.Hex(entry.color);
            o.AddComponent(new Particles { color = color });
            var picture = new GameObject("Picture", o);
            // Size is in world units here, unlike the canvas sizes of texts and icons, and makes a
            // square.
            picture.AddComponent(new Sprite { icon = entry.icon, size = new Vector2(entry.size), color = color, sortingOrder = 20 });
            // The lifetime is the same for each effect; the entry's disableTime is not read.
            o.AddComponent(new EffectCue { lifetime = 0.6f });
            return o;
        });
        return pooler;
    }
}
