using Emberpath.Data;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>A bot that plays a whole run: it picks the next tile, spends diamonds on the map and acts in battle.</summary>
public interface IRunPolicy : IActionChooser
{
    string Name { get; }
    /// <summary>The tile to step onto next, one of <paramref name="open"/> (never empty).</summary>
    int PickTile(Game game, IReadOnlyList<int> open);
    /// <summary>On the map between tiles: buy packs (counted on the run), play the cards that need no battle.</summary>
    void OnMap(Game game, RunRecord run) { }
    /// <summary>The artifact choice: which slot of the offer, onto which member. By default the first, onto the first member shown.</summary>
    (int slot, Member member) PickArtifact(Game game)
    {
        foreach (var m in game.party.members) if (game.party.IsShown(m)) return (0, m);
        return (0, game.party.members[0]);
    }
    /// <summary>The card reward tile's offer: which of the cards to take. By default the first.</summary>
    int PickCard(Game game) => 0;
    /// <summary>The reward window's offer: the member the item goes onto, or none to take the card.</summary>
    Member? PickReward(Game game) => RunPolicyBase.MostHurt(game);
}

/// <summary>The content a run is played with: the game as it ships, or with a what-if study's changes.</summary>
public sealed class RunContent
{
    public CardTemplate[] cards = Content.Cards;
    public MemberStart[] members = Content.Members;
    public Func<int, Content.StageContent> stage = Content.Stage;
    /// <summary>The new game's diamonds and action points.</summary>
    public int dia = Content.NewGameValues.Dia, ap = Content.NewGameValues.apPoint;
    /// <summary>The action points one sponsor's ad gives.</summary>
    public int adAp = GameState.AdApPoints;
    public RewardOdds odds = new();
}

/// <summary>Where a run is taken up: on the map (a new run, or a copy at a tile choice), in a battle, or at a won battle's rewards.</summary>
public enum RunResume { Map, Battle, Rewards }

/// <summary>How a run ended.</summary>
public enum RunEnd { GameOver, StageLimit, Stalled, Stopped }

/// <summary>One battle of a run, as the report counts it.</summary>
public sealed class BattleRecord
{
    public int index, stage, pass, actions, hpBefore, hpAfter, hpFull, apAfter, diaAfter;
    public BattleKind kind;
    public string enemies = "";
    /// <summary>The field as the run player's table knows it (none for a battle read back from a table).</summary>
    public BattleField? field;
    public bool won, lost, escaped;
    public readonly List<int> cardsPlayed = new();

    /// <summary>As new, for another battle (a study's worker reuses the records its written runs hand back).</summary>
    public void Clear()
    {
        index = stage = pass = actions = hpBefore = hpAfter = hpFull = apAfter = diaAfter = 0;
        kind = default;
        enemies = "";
        field = null;
        won = lost = escaped = false;
        cardsPlayed.Clear();
    }
}

/// <summary>One whole run, as the report counts it.</summary>
public sealed class RunRecord
{
    public ulong seed;
    public string policy = "";
    /// <summary>Where the run ended: the stage (1..5) and the pass (1 the first time through).</summary>
    public int stage, pass, stagesCleared;
    public RunEnd end;
    /// <summary>Sponsor's ads watched for action points, and the points they gave.</summary>
    public int adsWatched, apFromAds;
    /// <summary>The map tile the party stood on when the run ended (60 the boss's).</summary>
    public int endTile;
    public int turns, apEarned, apSpent, diaEarned, diaSpent, cardsBought, cardsPlayed, artifacts, companions, tilesWalked, events, cardRewards, rewardsTaken;
    public readonly List<BattleRecord> battles = new();

    /// <summary>As new, for another run; its battles' records go to <paramref name="spare"/> for the next battles.</summary>
    public void Clear(List<BattleRecord> spare)
    {
        seed = 0;
        policy = "";
        stage = pass = stagesCleared = adsWatched = apFromAds = endTile = 0;
        end = default;
        turns = apEarned = apSpent = diaEarned = diaSpent = cardsBought = cardsPlayed = artifacts = companions = tilesWalked = events = cardRewards = rewardsTaken = 0;
        spare.AddRange(battles);
        battles.Clear();
    }
}

