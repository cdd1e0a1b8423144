using Emberpath.Model;
using Xunit;

namespace Emberpath.Tests.Model;

public class RulesClockTests
{
    /// <summary>Runs the clock until no rule waits: by its jumps, or stepped frame by frame as a window's loop steps it.</summary>
    static void Settle(RulesClock clock, FixedStepTime time, bool jump, int maxFrames = 60 * 600)
    {
        if (jump) clock.RunUntilIdle(time, maxFrames);
        else
            while (!clock.Idle) { time.Advance(); clock.Step(afterAnimations: false); clock.Step(afterAnimations: true); }
    }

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

    [Fact]
    public void Running_until_idle_jumps_quiet_frames_yet_every_step_lands_on_the_frame_and_time_of_stepping()
    {
        // Two rules crossing: waits of odd lengths, a next-frame wait, an animation wait, and slow time set mid-rule.
        static IEnumerator<Delay> Rule(List<(string, long, double)> log, FixedStepTime t, string name, float first)
        {
            log.Add((name + " start", t.frame, t.time)); yield return Delay.Seconds(first);
            log.Add((name + " a", t.frame, t.time)); yield return Delay.NextFrame;
            log.Add((name + " b", t.frame, t.time)); if (name == "x") t.timeScale = 0.3f; yield return Delay.Animation(0.7f);
            log.Add((name + " c", t.frame, t.time)); yield return Delay.Seconds(1.13f);
            log.Add((name + " end", t.frame, t.time));
        }
        List<(string, long, double)> Play(bool jump)
        {
            var time = new FixedStepTime();
            var clock = new RulesClock(time);
            var log = new List<(string, long, double)>();
            clock.Start(Rule(log, time, "x", 0.35f));
            clock.Start(Rule(log, time, "y", 2.9f));
            Settle(clock, time, jump);
            log.Add(("idle", time.frame, time.time));
            return log;
        }
        Assert.Equal(Play(jump: false), Play(jump: true)); // doubles compared exactly
    }

    [Theory]
    [InlineData(0, 1f, 600f)] // ten minutes from the start, through many powers of two
    [InlineData(3835, 1f, 1.5f)] // from just short of 64 s across it
    [InlineData(61440, 1f, 30f)] // after 1024 s, where the spacing of the sums is coarser
    [InlineData(7, 0.3f, 90f)] // slowed time
    [InlineData(1000, 0.7f, 5.55f)]
    public void Long_quiet_stretches_from_any_clock_reading_end_on_the_frame_and_time_of_stepping(int startFrames, float scale, float seconds)
    {
        List<(long, double)> Play(bool jump)
        {
            var time = new FixedStepTime();
            for (int i = 0; i < startFrames; i++) time.Advance();
            time.timeScale = scale;
            var clock = new RulesClock(time);
            var log = new List<(long, double)>();
            IEnumerator<Delay> Rule()
            {
                yield return Delay.Seconds(seconds);
                log.Add((time.frame, time.time));
                yield return Delay.Seconds(seconds / 3);
                log.Add((time.frame, time.time));
                yield return Delay.Animation(0.4f);
                log.Add((time.frame, time.time));
            }
            clock.Start(Rule());
            Settle(clock, time, jump, int.MaxValue);
            log.Add((time.frame, time.time));
            return log;
        }
        Assert.Equal(Play(jump: false), Play(jump: true)); // doubles compared exactly
    }

    [Fact]
    public void Slow_motion_frames_run_until_idle_land_every_step_on_the_frame_and_time_of_stepping()
    {
        // A ramp of the time scale stepping every frame, then a kill's slow motion, and waits of every kind ending
        // inside and after them, one begun after the animations, one rule started by the ramp.
        List<(string, long, double, float)> Play(bool jump)
        {
            var game = FastRunner.NewGame(1, stage: 1);
            var time = (FixedStepTime)game.clock.clock;
            var clock = game.clock;
            var log = new List<(string, long, double, float)>();
            void Log(string what) => log.Add((what, time.frame, time.time, time.timeScale));
            IEnumerator<Delay> Ramp(string name)
            {
                Log(name + " ramp");
                clock.timeScale = 0.1f;
                while (clock.timeScale <= 1f)
                {
                    yield return Delay.NextFrame;
                    clock.timeScale += 0.02f;
                    if (name == "first" && clock.timeScale > 0.5f && clock.timeScale < 0.52f) clock.Start(Waits("started", 0.05f));
                }
                clock.timeScale = 1f;
                Log(name + " ramp end");
            }
            IEnumerator<Delay> Waits(string name, float s)
            {
                Log(name); yield return Delay.Seconds(s);
                Log(name + " a"); yield return Delay.Animation(s * 2);
                Log(name + " b"); yield return Delay.Seconds(0.5f);
                if (name == "x") game.battle.SlowMotion();
                Log(name + " c");
            }
            clock.Start(Ramp("first"));
            clock.Start(Waits("x", 0.07f));
            clock.Start(Waits("y", 0.9f));
            Settle(clock, time, jump);
            Log("idle");
            return log;
        }
        var stepped = Play(jump: false);
        Assert.Contains(stepped, e => e.Item4 < 1f && e.Item1.StartsWith('y')); // a wait ends in the slow motion
        Assert.Equal(stepped, Play(jump: true)); // doubles and the scale compared exactly
    }

