using System.Numerics;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Flow;

public class GameStateTests
{
    [Theory]
    [InlineData(Services.Language.Korean, GameManager.Language.Korea)]
    [InlineData(Services.Language.Japanese, GameManager.Language.Japan)]
    [InlineData(Services.Language.English, GameManager.Language.America)]
    [InlineData(14 /* French */, GameManager.Language.America)]
    public void The_language_comes_from_the_device(int code, GameManager.Language expected) =>
        Assert.Equal(expected, new StageFixture(language: code).gm.language);

    [Fact]
    public void A_new_game_starts_at_stage_one_with_its_defaults_and_shows_them()
    {
        var f = new StageFixture();
        var gm = f.gm;
        Assert.Equal((1, 0, 0, true, 1, true, true, false, false, true),
            (gm.stageLevel, gm.Dia, gm.apPoint, gm.isFirstBattle, gm.endingX, gm.soundOn, gm.isFirst, gm.playTenMinutes, gm.completeTutorial, gm.travelMoney));
        Assert.Equal("0", gm.apText!.text);
        Assert.Equal("0", gm.diaText!.text);
        Assert.Equal(1, gm.playTime); // the clock ticks as soon as it starts
        Assert.Equal(new[] { true, true, true, false, false }, gm.availablePlayer);
    }

    [Theory]
    [InlineData(599, true)]
    [InlineData(659, false)]
    [InlineData(700, false)]
    public void The_play_time_bonus_shows_once_at_minute_ten(int savedPlayTime, bool shows)
    {
        var storage = new MemoryStorage();
        new SaveFile(storage, new ListLog()).Save(SaveFile.GameManagerId, new GameManagerRecord { playTime = savedPlayTime, stageLevel = 1, soundOn = true, endingX = 1 });
        var f = new StageFixture(storage: storage);
        Assert.Equal(savedPlayTime + 1, f.gm.playTime);
        Assert.Equal(shows, f.gm.diaBonusCanvas!.ActiveSelf);
        Assert.Equal(shows, f.gm.playTenMinutes);
        if (!shows) return;
        f.host.StepSeconds(0.3f);
        Assert.Equal(1f, f.gm.diaBonusCanvas.GetChild(0).localScale.X);
        // Taking it adds the diamonds, closes the window and saves.
        f.host.Tap(f.runtime.Find("TakeButton")!);
        f.host.StepSeconds(0.5f);
        Assert.Equal(GameManager.PlayTimeBonusDia, f.gm.Dia);
        Assert.False(f.gm.diaBonusCanvas.ActiveSelf);
        Assert.Equal(GameManager.PlayTimeBonusDia, f.Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // Never again in this save.
        f.host.StepSeconds(61f);
        Assert.False(f.gm.diaBonusCanvas.ActiveSelf);
    }

    [Fact]
    public void The_back_key_opens_the_options_above_everything_and_closes_them_again()
    {
        var f = new StageFixture();
        var canvas = f.gm.optionPopup!.gameObject.canvas!;
        f.runtime.pointer.Back(); f.host.Step();
        Assert.True(f.gm.optionPopup.IsShown);
        Assert.Equal(1000, canvas.sortingOrder);
        f.runtime.pointer.Back(); f.host.Step();
        Assert.False(f.gm.optionPopup.IsShown);
        Assert.Equal(0, canvas.sortingOrder);
        // And with the pointer: the options button, then the close button.
        f.host.Tap(f.runtime.Find("OptionsButton")!);
        Assert.True(f.gm.optionPopup.IsShown);
        f.host.StepSeconds(0.3f);
        f.host.Tap(f.runtime.Find("CloseButton")!);
        Assert.False(f.gm.optionPopup.IsShown);
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_and_its_picture_always_matches()
    {
        var storage = new MemoryStorage();
        new SaveFile(storage, new ListLog()).Save(SaveFile.GameManagerId, new GameManagerRecord { stageLevel = 1, soundOn = false, endingX = 1 });
        var f = new StageFixture(storage: storage);
        Assert.False(f.gm.soundOn);
        Assert.Equal("speaker-off", f.gm.soundImg!.icon);   // a loaded "off" shows "off" from the start
        Assert.False(AudioManager.instance!.gameObject.activeInHierarchy);
        f.host.Tap(f.runtime.Find("SoundButton")!);
        Assert.True(f.gm.soundOn);
        Assert.Equal("speaker", f.gm.soundImg.icon);
        Assert.True(AudioManager.instance.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Quitting_writes_only_the_game_state_record_and_the_level()
    {
        var f = new StageFixture(stage: 3);
        var saves = f.Saves;
        saves.Save(SaveFile.PlayerCardId(0), new PlayerCardRecord { fullHP = 33 });
        saves.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 4 }, needAps = { 5 } });
        f.map.currentPosition = 12;
        f.gm.Dia = 9;
        f.host.Tap(f.runtime.Find("OptionsButton")!);
        f.host.StepSeconds(0.3f);
        f.host.Tap(f.runtime.Find("QuitButton")!);
        Assert.True(f.host.device.quit);
        var gm = saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!;
        Assert.Equal((9, 12, 3), (gm.Dia, gm.lastLevel, gm.stageLevel));
        Assert.Equal(3, saves.LoadLevel());
        Assert.Equal(33, saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.fullHP);
        Assert.Equal(new[] { 4 }, saves.Load<SkillCardsRecord>(SaveFile.SkillCardId)!.haveCardList);
    }

    [Fact]
    public void A_restart_picks_up_the_saved_game_state_in_the_saved_stage()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(stage: 2, storage: storage);
        f.gm.Dia = 31; f.gm.apPoint = 4; f.gm.isFirstBattle = false;
        GameManager.CallSave();
        Assert.Equal(2, LoadScene.SceneOfSavedLevel(f.Saves));
        var again = new StageFixture(stage: 2, storage: storage);
        Assert.Equal((31, 4, false, 2), (again.gm.Dia, again.gm.apPoint, again.gm.isFirstBattle, again.gm.stageLevel));
        Assert.Equal("31", again.gm.diaText!.text);
    }