/// <summary>
/// Plays whole runs on the rules alone: a new game on stage 1, the map walked tile by tile, each battle
/// played on the fast runner, the return to the map, heals, and the next stage after a boss, until the
/// run is lost or the stage limit is reached. One player per thread; each run is its own game.
/// </summary>
public sealed class RunPlayer : IBattleView
{
    /// <summary>Bosses beaten before a run counts as done: two passes through the five stages.</summary>
    public const int DefaultStageLimit = 10;

    public int stageLimit = DefaultStageLimit;
    /// <summary>Diamonds given at the start of a run on top of the new game's, to study the card economy.</summary>
    public int startDia;
    /// <summary>Sponsor's ads a run may watch for action points: none (0), a number, or any (<see cref="AdBudget.Any"/>).</summary>
    public int adsPerRun;
    public RunContent content = new();
    /// <summary>Called when a battle has just ended, before the return to the map; false stops the run there.</summary>
    public Func<Game, BattleRecord, bool>? battleEnded;
    /// <summary>The run's rules stream from its seed (a check may wrap it to log the rolls).</summary>
    public Func<ulong, IRandom> rulesFor = SeededRules;
    static readonly Func<ulong, IRandom> SeededRules = seed => new SeededRandom(seed);

    RunRecord record = null!;
    BattleRecord? current;
    /// <summary>A record the next run fills in place of a new one: a study hands back each run it has written.</summary>
    public RunRecord? recycled;
    readonly List<BattleRecord> spareBattles = new();
    readonly List<int> open = new(3);

    /// <summary>The quick bots (the soak and the screen tests play these); the planner is <see cref="AllPolicyNames"/>' last.</summary>
    public static readonly string[] PolicyNames = { "random", "greedy", "value" };
    public static readonly string[] AllPolicyNames = { "random", "greedy", "value", "plan" };

    /// <summary>The policy of that name, seeded from the run's seed; an unknown name is an argument error.</summary>
    /// <param name="effort">The planner's copies per option.</param>
    public static IRunPolicy Policy(string name, ulong runSeed, int effort = PlanPolicy.DefaultEffort)
    {
        ulong seed = PolicySeed(runSeed);
        return name switch
        {
            "random" => new RandomPolicy(seed),
            "greedy" => new GreedyPolicy(seed),
            "value" => new ValuePolicy(seed),
            "plan" => new PlanPolicy(seed, effort),
            _ => throw new ArgumentException($"unknown policy '{name}' (known: {string.Join(", ", AllPolicyNames)})", nameof(name)),
        };
    }

    /// <summary>The policy of that name for the run, as <see cref="Policy(string, ulong, int)"/> makes it: <paramref name="last"/>
    /// started over when it is one of the quick bots of that name (a study's worker keeps its bot from run to run).</summary>
    public static IRunPolicy Policy(string name, ulong runSeed, int effort, IRunPolicy? last) =>
        last is RunPolicyBase bot && bot.Name == name && bot.StartOver(PolicySeed(runSeed)) ? bot : Policy(name, runSeed, effort);

    static ulong PolicySeed(ulong runSeed) => runSeed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; // apart from the rules' stream

    /// <summary>A new run's game: the new game's values, stage 1's party, tables and map, the full card catalogue.</summary>
    public Game NewRun(ulong seed) => NewRun(seed, null);

    /// <summary>A new run's game, made by resetting <paramref name="reuse"/> when one is given: a game this player
    /// made for an earlier run of the same content (a study's worker keeps one for run after run).</summary>
    public Game NewRun(ulong seed, Game? reuse)
    {
        Game game;
        if (reuse == null) game = new Game(rulesFor(seed), new FixedStepTime(), content.members, content.cards);
        else
        {
            game = reuse;
            game.Reset(seed);
            if (rulesFor != SeededRules) game.rules = rulesFor(seed);
        }
        game.stageContent = content.stage;
        game.odds = content.odds;
        // The run is kept in memory as the game keeps it on disk, so a stage change brings the party back as a new scene does.
        if (reuse?.saves is not { } kept || !kept.ClearForNextRun())
            game.saves = new Persistence.SaveFile(new MemoryStorage { lendReads = true }, new ListLog()) { keepsBackups = false, foldsWholeSaves = true };
        var start = Content.NewGameValues;
        game.state.NewGame(content.dia + startDia, content.ap, start.isFirstBattle);
        game.state.view = this;
        game.battle.view = this;
        game.OpenStage(1);
        game.StartScene();
        return game;
    }

