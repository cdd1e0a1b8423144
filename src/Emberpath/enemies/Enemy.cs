/*
 * Shows one foe on the field and turns the cues sent by its rules into sounds, floating words,
 * effects and tweens. OnCreated finds the child objects by name and fills the panel's references,
 * Bind then links a Foe and this view to each other, and from there Play maps each cue to what is
 * seen and heard. The helpers read their numbers from the foe and do not change them. Body
 * movements share one game object, so each kills the running tweens before it starts its own.
 * EnemyCanvas only holds the references to the panel's parts, and Dump writes the foe's state as
 * JSON.
 */
using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Enemies;

/// <summary>One opponent on the battle field: its silhouette and panel, playing what happens to its rules.</summary>
public sealed class Enemy : Component, IDumpState, IFoeView, IKeyTarget
{
    /// <summary>Where a member or a card picked by the keyboard may go.</summary>
    public KeyUse keyUse => foe is { isAlive: true } ? KeyUse.Target : KeyUse.None;

    /// <summary>
    /// The body's scale at rest, which ScaleShake and Lunge return to. EnemyCatalog divides the
    /// panel's scale by it (1 / (85.1 * 0.13) is about 0.09), so a change here resizes the
    /// silhouette but not the panel. The swells to 0.16 are absolute, about 1.23 times this value,
    /// and would have to change along with it.
    /// </summary>
    public const float RestScale = 0.13f;

    /// <summary>The rules of the enemy shown here.</summary>
    public Foe foe = null!;
    /// <summary>
    /// Null when the enemy has no such child; the methods that touch the panel check for that and
    /// skip their part.
    /// </summary>
    public EnemyCanvas? enemyCanvas;
    public Sprite? outline;
    /// <summary>
    /// EnemyCatalog builds this child for healers only; for other enemies it stays null and Incant
    /// returns at once.
    /// </summary>
    GameObject? lights;
    /// <summary>What the stage's views share; handed in by the builder.</summary>
    public BattleScreen screen = null!;

    /// <summary>The sprite's own colour, to come back to after a tint or the freeze.</summary>
    public Color BaseColor = Color.White;

    AudioManager? Audio => screen.audio;

    /// <summary>
    /// The names looked up here must match those EnemyCatalog gives the children, "RedOulline"
    /// included. A child that is not found leaves its field null, and what depends on it is then
    /// skipped.
    /// </summary>
    protected override void OnCreated()
    {
        enemyCanvas = gameObject.FindChild("EnemyCanvas")?.GetComponent<EnemyCanvas>();
        outline = gameObject.FindChild("RedOulline")?.GetComponent<Sprite>();
        lights = gameObject.FindChild("Lights");
        var own = gameObject.GetComponent<Sprite>();
        if (outline != null && own != null) outline.icon = own.icon;
        // Read before any tint or freeze can change the sprite, so StatusLost has the untouched
        // colour to put back after a freeze.
        if (own != null) BaseColor = own.color;
        if (enemyCanvas != null)
        {
            // Must come before the lines below, because it is what fills status.
            enemyCanvas.Bind();
            if (enemyCanvas.status != null && enemyCanvas.gameObject.childCount > 0)
            {
                // The first child is the anchor EnemyCatalog adds ahead of the other parts. It
                // sits at (0, 44), so the status row lands at (0, 47); a child inserted before it
                // would move the row.
                var first = enemyCanvas.gameObject.GetChild(0).localPosition;
                enemyCanvas.status.localPosition = new Vector2(first.X, first.Y + 3);
            }
        }
    }

    /// <summary>Shows this enemy's rules from now on.</summary>
    public void Bind(Foe shown)
    {
        // Needs OnCreated to have run, since the name label is found there. The link goes both
        // ways: the view reads the foe's numbers, and the foe's view field points back here.
        foe = shown;
        foe.view = this;
        if (enemyCanvas?.nameText is { } name)
        {
            var lang = screen.language;
            Lang.Put(name, foe.Name, lang);
        }
    }

