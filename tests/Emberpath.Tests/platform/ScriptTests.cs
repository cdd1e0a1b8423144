/*
 * Checks the text scripts that drive a run: parsing into frames, error messages, targets looked up
 * by name, and repeatable playback. Script.Parse turns the text into timed steps, and either the
 * host's Run plays them or a test feeds them frame by frame.
 */
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Platform;

public class ScriptTests
{
    const string Steps = """
        # title, then the stage
        wait 1.5
        tap 640 400
        drag 150 690 900 300 0.5
        key escape
        press 100 100
        move 200 200
        release 300 300
        screenshot out/one.png
        wait 0.5
        """;

    [Fact]
    public void The_same_seed_and_script_give_the_same_run_frame_for_frame()
    {
        List<ulong> Run()
        {
            var host = new HeadlessHost(new Scenes(), seed: 9).Start(Scenes.Title);
            var script = Script.Parse(Steps);
            var prints = new List<ulong>();
            for (int f = 0; f < script.Length + 30; f++)
            {
                // The frame's input goes in before the step that consumes it; the other way round
                // it would arrive a frame late. The loop runs 30 frames past the script so that
                // its after-effects are compared as well.
                script.Feed(host.runtime, f);
                host.Step();
                prints.Add(host.Fingerprint());
            }
            Assert.Equal(1, host.runtime.sceneNumber);
            return prints;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.True(a.Distinct().Count() > 20); // something moved
    }

    [Fact]
    public void Steps_turn_into_frames_and_points_flip_to_y_up()
    {
        var s = Script.Parse("wait 1\ntap 10 20\ndrag 0 0 100 0 0.5\nscreenshot a b.png");
        // At 60 frames a second the wait takes 60, the tap 2, the half-second drag 30 + 2 and the
        // screenshot 1, which makes 95.
        Assert.Equal(60 + 2 + (30 + 2) + 1, s.Length);
        var host = TestScenes.Host(_ => { });
        var shots = host.Run(s);
        Assert.Equal(new[] { "a b.png" }, shots);
        // Scripts count Y downward from the top, so the drag's end at (100, 0) becomes 800 on the
        // 800-high canvas.
        Assert.Equal(new Vector2(100, 800), host.runtime.pointer.position);
    }

    [Theory]
    [InlineData("jump 1 2", "Script line 1: unknown step \"jump\".")]
    [InlineData("\ntap 1", "Script line 2: \"tap\" needs both X and Y.")]
    [InlineData("wait soon", "Script line 1: \"soon\" is not a number.")]
    [InlineData("key f1", "Script line 1: the key \"f1\" is not one of escape, enter, space, tab, shift-tab, left, right, up, down, e, 1-9.")]
    [InlineData("tap 1 2 3", "Script line 1: too many values for \"tap\".")]
    public void Bad_steps_are_named_by_line(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptException>(() => Script.Parse(text)).Message);

    [Fact]
    public void A_target_is_resolved_when_its_step_runs()
    {
        var s = Script.Parse("tap tile:3");
        var host = TestScenes.Host(_ => { });
        // Set after parsing, so Parse accepts a name it cannot resolve yet. The point is used as
        // returned, without the Y flip; with no resolver, as below, the failure comes from Run.
        s.resolveTarget = name => name == "tile:3" ? new Vector2(5, 6) : null;
        host.Run(s);
        Assert.Equal(new Vector2(5, 6), host.runtime.pointer.position);
        var missing = Script.Parse("tap enemy:9");
        Assert.Throws<ScriptException>(() => TestScenes.Host(_ => { }).Run(missing));
    }
}
