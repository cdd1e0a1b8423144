using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;
using J = Emberpath.Model.Job;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Golden;

/// <summary>The fixtures' text of a player's action: attack Hero 2, cover 0 (the Tanker onto slot 0), give 0 (the Fist onto slot 0), revive Mage, endturn.</summary>
public static class Moves
{
    public static PlayerAction Attack(J job, int enemySlot) => new(ActionKind.Attack, job, enemySlot);
    public static PlayerAction Cover(int memberSlot) => new(ActionKind.Cover, J.Tanker, memberSlot);
    public static PlayerAction Give(int memberSlot) => new(ActionKind.GiveHP, J.Fist, memberSlot);
    public static PlayerAction Revive(J job) => new(ActionKind.Revive, job);
    public static readonly PlayerAction EndTurn = new(ActionKind.EndTurn);

    public static PlayerAction Parse(string s)
    {
        var p = s.Split(' ');
        return p[0] switch
        {
            "attack" => Attack(Enum.Parse<J>(p[1]), int.Parse(p[2], CultureInfo.InvariantCulture)),
            "cover" => Cover(int.Parse(p[1], CultureInfo.InvariantCulture)),
            "give" => Give(int.Parse(p[1], CultureInfo.InvariantCulture)),
            "revive" => Revive(Enum.Parse<J>(p[1])),
            "endturn" => EndTurn,
            _ => throw new FormatException($"unknown command '{s}'"),
        };
    }

    public static string Text(PlayerAction a) => a.kind switch
    {
        ActionKind.Attack => $"attack {a.member} {a.target}",
        ActionKind.Cover => $"cover {a.target}",
        ActionKind.GiveHP => $"give {a.target}",
        ActionKind.Revive => $"revive {a.member}",
        _ => "endturn",
    };
}

/// <summary>Where the moves come from: the chooser when recording, the fixture's list when replaying.</summary>
public interface ICommandSource
{
    PlayerAction? Next(GoldenResult run);
    void Performed(GoldenResult run, PlayerAction c) { }
}

/// <summary>What a played battle leaves to compare with its recording.</summary>
public abstract class GoldenResult
{
    public const int CommandCap = 40, SettleFrames = 180, EndFrames = 90, StallFrames = 60 * 60;
    /// <summary>A drag of 0.3 s: the press, 18 moves, then the release on the 20th frame; a tap releases on its 2nd.</summary>
    public const int DragFrames = 20, TapFrames = 2;

    public GoldenCase c = null!;
    public RecordingRandom rules = null!;
    public GoldenProbe probe = null!;
    public int drawsBeforeTap;
    public string atTap = "";
    /// <summary>The run starts at the tap from the recording (its draw count and its members), so those are not its own to compare.</summary>
    public virtual bool StartsAtTheRecordedTap => false;
    public readonly List<PlayerAction> commands = new();
    public string outcome = "";
    public int drawsAtEnd;
    public string final = "";

    /// <summary>The battle after the set-up: each move once the player's turn has settled, until one side is gone.</summary>
    protected void Fight(ICommandSource source)
    {
        while (true)
        {
            int waited = 0;
            while (!probe.Over && !probe.PlayerIdle)
            {
                Step(1);
                if (++waited > StallFrames) throw new InvalidOperationException($"{c.name}: the player's turn never came back after {commands.Count} moves");
            }
            if (probe.Over) break;
            Step(SettleFrames);
            if (probe.Over) break;
            if (source.Next(this) is not { } cmd) break;
            Perform(cmd);
            commands.Add(cmd);
            source.Performed(this, cmd);
        }
        outcome = probe.GameOverShown ? "gameover" : !probe.AnyEnemyLiving ? "win" : "unfinished";
        Step(EndFrames);
        drawsAtEnd = rules.Count;
        final = Json(probe.WriteFinal);
    }

    protected abstract void Step(int frames);
    protected abstract void Perform(PlayerAction cmd);

