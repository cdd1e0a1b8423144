using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Benchmarks;

/// <summary>
/// The busiest battle the frame figures are taken on: a third-stage save (five members), a deck of cards
/// that each leave a status on a member, and a script that puts one on every member with the deck drawer,
/// then trades blows with a full field while the drawer stays open (the part that is timed).
/// </summary>
public static class BusyBattle
{
    /// <summary>"Hidden from the enemies' aim" — a status that lasts past the enemy turn.</summary>
    const int StatusCard = 9;

    /// <summary>The third stage, the party one step from a strong battle (tile 11), which fields four enemies.</summary>
    public const string Start = "--scene 3@6";

    /// <summary>Setting the field up: into the battle, then a status card from the drawer onto each member in turn.</summary>
    public static readonly string Setup = SetupSteps();

    /// <summary>The timed part: two rounds of blows with the drawer open, damage floating over the enemies, then over the members.</summary>
    public const string Exchange = "drag member:0 enemy:0 0.3\nwait 4.5\ndrag member:1 enemy:any 0.3\nwait 4.5\n";

    public static readonly string Script = Setup + Exchange;

    /// <summary>The frame the exchange starts on: the host times from there (--time-from) to the script's end.</summary>
    public static int ExchangeFrom => Emberpath.Platform.Script.Parse(Setup).Length;

    public static int Frames => Emberpath.Platform.Script.Parse(Script).Length;

    static string SetupSteps()
    {
        var s = new System.Text.StringBuilder("wait 2\ntap tile:11\nwait 3.5\n");
        for (int m = 0; m < 5; m++) s.Append("tap button:DeckButton\nwait 0.6\ndrag card:0 member:").Append(m).Append(" 0.3\nwait 1.2\n");
        return s.ToString();
    }

    public static void WriteSave(string folder)
    {
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord
        {
            Dia = 90, apPoint = 400, stageLevel = 3, lastLevel = 2, endingX = 1, soundOn = true,
            isFirst = false, completeTutorial = true, travelMoney = true, playTenMinutes = true,
        });
        saves.SaveInt(SaveFile.LevelFile, 3);
        saves.Save(SaveFile.SkillCardId, new SkillCardsRecord
        {
            // Five to play, and a full drawer left open afterwards.
            haveCardList = Enumerable.Repeat(StatusCard, 5).Concat(new[] { 7, 1, 35, 18, 24, 45 }).ToList(),
            needAps = Enumerable.Repeat(5, 11).ToList(),
        });
        if (log.lines.Count > 0) throw new IOException(string.Join("\n", log.lines));
    }
}
