using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class FieldNamesTests
{
    [Fact]
    public void Workers_naming_fields_at_once_get_one_field_each_numbered_from_nought()
    {
        // Every field of one to four of stage 1's enemies in slot order, met by eight threads at once in different
        // orders: the table grows under them several times (it starts with room for 512).
        var game = new RunPlayer().NewRun(1);
        var kinds = Content.Enemies(1).normal.Concat(Content.Enemies(1).strong).Take(6).ToArray();
        var fields = new List<List<Foe>>();
        void Make(List<FoeTemplate> so)
        {
            if (so.Count > 0) fields.Add(so.Select((t, slot) => new Foe(game, t, slot)).ToList());
            if (so.Count == Battle.Slots) return;
            foreach (var t in kinds) Make([.. so, t]);
        }
        Make([]);
        Assert.True(fields.Count > 1024);
        var table = new FieldNames();
        var seen = new BattleField[8][];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, w =>
        {
            var mine = new BattleField[fields.Count];
            var order = Enumerable.Range(0, fields.Count).OrderBy(_ => Random.Shared.Next()).ToArray(); // each thread its own
            for (int round = 0; round < 3; round++)
                foreach (int f in order)
                {
                    var field = table.Of(fields[f]);
                    Assert.True(mine[f].names == null || (ReferenceEquals(mine[f].names, field.names) && mine[f].id == field.id));
                    mine[f] = field;
                }
            seen[w] = mine;
        });
        for (int f = 0; f < fields.Count; f++)
        {
            Assert.All(seen, mine => Assert.Same(seen[0][f].names, mine[f].names));
            Assert.All(seen, mine => Assert.Equal(seen[0][f].id, mine[f].id));
            Assert.Equal(string.Join('+', fields[f].Select(e => e.engName)), seen[0][f].names);
        }
        Assert.Equal(Enumerable.Range(0, fields.Count), seen[0].Select(f => f.id).Order());
        Assert.Equal(fields.Count, table.Count);
        // A field of more foes than the table keeps apart is named afresh, and counted by its names.
        var crowd = fields[0].Concat(fields[^1]).ToList();
        Assert.Equal(-1, table.Of(crowd).id);
    }

    [Fact]
    public void A_tally_counts_known_fields_by_their_number_as_it_counts_them_by_their_names()
    {
        // Battles whose fields the table knows, counted in two parts and merged, read before and after more are
        // added; one battle's names were changed after its field was known (its names are what counts).
        string[] names = ["a+b", "b", "a+a+c"];
        var known = names.Select((n, id) => new BattleField(n, id)).ToArray();
        RunRecord Run(int from, int battles, bool withFields)
        {
            var r = new RunRecord();
            for (int k = from; k < from + battles; k++)
                r.battles.Add(new BattleRecord { stage = 1, pass = 1, won = k % 4 == 0, enemies = names[k % 3], field = withFields ? known[k % 3] : null });
            r.battles[0].enemies = "c";
            return r;
        }
        var byName = StudyTally.Of([Run(0, 50, false), Run(50, 7, false)]);
        var first = new StudyTally();
        var second = new StudyTally();
        first.Add(Run(0, 50, true), 0);
        var early = new Dictionary<string, StudyTally.Count>(first.byEnemy);
        Assert.Equal(StudyTally.Of([Run(0, 50, false)]).byEnemy, early);
        second.Add(Run(50, 7, true), 1);
        Assert.Equal(byName.byEnemy, StudyTally.Merge([second, first]).byEnemy);
        // A part counted from another table, whose numbers stand for other fields: merged by their names.
        string[] others = ["c", "a+b"];
        RunRecord Other(bool withFields)
        {
            var r = new RunRecord();
            for (int k = 0; k < 9; k++)
                r.battles.Add(new BattleRecord { stage = 2, pass = 1, won = k % 3 == 0, enemies = others[k % 2], field = withFields ? new BattleField(others[k % 2], k % 2) : null });
            return r;
        }
        var apart = new StudyTally();
        apart.Add(Other(true), 2);
        Assert.Equal(StudyTally.Of([Run(0, 50, false), Run(50, 7, false), Other(false)]).byEnemy, StudyTally.Merge([second, first, apart]).byEnemy);
    }
}
