using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Simulator;

/// <summary>A save a little way into a first run, for pictures of the screens: the tour done, AP, diamonds, six cards.</summary>
public static class SampleSave
{
    public static int Write(string folder)
    {
        var log = new ListLog();
        var saves = new SaveFile(new FileStorage(folder, log), log);
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord
        {
            Dia = 90, apPoint = 40, stageLevel = 1, lastLevel = 0, endingX = 1, soundOn = true,
            isFirst = false, completeTutorial = true, travelMoney = true, playTenMinutes = true,
        });
        saves.SaveInt(SaveFile.LevelFile, 1);
        saves.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 7, 1, 35, 18, 24, 45 }, needAps = { 5, 5, 20, 10, 10, 5 } });
        saves.Save(SaveFile.RunTallyId, new RunTallyRecord { battlesWon = 4 });
        foreach (var line in log.lines) Console.Error.WriteLine(line);
        return log.lines.Count == 0 ? 0 : 1;
    }
}
