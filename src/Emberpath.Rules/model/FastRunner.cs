using Emberpath.Data;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>What a player can do in a battle: drop a member on an enemy or a colleague, push a fallen one up, end the turn.</summary>
/// <summary>Decides the player's next action when the turn is the player's; none ends the battle unfinished.</summary>
public interface IActionChooser
{
    PlayerAction? Choose(Game game);
}

/// <summary>How a battle played on the fast runner ended.</summary>
public readonly record struct BattleOutcome(bool won, bool lost, int actions, int partyHp);

/// <summary>
/// Plays battles on the rules alone: no scene, no frames but the rules clock's own, as fast as the
/// processor allows. Every game is its own, so any number run side by side on separate threads.
/// </summary>
public static class FastRunner
{
    public const int ActionCap = 300;

    /// <summary>A new game on a stage, the party as a new run starts it, its rules drawn from the seed.</summary>
    public static Game NewGame(ulong seed, int stage)
    {
        var game = new Game(new SeededRandom(seed), new FixedStepTime(), Content.Members, Content.Cards);
        game.state.NewGame(0, 0, firstBattle: false);
        game.OpenStage(stage);
        game.StartScene();
        return game;
    }

    /// <summary>The same game made new for the next run, as <see cref="NewGame"/> makes one, without building another.</summary>
    public static void Reset(Game game, ulong seed, int stage)
    {
        game.Reset(seed);
        game.state.NewGame(0, 0, firstBattle: false);
        game.OpenStage(stage);
        game.StartScene();
    }

    /// <summary>Plays one battle of the game to its end (or to the action cap); a meeting's battle names its companion's slot.</summary>
    public static BattleOutcome PlayBattle(Game game, BattleKind kind, IActionChooser chooser, int companion = -1)
    {
        var time = (FixedStepTime)game.clock.clock;
        var battle = game.battle;
        game.clock.Start(battle.SetUp(kind, companion));
        game.clock.RunUntilIdle(time);
        return PlayOn(game, chooser);
    }

    /// <summary>Plays the battle in progress on to its end (or to the action cap).</summary>
    public static BattleOutcome PlayOn(Game game, IActionChooser chooser)
    {
        var time = (FixedStepTime)game.clock.clock;
        var battle = game.battle;
        int actions = 0;
        while (!battle.gameOver && battle.AnyLiving() && actions < ActionCap)
        {
            if (chooser.Choose(game) is not { } a) break;
            battle.Do(a);
            actions++;
            game.clock.RunUntilIdle(time);
        }
        int hp = 0;
        foreach (var m in game.party.members) if (game.party.IsShown(m)) hp += m.currentHp;
        return new BattleOutcome(!battle.gameOver && !battle.AnyLiving(), battle.gameOver, actions, hp);
    }

    /// <summary>A won battle's reward window, each offer taken as the policy picks (the item onto a member, else the card),
    /// until the window closes; the number of offers taken.</summary>
    public static int TakeRewards(Game game, IRunPolicy policy)
    {
        var time = (FixedStepTime)game.clock.clock;
        var rewards = game.rewards;
        rewards.MakeBonus(game.state.enemyLevel);
        game.clock.RunUntilIdle(time);
        return TakeOffers(game, policy);
    }

    /// <summary>The offers of the open reward window taken on to its close; the number taken.</summary>
    public static int TakeOffers(Game game, IRunPolicy policy)
    {
        var time = (FixedStepTime)game.clock.clock;
        var rewards = game.rewards;
        int taken = 0;
        while (rewards.open && taken < ActionCap)
        {
            bool took = policy.PickReward(game) is { } m && rewards.TakeItem(m) || rewards.TakeCard();
            if (!took) break;
            taken++;
            game.clock.RunUntilIdle(time);
        }
        return taken;
    }

}

/// <summary>A player who attacks with a random free member on a random living enemy, and ends the turn when nobody can.</summary>
public sealed class RandomChooser(ulong seed) : IActionChooser
{
    readonly SeededRandom hand = new(seed);
    readonly List<Job> attackers = new(5);
    readonly List<int> targets = new(4);

    /// <summary>Plays on as a new chooser of <paramref name="seed"/> would (one kept by a worker for the next battle).</summary>
    public void Reseed(ulong seed) => hand.Reseed(seed);

    public PlayerAction? Choose(Game game)
    {
        attackers.Clear();
        targets.Clear();
        foreach (var m in game.party.members)
            if (game.party.IsShown(m) && m.isAlive && !m.shock && !m.confusion && m.characterJob != Job.Tanker) attackers.Add(m.characterJob);
        foreach (var e in game.battle.enemies) if (!e.IsGone) targets.Add(e.slot);
        if (targets.Count == 0) return null;
        if (attackers.Count == 0) return new PlayerAction(ActionKind.EndTurn);
        return new PlayerAction(ActionKind.Attack, attackers[hand.Range(0, attackers.Count - 1)], targets[hand.Range(0, targets.Count - 1)]);
    }
}
