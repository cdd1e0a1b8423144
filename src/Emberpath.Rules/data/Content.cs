using Emberpath.Model;

namespace Emberpath.Data;

/// <summary>
/// What the rules take from the content: the members' start values, the new game's, each stage's party,
/// enemies and map. The pictures and colours in the same files are read by the screens beside their views.
/// </summary>
public static class Content
{
    /// <summary>A member's rules in data/members.json.</summary>
    public sealed class MemberEntry
    {
        public string attackEffect = "slash", criticalEffect = "criticalHit";
        public int fullHP, minPower, maxPower, critical, accuracy, evasion, defence;
    }

    internal sealed class MemberFile { public MemberEntry[] members = Array.Empty<MemberEntry>(); }
    static readonly Lazy<MemberStart[]> members = new(() => GameData.Load("members.json", ContentJson.Default.MemberFile).members.Select(e => new MemberStart
    {
        fullHP = e.fullHP, minPower = e.minPower, maxPower = e.maxPower, critical = e.critical, accuracy = e.accuracy,
        evasion = e.evasion, defence = e.defence, attackEffect = e.attackEffect, criticalEffect = e.criticalEffect,
    }).ToArray());

    /// <summary>What each member starts a new game with, in slot order.</summary>
    public static MemberStart[] Members => members.Value;

    /// <summary>One card kind as data/cards.json holds it: the rules' part and the faces' texts and picture.</summary>
    public sealed class CardEntry
    {
        public int index, tier = 1, cardPower, affectTurn;
        public string cardType = "ToPlayer", dedicatedPlayer = "None", icon = "";
        public bool onMap;
        public Localized name = Localized.Empty, desc = Localized.Empty;
    }

    internal sealed class CardFile { public CardEntry[] cards = Array.Empty<CardEntry>(); }
    static readonly Lazy<CardEntry[]> cardEntries = new(() => GameData.Load("cards.json", ContentJson.Default.CardFile).cards);
    static readonly Lazy<CardTemplate[]> cards = new(() => cardEntries.Value.Select(e => new CardTemplate
    {
        index = e.index, tier = e.tier, cardPower = e.cardPower, affectTurn = e.affectTurn, onMap = e.onMap,
        cardType = Enum.Parse<CardType>(e.cardType),
    }).ToArray());

    /// <summary>The catalogue of the sixty card kinds, in catalogue order, shared read-only by every game.</summary>
    public static CardTemplate[] Cards => cards.Value;
    public static CardEntry CardFace(int index) => cardEntries.Value[index];

    /// <summary>The new game's diamonds, action points and first-battle flag.</summary>
    public sealed class NewGame { public int Dia; public int apPoint; public bool isFirstBattle; }

    /// <summary>A stage's rules in data/stages.json.</summary>
    public sealed class StageEntry
    {
        public int stage, normalLevel, strongLevel, startPosition;
        public int[] meetFriend = Array.Empty<int>();
        public bool[] members = new bool[5];
    }

    internal sealed class StageFile { public NewGame newGame = new(); public StageEntry[] stages = Array.Empty<StageEntry>(); }
    static readonly Lazy<StageFile> stages = new(() => GameData.Load("stages.json", ContentJson.Default.StageFile));

    public static NewGame NewGameValues => stages.Value.newGame;
    public static int StageCount => stages.Value.stages.Length;
    /// <summary>Stage 1..5; others clamp.</summary>
    public static StageEntry StageRules(int number) => stages.Value.stages[Math.Clamp(number, 1, StageCount) - 1];

    /// <summary>A stage's enemies (data/enemies.json).</summary>
    public sealed class EnemyStage
    {
        public int stage;
        public FoeTemplate[] normal = Array.Empty<FoeTemplate>(), strong = Array.Empty<FoeTemplate>();
        public FoeTemplate boss = new();
    }

    internal sealed class EnemyFile { public EnemyStage[] stages = Array.Empty<EnemyStage>(); }
    static readonly Lazy<EnemyFile> enemies = new(() => GameData.Load("enemies.json", ContentJson.Default.EnemyFile));
    /// <summary>Stage 1..5; others clamp. The templates are shared read-only by every game.</summary>
    public static EnemyStage Enemies(int stage) => enemies.Value.stages[Math.Clamp(stage, 1, enemies.Value.stages.Length) - 1];

    public readonly record struct StageContent(int stage, bool[] members, StageTables tables, int startPosition, int[] meetFriend);

    /// <summary>A stage's party, enemy tables and map (1..5; others clamp); the tables are a new holder over the shared templates.</summary>
    public static StageContent Stage(int number)
    {
        var stage = StageRules(number);
        var foes = Enemies(stage.stage);
        return new StageContent(stage.stage, stage.members, new StageTables
        {
            allEnemies = foes.normal, allstrongEnemies = foes.strong, boss = foes.boss,
            normalLevel = stage.normalLevel, strongLevel = stage.strongLevel,
        }, stage.startPosition, stage.meetFriend);
    }
}
