using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Simulator;

/// <summary>A save a little way into a first run, for pictures of the screens: the tour done, AP, diamonds, six cards.</summary>
public static class SampleSave
{
    /// <summary>The six cards of the sample run, and their AP.</summary>
    static readonly int[] Cards = { 7, 1, 35, 18, 24, 45 }, Costs = { 5, 5, 20, 10, 10, 5 };

    /// <summary>Writes the save; <paramref name="cards"/> in place of the six (each at 5 AP), for a picture that needs
    /// particular cards (a poison and a curse to mark an enemy with). With <paramref name="played"/> seconds of play
    /// kept, the ten-minute bonus is not yet earned, so it comes that much sooner (a picture of its window).</summary>
    public static int Write(string folder, IReadOnlyList<int>? cards = null, int? played = null)
    {
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord
        {
            Dia = 90, apPoint = 40, stageLevel = 1, lastLevel = 0, endingX = 1, soundOn = true,
            isFirst = false, completeTutorial = true, travelMoney = true, playTenMinutes = played == null,
            playTime = played ?? 0,
        });
        saves.SaveInt(SaveFile.LevelFile, 1);
        var deck = new SkillCardsRecord();
        deck.haveCardList.AddRange(cards ?? Cards);
        deck.needAps.AddRange(cards != null ? cards.Select(_ => 5) : Costs);
        saves.Save(SaveFile.SkillCardId, deck);
        saves.Save(SaveFile.RunTallyId, new RunTallyRecord { battlesWon = 4 });
        foreach (var line in log.lines) Console.Error.WriteLine(line);
        return log.lines.Count == 0 ? 0 : 1;
    }
}
