using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Enemies;

public class EnemyTests
{
    /// <summary>A wolf placed in the first slot: its rules and its sprite.</summary>
    static (Foe foe, Enemy view) Make(StageFixture f, int min, int max, float hp = 30)
    {
        var t = new FoeTemplate { engName = "Wolf", enemyName = "늑대", JapName = "オオカミ", icon = "wolf-head", fullHp = hp, minPower = min, maxPower = max, levelPoint = 2 };
        f.runtime.Single<DataBase>()!.enemyViews[t] = EnemyCatalog.Template(t, Color.White, f.gm.screen);
        f.gm.screen.battleScene!.SetActive(true);
        var foe = f.game.battle.PlaceEnemy(t, 0);
        return (foe, (Enemy)foe.view!);
    }

    [Fact]
    public void The_pass_counter_scales_hp_and_attack()
    {
        var f = new StageFixture();
        f.state.endingX = 2;
        f.gm.screen.battleScene!.SetActive(true); // the members re-roll when the field shows
        f.runtime.rules = new ScriptedRandom(8);
        var (e, view) = Make(f, 4, 6);
        Assert.Equal((60f, 60f), (e.fullHp, e.currentHP));
        Assert.Equal(8, e.currentPower);
        Assert.Equal("8", view.enemyCanvas!.attackText!.text);
        f.runtime.rules = new ScriptedRandom(13);
        Assert.Throws<InvalidOperationException>(() => e.RefreshPower()); // 13 lies outside 8..12
    }

    [Fact]
    public void A_placed_enemy_shows_its_scaled_hp_at_once()
    {
        var f = new StageFixture();
        f.state.endingX = 2;
        var (_, view) = Make(f, 4, 6);
        Assert.Equal("60", view.enemyCanvas!.hpText!.text);
    }

    [Theory]
    [InlineData(1, 3, 1, 1, 2)]
    [InlineData(5, 10, 1, 4, 8)]
    [InlineData(7, 13, 1, 6, 10)]
    [InlineData(5, 10, 2, 8, 16)]
    public void The_curse_cuts_the_range_before_the_pass_counter(int min, int max, int pass, int lo, int hi)
    {
        var f = new StageFixture();
        f.state.endingX = pass;
        var (e, _) = Make(f, min, max);
        e.curse = true;
        f.runtime.rules = new ScriptedRandom(lo);
        e.RefreshPower();
        f.runtime.rules = new ScriptedRandom(hi);
        e.RefreshPower();
        Assert.Equal(hi, e.currentPower);
        f.runtime.rules = new ScriptedRandom(hi + 1);
        Assert.Throws<InvalidOperationException>(() => e.RefreshPower());
    }

    [Fact]
    public void Hp_is_kept_within_bounds_and_the_bar_follows()
    {
        var f = new StageFixture();
        var (e, view) = Make(f, 1, 2);
        e.currentHP = -7;
        e.RefreshhHP();
        Assert.Equal(0f, e.currentHP);
        Assert.Equal("0", view.enemyCanvas!.hpText!.text);
        Assert.Equal(0f, view.enemyCanvas.hpImg!.fillAmount);
        e.currentHP = 99;
        e.RefreshhHP();
        Assert.Equal(30f, e.currentHP);
    }

    [Theory]
    [InlineData(Services.Language.Japanese, "オオカミ", FontFace.Japanese)]
    [InlineData(Services.Language.Korean, "늑대", FontFace.Korean)]
    [InlineData(Services.Language.English, "Wolf", FontFace.Korean)]
    public void Names_follow_the_language(int language, string name, FontFace face)
    {
        var f = new StageFixture(language: language);
        var (_, view) = Make(f, 1, 2);
        Assert.Equal(name, view.enemyCanvas!.nameText!.text);
        Assert.Equal(face, view.enemyCanvas.nameText.font);
    }

    [Fact]
    public void The_content_uses_every_enemy_flag_by_stage_three_with_three_names_each()
    {
        var flags = new HashSet<string>();
        for (int s = 1; s <= 5; s++)
        {
            var stage = Emberpath.Data.Content.Enemies(s);
            Assert.True(stage.normal.Length >= 6 && stage.strong.Length >= 3);
            Assert.True(stage.boss.isBoss);
            foreach (var e in stage.normal.Concat(stage.strong).Append(stage.boss))
            {
                Assert.False(string.IsNullOrEmpty(e.enemyName) || string.IsNullOrEmpty(e.engName) || string.IsNullOrEmpty(e.JapName));
                if (s > 3) continue;
                foreach (var field in typeof(FoeTemplate).GetFields())
                    if (field.FieldType == typeof(bool) && (bool)field.GetValue(e)!) flags.Add(field.Name);
            }
        }
        var all = typeof(FoeTemplate).GetFields().Where(fl => fl.FieldType == typeof(bool)).Select(fl => fl.Name);
        Assert.Empty(all.Except(flags));
    }
}
