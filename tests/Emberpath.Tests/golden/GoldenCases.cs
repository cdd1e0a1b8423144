/*
 * Holds the table of battles that the golden tests record and replay. An entry joins a set-up
 * (stage, seed, kind, field overrides, opening moves) with the tags its run must show.
 * GoldenBattleTests takes its test names and fixture file names from here. While recording,
 * Chooser.Finished checks an entry's own tags, and the union of what all runs showed is then held
 * against Coverage. Inputs are also stored in the fixture and compared on replay, so an edited
 * entry needs recording again.
 */
namespace Emberpath.Tests.Golden;

/// <summary>
/// The recorded battles. Seeds were picked so that, together, every job attacks, every enemy ability
/// takes the field, a boss falls and bosses win, the party is lost, the end-turn control is used, the
/// Tanker covers, the Fist gives, and fallen members come back for diamonds.
/// </summary>
public static class GoldenCases
{
    /// <summary>
    /// Starts an entry with no overrides, moves or tags. Set, Gm, Open and Expect change that same
    /// object and return it, which lets the table chain them.
    /// </summary>
    static GoldenCase Case(string name, string covers, int stage, ulong seed, string kind = "normal") =>
        new() { name = name, covers = covers, stage = stage, seed = seed, kind = kind };

    /// <summary>
    /// Job and field names are resolved by enum parsing and reflection, and tags are compared
    /// ordinally, so spellings such as physicsToleance must match the game's own. An override
    /// writes one field and derives nothing, which is why the dead Archer gets both isAlive false
    /// and currentHp 0. His 10 diamonds just meet the Chooser's limit of 10 for a revival. The seed
    /// also feeds the Chooser's own stream as seed * 7 + 1, so seed 5 gives 36, and a new seed can
    /// change the picked moves too. Tags beyond the expected ones do not fail a run.
    /// </summary>
    public static readonly GoldenCase[] All =
    {
        Case("knight-and-mage", "the Knight and the Mage beat an imp and two spiders", 1, 5)
            .Expect("win", "job:Hero", "job:Mage", "flag:magicAttack", "flag:weakMagic", "flag:poisonAttack"),
        Case("strong-healer-and-ghost", "a strong battle: a healer incants, a ghost evades and confuses", 1, 3, "strong")
            .Expect("win", "flag:healer", "flag:evasion", "flag:confusionAttack", "flag:magicAttack"),
        Case("strong-troll-drains", "a strong battle: the troll drains HP, the orc shrugs off blows", 1, 6, "strong")
            .Expect("win", "flag:vampire", "flag:physicsToleance", "flag:healer"),
        Case("red-dragon-falls", "a strengthened Knight fells the first boss, immune to magic and hitting everyone", 1, 2, "boss")
            .Set("Hero", "minPower", 30).Set("Hero", "maxPower", 40)
            .Expect("win", "boss", "flag:attackAll", "flag:magicToleance"),
        Case("archer-on-stage-two", "the Archer's first battle against drainers, shockers and confusers", 2, 5)
            .Expect("win", "job:Archer", "flag:vampire", "flag:shockAttack", "flag:confusionAttack", "flag:evasion"),
        Case("defeat-at-low-hp", "the attackers start nearly dead: the game-over screen fades in", 1, 1)
            .Set("Hero", "currentHp", 2).Set("Mage", "currentHp", 2)
            .Expect("gameover"),
        Case("end-turn-while-held", "the Knight shocked and the Mage confused: only the end-turn control moves the battle", 1, 2)
            .Set("Hero", "shock", true).Set("Mage", "confusion", true)
            .Expect("endturn", "win"),
        Case("tanker-covers-mage", "the Tanker is dropped on the Mage before the attacks", 1, 2)
            .Open("cover 2")
            .Expect("cover", "win"),
        Case("fist-gives-hp", "the Fist gives HP to the hurt Knight, then everyone fights", 3, 3)
            .Set("Hero", "currentHp", 10)
            .Open("give 0")
            .Expect("give", "win", "job:Fist", "job:Archer"),
        Case("revive-fallen-mage", "the Mage falls in battle and is pushed back up for ten diamonds", 1, 5)
            .Set("Mage", "currentHp", 1).Gm("Dia", 20)
            .Expect("revive", "win"),
        Case("revive-archer-fallen-before", "the Archer comes into battle dead and is revived first", 2, 3)
            .Set("Archer", "isAlive", false).Set("Archer", "currentHp", 0).Gm("Dia", 10)
            .Expect("revive", "win", "flag:poisonAttack"),
        Case("mage-felled-by-confusion", "the Knight and the Mage fall to confusing blows and stay confused, so the diamonds cannot revive them", 2, 7)
            .Set("Mage", "currentHp", 1).Set("Hero", "currentHp", 3).Gm("Dia", 20)
            .Expect("win", "flag:confusionAttack"),
        Case("lich-and-cyclopes", "stage three's strong battle: a healing lich and two cyclopes hitting everyone", 3, 6, "strong")
            .Expect("gameover", "flag:healer", "flag:attackAll", "flag:magicToleance", "flag:confusionAttack"),
        Case("elder-cyclops-shocks", "stage three's boss shocks the party until only the end-turn control is left", 3, 2, "boss")
            .Expect("boss", "endturn", "gameover", "flag:shockAttack"),
        Case("marionette-and-viper", "stage four: poison, confusion, drain and a physically immune puppet", 4, 4)
            .Expect("gameover", "job:Fist", "flag:physicsToleance", "flag:poisonAttack", "flag:vampire", "flag:confusionAttack"),
        Case("drake-and-fiend", "stage five: a drake hits everyone, a fiend evades and confuses", 5, 1)
            .Expect("gameover", "flag:attackAll", "flag:evasion", "flag:confusionAttack", "flag:magicAttack"),
        Case("twin-wyrm-of-ruin", "the last boss poisons and shocks everyone", 5, 2, "boss")
            .Expect("boss", "gameover", "flag:poisonAttack", "flag:shockAttack"),
    };

    /// <summary>What the table as a whole must show.</summary>
    public static readonly string[] Coverage =
    {
        "job:Hero", "job:Mage", "job:Archer", "job:Fist", "boss", "gameover", "endturn", "cover", "give", "revive",
        "flag:poisonAttack", "flag:shockAttack", "flag:confusionAttack", "flag:attackAll", "flag:healer", "flag:vampire",
        "flag:evasion", "flag:weakMagic", "flag:physicsToleance", "flag:magicToleance", "flag:magicAttack",
    };

    /// <summary>
    /// Throws when no entry or more than one has the name. Names must stay unique because they also
    /// name the fixture files, where a second entry would overwrite the first. The result is the
    /// shared table object, not a copy, so callers must not change it.
    /// </summary>
    public static GoldenCase Named(string name) => All.Single(c => c.name == name);
}
