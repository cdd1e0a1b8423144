/*
 * Plays the stage scene headlessly, from a step on the map through a battle's set-up and turns to
 * the return, the ending or a game over. A test builds a StageFixture, arranges tiles, members or
 * tables on it, then taps or calls the game directly and advances the host by frames or seconds
 * before asserting. The waits matter: they are chosen to fall just before or after a step of a
 * timed routine, so a change to those timings moves the assertions too. Where exact rolls count,
 * the runtime's rules are swapped for a script before the battle is loaded.
 */
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Map;

/// <summary>
/// Covers which taps move the party and what the tile it enters then does. Tiles are numbered in
/// rows of five, so p + 5 is the tile one row ahead of p.
/// </summary>
public class MovementTests
{
    /// <summary>
    /// The screen point is looked up for each tap, because it depends on where the tile and camera
    /// are at that moment. The 0.4 s afterwards covers the step itself, not a battle's set-up,
    /// which needs a longer wait.
    /// </summary>
    static void TapTile(StageFixture f, int n) { var p = f.host.ScreenPoint(f.Tile(n).gameObject); f.host.Tap(p.X, p.Y); f.host.StepSeconds(0.4f); }

    /// <summary>
    /// From 7 the three taps are offsets of 0, +10 and −5. They do not fall back on the ad move
    /// either: the position would change if they did, as it does for a step across a row end.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]   // its own tile
    [InlineData(7, 17)]  // two rows ahead
    [InlineData(7, 2)]   // behind
    public void Taps_off_the_neighbour_rule_are_ignored(int from, int tap)
    {
        var f = new StageFixture();
        f.Stand(from, T.empty);
        TapTile(f, tap);
        Assert.Equal(from, f.map.currentPosition);
    }

    /// <summary>
    /// Tiles 4 and 5 differ by one but lie in different rows, 0 to 4 and 5 to 9, so they are not
    /// plain neighbours. The fixture's own ad network completes within the wait, and adPosition is
    /// back at -1 once the move is done.
    /// </summary>
    [Theory]
    [InlineData(4, 5)]   // p + 1 across the end of a row
    [InlineData(5, 4)]   // p − 1 across the start of a row
    public void A_step_across_a_row_end_goes_through_the_ad_move(int from, int tap)
    {
        var f = new StageFixture();
        f.Stand(from, T.empty);
        TapTile(f, tap);
        Assert.Equal(tap, f.map.currentPosition);
        Assert.Equal(-1, f.map.adPosition);
    }

    /// <summary>
    /// The surrounding tiles are enemies, so tile 8 is emptied to let the first step pass without a
    /// battle. Leaving 7 turns it into CantMove, and that is why the return finds nothing to start
    /// there.
    /// </summary>
    [Fact]
    public void Stepping_back_onto_the_tile_just_left_dispatches_nothing_there()
    {
        var f = new StageFixture();
        f.Stand(7, T.Enemy);
        f.Tile(8).stageType = T.empty;
        f.map.StageInits(); f.map.CheckCanMovePosition();
        TapTile(f, 8);
        Assert.Equal(8, f.map.currentPosition);
        Assert.Equal(T.CantMove, f.Tile(7).stageType);
        TapTile(f, 7);
        Assert.Equal(7, f.map.currentPosition);
        // A battle scene opens 0.9 s into its set-up, so two seconds would be enough to reveal one
        // started by mistake.
        f.host.StepSeconds(2f);
        Assert.False(f.gm.screen.battleScene!.activeInHierarchy);
    }

    /// <summary>
    /// No tap has chosen a target here, so the call must leave the party on its starting tile.
    /// </summary>
    [Fact]
    public void The_ad_move_without_a_target_does_nothing()
    {
        var f = new StageFixture();
        f.map.AdMove();
        f.host.StepSeconds(0.5f);
        Assert.Equal(0, f.map.currentPosition);
    }

    [Fact]
    public void A_heal_tile_heals_with_its_effect()
    {
        var f = new StageFixture();
        f.Stand(0, T.Heal);
        var card = f.gm.screen.cardParent!.playerCards[0];
        var hero = card.member;
        hero.currentHp = 3;
        TapTile(f, 1);
        // HP goes from 3 to the full 30, and the card's text must follow the member's value as
        // well.
        Assert.Equal(30, hero.currentHp); // the Knight's full HP
        Assert.True(f.map.playerObject!.FindChild("Heal")!.ActiveSelf);
        Assert.Equal("30", card.hpText!.text);
    }

