/*
 * Pins the rules of the stage map: how a tile's type is rolled, which tiles open up next, and how
 * taps walk the marker. A test builds a StageFixture, places the marker with Stand, and reads the
 * open tiles back through Marked or canMove. Dice come from a ScriptedRandom, which hands out the
 * listed values and throws when it runs dry, so a test also fixes how many draws are made. Walks
 * take simulated time, so the host has to be stepped before the new position is read. Tiles 0 to
 * 59 lie in rows of five, and 60 is the boss.
 */
using System.Numerics;
using Emberpath.Map;
using Emberpath.Platform;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Map;

public class StageMapTests
{
    /// <summary>
    /// The first roll picks the type: 0-59 a fight, 60-71 Event, 72-76 Random, 77-84 Weapon, 85-90
    /// CantMove, 91-95 Heal, 96-99 empty. A fight takes a second roll, which gives StrongEnemy from
    /// 90 up. An s of -1 marks a row where no second draw may happen.
    /// </summary>
    [Theory]
    [InlineData(59, 89, T.Enemy)]
    [InlineData(59, 90, T.StrongEnemy)]
    [InlineData(0, 0, T.Enemy)]
    [InlineData(60, -1, T.Event)]
    [InlineData(71, -1, T.Event)]
    [InlineData(72, -1, T.Random)]
    [InlineData(76, -1, T.Random)]
    [InlineData(77, -1, T.Weapon)]
    [InlineData(84, -1, T.Weapon)]
    [InlineData(85, -1, T.CantMove)]
    [InlineData(90, -1, T.CantMove)]
    [InlineData(91, -1, T.Heal)]
    [InlineData(95, -1, T.Heal)]
    [InlineData(96, -1, T.empty)]
    [InlineData(99, -1, T.empty)]
    public void The_type_roll_has_exact_boundaries(int r, int s, T expected)
    {
        var f = new StageFixture();
        var tile = f.Tile(12);
        // Starts from an ordinary type, because a boss or companion tile can skip the roll
        // altogether.
        tile.stageType = T.Enemy;
        f.runtime.rules = s < 0 ? new ScriptedRandom(r) : new ScriptedRandom(r, s);
        tile.SetStageInit();
        Assert.Equal(expected, tile.stageType);
        // Nothing left over proves that the second roll was really drawn for fights; a surplus
        // draw would already have thrown.
        Assert.Equal(0, ((ScriptedRandom)f.runtime.rules).Remaining);
        var picture = tile.stageSprite!;
        Assert.Equal(expected == T.StrongEnemy ? 1.3f : 1f, picture.gameObject.localScale.X);
        Assert.Equal(expected == T.StrongEnemy, f.runtime.tweens.IsTweening(picture.gameObject));
    }

    [Fact]
    public void The_boss_the_starting_tile_and_a_companion_with_room_are_never_rolled()
    {
        var f = new StageFixture();
        f.runtime.rules = new ScriptedRandom(); // any draw would throw
        f.Tile(60).SetStageInit();
        Assert.Equal(T.Boss, f.Tile(60).stageType);
        f.Tile(0).SetStageInit();
        var friend = f.Tile(17);
        Assert.Equal(T.MeetFriend, friend.stageType);
        friend.SetStageInit();
        Assert.Equal(T.MeetFriend, friend.stageType);
        Assert.InRange(friend.stageSprite!.gameObject.localScale.X, 1f, 1.2f); // its scroll stays inside its disc

        // With nobody left to meet, the companion tile is rolled like an ordinary one: the single
        // draw of 60 lands on the lower edge of Event.
        Array.Fill(f.game.party.availablePlayer, true); // a full party
        f.runtime.rules = new ScriptedRandom(60);
        friend.SetStageInit();
        Assert.Equal(T.Event, friend.stageType);
    }

