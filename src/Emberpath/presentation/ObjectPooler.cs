using System.Collections;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>
/// Cue objects made once at start, handed out in rotation by tag: the (n + 1)-th request of a pool of n
/// reuses the first object, restarting it at its new place. A tag no pool has does nothing.
/// </summary>
public sealed class ObjectPooler : Component
{
    public sealed class Pool
    {
        public string tag = "";
        public Template template = null!;
        public int size;
    }

    public List<Pool> pools = new();
    public Dictionary<string, Queue<GameObject>> poolDictionary = new();
    /// <summary>Where the texts showing now sit, so the next one finds a free place.</summary>
    public readonly FloatLayout layout = new();

    protected override void OnStarted()
    {
        poolDictionary = new Dictionary<string, Queue<GameObject>>();
        foreach (var pool in pools)
        {
            var queue = new Queue<GameObject>(pool.size);
            for (int i = 0; i < pool.size; i++)
            {
                var o = runtime.Instantiate(pool.template, gameObject);
                o.SetActive(false);
                queue.Enqueue(o);
            }
            poolDictionary[pool.tag] = queue;
        }
    }

    public GameObject? SpawnFromPool(string tag, Vector2 position)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0) return null;
        var o = queue.Dequeue();
        Restart(o);
        o.position = position;
        Settle(o, position);
        queue.Enqueue(o);
        return o;
    }

    /// <param name="whose">Where the member or enemy the text tells of stands (unset: the one nearest <paramref name="position"/>).</param>
    public GameObject? SpawnFromPoolText(string tag, Vector2 position, string str, Vector2? whose = null)
    {
        var o = Text(tag, str, Color.White);
        if (o == null) return null;
        o.localScale = Vector2.One;
        o.position = position;
        Settle(o, position, whose);
        return o;
    }

    /// <param name="whose">Where the member or enemy the text tells of stands (unset: the one nearest <paramref name="position"/>).</param>
    public GameObject? SpawnFromPoolText(string tag, Vector2 position, string str, Color color, Vector2? whose = null)
    {
        var o = Text(tag, str, color);
        if (o == null) return null;
        o.position = position;
        Settle(o, position, whose);
        return o;
    }

    /// <summary>A text on the screen canvas moves clear of the texts still showing and inside the screen; its swell and rise start from there.</summary>
    void Settle(GameObject o, Vector2 at, Vector2? whose = null)
    {
        if (!gameObject.InScreenSpace || o.GetComponent<Text>() is not { } text) return;
        var timer = o.GetComponent<DisableTimer>();
        float peak = timer is { scaleUp: true } ? FloatLayout.SwellPeak : 1f;
        float rise = timer is { moveUp: true } ? DisableTimer.Rise : 0f;
        layout.Place(o, at, FloatLayout.Extent(text, peak), rise, whose);
        timer?.Begin();
    }

    public GameObject? SpawnFromPoolText(string tag, GameObject parentTransform, string str, Color color)
    {
        if (!poolDictionary.ContainsKey(tag)) return null;
        var o = Text(tag, str, color, beforeShow: p =>
        {
            var timer = p.GetComponent<DisableTimer>();
            if (timer != null) timer.myParent = gameObject;
            p.SetParent(parentTransform);
            p.localPosition = Vector2.Zero;
        });
        return o;
    }

    GameObject? Text(string tag, string str, Color color, Action<GameObject>? beforeShow = null)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0) return null;
        var o = queue.Dequeue();
        var text = o.GetComponent<DisableTimer>()?.textUI ?? o.GetComponentInChildren<Text>();
        if (text != null && Lang.Of(runtime) == Language.Japan)
            text.font = FontFace.Japanese;
        beforeShow?.Invoke(o);
        Restart(o);
        if (text != null) { text.text = str; text.color = color; }
        queue.Enqueue(o);
        return o;
    }

    static void Restart(GameObject o)
    {
        if (o.ActiveSelf) o.SetActive(false);
        o.SetActive(true);
    }
}

/// <summary>A popup's life: it swells or rises when shown and hides itself after <see cref="disableTime"/>.</summary>
public sealed class DisableTimer : Component
{
    public float disableTime = 1f;
    public bool scaleUp;
    public bool moveUp;
    public Text? textUI;
    public GameObject? myParent;
    RoutineHandle timer;
    bool parentTaken;

    protected override void OnCreated() { textUI ??= gameObject.GetComponent<Text>(); }

    protected override void OnStarted()
    {
        if (!parentTaken) { myParent ??= gameObject.parent; parentTaken = true; }
    }

    /// <summary>How far a rising popup climbs from where it appears.</summary>
    public const float Rise = 30f;

    protected override void OnShown()
    {
        Begin();
        timer = gameObject.StartRoutine(HideLater());
    }

    /// <summary>Starts the swell and the rise from where the popup stands now.</summary>
    public void Begin()
    {
        gameObject.KillTweens(complete: false);
        if (moveUp) gameObject.LocalMoveYTo(gameObject.localPosition.Y + Rise, 0.7f).SetEase(Ease.OutBack);
        if (scaleUp) gameObject.ScaleTo(1.5f, disableTime).SetEase(Ease.OutElastic).OnComplete(() => gameObject.localScale = Vector2.One);
    }

    protected override void OnHidden()
    {
        runtime.routines.Stop(timer);
        gameObject.KillTweens(complete: false);
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(disableTime);
        if (moveUp && myParent != null && !myParent.IsDestroyed) gameObject.SetParent(myParent);
        gameObject.SetActive(false);
    }
}

/// <summary>A world cue: a burst of particles and an optional picture that pops and fades, then hides.</summary>
public sealed class EffectCue : Component
{
    public float lifetime = 0.6f;
    public int particles = 18;
    RoutineHandle timer;
    Sprite? sprite;
    Action<float>? fade;

    protected override void OnCreated()
    {
        sprite = gameObject.childCount > 0 ? gameObject.GetChild(0).GetComponent<Sprite>() : null;
        if (sprite != null) fade = a => sprite.color.a = a;
    }

    protected override void OnShown()
    {
        gameObject.GetComponent<Particles>()?.Burst(particles);
        if (sprite != null)
        {
            var picture = sprite.gameObject;
            picture.localScale = new Vector2(0.6f);
            picture.ScaleTo(1.1f, lifetime).SetEase(Ease.OutBack);
            sprite.color.a = 0.9f;
            gameObject.FloatTo(0.9f, 0f, lifetime, fade!).SetEase(Ease.InQuad);
        }
        timer = gameObject.StartRoutine(HideLater());
    }

    protected override void OnHidden()
    {
        runtime.routines.Stop(timer);
        gameObject.KillTweens(complete: false);
        if (gameObject.childCount > 0) gameObject.GetChild(0).KillTweens(complete: false);
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(lifetime);
        gameObject.SetActive(false);
    }
}
