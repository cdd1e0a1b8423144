/*
 * Feeds wrong argument lines to the simulator's entry point in process and captures the error text
 * through a writer. Each row pairs a line with a fragment its message must hold, and the run must
 * fail fast and leave the user's file untouched.
 */
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

/// <summary>The simulator's mistakes are caught before any run is played: one sentence, exit 2.</summary>
public class SimulatorCommandLineTests
{
    [Theory]
    [InlineData("simulate 1 --out FILE", "is a file")]
    [InlineData("harness --runs 1 --files 1 --out FILE", "is a file")]
    [InlineData("simulate 1 --out FILE/report", "cannot be a folder")]
    [InlineData("simulate abc", "abc")]
    [InlineData("simulate 1 --bogus", "--bogus")]
    public void A_mistake_is_one_sentence_and_exit_two_before_any_work(string line, string says)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "emberpath-simcli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var file = Path.Combine(scratch, "taken");
            File.WriteAllText(file, "not a folder");
            // FILE becomes the path of an existing regular file, so FILE/report asks for a folder
            // beneath something that cannot hold one.
            var args = line.Replace("FILE", file).Split(' ');
            var errors = new StringWriter();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(2, Program.Run(args, errors));
            var text = errors.ToString().TrimEnd('\n', '\r');
            Assert.Contains(says, text);
            // The closing line break is already trimmed, so a newline found here means a second
            // line of output.
            Assert.DoesNotContain('\n', text);
            Assert.EndsWith(".", text);
            Assert.True(clock.Elapsed.TotalSeconds < 5, "the check came after the work");
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally { Directory.Delete(scratch, true); }
    }
}