    [Fact]
    public void The_travel_money_opens_on_stage_two_once()
    {
        var f = new StageFixture(stage: 2);
        Assert.False(f.gm.travelMoneyWindow!.ActiveSelf);
        f.host.StepSeconds(2.1f);
        Assert.True(f.gm.travelMoneyWindow.ActiveSelf);
        f.host.StepSeconds(0.3f);
        f.host.Tap(f.runtime.Find("TravelMoneyWindow")!.FindChild("Panel/TakeButton")!);
        f.host.StepSeconds(0.3f);
        Assert.Equal(GameManager.TravelMoneyDia, f.gm.Dia);
        Assert.False(f.gm.travelMoney);
        Assert.False(f.gm.travelMoneyWindow.ActiveSelf);
    }

    [Fact]
    public void A_second_game_state_is_discarded_and_the_title_opens_the_saved_stage()
    {
        var storage = new MemoryStorage();
        new SaveFile(storage, new ListLog()).SaveInt(SaveFile.LevelFile, 4);
        GameManager.instance = null;
        GameManager.SaveEvent.Clear();
        var host = new HeadlessHost(new Scenes(), 1, storage).Start(Scenes.Title);
        host.StepSeconds(1f);
        Assert.Equal(4, host.runtime.sceneNumber);
        var first = GameManager.instance!;
        var extra = new GameObject("GameManager2", null, host.runtime).AddComponent<GameManager>();
        host.Step();
        Assert.Same(first, GameManager.instance);
        Assert.True(extra.gameObject.IsDestroyed);
        Assert.Single(GameManager.SaveEvent, h => h.Target is GameManager);
    }
}