    protected override void OnDestroyed()
    {
        // Clears the link only if it still points here, so a foe that has since been given another
        // view keeps it. The foe can be null when the enemy goes before Bind was called.
        if (foe != null && foe.view == this) foe.view = null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system: 7.5 reads "7.5", and
    /// 12 reads "12" without decimals.
    /// </summary>
    static string Number(float v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
    Vector2 OnScreen => runtime.WorldToCanvas(gameObject.position);

    /// <summary>A float word of texts.json in the game's language (most read Korean in every language).</summary>
    string Word(string key) => TextTable.Of(key).In(screen.language);
    /// <summary>
    /// Text is placed in canvas coordinates, worked out anew at each call, while Effect below takes
    /// a world position; mixing the two would put a cue in the wrong place.
    /// </summary>
    void Say(string text, string tag = "KoreaTextScaleUp") => screen.canvasPooler?.SpawnFromPoolText(tag, OnScreen, text);
    void Effect(string tag, Vector2 at) => screen.effectObjectPooler?.SpawnFromPool(tag, at);
    void EffectNear(string tag) => Effect(tag, ReturnRandomNearPosition(gameObject.position, 1f));
    void Sound(AudioManager.EffectClips clip) => Audio?.PlayEffect(clip);

    /// <summary>
    /// Each axis is shifted on its own, so the result lies in a square around the position and not
    /// in a circle: with distance 1 a corner is about 1.41 away.
    /// </summary>
    public Vector2 ReturnRandomNearPosition(Vector2 position, float distance)
    {
        // Where a cue appears is a look, so it draws from the cue stream.
        float a = runtime.cues.Range(-distance, distance);
        float b = runtime.cues.Range(-distance, distance);
        return new Vector2(position.X + a, position.Y + b);
    }

    // ---------- what happens to the enemy ----------

    public void Play(FoeCue cue, int value)
    {
        // The meaning of value depends on the cue: the damage for Hit, CriticalHit, MagicHit and
        // FixedHit, a Status for StatusGained and StatusLost, a count for Incanted. The other cues
        // ignore it, and a cue without a case does nothing.
        switch (cue)
        {
            case FoeCue.PowerRolled: ShowPower(); break;
            case FoeCue.HpShown: ShowHp(); break;
            case FoeCue.InstantKill: screen.ShakeCamera(); Say(Word("floatInstantKill")); break;
            case FoeCue.PowerDoubled: Say(Word("floatPowerDoubled")); break;
            case FoeCue.Missed:
                Sound(AudioManager.EffectClips.EnemyMiss);
                screen.canvasPooler?.SpawnFromPool("MissText", runtime.WorldToCanvas(ReturnRandomNearPosition(gameObject.position, 1f)));
                break;
            case FoeCue.Resisted: Effect("enemyAttackToleance", gameObject.position); Say(Word("floatResisted")); break;
            case FoeCue.MagicResisted: Effect("enemyMagicToleance", gameObject.position); Say(Word("floatMagicResisted")); break;
            case FoeCue.Hit:
                ScaleShake();
                Sound(AudioManager.EffectClips.EnemyDamage);
                EffectNear(foe.hitEffect);
                Say(Number(value), "EnemyDamageText");
                break;
            case FoeCue.CriticalHit:
                ScaleShake();
                Sound(AudioManager.EffectClips.EnemyDamage);
                EffectNear(foe.hitCriticalEffect);
                EffectNear("pow");
                screen.ShakeCamera();
                Say(Number(value), "EnemyDamageText");
                break;
            case FoeCue.WeakToMagic: EffectNear("enemyWeak"); break;
            case FoeCue.MagicHit:
                Sound(AudioManager.EffectClips.EnemyMagicDamage);
                ScaleShake();
                EffectNear(foe.hitCriticalEffect);
                EffectNear("pow");
                screen.ShakeCamera();
                Say(Number(value), "EnemyDamageText");
                break;
            case FoeCue.FixedHit:
                screen.ShakeCamera();
                Say(Number(value), "EnemyDamageText");
                Sound(AudioManager.EffectClips.EnemyDamage);
                break;
            case FoeCue.CardHit: ScaleShake(); EffectNear("hit"); break;
            case FoeCue.Devil: Effect("devil", gameObject.position); Sound(AudioManager.EffectClips.EnemyDamage); break;
            case FoeCue.Lightning: Effect("lightning", gameObject.position); break;
            case FoeCue.Fireball: Effect("fireball", gameObject.position); break;
            case FoeCue.Ice: Effect("ice", gameObject.position); break;
            case FoeCue.Storm: Effect("storm", gameObject.position); break;
            case FoeCue.Escaping:
                // Stops a shake or lunge still under way, which would otherwise pull the scale
                // against the shrink to zero.
                gameObject.KillTweens(complete: false);
                gameObject.ScaleTo(0f, 0.5f);
                Say(Word("floatEscape"));
                Sound(AudioManager.EffectClips.Escape);
                break;
            // The same word and sound as Escaping, but the body is left as it is.
            case FoeCue.Escaped: Say(Word("floatEscape")); Sound(AudioManager.EffectClips.Escape); break;
            case FoeCue.StatusGained: StatusGained((Status)value); break;
            case FoeCue.StatusLost: StatusLost((Status)value); break;
            case FoeCue.PoisonFaded: Tint(Color.Hex("#00ffff")); Say(Word("floatPoison")); break;
            case FoeCue.Incanted: Incant(value); break;
            case FoeCue.HealedBy: Sound(AudioManager.EffectClips.EnemyHeal); Effect("enemyHeal", gameObject.position); break;
            case FoeCue.Drained:
                Sound(AudioManager.EffectClips.EnemyHeal);
                Say(Word("drainHp"));
                Effect("enemyHeal", gameObject.position);
                break;
            case FoeCue.StatusDefended: Say(Word("statusDefended")); break;
            case FoeCue.Died: Shrink(); break;
            case FoeCue.Frozen: Tint(Color.Hex("#3f7fff")); Say(Word("floatFrozen")); break;
            case FoeCue.SealedMagic: Tint(Color.Black); Say(Word("floatSealedMagic")); break;
            case FoeCue.SealedPhysics: Tint(Color.Black); Say(Word("floatSealedPhysics")); break;
            case FoeCue.NoTurn: Say(Word("floatNoTurn")); break;
            case FoeCue.Confused: Tint(Color.Hex("#ff00ff")); Say(Word("floatConfusion")); Lunge(); break;
            case FoeCue.Lunge: Lunge(); break;
            case FoeCue.CastsMagic: Effect("EnemyMagic", gameObject.position); break;
            case FoeCue.AttacksAll: if (foe.attackEffect != null) Effect(foe.attackEffect, gameObject.position); break;
            // Died only plays the shrink and leaves the object in place; this cue is what destroys
            // it, and OnDestroyed then releases the foe.
            case FoeCue.Removed: runtime.Destroy(gameObject); break;
        }
    }

    void ShowPower()
    {
        var label = enemyCanvas?.attackText;
        if (label == null) return;
        var o = label.gameObject;
        o.KillTweens(complete: false);
        // The label is built with text size 300 at scale 0.1, so it reads as 30, swells to 45 and
        // snaps back. Killing the earlier tween first keeps two quick changes from fighting over
        // the scale.
        o.ScaleTo(0.15f, 0.1f).OnComplete(() => o.localScale = new Vector2(0.1f));
        label.text = foe.currentPower.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void ShowHp()
    {
        if (enemyCanvas == null) return;
        if (enemyCanvas.hpText != null) enemyCanvas.hpText.text = Number(foe.currentHP);
        // A full HP of zero shows an empty bar instead of dividing by zero.
        if (enemyCanvas.hpImg != null) enemyCanvas.hpImg.fillAmount = foe.fullHp > 0 ? foe.currentHP / foe.fullHp : 0;
    }

    void ScaleShake()
    {
        if (foe.IsGone) return; // a dying enemy keeps shrinking; only its number shows
        gameObject.KillTweens(complete: false);
        // Back to rest before shaking, so a hit that lands during a lunge does not shake around
        // the larger size. The completion sets the scale once more, to end exactly at rest.
        gameObject.localScale = new Vector2(RestScale);
        gameObject.ShakeScale(0.15f, 0.1f, 10, 10).OnComplete(() => gameObject.localScale = new Vector2(RestScale));
    }

    void Lunge()
    {
        // Drops any shake in progress so that only this swell, from 0.13 to 0.16 in a tenth of a
        // second, drives the scale.
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(0.16f, 0.1f).OnComplete(() => gameObject.localScale = new Vector2(RestScale));
    }

    /// <summary>The death: a last swell and the shrink away, as long as the rules keep it on the field.</summary>
    void Shrink()
    {
        EffectNear("enemyDie");
        gameObject.KillTweens(complete: false);
        screen.touchCatcher?.gameObject.SetActive(false);
        // The shrink starts from the swell's completion, so the two take 0.05 + 0.3 = 0.35 seconds
        // and a Removed cue before that cuts them short. InBack first moves a little the other
        // way, so the body grows slightly past 0.16 before it falls to zero.
        gameObject.ScaleTo(0.16f, 0.05f).OnComplete(() => gameObject.ScaleTo(0f, 0.3f).SetEase(Ease.InBack));
        // The panel fades at once rather than swell with the body over the banner above.
        if (enemyCanvas != null)
        {
            // Reuses a fade group already on the panel, so a repeated call does not add a second
            // one.
            var group = enemyCanvas.gameObject.GetComponent<FadeGroup>() ?? enemyCanvas.gameObject.AddComponent<FadeGroup>();
            group.FadeTo(0f, 0.05f);
        }
    }

    /// <summary>
    /// The glow grows by 0.15 per cue, whatever the count: three cues after a reset take it from 1
    /// to 1.45, and a single cue with count 3 only to 1.15. Zero or less hides the lights and
    /// resets the scale.
    /// </summary>
    void Incant(int count)
    {
        if (lights == null) return;
        var light = lights.childCount > 0 ? lights.GetChild(0) : null;
        if (count > 0)
        {
            Say(Word("floatIncant"), "EnemyDamageText");
            lights.SetActive(true);
            if (light == null) return;
            // The glow is built inactive, so it has to be switched on as well as its parent. The
            // reset hides only the parent.
            light.SetActive(true);
            light.localScale += new Vector2(0.15f);
        }
        else
        {
            lights.SetActive(false);
            if (light != null) light.localScale = Vector2.One;
        }
    }

    /// <summary>The sprite flashes a colour and comes back.</summary>
    public void Tint(Color c)
    {
        var sprite = gameObject.GetComponent<Sprite>();
        // A dying enemy is not tinted. The foe is read here, so an enemy with a sprite must be
        // bound before this is called.
        if (sprite == null || foe.IsGone) return;
        var back = sprite.color;
        // Two fades of 0.15 seconds, there and back; the last completion sets the starting colour
        // exactly.
        gameObject.FloatTo(0f, 1f, 0.15f, t => sprite.color = Color.Lerp(back, c, t))
            .OnComplete(() => gameObject.FloatTo(0f, 1f, 0.15f, t => sprite.color = Color.Lerp(c, back, t)).OnComplete(() => sprite.color = back));
    }

    // ---------- the status row ----------

    void StatusGained(Status s)
    {
        var row = enemyCanvas?.status;
        if (row != null) StatusIcon.Make(runtime, row, s).status = s;
        // The icon above is made for whichever status arrives; one without a case here gets its
        // icon but no word or sound.
        switch (s)
        {
            case Status.Poison: Say(Word("floatPoison"), "EnemyDamageText"); Sound(AudioManager.EffectClips.PoisonMagic); break;
            case Status.Freeze:
                // The freeze look is a material, not a colour, and it stays until StatusLost swaps
                // it out.
                if (gameObject.GetComponent<Sprite>() is { } sprite) sprite.material = screen.palette.freezeMaterial;
                Say(Word("floatFreeze"), "EnemyDamageText"); Sound(AudioManager.EffectClips.Debuff);
                break;
            case Status.Confusion: Say(Word("floatConfusion"), "EnemyDamageText"); Sound(AudioManager.EffectClips.Debuff); break;
            case Status.Curse: Say(Word("floatCurse"), "EnemyDamageText"); Sound(AudioManager.EffectClips.Debuff); break;
            case Status.SealAttack: Say(Word("floatSealAttack")); Sound(AudioManager.EffectClips.Debuff); break;
            case Status.SealMagic: Say(Word("floatSealMagic")); Sound(AudioManager.EffectClips.Debuff); break;
            case Status.Fear: Say(Word("floatFear")); Sound(AudioManager.EffectClips.Debuff); break;
            case Status.Target: Sound(AudioManager.EffectClips.SetTarget); break;
        }
    }

    void StatusLost(Status s)
    {
        var row = enemyCanvas?.status;
        if (row != null)
        {
            // An icon queued for destruction can still be among the children, hence the check. The
            // loop does not stop at the first match, so duplicate icons of one status go together.
            foreach (var o in row.Children)
                if (!o.destroyQueued && o.GetComponent<StatusIcon>() is { } icon && icon.status == s) runtime.Destroy(o);
            StatusIcon.Layout(row);
        }
        // Undoes the freeze material and also restores the colour read in OnCreated.
        if (s == Status.Freeze && gameObject.GetComponent<Sprite>() is { } sprite) { sprite.material = screen.palette.breath; sprite.color = BaseColor; }
    }

    /// <summary>
    /// Expects the writer to be inside an open JSON object, as it adds a named member: slot 2
    /// becomes "enemy2". The foe lists its fields three times, each time through a filter that lets
    /// one kind pass, because plain values belong to the object while abilities and statuses go
    /// into their own arrays.
    /// </summary>
    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("enemy" + foe.slot);
        w.WriteString("name", foe.engName);
        var values = new DumpFields(w, DumpFields.Part.Values);
        foe.Fields(ref values);
        w.WriteStartArray("flags");
        var abilities = new DumpFields(w, DumpFields.Part.Abilities);
        foe.Fields(ref abilities);
        w.WriteEndArray();
        w.WriteStartArray("statuses");
        var statuses = new DumpFields(w, DumpFields.Part.Statuses);
        foe.Fields(ref statuses);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Writes one part of the foe's field list: the values as members, the abilities and statuses it has as names.</summary>
    readonly struct DumpFields(Utf8JsonWriter w, DumpFields.Part part) : IFoeFields
    {
        public enum Part { Values, Abilities, Statuses }
        /// <summary>
        /// Numbers and booleans are written even when zero or false, whereas abilities and statuses
        /// appear only when on, so a name absent from those arrays means off.
        /// </summary>
        public void Number(string name, float value) { if (part == Part.Values) w.WriteNumber(name, value); }
        public void Bool(string name, bool value) { if (part == Part.Values) w.WriteBoolean(name, value); }
        public void Ability(string name, bool on) { if (part == Part.Abilities && on) w.WriteStringValue(name); }
        public void Status(string name, bool on) { if (part == Part.Statuses && on) w.WriteStringValue(name); }
    }
}

/// <summary>The panel floating over an enemy: name, attack value, HP number and bar, status row.</summary>
public sealed class EnemyCanvas : Component
{
    /// <summary>
    /// Null until Bind has run, and afterwards too for a part that was not found.
    /// </summary>
    public Text? nameText, attackText, hpText;
    public Image? hpImg;
    public GameObject? status;

    /// <summary>
    /// Called from Enemy.OnCreated. The paths must follow the tree EnemyCatalog.Panel builds; a
    /// slash steps into a child, so moving a label under another parent means changing its path
    /// here.
    /// </summary>
    public void Bind()
    {
        nameText = gameObject.FindChild("Name")?.GetComponent<Text>();
        attackText = gameObject.FindChild("Attack/AttackText")?.GetComponent<Text>();
        hpText = gameObject.FindChild("HP/HPText")?.GetComponent<Text>();
        hpImg = gameObject.FindChild("HP/Bar")?.GetComponent<Image>();
        status = gameObject.FindChild("Status");
    }
}