    /// <summary>
    /// Ahead means five tiles further on. From 4 the side tile is 3 only, since 5 begins the next
    /// row, and ahead is 9; from 55 to 59 there is no ordinary tile ahead, so only the sides
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 5 })]
    [InlineData(4, new[] { 3, 9 })]
    [InlineData(5, new[] { 6, 10 })]
    [InlineData(54, new[] { 53, 59 })]
    [InlineData(55, new[] { 56 })]
    [InlineData(57, new[] { 56, 58 })]
    [InlineData(59, new[] { 58 })]
    [InlineData(60, new int[0])]
    public void Neighbours_are_the_sides_in_the_row_and_the_tile_ahead(int p, int[] marked)
    {
        var f = new StageFixture();
        f.Stand(p);
        Assert.Equal(marked, f.Marked());
        foreach (var n in marked) Assert.True(f.runtime.tweens.IsTweening(f.Tile(n).gameObject));
    }

    [Fact]
    public void Blocked_neighbours_are_never_marked()
    {
        var f = new StageFixture();
        f.Stand(7);
        f.map.StageInits();
        // Tile 7 has 6, 8 and 12 as neighbours. Two are blocked before the marking is worked out
        // again, which has to drop their earlier marks too and leave 6.
        f.Tile(8).stageType = T.CantMove;
        f.Tile(12).stageType = T.CantMove;
        f.map.CheckCanMovePosition();
        Assert.Equal(new[] { 6 }, f.Marked());
    }

    [Fact]
    public void The_map_starts_on_tile_0_blocked_with_the_marker_on_it_and_its_neighbours_pulsing()
    {
        var f = new StageFixture();
        Assert.Equal(T.CantMove, f.Tile(0).stageType);
        Assert.Equal(f.Tile(0).gameObject.position, f.map.playerObject!.position);
        // The types of tiles 1 and 5 come from the dice, so the check ties canMove to whatever was
        // rolled instead of expecting a fixed answer.
        Assert.Equal(f.Tile(1).stageType != T.CantMove, f.Tile(1).canMove);
        Assert.Equal(f.Tile(5).stageType != T.CantMove, f.Tile(5).canMove);
        Assert.Equal(61, f.map.stageicons.Count);
        Assert.Equal(Enumerable.Range(0, 61), f.map.stageicons.Select(t => t.stageNum));
    }

    [Fact]
    public void A_tap_on_a_pulsing_tile_walks_the_marker_there_and_taps_during_the_walk_are_ignored()
    {
        var f = new StageFixture();
        f.Stand(0, T.empty);
        var target = f.host.ScreenPoint(f.Tile(5).gameObject);
        var other = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(target.X, target.Y);
        Assert.Equal(StageManager.MapState.Moving, f.map.state);
        f.host.Tap(other.X, other.Y);       // while moving: nothing
        f.host.StepSeconds(0.4f);
        Assert.Equal(5, f.map.currentPosition);
        Assert.Equal(f.Tile(5).gameObject.position, f.map.playerObject!.position);
        // The tile just left turns into CantMove, so the marker cannot walk back onto it.
        Assert.Equal(T.CantMove, f.Tile(0).stageType);
        Assert.Equal(StageManager.MapState.Idle, f.map.state);
        Assert.Equal(new[] { 6, 10 }, f.Marked());
    }

    [Fact]
    public void A_tile_off_screen_ignores_taps_and_a_release_over_an_interface_element_does_not_reach_the_map()
    {
        var f = new StageFixture();
        f.Stand(0);
        // Tile 5 is an open neighbour of tile 0, so only where it is drawn can explain why the
        // taps below do nothing.
        var tile = f.Tile(5).gameObject;
        // Over the options button: the release closes nothing on the map.
        tile.position = f.runtime.CanvasToWorld(new Vector2(1220, 756));
        f.host.Tap(1220, 756);
        Assert.Equal(0, f.map.currentPosition);
        // Off the screen: even a direct hit on its area is ignored.
        tile.position = new Vector2(20, 0);
        f.runtime.pointer.Release(f.runtime.WorldToCanvas(tile.position));
        f.host.Step();
        Assert.Equal(0, f.map.currentPosition);
    }

    [Fact]
    public void The_last_row_opens_the_boss_tile_from_anywhere()
    {
        var f = new StageFixture();
        f.Stand(54, T.empty);
        var t59 = f.host.ScreenPoint(f.Tile(59).gameObject);
        f.host.Tap(t59.X, t59.Y);
        f.host.StepSeconds(0.4f);
        // Arriving on 59 opens the boss tile, although the neighbour rule alone gives only 58
        // there.
        Assert.True(f.Tile(60).canMove);
        var boss = f.host.ScreenPoint(f.Tile(60).gameObject);
        f.host.Tap(boss.X, boss.Y);
        f.host.StepSeconds(0.4f);
        Assert.Equal(60, f.map.currentPosition);
        Assert.Equal(new[] { 60 }, f.Marked()); // only the flag the last row sets; nothing beyond the end of the list
        Assert.True(f.game.battle.boss);         // and the boss battle begins
    }

    [Fact]
    public void Each_stage_has_a_backdrop_of_its_own()
    {
        var stages = StageData.Load().stages;
        var looks = stages.Select(s => s.Backdrop).ToList();
        Assert.All(looks, b => Assert.NotEqual(BackdropPattern.None, b.kind)); // a misspelt pattern would fall back to none
        // Distinct compares whole backdrops, so two stages may share a pattern as long as
        // something else in the backdrop differs.
        Assert.Equal(stages.Length, looks.Distinct().Count());
        var f = new StageFixture(stage: 3);
        // Stage numbers start at 1 while the array starts at 0, hence stage 3 against index 2.
        Assert.Equal(stages[2].Backdrop, f.runtime.mainCamera!.backdrop);
    }
}
