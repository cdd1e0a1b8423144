/*
 * Follows one foe from its template to the screen: scaled and rolled numbers, plate text, float
 * words and the state dump; one further test reads the content tables alone. Most tests build a
 * StageFixture, place a wolf through Make, then compare the model foe with the Enemy view it got.
 * Placement scales the HP and rolls the attack, so anything it depends on, such as endingX or the
 * language, is set before Make. A ScriptedRandom put into the runtime's rules pins a roll, and it
 * throws when its value lies outside the range asked for.
 */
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
        // The view template is keyed by this very template object and registered before
        // PlaceEnemy, so the placed foe has a view to show.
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
        // Swapped in only once the field is showing, so the members' re-rolls do not meet this
        // value; it is left for the wolf's roll in Make. 8 is the low end of 4..6 doubled.
        f.runtime.rules = new ScriptedRandom(8);
        var (e, view) = Make(f, 4, 6);
        Assert.Equal((60f, 60f), (e.fullHp, e.currentHP));
        Assert.Equal(8, e.currentPower);
        Assert.Equal("8", view.enemyCanvas!.attackText!.text);
        f.runtime.rules = new ScriptedRandom(13);
        Assert.Throws<InvalidOperationException>(() => e.RefreshPower()); // 13 lies outside 8..12
    }

    /// <summary>
    /// No frame is stepped between placing and reading, so the label must already hold 30 x 2 = 60
    /// when Make returns.
    /// </summary>
    [Fact]
    public void A_placed_enemy_shows_its_scaled_hp_at_once()
    {
        var f = new StageFixture();
        f.state.endingX = 2;
        var (_, view) = Make(f, 4, 6);
        Assert.Equal("60", view.enemyCanvas!.hpText!.text);
    }

    /// <summary>
    /// The rows fit a cut to four fifths, rounded to the nearest whole, then multiplied by the
    /// pass: 7..13 gives 5.6 and 10.4, so 6..10, and 5..10 on the second pass gives 4..8, so 8..16.
    /// </summary>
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
        // The curse is set after placement, so each RefreshPower rolls afresh with it. Taking lo
        // and hi without a throw puts both inside the range, and the throw at hi + 1 fixes its
        // upper end.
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
        // currentHP takes any value as written; RefreshhHP is what pulls it back into 0..fullHp
        // and passes it on to the label and the bar. So -7 becomes 0 with an empty bar, and 99
        // becomes 30.
        e.currentHP = -7;
        e.RefreshhHP();
        Assert.Equal(0f, e.currentHP);
        Assert.Equal("0", view.enemyCanvas!.hpText!.text);
        Assert.Equal(0f, view.enemyCanvas.hpImg!.fillAmount);
        e.currentHP = 99;
        e.RefreshhHP();
        Assert.Equal(30f, e.currentHP);
    }

    /// <summary>
    /// English shares the Korean face; only Japanese switches the plate to another one.
    /// </summary>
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

    /// <summary>The enemies' float words read as they always have: Korean in every language, beside the translated ones.</summary>
    [Theory]
    [InlineData(Services.Language.English)]
    [InlineData(Services.Language.Japanese)]
    [InlineData(Services.Language.Korean)]
    public void Float_words_read_the_same_in_every_language(int language)
    {
        var f = new StageFixture(language: language);
        var (e, view) = Make(f, 1, 2);
        // The value matters for StatusGained alone, where it carries the status as a number. Its
        // word starts with a space, which keeps it distinct from the Frozen cue's word in an exact
        // match. The last word is the translated one, looked up in the game's current language.
        foreach (var (cue, value, word) in new[] { (FoeCue.InstantKill, 0, "즉사"), (FoeCue.StatusGained, (int)Status.Freeze, " 빙결"),
            (FoeCue.Frozen, 0, "빙결"), (FoeCue.NoTurn, 0, "턴없음"), (FoeCue.StatusDefended, 0, Emberpath.Data.TextTable.Of("statusDefended").In(f.gm.language)) })
        {
            view.Play(cue, value);
            // No frame passes between cues, so earlier words may still be up; the check asks only
            // that the new one is among them.
            var shown = Floating(f.gm.screen.canvasPooler!.gameObject).ToList();
            Assert.True(shown.Contains(word), $"{cue}: \"{word}\" not among [{string.Join("|", shown)}]");
        }
    }

    /// <summary>
    /// Walks the tree depth first and stops at an inactive object, so a label that is switched off,
    /// or sits under a parent that is, does not count as shown.
    /// </summary>
    static IEnumerable<string> Floating(GameObject o)
    {
        if (!o.activeInHierarchy) yield break;
        if (o.GetComponent<Text>() is { } t) yield return t.text;
        foreach (var c in o.Children) foreach (var s in Floating(c)) yield return s;
    }

    /// <summary>
    /// Records names and ignores values, so a flag that is false is still listed; that lets the
    /// dump test compare the list with the fields Foe declares.
    /// </summary>
    sealed class Names : IFoeFields
    {
        public readonly List<string> all = new();
        public void Number(string name, float value) => all.Add(name);
        public void Bool(string name, bool value) => all.Add(name);
        public void Ability(string name, bool on) => all.Add(name);
        public void Status(string name, bool on) => all.Add(name);
    }

    /// <summary>The dump reads the foe's one field list: its numbers as members, the abilities and statuses it has
    /// as names; and the list holds every flag the foe has (but its removal from the field, which no one sees).</summary>
    [Fact]
    public void The_state_dump_shows_the_foe_through_its_one_field_list()
    {
        var f = new StageFixture();
        // Lowest and highest power are both 2, so the expected power is known without scripting a
        // roll.
        var (e, _) = Make(f, 2, 2);
        e.healer = true; e.isBoss = true; e.fear = true; e.currentHP = 12.5f;
        var enemy = System.Text.Json.JsonDocument.Parse(StateDump.Write(f.runtime)).RootElement.GetProperty("enemy0");
        Assert.Equal("Wolf", enemy.GetProperty("name").GetString());
        Assert.Equal((12.5, 30.0, 2, true, 2), (enemy.GetProperty("currentHP").GetDouble(), enemy.GetProperty("fullHp").GetDouble(),
            enemy.GetProperty("currentPower").GetInt32(), enemy.GetProperty("isAlive").GetBoolean(), enemy.GetProperty("levelPoint").GetInt32()));
        // The whole sequence is compared: a flag that is off but still written, or a change of
        // order, fails here.
        Assert.Equal(new[] { "healer", "isBoss" }, enemy.GetProperty("flags").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(new[] { "fear" }, enemy.GetProperty("statuses").EnumerateArray().Select(x => x.GetString()));

        var listed = new Names();
        e.Fields(ref listed);
        // Read by reflection, so a new public bool on Foe fails this test until Fields passes it
        // on under the field's own name.
        var flags = typeof(Foe).GetFields().Where(fl => fl.FieldType == typeof(bool) && fl.Name != nameof(Foe.removed)).Select(fl => fl.Name);
        Assert.Empty(flags.Except(listed.all));
    }

    [Fact]
    public void The_content_uses_every_enemy_flag_by_stage_three_with_three_names_each()
    {
        var flags = new HashSet<string>();
        // Sizes, the boss mark and the names are checked for all five stages, but flags are
        // gathered from the first three only. A flag first used in stage 4 therefore counts as
        // unused, and so does a new bool on FoeTemplate until some foe in stages 1 to 3 sets it.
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

    /// <summary>An enemy swells into place, but never from so small that its plate's text drops below the least legible size.</summary>
    [Fact]
    public void An_enemys_entry_keeps_its_plate_text_legible()
    {
        var f = new StageFixture();
        var (_, view) = Make(f, 4, 6);
        float least = float.MaxValue;
        for (int frame = 0; frame < 40; frame++)
        {
            // Measured before the step, so the size at the moment of placing counts too. The scale
            // is taken relative to the resting one: at half of RestScale the plate's text would be
            // half of PlateTextSize.
            least = MathF.Min(least, view.gameObject.localScale.X / Enemy.RestScale);
            f.host.Step();
        }
        Assert.True(least * EnemyCatalog.PlateTextSize >= Text.MinimumSize - 0.01f, $"the HP text shrinks to {least * EnemyCatalog.PlateTextSize:0.0} px");
        // The 40 frames must also cover the whole entry, as the scale has to be at rest by now.
        Assert.Equal(Enemy.RestScale, view.gameObject.localScale.X, 0.001f);
    }
}