    [Fact]
    public void An_enemy_tile_runs_the_set_up_and_taps_during_the_battle_are_ignored()
    {
        var f = new StageFixture();
        f.Stand(0, T.Enemy);
        TapTile(f, 1);
        // Together with the 0.4 s in TapTile this is 2.6 s after the tap, past the end of the fade
        // at 2.0 s.
        f.host.StepSeconds(2.2f);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.True(f.game.battle.playerTurn);
        Assert.True(f.game.battle.fieldShown);
        Assert.InRange(f.gm.screen.enemiesRoot!.Children.Count(s => s.childCount > 0), 1, 4);
        Assert.Equal(f.gm.screen.enemiesRoot.Children.Count(s => s.childCount > 0), f.game.battle.OnField(livingOnly: true).Count);
        Assert.False(f.gm.fadeImg!.gameObject.ActiveSelf);
        Assert.Equal(Camera.RestingSize, f.gm.zoomCamera!.size);
        // Tile 6 is one row ahead of 1 and would be a lawful step on the map. Calling MovePlayer
        // directly leaves out the pointer, so it is the move itself that has to refuse during a
        // battle.
        f.map.MovePlayer(6);
        f.host.StepSeconds(0.5f);
        Assert.Equal(1, f.map.currentPosition);
    }

    /// <summary>
    /// The drawer borrows the one set of party cards by moving it under another parent, so a battle
    /// begun with the drawer open would lack its cards unless the set-up moved them back.
    /// </summary>
    [Fact]
    public void The_status_drawer_shows_the_party_and_gives_it_back_before_a_battle()
    {
        var f = new StageFixture();
        f.Stand(0, T.Enemy);
        var button = f.runtime.Find("StatusButton")!;
        f.host.Tap(button);
        f.host.StepSeconds(0.4f);
        var formation = f.gm.screen.cardParent!.gameObject;
        Assert.Equal("Container", formation.parent!.name);
        Assert.True(f.gm.screen.cardParent.playerCards[0].gameObject.activeInHierarchy);
        f.host.Tap(f.runtime.Find("StatusButton")!);
        Assert.Equal("FieldCanvas", formation.parent!.name);
        // Opened again and left open: the battle's set-up takes the party back itself.
        f.host.Tap(f.runtime.Find("StatusButton")!);
        TapTile(f, 1);
        f.host.StepSeconds(2.2f);
        Assert.Equal("FieldCanvas", formation.parent!.name);
        Assert.True(f.gm.screen.cardParent.playerCards[0].gameObject.activeInHierarchy);
    }
}

/// <summary>
/// Pins down how a battle picks its enemies. The order and number of random draws are part of what
/// is tested, so an added or reordered roll in the set-up breaks the scripts here.
/// </summary>
public class SetUpTests
{
    /// <summary>
    /// Builds a stage whose normal enemies differ only in name and level points, plus one strong
    /// enemy worth 6, so that totals can be worked out by hand. A view is registered for each new
    /// template, since views are looked up by the template object.
    /// </summary>
    static StageFixture WithEnemies(params int[] levelPoints)
    {
        var f = new StageFixture();
        var tables = f.game.battle.tables;
        tables.allEnemies = levelPoints.Select(p => new FoeTemplate { engName = "E" + p, icon = "slime", fullHp = 10, minPower = 1, maxPower = 2, levelPoint = p }).ToArray();
        tables.allstrongEnemies = new[] { new FoeTemplate { engName = "S", icon = "troll", fullHp = 20, minPower = 2, maxPower = 3, levelPoint = 6 } };
        var db = f.runtime.Single<DataBase>()!;
        foreach (var t in tables.allEnemies.Concat(tables.allstrongEnemies)) db.enemyViews[t] = EnemyCatalog.Template(t, Color.White, f.gm.screen);
        f.map.battleTutorial = f.runtime.Find("StageLabel"); // any object stands in for the hint
        f.map.battleTutorial!.SetActive(false);
        return f;
    }

    /// <summary>The enemies on the field, each shown by a sprite in its own slot.</summary>
    static int Placed(StageFixture f)
    {
        f.host.Step();
        var foes = f.game.battle.OnField(livingOnly: false);
        foreach (var foe in foes)
        {
            var view = Assert.IsType<Enemy>(foe.view);
            Assert.Same(f.map.enmeyPosition[foe.slot], view.gameObject.parent);
        }
        // Counting again from the scene's side catches a sprite left in a slot without an enemy
        // behind it; destroyed sprites are passed over.
        Assert.Equal(foes.Count, f.gm.screen.enemiesRoot!.Children.Count(s => s.childCount > 0 && !s.GetChild(0).IsDestroyed));
        return foes.Count;
    }

