using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using J = Emberpath.Model.Job;

namespace Emberpath.Tests.Golden;

/// <summary>What the chooser sees of one member.</summary>
public readonly record struct MemberView(J job, bool shown, bool alive, bool held, int hp, int fullHp, bool covered);

/// <summary>
/// The one place the golden runs touch the game: it reads the rules, places pointer targets on the
/// scene, applies the overrides and writes the snapshots.
/// </summary>
public sealed class GoldenProbe
{
    public const int Slots = 4;
    readonly HeadlessHost? host;
    public readonly Game game;
    readonly Foe?[] enemies = new Foe?[Slots];

    /// <summary>A probe of a stage scene on the headless host.</summary>
    public GoldenProbe(HeadlessHost host) : this(host.runtime.Single<GameManager>()!.game) => this.host = host;

    /// <summary>A probe of the rules alone.</summary>
    public GoldenProbe(Game game) => this.game = game;

    /// <summary>A probe of a copied game, the enemies captured at the set-up being the copy's.</summary>
    public GoldenProbe(Game game, Foe?[] captured) : this(game) => captured.CopyTo(enemies, 0);

    GameManager Gm => host!.runtime.Single<GameManager>()!;
    PlayerCard Card(J job) => Gm.screen.cardParent!.playerCards[(int)job];
    StageManager Map => Gm.screen.stageManager!;
    Battle battle => game.battle;

    // ---------- the map ----------

    /// <summary>Every tile but the boss made one type, the marks cleared and set again from a position.</summary>
    public void Stand(int position, StageType everywhere)
    {
        foreach (var t in Map.stageicons) if (t.stageType != StageType.Boss) t.stageType = everywhere;
        Map.StageInits();
        Map.currentPosition = position;
        Map.CheckCanMovePosition();
    }

    public Vector2 TilePoint(int n) => host!.ScreenPoint(Map.stageicons[n].gameObject);
    public bool TileOpen(int n) => Map.stageicons[n].canMove;
    public bool InBattle => Gm.screen.battleScene!.activeInHierarchy;

    // ---------- overrides ----------

    public void Apply(GoldenCase c)
    {
        foreach (var (job, fields) in c.members)
        {
            var m = game.party[Enum.Parse<J>(job)];
            foreach (var (name, value) in fields) Put(m, name, value);
        }
        foreach (var (name, value) in c.gm) Put(game.state, name, value);
    }

    public static void Put(object target, string name, object value)
    {
        var f = target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public field {name}");
        f.SetValue(target, GoldenCase.Coerce(value, f.FieldType));
    }

    // ---------- the battle ----------

    /// <summary>Keeps the enemies placed by the set-up, by slot, so the fallen can still be read at the end.</summary>
    public void CaptureEnemies()
    {
        for (int i = 0; i < Slots; i++) enemies[i] = battle.InSlot(i) is { IsGone: false } e ? e : null;
    }

    public bool PlayerIdle => battle.playerTurn && !battle.attackRunning;
    public bool AttackRunning => battle.attackRunning;
    public bool PlayerTurn => battle.playerTurn;
    public bool GameOverShown => host != null ? Gm.screen.cardParent!.gameoverObj!.ActiveSelf : battle.gameOver;
    public bool AnyEnemyLiving => battle.AnyLiving();
    public bool Over => GameOverShown || !AnyEnemyLiving;
    public int Dia => game.state.Dia;

    public IReadOnlyList<MemberView> Members() =>
        game.party.members.Select(m => new MemberView(m.characterJob, game.party.IsShown(m), m.isAlive,
            m.shock || m.confusion, m.currentHp, m.fullHP, m.tankerDefence)).ToList();

    public MemberView MemberState(J job) => Members()[(int)job];

    public IReadOnlyList<int> LivingEnemySlots() =>
        Enumerable.Range(0, Slots).Where(i => enemies[i] is { IsGone: false }).ToList();

    public Foe? EnemyIn(int slot) => enemies[slot];

    /// <summary>The ability flags of the enemies in this battle (and "boss" for a boss).</summary>
    public IEnumerable<string> EnemyFlags()
    {
        var names = new AbilityNames(new List<string>());
        foreach (var e in enemies) e?.Fields(ref names);
        return names.on.Select(f => f == "isBoss" ? "boss" : f).Distinct();
    }

    readonly struct AbilityNames(List<string> on) : IFoeFields
    {
        public readonly List<string> on = on;
        public void Number(string name, float value) { }
        public void Bool(string name, bool value) { }
        public void Ability(string name, bool has) { if (has) on.Add(name); }
        public void Status(string name, bool has) { }
    }

    public IEnumerable<string> EnemyNames() => enemies.Where(e => e != null).Select(e => e!.engName);

    GameObject? EndTurnButton => host!.runtime.Find("EndTurnButton");
    public bool EndTurnShown => host != null ? EndTurnButton is { } b && b.activeInHierarchy
        : battle.playerTurn && !battle.attackRunning && game.party.AttackersAllHeld() && battle.AnyLiving();

    // The gestures aim where the player would: at the part of a target that shows, whatever the layout.

    /// <summary>Where a press picks the member's card up: the point nearest its centre where no other element is on top.</summary>
    public Vector2 MemberPoint(J job)
    {
        var card = Card(job);
        return Visible(card.gameObject, p => TopmostScreen(p)?.GetComponentInParent<PlayerCard>() == card);
    }

    /// <summary>Where a drop of one member lands on a colleague: the colleague's card is the first one under the point but the dragged one.</summary>
    public Vector2 DropOnMember(J dragged, J target)
    {
        var from = Card(dragged);
        var to = Card(target);
        return Visible(to.gameObject, p => FirstCardBut(p, from) == to);
    }

