using Emberpath.Enemies;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Party;

namespace Emberpath.Data;

/// <summary>What the rules take from the content: the members' start values and each stage's party and enemies.</summary>
public static class Content
{
    public static MemberStart[] Members => MemberCards.Starts;

    /// <summary>One card kind as data/cards.json holds it: the rules' part and the faces' texts and picture.</summary>
    public sealed class CardEntry
    {
        public int index, tier = 1, cardPower, affectTurn;
        public string cardType = "ToPlayer", dedicatedPlayer = "None", icon = "";
        public bool onMap;
        public Dictionary<string, string> name = new(), desc = new();

        public string Name(int language) => name[LanguageKeys[language]];
        public string Desc(int language) => desc[LanguageKeys[language]];
    }

    static readonly string[] LanguageKeys = { "ko", "en", "ja" };
    sealed class CardFile { public CardEntry[] cards = Array.Empty<CardEntry>(); }
    static readonly Lazy<CardEntry[]> cardEntries = new(() => GameData.Load<CardFile>("cards.json").cards);
    static readonly Lazy<CardTemplate[]> cards = new(() => cardEntries.Value.Select(e => new CardTemplate
    {
        index = e.index, tier = e.tier, cardPower = e.cardPower, affectTurn = e.affectTurn, onMap = e.onMap,
        cardType = Enum.Parse<CardType>(e.cardType),
    }).ToArray());

    /// <summary>The catalogue of the sixty card kinds, in catalogue order, shared read-only by every game.</summary>
    public static CardTemplate[] Cards => cards.Value;
    public static CardEntry CardFace(int index) => cardEntries.Value[index];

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