    /// <summary>
    /// Zero means the set-up consumed the whole script, so the rolls listed are the ones it made.
    /// The cast needs a ScriptedRandom to have been installed first.
    /// </summary>
    static int Unused(StageFixture f) => ((ScriptedRandom)f.runtime.rules).Remaining;

    [Fact]
    public void Enemies_are_added_until_their_points_reach_the_threshold()
    {
        // With a threshold of 7 and 3 points each, the total runs 3, 6, 9: two enemies fall short,
        // the third passes it and ends the filling. The second roll of each pair becomes the
        // enemy's power.
        var f = WithEnemies(3);
        // The threshold, then per enemy its pick and its attack roll.
        f.runtime.rules = new ScriptedRandom(7, 0, 1, 0, 2, 0, 1);
        f.game.battle.LoadBattleScene(10, false);
        Assert.Equal(0, Unused(f));
        Assert.Equal(3, Placed(f));
        Assert.Equal(new[] { 1, 2, 1 }, f.game.battle.enemies.Select(e => e.currentPower));
        Assert.Equal(9, f.state.enemyLevel);
        Assert.Equal(1, f.state.giftCount);
        Assert.False(f.state.giveArtifact);
        Assert.True(f.game.battle.playerTurn);
        Assert.False(f.state.isFirstBattle);           // the first battle shows its hint
        Assert.True(f.map.battleTutorial!.ActiveSelf);
    }

    /// <summary>
    /// Four enemies of 1 point reach only 4 of the 20 wanted, so the limit on their number ends the
    /// filling. A threshold of exactly 20 earns no artifact by itself, as the next test shows, so
    /// here it comes from the full field.
    /// </summary>
    [Fact]
    public void Four_enemies_are_the_most_and_they_earn_an_artifact_but_skip_the_hint()
    {
        var f = WithEnemies(1);
        f.runtime.rules = new ScriptedRandom(20, 0, 1, 0, 1, 0, 1, 0, 1);
        f.game.battle.LoadBattleScene(20, false);
        Assert.Equal(0, Unused(f));
        Assert.Equal(4, Placed(f));
        Assert.Equal(4, f.state.enemyLevel);
        Assert.True(f.state.giveArtifact);
        Assert.True(f.state.isFirstBattle);
        Assert.False(f.map.battleTutorial!.ActiveSelf);
    }

    /// <summary>
    /// One enemy of 25 points meets either threshold alone. The field therefore stays at one enemy,
    /// and the threshold is the only thing that can decide the artifact.
    /// </summary>
    [Theory]
    [InlineData(21, true)]
    [InlineData(20, false)]
    public void A_threshold_above_twenty_earns_an_artifact(int threshold, bool artifact)
    {
        var f = WithEnemies(25);
        f.runtime.rules = new ScriptedRandom(threshold, 0, 1);
        f.game.battle.LoadBattleScene(30, false);
        Assert.Equal(0, Unused(f));
        Assert.Equal(1, Placed(f));
        Assert.Equal(artifact, f.state.giveArtifact);
    }

    [Fact]
    public void A_strong_battle_always_aims_at_its_level_plus_one()
    {
        var f = WithEnemies(2);
        f.game.battle.tables.strongLevel = 8;
        // T = 9 with no draw; then per enemy: the 60/40 draw, the pick and the attack roll.
        f.runtime.rules = new ScriptedRandom(6, 0, 3, 0, 0, 1, 9, 0, 2);
        f.game.battle.LoadBattleScene(8, true);
        Assert.Equal(0, Unused(f));
        Assert.Equal(3, Placed(f)); // 6, then 2, then 6: 14 ≥ 9
        Assert.Equal(new[] { "S", "E2", "S" }, f.game.battle.enemies.Select(e => e.engName));
        Assert.Equal(2, f.state.giftCount);
    }