    /// <summary>The next stage's scene: its map and tables, and each member as a saved run brings it back (its record kept, its attack rolled).</summary>
    static void NextStageScene(Game game)
    {
        game.OpenStage(game.state.stageLevel);
        game.StartScene();
    }

    public RunRecord Play(ulong seed, IRunPolicy policy) => Play(NewRun(seed), seed, policy);

    /// <summary>Plays the run on from where <paramref name="from"/> says the game stands (a copy a bot tries a
    /// line of play on may stand in a battle or at its rewards) until it ends.</summary>
    public RunRecord Play(Game game, ulong seed, IRunPolicy policy, RunResume from = RunResume.Map)
    {
        if (recycled is { } reused)
        {
            recycled = null;
            reused.Clear(spareBattles);
            reused.seed = seed;
            reused.policy = policy.Name;
            record = reused;
        }
        else record = new RunRecord { seed = seed, policy = policy.Name };
        var time = (FixedStepTime)game.clock.clock;
        var map = game.map;
        // A bot's own budget is started over for the run: a study's worker keeps its bot, and so its budget.
        AdBudget ads;
        if (policy is RunPolicyBase bot) ads = bot.ads.Restart(adsPerRun, content.adAp);
        else ads = new AdBudget(adsPerRun, content.adAp);
        bool going = from switch
        {
            RunResume.Battle => AfterBattle(game, game.battle.kind, Fight(game, game.battle.kind, policy, -1, setUp: false), policy, time),
            RunResume.Rewards => AfterRewards(game, game.battle.kind, policy, time, FastRunner.TakeOffers(game, policy)),
            _ => true,
        };
        while (going)
        {
            if (game.state.giveArtifact) TakeArtifact(game, policy); // offered back on the map, and at a stage's start after its boss
            policy.OnMap(game, record);
            game.clock.RunUntilIdle(time);
            int next = Step(game, policy);
            if (next < 0) { record.end = RunEnd.Stalled; break; }
            bool viaAd = !map.stageicons[next].canMove;
            map.Destination(next);
            map.Move(next);
            record.tilesWalked++;
            var arrival = map.Arrive(viaAd);
            if (arrival == Arrival.Heal) { map.Heal(); continue; }
            if (arrival == Arrival.Event) { game.events.ShowEvent(); game.events.EventCard(); record.events++; continue; }
            if (arrival == Arrival.CardReward) { game.cardReward.Show(); game.cardReward.Pick(policy.PickCard(game)); record.cardRewards++; continue; }
            if (arrival == Arrival.Nothing) continue;
            var kind = arrival switch { Arrival.StrongBattle or Arrival.Meet => BattleKind.Strong, Arrival.BossBattle => BattleKind.Boss, _ => BattleKind.Normal };
            // A meeting is talked through, then fought as a strong battle that brings its companion in when won.
            int companion = arrival == Arrival.Meet ? map.PartyParticipate() : -1;
            var b = Fight(game, kind, policy, companion);
            if (b.won && companion >= 0) record.companions++;
            going = AfterBattle(game, kind, b, policy, time);
        }
        record.stage = game.state.stageLevel;
        record.pass = game.state.endingX;
        record.endTile = game.map.currentPosition;
        record.adsWatched = ads.watched;
        record.apFromAds = ads.watched * ads.ap;
        return record;
    }

    /// <summary>A battle's end: the run lost or stopped there, or its rewards taken and the way on; false when the run is over.</summary>
    bool AfterBattle(Game game, BattleKind kind, BattleRecord b, IRunPolicy policy, FixedStepTime time)
    {
        if (battleEnded != null && !battleEnded(game, b)) { record.end = RunEnd.Stopped; return false; }
        if (b.lost) { record.end = RunEnd.GameOver; return false; }
        if (!b.won && !b.escaped) { record.end = RunEnd.Stalled; return false; } // the action cap: a battle nobody can finish
        return AfterRewards(game, kind, policy, time, b.won ? FastRunner.TakeRewards(game, policy) : 0, b.escaped);
    }

