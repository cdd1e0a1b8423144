using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class StudyWriterTests
{
    [Theory]
    [InlineData(1)] // the first shard, with the headers
    [InlineData(2)] // a later one, which concatenates onto it
    public void The_tables_written_while_the_runs_are_played_are_the_tables_of_the_whole_study(int shard)
    {
        var o = new StudyOptions(24, seed: 70, policy: "greedy", shard: shard, shards: 2);
        var folder = Directory.CreateTempSubdirectory("emberpath-writer").FullName;
        try
        {
            var alone = Simulation.Play(o with { threads = 1 });
            // Workers on every core: runs come in out of seed order.
            using (var live = new StudyWriter(Path.Combine(folder, "live"), alone.Length, header: shard == 1))
            {
                Simulation.Play(o, (i, r) => live.Finished(i, r));
                live.Complete();
            }
            // And backwards, the worst order: nothing can be written until the first run is in.
            using (var backwards = new StudyWriter(Path.Combine(folder, "backwards"), alone.Length, header: shard == 1))
            {
                for (int i = alone.Length - 1; i >= 0; i--) backwards.Finished(i, alone[i]);
                backwards.Complete();
            }
            foreach (var how in new[] { "live", "backwards" })
            {
                Assert.Equal(Csv.Runs(alone, shard == 1), File.ReadAllText(Path.Combine(folder, how, "runs.csv")));
                Assert.Equal(Csv.Battles(alone, shard == 1), File.ReadAllText(Path.Combine(folder, how, "battles.csv")));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
