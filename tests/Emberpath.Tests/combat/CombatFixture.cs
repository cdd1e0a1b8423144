/*
 * Sets up the shared ground of the battle tests: a full stage switched from map to field with the
 * player's turn begun. Enemy places foes from a template that a test can adjust, and Script then
 * replaces the random source so that each draw of the code under test is known.
 */
using Emberpath.Enemies;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;

namespace Emberpath.Tests.Combat;

/// <summary>A stage with its battle field shown, and enemies made to order.</summary>
public sealed class CombatFixture
{
    public readonly StageFixture f;
    public CombatFixture(ulong seed = 3, int language = Services.Language.English)
    {
        f = new StageFixture(seed: seed, language: language);
        f.gm.screen.battleScene!.SetActive(true);
        f.gm.map!.SetActive(false);
        battle.fieldShown = true;
        battle.PlayerTurn(true);
        f.host.Step();
    }

    public Runtime runtime => f.runtime;
    public Battle battle => f.game.battle;
    public Member Member(Job job) => f.game.party[job];
    public Member Hero => Member(Job.Hero);
    public PlayerCard Card(Job job) => f.gm.screen.cardParent!.playerCards[(int)job];

    public Foe Enemy(int slot = 0, float hp = 30, int min = 3, int max = 3, Action<FoeTemplate>? with = null)
    {
        var entry = new FoeTemplate { engName = "E" + slot, enemyName = "적", JapName = "敵", icon = "slime", fullHp = hp, minPower = min, maxPower = max, levelPoint = 2, maxAttackCount = 1 };
        with?.Invoke(entry);
        // The view template must be registered under this very entry before PlaceEnemy.
        f.runtime.Single<Emberpath.Map.DataBase>()!.enemyViews[entry] = EnemyCatalog.Template(entry, Color.White, f.gm.screen);
        // Placement draws from a throwaway seeded source, and the previous one is put back, so
        // placing an enemy uses up no scripted values.
        var rules = runtime.rules;
        runtime.rules = new SeededRandom(1);
        var foe = battle.PlaceEnemy(entry, slot);
        runtime.rules = rules;
        return foe;
    }

    /// <summary>The enemy's sprite on the field.</summary>
    public Enemy View(Foe foe) => (Enemy)foe.view!;

    public void Script(params float[] values) => runtime.rules = new ScriptedRandom(values);
    /// <summary>
    /// Only valid after Script; with another random source in place the cast throws.
    /// </summary>
    public int Remaining => ((ScriptedRandom)runtime.rules).Remaining;
}