    /// <summary>Back to the map, and after a boss the next stage; false when that was the last stage of the study.</summary>
    bool AfterRewards(Game game, BattleKind kind, IRunPolicy policy, FixedStepTime time, int taken, bool escaped = false)
    {
        record.rewardsTaken += taken;
        bool cleared = kind == BattleKind.Boss && !escaped;
        game.clock.RunUntilIdle(time); // what the battle left running ends first
        game.clock.Start(cleared ? game.NextStage() : game.ReturnToMap());
        game.clock.RunUntilIdle(time);
        if (!cleared) return true;
        record.stagesCleared++;
        if (record.stagesCleared >= stageLimit) { record.end = RunEnd.StageLimit; return false; }
        NextStageScene(game);
        return true;
    }

    /// <summary>The tile the policy picks among the marked ones; with none marked, the blocked step forward the ad move allows.</summary>
    int Step(Game game, IRunPolicy policy)
    {
        var map = game.map;
        open.Clear();
        map.Open(open);
        if (open.Count > 0) return policy.PickTile(game, open) is var pick && open.Contains(pick) ? pick : open[0];
        int p = map.currentPosition;
        return p + 5 < map.stageicons.Count ? p + 5 : -1;
    }

    BattleRecord Fight(Game game, BattleKind kind, IRunPolicy policy, int companion, bool setUp = true)
    {
        BattleRecord b;
        if (spareBattles.Count > 0)
        {
            b = spareBattles[^1];
            spareBattles.RemoveAt(spareBattles.Count - 1);
            b.Clear();
        }
        else b = new BattleRecord();
        b.index = record.battles.Count;
        b.stage = game.state.stageLevel;
        b.pass = game.state.endingX;
        b.kind = kind;
        b.hpBefore = PartyHp(game, full: false);
        current = b;
        var outcome = setUp ? FastRunner.PlayBattle(game, kind, policy, companion) : FastRunner.PlayOn(game, policy);
        current = null;
        b.actions = outcome.actions;
        b.won = outcome.won;
        b.lost = outcome.lost;
        b.escaped = game.battle.escaped;
        b.hpAfter = outcome.partyHp;
        b.hpFull = PartyHp(game, full: true);
        b.apAfter = game.state.apPoint;
        b.diaAfter = game.state.Dia;
        var field = fieldNames.Of(game.battle.enemies);
        b.field = field;
        b.enemies = field.names;
        record.turns += outcome.actions;
        record.battles.Add(b);
        return b;
    }

    /// <summary>The fields met so far (a study's workers share one table).</summary>
    public FieldNames fieldNames { get; init; } = new();

    /// <summary>The choice as the window makes it: the party steps into the window (each member shown again rolls its attack), then the offer.</summary>
    void TakeArtifact(Game game, IRunPolicy policy)
    {
        foreach (var m in game.party.members) if (game.party.IsShown(m)) m.OnShown();
        game.artifacts.Offer(Data.ArtifactCatalog.Data.slots);
        var (slot, member) = policy.PickArtifact(game);
        if (game.artifacts.Take(slot, member)) record.artifacts++;
    }

    static int PartyHp(Game game, bool full)
    {
        int hp = 0;
        foreach (var m in game.party.members) if (game.party.IsShown(m)) hp += full ? m.fullHP : m.currentHp;
        return hp;
    }

    /// <summary>The counters read off the battle's and the run's cues, as the screen would show them.</summary>
    void IBattleView.Play(BattleCue cue, int value, Foe? foe, Member? member)
    {
        switch (cue)
        {
            case BattleCue.ApGained: record.apEarned += value; break;
            case BattleCue.ApSpent: record.apSpent += value; break;
            case BattleCue.DiaChanged when value > 0: record.diaEarned += value; break;
            case BattleCue.DiaChanged: record.diaSpent -= value; break;
            case BattleCue.CardPlayed:
                record.cardsPlayed++;
                current?.cardsPlayed.Add(value);
                break;
        }
    }
}
