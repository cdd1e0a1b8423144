using Emberpath.Enemies;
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
        f.gm.battleScene!.SetActive(true);
        f.gm.map!.SetActive(false);
        f.gm.PlayerTurn(true);
        f.host.Step();
    }

    public Runtime runtime => f.runtime;
    public PlayerCard Member(PlayerCard.Job job) => f.gm.cardParent!.playerCards[(int)job];
    public PlayerCard Hero => Member(PlayerCard.Job.Hero);

    public Enemy Enemy(int slot = 0, float hp = 30, int min = 3, int max = 3, Action<EnemyCatalog.Entry>? with = null)
    {
        var entry = new EnemyCatalog.Entry { engName = "E" + slot, enemyName = "적", JapName = "敵", icon = "slime", fullHp = hp, minPower = min, maxPower = max, levelPoint = 2, maxAttackCount = 1 };
        with?.Invoke(entry);
        var rules = runtime.rules;
        runtime.rules = new SeededRandom(1);
        var o = runtime.Instantiate(EnemyCatalog.Template(entry, Color.White), f.map.enmeyPosition[slot]);
        runtime.rules = rules;
        return o.GetComponent<Enemy>()!;
    }

    public void Script(params float[] values) => runtime.rules = new ScriptedRandom(values);
    public int Remaining => ((ScriptedRandom)runtime.rules).Remaining;
}
