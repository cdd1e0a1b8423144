using Emberpath.Model;
using Xunit;

namespace Emberpath.Tests.Model;

public class RulesClockTests
{
    static IEnumerator<Delay> Steps(List<string> log, params (string name, Delay wait)[] steps)
    {
        try
        {
            foreach (var (name, wait) in steps) { log.Add(name); yield return wait; }
            log.Add("end");
        }
        finally { log.Add("cleaned"); }
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.25f, 15)]
    [InlineData(0.35f, 21)]
    public void A_wait_ends_on_the_frame_a_scene_routine_would(float seconds, int frame)
    {
        var time = new FixedStepTime();
        var clock = new RulesClock(time);
        var log = new List<string>();
        clock.Start(Steps(log, ("a", Delay.Seconds(seconds))));
        Assert.Equal(new[] { "a" }, log);
        long endedOn = -1;
        while (endedOn < 0 && time.frame < 200)
        {
            time.Advance();
            clock.Step(afterAnimations: false);
            if (log.Contains("end")) endedOn = time.frame;
        }
        Assert.Equal(frame, endedOn);
    }

    [Fact]
    public void An_animation_wait_ends_after_the_frames_routines_and_slow_time_stretches_every_wait()
    {
        var time = new FixedStepTime();
        var clock = new RulesClock(time);
        var log = new List<string>();
        clock.Start(Steps(log, ("shrink", Delay.Animation(0.05f))));
        for (int f = 0; f < 3; f++) { time.Advance(); clock.Step(afterAnimations: false); }
        Assert.DoesNotContain("end", log);
        clock.Step(afterAnimations: true);
        Assert.Contains("end", log);

        time.timeScale = 0.5f;
        log.Clear();
        clock.Start(Steps(log, ("slow", Delay.Seconds(0.1f))));
        clock.RunUntilIdle(time);
        Assert.Equal(12, time.frame - 3); // 0.1 s at half speed takes twelve frames
    }

    [Fact]
    public void A_rule_stopped_or_failing_still_runs_its_clean_up()
    {
        var clock = new RulesClock(new FixedStepTime());
        var log = new List<string>();
        clock.Start(Steps(log, ("waits", Delay.Seconds(5))));
        clock.StopAll();
        Assert.Equal(new[] { "waits", "cleaned" }, log);
        Assert.True(clock.Idle);

        static IEnumerator<Delay> Fails(List<string> log)
        {
            try { yield return Delay.NextFrame; throw new InvalidOperationException("a rule's fault"); }
            finally { log.Add("unlocked"); }
        }
        var time = new FixedStepTime();
        var failing = new RulesClock(time);
        failing.Start(Fails(log));
        time.Advance();
        Assert.Throws<InvalidOperationException>(() => failing.Step(afterAnimations: false));
        Assert.Contains("unlocked", log);
        failing.Step(afterAnimations: false);
        Assert.True(failing.Idle);
    }
}