    /// <summary>
    /// The fixture's own tables are used. The template is compared by reference, so the enemy in
    /// the first slot must come from the stage's boss entry and not from a look-alike.
    /// </summary>
    [Fact]
    public void A_boss_battle_places_one_boss_and_sets_boss_and_the_artifact()
    {
        var f = new StageFixture();
        f.map.gameObject.StartRoutine(f.map.StartBossBattle());
        f.host.StepSeconds(2.1f);
        Assert.Equal(1, Placed(f));
        Assert.True(f.game.battle.boss);
        Assert.True(f.state.giveArtifact);
        Assert.Equal(3, f.state.giftCount);
        var boss = f.gm.screen.enemiesRoot!.GetChild(0).GetChild(0).GetComponent<Enemy>()!.foe;
        Assert.True(boss.isBoss);
        Assert.Same(f.game.battle.tables.boss, boss.template);
    }

    [Fact]
    public void The_set_up_follows_its_timeline()
    {
        var f = new StageFixture();
        f.Stand(0, T.Enemy);
        f.map.gameObject.StartRoutine(f.map.StartNormalBattle());
        // The checks fall at about 0.85, 0.95, 1.25 and 2.1 s, each close to one step of the
        // routine. Placed also runs a frame of its own, which the margins absorb.
        f.host.StepSeconds(0.85f);
        Assert.False(f.gm.screen.battleScene!.activeInHierarchy);
        f.host.StepSeconds(0.1f);
        Assert.True(f.gm.screen.battleScene.activeInHierarchy);     // 0.9 s
        Assert.Equal(0, Placed(f));
        f.host.StepSeconds(0.3f);
        Assert.True(Placed(f) > 0);                          // 1.2 s, behind the opaque fade
        Assert.True(f.gm.fadeImg!.gameObject.ActiveSelf);
        f.host.StepSeconds(0.85f);
        Assert.False(f.gm.fadeImg.gameObject.ActiveSelf);     // 2.0 s
    }
}

/// <summary>
/// Follows a battle from its turn banners to its end, then the ways out of it: back to the map, on
/// to the ending, or a game over.
/// </summary>
public class TurnCycleTests
{
    [Theory]
    [InlineData(Services.Language.Korean, true, "플레이어 턴")]
    [InlineData(Services.Language.English, false, "Enemy Turn")]
    [InlineData(Services.Language.Japanese, false, "敵のターン")]
    [InlineData(Services.Language.Japanese, true, "プレイヤーのターン")]
    public void Turn_banners_speak_the_run_s_language(int language, bool playerTurn, string banner)
    {
        var f = new StageFixture(language: language);
        f.game.battle.PlayerTurn(playerTurn);
        Assert.Equal(banner, f.gm.screen.turnText!.text);
        Assert.Equal(playerTurn, f.game.battle.playerTurn);
    }

    [Fact]
    public void The_turn_banner_keeps_away_once_the_last_enemy_is_down_and_the_field_is_laid_out_for_its_counts()
    {
        var f = new StageFixture();
        f.Stand(0, T.Enemy);
        f.map.gameObject.StartRoutine(f.map.StartNormalBattle());
        f.host.StepSeconds(2.2f);
        var battle = f.game.battle;
        var banner = f.gm.screen.turnText!.gameObject;
        // However many enemies there are, they stand centred on their plate, the group's middle on the plate's.
        var slots = battle.OnField(livingOnly: true).Select(e => ((Enemy)e.view!).gameObject.parent!.localPosition).ToList();
        // Averaging the slots' positions makes the check hold for whatever number of enemies was
        // rolled.
        Assert.Equal(Emberpath.Map.BattleField.EnemySide.X, slots.Average(p => p.X), 2);
        foreach (var e in battle.OnField(livingOnly: true)) e.GetDamage(9999, false);
        f.host.StepSeconds(0.1f);
        // Stands in for a turn change that arrives after the last enemy has fallen; the banner
        // must stay hidden then.
        battle.PlayerTurn(false);
        Assert.False(banner.activeInHierarchy);
    }