    public static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options)) write(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static readonly JsonWriterOptions Options = new() { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}

/// <summary>
/// The frame driver: a stage scene on the headless host with the rules stream logged from its first
/// roll, the tile tapped, then each move made through the pointer once the player's turn has settled.
/// </summary>
public sealed class GoldenRun : GoldenResult
{
    public readonly HeadlessHost host;

    GoldenRun(GoldenCase c)
    {
        this.c = c;
        host = new HeadlessHost(new Scenes(), c.seed);
        host.device.systemLanguage = Services.Language.English;
        rules = new RecordingRandom(new SeededRandom(c.seed));
        host.runtime.rules = rules; // before the scene starts, so the map's rolls are in the log too
        host.Start(c.stage);
        StageFixture.PastFirstRun(host.runtime);
        host.Step();
        probe = new GoldenProbe(host);
    }

    public static GoldenRun Play(GoldenCase c, ICommandSource source)
    {
        var run = new GoldenRun(c);
        run.Enter();
        run.Fight(source);
        return run;
    }

    void Enter()
    {
        probe.Apply(c);
        int tile;
        switch (c.kind)
        {
            case "normal": probe.Stand(0, T.Enemy); tile = 1; break;
            case "strong": probe.Stand(0, T.StrongEnemy); tile = 1; break;
            case "boss":
                // The last row opens the boss tile: step onto it first.
                probe.Stand(54, T.empty);
                Tap(probe.TilePoint(59));
                host.StepSeconds(0.4f);
                if (!probe.TileOpen(60)) throw new InvalidOperationException("the boss tile did not open");
                tile = 60;
                break;
            default: throw new ArgumentException($"unknown tile kind '{c.kind}'");
        }
        drawsBeforeTap = rules.Count;
        atTap = Json(probe.WriteMembers);
        Tap(probe.TilePoint(tile));
        host.StepSeconds(2.5f);
        if (!probe.InBattle) throw new InvalidOperationException($"{c.name}: no battle after the tap");
        probe.CaptureEnemies();
    }

    protected override void Step(int frames) => host.Step(frames);

    protected override void Perform(PlayerAction cmd)
    {
        switch (cmd.kind)
        {
            case ActionKind.Attack: host.Drag(probe.MemberPoint(cmd.member), probe.EnemyPoint(cmd.target), 0.3f); break;
            case ActionKind.Cover:
            case ActionKind.GiveHP: host.Drag(probe.MemberPoint(cmd.member), probe.DropOnMember(cmd.member, (J)cmd.target), 0.3f); break;
            case ActionKind.Revive:
                var from = probe.MemberPoint(cmd.member);
                host.Drag(from, probe.RevivePoint(cmd.member, from), 0.3f);
                break;
            case ActionKind.EndTurn: Tap(probe.EndTurnPoint); break;
        }
    }

    void Tap(Vector2 p) => host.Tap(p.X, p.Y);
}

/// <summary>
/// The same battle on the rules alone: no scene, no frames but the rules clock's own, each move given to
/// the battle as a command on the frame its drop would have landed.
/// </summary>
public sealed class FastGoldenRun : GoldenResult
{
    Game game;
    FixedStepTime time = new();
    /// <summary>Each move is made on a copy of the game taken just before it (when no rule waits), and the
    /// game copied plays on by itself with other moves: what the copy shares with it shows as a difference.</summary>
    bool onCopies;
    public int copies;
    public override bool StartsAtTheRecordedTap => true;

    FastGoldenRun(JsonElement fixture)
    {
        c = GoldenCase.ReadInputs(fixture);
        rules = new RecordingRandom(new SeededRandom(c.seed));
        drawsBeforeTap = fixture.GetProperty("drawsBeforeTap").GetInt32();
        var draws = fixture.GetProperty("draws").EnumerateArray().Take(drawsBeforeTap).Select(d => d.GetString()!);
        foreach (var d in draws) Redraw(rules, d); // the map's rolls before the battle, drawn again in order

        var stage = Emberpath.Data.Content.Stage(c.stage);
        game = new Game(rules, time, Emberpath.Data.Content.Members);
        game.state.NewGame(0, 0, firstBattle: false);
        game.state.stageLevel = stage.stage;
        game.party.availablePlayer = (bool[])stage.members.Clone();
        game.battle.tables = stage.tables;
        probe = new GoldenProbe(game);
        foreach (var job in fixture.GetProperty("atTap").EnumerateObject())
        {
            var m = game.party[Enum.Parse<J>(job.Name)];
            foreach (var f in job.Value.EnumerateObject())
                if (f.Name != "drag" && typeof(Member).GetField(f.Name) is { IsInitOnly: false }) GoldenProbe.Put(m, f.Name, f.Value.Clone());
        }
        foreach (var (name, value) in c.gm) GoldenProbe.Put(game.state, name, value);
    }

    static void Redraw(IRandom r, string d)
    {
        var p = d.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (p[0] == "i") r.Range(int.Parse(p[1], inv), int.Parse(p[2], inv));
        else r.Range(float.Parse(p[1], inv), float.Parse(p[2], inv));
    }

    public static FastGoldenRun Play(JsonElement fixture, ICommandSource source, bool onCopies = false)
    {
        var run = new FastGoldenRun(fixture) { onCopies = onCopies };
        run.atTap = Json(run.probe.WriteMembers);
        BattleKind kind = run.c.kind switch { "strong" => BattleKind.Strong, "boss" => BattleKind.Boss, _ => BattleKind.Normal };
        run.game.clock.Start(run.game.battle.SetUp(kind));
        run.game.clock.RunUntilIdle(run.time);
        run.probe.CaptureEnemies();
        run.Fight(source);
        return run;
    }

    void Frame(Action? input = null)
    {
        time.Advance();
        input?.Invoke();
        game.clock.Step(afterAnimations: false);
        game.clock.Step(afterAnimations: true);
    }

    void SwitchToCopy()
    {
        var original = game;
        var copy = original.Copy(rules.Copy());
        var enemies = Enumerable.Range(0, GoldenProbe.Slots).Select(s => probe.EnemyIn(s) is { } e ? copy.battle.enemies[original.battle.enemies.IndexOf(e)] : null).ToArray();
        game = copy;
        time = (FixedStepTime)copy.clock.clock;
        rules = (RecordingRandom)copy.rules;
        probe = new GoldenProbe(copy, enemies);
        // The original goes its own way to the end of its battle.
        var other = new RandomChooser(7);
        var own = (FixedStepTime)original.clock.clock;
        for (int n = 0; n < 60 && !original.battle.gameOver && original.battle.AnyLiving() && other.Choose(original) is { } a; n++)
        {
            original.battle.Do(a);
            original.clock.RunUntilIdle(own);
        }
        copies++;
    }

    protected override void Step(int frames) { for (int i = 0; i < frames; i++) Frame(); }

    protected override void Perform(PlayerAction cmd)
    {
        if (onCopies && game.clock.Idle) SwitchToCopy();
        Step((cmd.kind == ActionKind.EndTurn ? TapFrames : DragFrames) - 1);
        Frame(() => game.battle.Do(cmd));
    }
}
