using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Platform;
using Emberpath.Presentation;
using J = Emberpath.Party.PlayerCard.Job;
using T = Emberpath.Map.StageIcon.StageType;

namespace Emberpath.Tests.Golden;

/// <summary>A player's move: attack Hero 2, cover 0 (the Tanker onto slot 0), give 0 (the Fist onto slot 0), revive Mage, endturn.</summary>
public readonly record struct Command(string verb, J job, int slot)
{
    public static Command Attack(J job, int enemySlot) => new("attack", job, enemySlot);
    public static Command Cover(int memberSlot) => new("cover", J.Tanker, memberSlot);
    public static Command Give(int memberSlot) => new("give", J.Fist, memberSlot);
    public static Command Revive(J job) => new("revive", job, -1);
    public static readonly Command EndTurn = new("endturn", J.Hero, -1);

    public static Command Parse(string s)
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

    public override string ToString() => verb switch
    {
        "attack" => $"attack {job} {slot}",
        "cover" or "give" => $"{verb} {slot}",
        "revive" => $"revive {job}",
        _ => verb,
    };
}

/// <summary>Where the moves come from: the chooser when recording, the fixture's list when replaying.</summary>
public interface ICommandSource
{
    Command? Next(GoldenRun run);
    void Performed(GoldenRun run, Command c) { }
}

/// <summary>
/// The frame driver: a stage scene on the headless host with the rules stream logged from its first
/// roll, the tile tapped, then each move made through the pointer once the player's turn has settled.
/// </summary>
public sealed class GoldenRun
{
    public const int CommandCap = 40, SettleFrames = 180, EndFrames = 90, StallFrames = 60 * 60;
    /// <summary>Far enough up that the card's local height passes the revival line.</summary>
    public const float RevivePush = 150 * 0.7f * 1.5f;

    public readonly GoldenCase c;
    public readonly HeadlessHost host;
    public readonly RecordingRandom rules;
    public readonly GoldenProbe probe;
    public int drawsBeforeTap;
    public string atTap = "";
    public readonly List<Command> commands = new();
    public string outcome = "";
    public int drawsAtEnd;
    public string final = "";

    GoldenRun(GoldenCase c)
    {
        this.c = c;
        GameManager.instance = null;
        AudioManager.instance = null;
        GameManager.SaveEvent.Clear();
        GameManager.LoadEvent.Clear();
        host = new HeadlessHost(new Scenes(), c.seed);
        host.device.systemLanguage = Services.Language.English;
        rules = new RecordingRandom(new SeededRandom(c.seed));
        host.runtime.rules = rules; // before the scene starts, so the map's rolls are in the log too
        host.Start(c.stage);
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
        GoldenProbe.Apply(c);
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
        atTap = Json(GoldenProbe.WriteMembers);
        Tap(probe.TilePoint(tile));
        host.StepSeconds(2.5f);
        if (!probe.InBattle) throw new InvalidOperationException($"{c.name}: no battle after the tap");
        probe.CaptureEnemies();
    }

    void Fight(ICommandSource source)
    {
        while (true)
        {
            int waited = 0;
            while (!probe.Over && !probe.PlayerIdle)
            {
                host.Step();
                if (++waited > StallFrames) throw new InvalidOperationException($"{c.name}: the player's turn never came back after {commands.Count} moves");
            }
            if (probe.Over) break;
            host.Step(SettleFrames);
            if (probe.Over) break;
            if (source.Next(this) is not { } cmd) break;
            Perform(cmd);
            commands.Add(cmd);
            source.Performed(this, cmd);
        }
        outcome = probe.GameOverShown ? "gameover" : !probe.AnyEnemyLiving ? "win" : "unfinished";
        host.Step(EndFrames);
        drawsAtEnd = rules.Count;
        final = Json(probe.WriteFinal);
    }

    void Perform(Command cmd)
    {
        switch (cmd.verb)
        {
            case "attack": host.Drag(probe.MemberPoint(cmd.job), probe.EnemyPoint(cmd.slot), 0.3f); break;
            case "cover":
            case "give": host.Drag(probe.MemberPoint(cmd.job), probe.MemberPoint((J)cmd.slot), 0.3f); break;
            case "revive":
                var from = probe.MemberPoint(cmd.job);
                host.Drag(from, from + new Vector2(0, RevivePush), 0.3f);
                break;
            case "endturn": Tap(probe.EndTurnPoint); break;
        }
    }

    void Tap(Vector2 p) => host.Tap(p.X, p.Y);

    public static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options)) write(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static readonly JsonWriterOptions Options = new() { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