    [Fact]
    public void A_battle_ends_once_even_when_two_enemies_fall_within_a_quarter_second()
    {
        var f = new StageFixture();
        f.Stand(0, T.Enemy);
        f.map.gameObject.StartRoutine(f.map.StartStrongBattle());
        f.host.StepSeconds(2.1f);
        var battle = f.game.battle;
        // The set-up may roll a single enemy, but the case needs two deaths 0.1 s apart, so a
        // second is placed when necessary.
        if (battle.enemies.Count < 2) battle.PlaceEnemy(battle.tables.allEnemies[0], battle.enemies.Count);
        var enemies = battle.OnField(livingOnly: true);
        // The sprites are collected before the blows, so they can still be asked afterwards
        // whether they were destroyed.
        var views = enemies.Select(e => ((Enemy)e.view!).gameObject).ToList();
        var music = (SilentAudio.SilentSource)f.runtime.Single<AudioManager>()!.sound;
        int before = music.plays;
        foreach (var e in enemies) { e.GetDamage(9999, false); f.host.StepSeconds(0.1f); }
        f.host.StepSeconds(1f);
        Assert.All(enemies, e => Assert.True(e.removed));  // each taken away when its shrink ended
        Assert.All(views, v => Assert.True(v.IsDestroyed));
        Assert.True(battle.battleEnding);
        f.TakeRewards();
        // A second ending would start its tune again and push the count past two.
        Assert.Equal(before + 2, music.plays); // one battle-end tune and one map tune
        Assert.False(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.False(battle.fieldShown);
        Assert.Equal(T.CantMove, f.Tile(f.map.currentPosition).stageType);
    }

    /// <summary>
    /// The same tile is tapped twice, first during the zoom and then after it. The second tap
    /// succeeds, which shows that the first was refused for its timing and not for the tile.
    /// </summary>
    [Fact]
    public void Taps_on_the_way_back_to_the_map_are_ignored_until_the_party_has_arrived()
    {
        var f = new StageFixture();
        f.Stand(0, T.empty);
        f.map.gameObject.StartRoutine(f.map.StartNormalBattle());
        f.host.StepSeconds(2.2f);
        f.gm.GoToMap();
        f.host.StepSeconds(2.2f);                       // the map is showing, the camera still zooming in
        Assert.True(f.gm.map!.activeInHierarchy);
        var p = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(p.X, p.Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal(0, f.map.currentPosition);
        f.host.StepSeconds(2f);
        // The point is taken again because the camera's size has changed since the first tap.
        p = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(p.X, p.Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal(1, f.map.currentPosition);
    }

    [Fact]
    public void The_return_to_the_map_zooms_out_but_never_to_zero_and_settles_on_rest()
    {
        var f = new StageFixture();
        f.gm.screen.battleScene!.SetActive(true);
        f.gm.GoToMap();
        float least = 99;
        // The size is sampled on each frame, as a dip to zero in the middle would not show in the
        // final value.
        for (int i = 0; i < 200; i++) { f.host.Step(); least = MathF.Min(least, f.gm.zoomCamera!.size); }
        Assert.True(least > 0f);
        Assert.Equal(Camera.RestingSize, f.gm.zoomCamera!.size);
        Assert.True(f.gm.map!.activeInHierarchy);
    }

    [Fact]
    public void Beating_the_last_stage_wraps_to_stage_one_with_a_stronger_pass_and_saves_everything()
    {
        var f = new StageFixture(stage: 5);
        f.state.endingX = 1;
        var hero = f.game.party[Job.Hero];
        hero.currentHp = 5;
        hero.poison = true;
        // With the boss flag set, GoToMap finishes the stage and leads to the ending scene instead
        // of showing the map.
        f.game.battle.boss = true;
        f.gm.GoToMap();
        f.host.StepSeconds(1.2f);
        Assert.Equal(Scenes.Ending, f.runtime.sceneNumber);
        var saves = f.Saves;
        var gm = saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!;
        // Stage 5 wraps to 1 while endingX rises from 1 to 2; lastLevel and the separately saved
        // level both restart at 1.
        Assert.Equal((1, 2, 1), (gm.stageLevel, gm.endingX, gm.lastLevel));
        Assert.Equal(1, saves.LoadLevel());
        Assert.Equal(5, saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.currentHp); // the boss battle's damage is kept
        for (int slot = 0; slot < 5; slot++) Assert.NotNull(saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(slot)));
        Assert.False(hero.poison);                      // the statuses stay behind
    }

    [Fact]
    public void Game_over_resets_the_run_and_keeps_the_diamonds()
    {
        var f = new StageFixture(stage: 3);
        f.state.Dia = 12; f.state.apPoint = 9; f.state.endingX = 2;
        var mage = f.game.party[Job.Mage];
        // These fields are moved off their starting values so that the reset shows: full HP 50
        // returns to 20, lowest power 1 to 5, and the dead mage is alive again. Diamonds and
        // endingX are read back unchanged, while the 9 action points are gone.
        mage.fullHP = 50; mage.currentHp = 0; mage.isAlive = false; mage.artiKill = 3; mage.minPower = 1;
        f.gm.GameOver();
        f.host.Step();
        var saves = f.Saves;
        var gm = saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!;
        Assert.Equal((0, 1, 12, 2), (gm.apPoint, gm.stageLevel, gm.Dia, gm.endingX));
        var m = saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(2))!;
        Assert.Equal((20, 20, 5, true, 0), (m.fullHP, m.currentHp, m.minPower, m.isAlive, m.artiKill));
    }

    /// <summary>
    /// Both effects are compared for equality at the end, so they have to land on the resting value
    /// itself; stopping a rounding error away would fail.
    /// </summary>
    [Fact]
    public void Slow_motion_climbs_back_to_exactly_one_and_the_camera_shake_ends_on_rest()
    {
        var f = new StageFixture();
        f.game.battle.SlowMotion();
        Assert.Equal(0.1f, f.runtime.clock.timeScale);
        f.host.Step(30);
        Assert.InRange(f.runtime.clock.timeScale, 0.5f, 0.8f);
        f.host.Step(30);
        Assert.Equal(1f, f.runtime.clock.timeScale);
        f.gm.ShakeCamera();
        f.host.Step(2);
        f.host.Step(10);
        Assert.Equal(4.7f, f.gm.zoomCamera!.size);
    }

    [Fact]
    public void Action_points_count_up_with_their_text_and_go_down_to_zero()
    {
        var f = new StageFixture();
        var enemy = f.game.battle.PlaceEnemy(f.game.battle.tables.allEnemies[0], 3);
        // Both gains come before any frame runs. The total is 5 at once, whereas the label is read
        // only after 0.3 s, and the two popups begin together, so they must be stacked to stay
        // legible.
        f.state.GetApPoint(2, enemy);
        f.state.GetApPoint(3, enemy);
        Assert.Equal(5, f.state.apPoint);
        f.host.StepSeconds(0.3f);
        Assert.Equal("5", f.gm.apText!.text);
        var popups = f.gm.screen.canvasPooler!.poolDictionary["KoreaTextScaleUp"].Where(o => o.ActiveSelf).ToList();
        Assert.Equal(new[] { "AP + 2", "AP + 3" }, popups.Select(o => o.GetComponent<Text>()!.text));
        var at = f.runtime.WorldToCanvas(((Enemy)enemy.view!).gameObject.position);
        Assert.Equal(at.X, popups[0].position.X);           // over the enemy that gave them (which breathes a few pixels up and down since),
        Assert.InRange(popups[0].position.Y - at.Y, -8f, 8f);
        Assert.Equal(at.X, popups[1].position.X);           // the second stacked clear of the first
        Assert.True(MathF.Abs(popups[1].position.Y - popups[0].position.Y) >= 34 * Emberpath.Presentation.FloatLayout.SwellPeak);
        f.state.UseApPoint(5);
        f.host.StepSeconds(0.3f);
        Assert.Equal(0, f.state.apPoint);
        Assert.Equal("0", f.gm.apText.text);
    }
}

public class MapAnswersTests
{
    [Fact]
    public void Reachable_tiles_glow_and_a_tap_out_of_reach_shakes_its_tile_with_the_error_sound()
    {
        var f = new StageFixture();
        f.Stand(0, T.empty);
        f.host.Step();
        var marked = f.Marked();
        Assert.NotEmpty(marked);
        // Checked in both directions: a marked tile has its glow on, and an unmarked one has it
        // off.
        Assert.All(f.map.stageicons, t => Assert.Equal(marked.Contains(t.stageNum), t.reach!.activeInHierarchy));

        // Tile 30 is six rows from the party at 0, well out of reach. Its place is noted before
        // the tap, because the shake has to return it exactly there.
        var far = f.Tile(30).gameObject;
        var rest = far.localPosition;
        var audio = f.runtime.Single<AudioManager>()!;
        var p = f.host.ScreenPoint(far);
        f.host.Tap(p.X, p.Y);
        f.host.Step(3);
        Assert.NotEqual(rest, far.localPosition);                 // shaking
        Assert.Contains(audio.effectSources, s => s.clip?.name == "Error");
        f.host.StepSeconds(0.5f);
        Assert.Equal(rest, far.localPosition);                    // and back in its place
        Assert.Equal(0, f.map.currentPosition);                   // the party stays
    }
}