    [Theory]
    [InlineData(0, true)] // under a second, where the ramp's frames are added one by one
    [InlineData(61, true)] // just past 1 s
    [InlineData(110, true)] // the ramp crossing 2 s
    [InlineData(110, false)] // the same with one wait, ending after the ramp
    [InlineData(3830, true)] // across 64 s
    [InlineData(3830, false)]
    [InlineData(61440, true)] // after 1024 s, where the spacing of the sums is coarser
    public void A_kills_slow_motion_from_any_clock_reading_lands_every_wait_inside_it_on_the_frame_and_time_of_stepping(int startFrames, bool busy)
    {
        // The battle's own ramp with waits of every kind ending inside it (some on the same frame as another, one
        // begun after the animations), a second kill's ramp started while the first runs, and a wait started mid-ramp.
        List<(string, long, double, float)> Play(bool jump)
        {
            var game = FastRunner.NewGame(1, stage: 1);
            var time = (FixedStepTime)game.clock.clock;
            for (int i = 0; i < startFrames; i++) time.Advance();
            var clock = game.clock;
            var log = new List<(string, long, double, float)>();
            void Log(string what) => log.Add((what, time.frame, time.time, time.timeScale));
            IEnumerator<Delay> Waits(string name, float s, bool kill)
            {
                Log(name); yield return Delay.Seconds(s);
                Log(name + " a");
                if (kill) game.battle.SlowMotion();
                yield return Delay.Animation(s);
                Log(name + " b"); yield return Delay.Seconds(s / 2);
                if (name == "x") clock.Start(Waits("x2", 0.15f, kill: false));
                Log(name + " c"); yield return Delay.Seconds(0.25f);
                Log(name + " end");
            }
            game.battle.SlowMotion();
            if (busy)
            {
                clock.Start(Waits("x", 0.1f, kill: false));
                clock.Start(Waits("y", 0.05f, kill: true));
                clock.Start(Waits("z", 0.3f, kill: false));
                clock.Start(Waits("w", 0.1f, kill: false));
            }
            else clock.Start(Waits("long", 1f, kill: false));
            Settle(clock, time, jump);
            Log("idle");
            return log;
        }
        var stepped = Play(jump: false);
        if (busy) Assert.True(stepped.Count(e => e.Item4 < 1f) > 8); // waits end inside the slow motion
        Assert.Equal(stepped, Play(jump: true)); // doubles and the scale compared exactly
    }

    [Theory]
    [InlineData(1)]
    [InlineData(59)] // a frame short of the first wait's end
    [InlineData(60)] // on it
    [InlineData(700)] // past every wait
    public void A_spent_frame_budget_stops_on_its_last_frame_as_stepping_would_and_the_next_run_goes_on(int budget)
    {
        (long, double) Read(FixedStepTime t) => (t.frame, t.time);
        List<(string, long, double)> Play(bool jump)
        {
            var time = new FixedStepTime();
            for (int i = 0; i < 100; i++) time.Advance();
            var clock = new RulesClock(time);
            var log = new List<(string, long, double)>();
            IEnumerator<Delay> Rule(string name, float s)
            {
                yield return Delay.Seconds(s);
                log.Add((name, time.frame, time.time));
                yield return Delay.Seconds(s * 3);
                log.Add((name + " end", time.frame, time.time));
            }
            clock.Start(Rule("a", 1f));
            clock.Start(Rule("b", 1.7f));
            if (jump) clock.RunUntilIdle(time, maxFrames: budget);
            else for (int f = 0; f < budget && !clock.Idle; f++) { time.Advance(); clock.Step(false); clock.Step(true); }
            var spent = Read(time);
            log.Add(("spent", spent.Item1, spent.Item2));
            Settle(clock, time, jump);
            log.Add(("idle", time.frame, time.time));
            return log;
        }
        Assert.Equal(Play(jump: false), Play(jump: true)); // doubles compared exactly
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Short_waits_of_a_battle_through_every_binade_and_a_reset_land_on_the_frame_and_time_of_stepping(int seed)
    {
        // A battle's kinds of waits, some ending just on a frame (0.25 s is fifteen), crossing rules, slow time set and
        // lifted mid-rule, rules started by rules, and the clock read back to zero between two stretches (as a kept
        // game's next run does), so nothing worked out for one stretch of the clock is taken into the next.
        float[] waits = { 0.05f, 0.1f, 0.15f, 0.25f, 0.3f, 0.5f, 0.8f, 1f / 60, 0.35f };
        List<(string, long, double)> Play(bool jump)
        {
            var hand = new Emberpath.Platform.SeededRandom((ulong)seed);
            var time = new FixedStepTime();
            var clock = new RulesClock(time);
            var log = new List<(string, long, double)>();
            IEnumerator<Delay> Rule(string name, int length)
            {
                for (int i = 0; i < length; i++)
                {
                    log.Add((name + i, time.frame, time.time));
                    int pick = hand.Range(0, waits.Length + 3);
                    if (pick == waits.Length) yield return Delay.NextFrame;
                    else if (pick == waits.Length + 1) { time.timeScale = hand.Range(0, 1) == 0 ? 0.5f : 1f; yield return Delay.Seconds(0.25f); }
                    else if (pick == waits.Length + 2) { clock.Start(Rule(name + "/" + i, 2)); yield return Delay.Seconds(0.1f); }
                    else if (pick == waits.Length + 3) yield return Delay.Animation(waits[hand.Range(0, waits.Length - 1)]);
                    else yield return Delay.Seconds(waits[pick]);
                }
                log.Add((name + " end", time.frame, time.time));
            }
            for (int stretch = 0; stretch < 2; stretch++)
            {
                for (int r = 0; r < 3; r++) clock.Start(Rule($"{stretch}.{r}", 320));
                Settle(clock, time, jump, int.MaxValue);
                log.Add(("idle", time.frame, time.time));
                time.Reset();
            }
            return log;
        }
        var stepped = Play(jump: false);
        Assert.True(stepped.Max(e => e.Item3) > 64); // the stretch crosses the powers of two up to 64 s
        Assert.Equal(stepped, Play(jump: true)); // doubles compared exactly
    }
}
