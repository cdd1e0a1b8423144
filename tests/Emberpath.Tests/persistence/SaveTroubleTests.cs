/*
 * Drives a whole stage on a storage that refuses to write Data, and checks that the player sees
 * one notice in the chosen language while the run continues. The notice text is read from the
 * scene after a host step, and it must empty again once a save succeeds.
 */
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Persistence;

public class SaveTroubleTests
{
    [Theory]
    [InlineData(Services.Language.English, "Progress cannot be saved: the disk is full.")]
    [InlineData(Services.Language.Korean, "진행 상황을 저장할 수 없습니다: 디스크 공간이 없습니다.")]
    [InlineData(Services.Language.Japanese, "進行状況を保存できません：ディスクの空きがありません。")]
    public void Failing_saves_are_told_once_on_the_stage_in_the_games_language_and_play_goes_on(int language, string said)
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(stage: 2, storage: storage, language: language);
        var note = f.runtime.Find("SaveTroubleNote")!.GetComponent<Text>()!;
        Assert.Equal("", note.text);
        storage.failWrites = name => name == "Data" ? SaveFault.DiskFull : SaveFault.None;
        for (int i = 0; i < 3; i++) f.game.CallSave(); // the level file still saves: the run does not
        f.host.Step();
        Assert.Equal(said, note.text);
        Assert.Single(f.host.log.lines);
        // Each of the three failed saves counts as lost, although the log gets a single line.
        Assert.Equal(3, f.runtime.services.saveTrouble.lost);
        f.host.StepSeconds(1f);
        Assert.Equal(2, f.runtime.sceneNumber); // still on the stage

        // Lifting the failure does not clear the notice by itself; the test saves again first.
        storage.failWrites = null;
        f.game.CallSave();
        f.host.Step();
        Assert.Equal("", note.text);
    }
}