    /// <summary>Where a drop lands on an enemy: it is the first living enemy under the point.</summary>
    public Vector2 EnemyPoint(int slot)
    {
        var enemy = (Enemy)enemies[slot]!.view!;
        var centre = host!.ScreenPoint(enemy.gameObject);
        var c = enemy.gameObject.GetComponent<Collider2D>();
        if (c == null) return centre;
        var s = enemy.gameObject.lossyScale;
        var half = host.runtime.WorldToCanvas(enemy.gameObject.position + c.size * 0.5f * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y))) - centre;
        var box = (centre - Vector2.Abs(half), 2 * Vector2.Abs(half));
        return Visible(box, p => FirstEnemy(p) == enemy);
    }

    /// <summary>Where a fallen member's card is pushed up to: its centre past the revival line of 100 units above
    /// its rest place by half again, in its slot's scale, wherever on the card the press was.</summary>
    public Vector2 RevivePoint(J job, Vector2 from)
    {
        var slot = Card(job).gameObject.parent!;
        return new Vector2(from.X, slot.position.Y + 150f * slot.lossyScale.Y);
    }

    readonly List<GameObject> screenHits = new();
    readonly List<Collider2D> worldHits = new();

    Vector2 Visible(GameObject element, Func<Vector2, bool> hits) => Visible(element.Rect, hits);

    /// <summary>The centre if it hits, else the nearest point of a grid over the box that does.</summary>
    Vector2 Visible((Vector2 min, Vector2 size) box, Func<Vector2, bool> hits)
    {
        var centre = box.min + box.size / 2;
        if (hits(centre)) return centre;
        const int N = 12;
        Vector2? best = null;
        for (int i = 1; i < N; i++)
            for (int j = 1; j < N; j++)
            {
                var p = box.min + box.size * new Vector2(i / (float)N, j / (float)N);
                if ((best == null || Vector2.DistanceSquared(p, centre) < Vector2.DistanceSquared(best.Value, centre)) && hits(p)) best = p;
            }
        return best ?? throw new InvalidOperationException($"no part of the target at {centre} shows: {OnTop(centre)} is over it");
    }

    string OnTop(Vector2 p) => TopmostScreen(p) is { } o ? o.Root.name + "/" + o.name : "nothing";
    GameObject? TopmostScreen(Vector2 p) => HitTests.ScreenElements(host!.runtime, p, screenHits) > 0 ? screenHits[0] : null;

    PlayerCard? FirstCardBut(Vector2 p, PlayerCard dragged)
    {
        HitTests.ScreenElements(host!.runtime, p, screenHits);
        foreach (var o in screenHits)
            if (o.tag == "Player" && o.parent?.GetComponent<PlayerCard>() is { } card && card != dragged) return card;
        return null;
    }

    Enemy? FirstEnemy(Vector2 p)
    {
        HitTests.WorldColliders(host!.runtime, p, worldHits);
        foreach (var c in worldHits)
            if (c.gameObject.tag == "Enemy" && c.gameObject.GetComponent<Enemy>() is { } e && !e.foe.IsGone) return e;
        return null;
    }
    public Vector2 EndTurnPoint => host!.ScreenPoint(EndTurnButton!);

    // ---------- snapshots ----------

    /// <summary>The members not in the party: they take no part, so the snapshots leave them out.</summary>
    public IEnumerable<string> Absent() => game.party.members.Where(m => !game.party.IsShown(m)).Select(m => m.characterJob.ToString());

    /// <summary>Every member's public whole-number, yes/no and real fields, by job.</summary>
    public void WriteMembers(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var m in game.party.members)
        {
            if (!game.party.IsShown(m)) continue;
            w.WritePropertyName(m.characterJob.ToString());
            WriteFields(w, m, strings: false, extra: ("drag", false));
        }
        w.WriteEndObject();
    }

    /// <summary>The end of a battle: members by job, the battle's enemies by slot, the game state's counters, the game-over screen.</summary>
    public void WriteFinal(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("members");
        WriteMembers(w);
        w.WriteStartObject("enemies");
        for (int i = 0; i < Slots; i++)
        {
            if (enemies[i] is not { } e) continue;
            w.WritePropertyName(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WriteFields(w, e, strings: true);
        }
        w.WriteEndObject();
        w.WriteStartObject("gm");
        var s = game.state;
        foreach (var (name, value) in new (string, object)[]
        {
            ("apPoint", s.apPoint), ("Dia", s.Dia), ("playerTurn", battle.playerTurn), ("giftCount", s.giftCount),
            ("enemyLevel", s.enemyLevel), ("giveArtifact", s.giveArtifact),
        })
        {
            w.WritePropertyName(name);
            GoldenCase.WriteValue(w, value);
        }
        w.WriteEndObject();
        w.WriteBoolean("gameOver", GameOverShown);
        w.WriteEndObject();
    }

    /// <summary>What the rules keep beyond the recorded fields: where an enemy stands and how its last hit looked.</summary>
    static readonly HashSet<string> NotRecorded = new(StringComparer.Ordinal) { "slot", "removed", "hitEffect", "hitCriticalEffect" };

    static void WriteFields(Utf8JsonWriter w, object o, bool strings, (string, bool)? extra = null)
    {
        w.WriteStartObject();
        var fields = o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !NotRecorded.Contains(f.Name))
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(float) || (strings && f.FieldType == typeof(string)))
            .Select(f => (f.Name, f.GetValue(o)))
            .Concat(extra is { } x ? new[] { (x.Item1, (object?)x.Item2) } : Array.Empty<(string, object?)>())
            .OrderBy(f => f.Item1, StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            w.WritePropertyName(name);
            GoldenCase.WriteValue(w, value);
        }
        w.WriteEndObject();
    }
}
