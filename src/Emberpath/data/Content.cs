using Emberpath.Enemies;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Party;

namespace Emberpath.Data;

/// <summary>What the rules take from the content: the members' start values and each stage's party and enemies.</summary>
public static class Content
{
    public static MemberStart[] Members => MemberCards.Starts;

    public readonly record struct StageContent(int stage, bool[] members, StageTables tables);

    /// <summary>A stage's party and enemy tables (1..5; others clamp); the tables are a new holder over the shared templates.</summary>
    public static StageContent Stage(int number)
    {
        var all = StageData.Load().stages;
        var stage = all[Math.Clamp(number, 1, all.Length) - 1];
        var enemies = EnemyCatalog.For(stage.stage);
        return new StageContent(stage.stage, stage.members, new StageTables
        {
            allEnemies = enemies.normal, allstrongEnemies = enemies.strong, boss = enemies.boss,
            normalLevel = stage.normalLevel, strongLevel = stage.strongLevel,
        });
    }
}
