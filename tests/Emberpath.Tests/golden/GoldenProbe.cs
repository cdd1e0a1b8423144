using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Party;
using Emberpath.Platform;
using J = Emberpath.Party.PlayerCard.Job;

namespace Emberpath.Tests.Golden;

/// <summary>What the chooser sees of one member.</summary>
public readonly record struct MemberView(J job, bool shown, bool alive, bool held, int hp, int fullHp, bool covered);

/// <summary>
/// The one place the golden runs touch the game's objects: it reads the battle, places pointer targets,
/// applies the overrides and writes the snapshots. When the rules move, only this class follows them.
/// </summary>
public sealed class GoldenProbe
{
    public const int Slots = 4;
    readonly HeadlessHost host;
    readonly Enemy?[] enemies = new Enemy?[Slots];

    public GoldenProbe(HeadlessHost host) => this.host = host;

    static GameManager Gm => GameManager.instance!;
    static PlayerCard Member(J job) => Gm.cardParent!.playerCards[(int)job];
    static StageManager Map => Gm.stageManager!;

    // ---------- the map ----------

    /// <summary>Every tile but the boss made one type, the marks cleared and set again from a position.</summary>
    public void Stand(int position, StageIcon.StageType everywhere)
    {
        foreach (var t in Map.stageicons) if (t.stageType != StageIcon.StageType.Boss) t.stageType = everywhere;
        Map.StageInits();
        Map.currentPosition = position;
        Map.CheckCanMovePosition();
    }

    public Vector2 TilePoint(int n) => host.ScreenPoint(Map.stageicons[n].gameObject);
    public bool TileOpen(int n) => Map.stageicons[n].canMove;
    public bool InBattle => Gm.battleScene!.activeInHierarchy;

    // ---------- overrides ----------

    public static void Apply(GoldenCase c)
    {
        foreach (var (job, fields) in c.members)
        {
            var m = Member(Enum.Parse<J>(job));
            foreach (var (name, value) in fields) Put(m, name, value);
        }
        foreach (var (name, value) in c.gm) Put(Gm, name, value);
    }

    static void Put(object target, string name, object value)
    {
        var f = target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public field {name}");
        f.SetValue(target, GoldenCase.Coerce(value, f.FieldType));
    }

    // ---------- the battle ----------

    /// <summary>Keeps the enemies placed by the set-up, by slot, so the fallen can still be read at the end.</summary>
    public void CaptureEnemies()
    {
        var slots = Map.enmeyPosition;
        for (int i = 0; i < Slots; i++)
            enemies[i] = i < slots.Length ? slots[i].Children.Select(o => o.GetComponent<Enemy>()).FirstOrDefault(e => e != null && !e.IsGone) : null;
    }

    public bool PlayerIdle => Gm.playerTurn && !EnemyPhase.attackRunning;
    public bool AttackRunning => EnemyPhase.attackRunning;
    public bool PlayerTurn => Gm.playerTurn;
    public bool GameOverShown => Gm.cardParent!.gameoverObj!.ActiveSelf;
    public bool AnyEnemyLiving => Enemy.AnyLiving();
    public bool Over => GameOverShown || !AnyEnemyLiving;
    public int Dia => Gm.Dia;

    public IReadOnlyList<MemberView> Members() =>
        Gm.cardParent!.playerCards.Select(m => new MemberView(m.characterJob, m.gameObject.activeInHierarchy, m.isAlive,
            m.shock || m.confusion, m.currentHp, m.fullHP, m.tankerDefence)).ToList();

    public MemberView MemberState(J job) => Members()[(int)job];

    public IReadOnlyList<int> LivingEnemySlots() =>
        Enumerable.Range(0, Slots).Where(i => enemies[i] is { } e && !e.IsGone && e.gameObject.activeInHierarchy).ToList();

    /// <summary>The ability flags of the enemies in this battle (and "boss" for a boss).</summary>
    public IEnumerable<string> EnemyFlags() =>
        enemies.Where(e => e != null).SelectMany(e => e!.Flags().Where(f => f.Item2).Select(f => f.Item1 == "isBoss" ? "boss" : f.Item1)).Distinct();

    public IEnumerable<string> EnemyNames() => enemies.Where(e => e != null).Select(e => e!.engName);

    GameObject? EndTurnButton => host.runtime.Find("EndTurnButton");
    public bool EndTurnShown => EndTurnButton is { } b && b.activeInHierarchy;

    public Vector2 MemberPoint(J job) => host.ScreenPoint(Member(job).gameObject);
    public Vector2 EnemyPoint(int slot) => host.ScreenPoint(enemies[slot]!.gameObject);
    public Vector2 EndTurnPoint => host.ScreenPoint(EndTurnButton!);

    // ---------- snapshots ----------

    /// <summary>Every member's public whole-number, yes/no and real fields, by job.</summary>
    public static void WriteMembers(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var m in Gm.cardParent!.playerCards)
        {
            w.WritePropertyName(m.characterJob.ToString());
            WriteFields(w, m, strings: false);
        }
        w.WriteEndObject();
    }

    static readonly string[] GmFields = { "apPoint", "Dia", "playerTurn", "giftCount", "enemyLevel", "giveArtifact" };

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
        foreach (var name in GmFields)
        {
            w.WritePropertyName(name);
            GoldenCase.WriteValue(w, typeof(GameManager).GetField(name)!.GetValue(Gm));
        }
        w.WriteEndObject();
        w.WriteBoolean("gameOver", GameOverShown);
        w.WriteEndObject();
    }

    static void WriteFields(Utf8JsonWriter w, object o, bool strings)
    {
        w.WriteStartObject();
        var fields = o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(float) || (strings && f.FieldType == typeof(string)))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Name);
            GoldenCase.WriteValue(w, f.GetValue(o));
        }
        w.WriteEndObject();
    }
}
