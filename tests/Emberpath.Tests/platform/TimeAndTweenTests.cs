/*
 * Checks what moves with the clock: easing curves, tweens, routine waits and delayed calls, along
 * with the random sources and rounding helpers. The timed tests build a small scene, start
 * something, step a counted number of frames and compare the state. A frame is a sixtieth of a
 * second, so durations in the code translate directly into the step counts. Tweens and routines
 * are held by the runtime, and several tests read its counts to see that nothing is left behind.
 */
using System.Collections;
using System.Numerics;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Platform;

public class TimeAndTweenTests
{
    /// <summary>
    /// Back and elastic curves leave the range 0 to 1 on the way, so values outside it are
    /// expected. At the middle the Out form mirrors the In form: 1 - (-0.0876975) = 1.0876975. The
    /// ends must be exact, while the middles are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Eases_hit_their_ends_and_known_middles(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Stays at -1 until the wait is over, so a test can tell "not yet" from a frame number.
        /// </summary>
        public long resumedOn = -1;
        public float seconds = 1f;
        /// <summary>
        /// The wait begins with the start work of the first frame, not when the component is added.
        /// That is also why a test may still change seconds after building the scene.
        /// </summary>
        protected override void OnStarted() => StartRoutine(Run());
        IEnumerator Run() { yield return Wait.Seconds(seconds); resumedOn = runtime.frameCount; }
    }

    [Fact]
    public void A_one_second_wait_resumes_on_the_sixtieth_frame_after_it_began()
    {
        Probe probe = null!;
        long resumed = -1;
        var host = TestScenes.Host(rt => probe = new GameObject("p", null, rt).AddComponent<Probe>());
        IEnumerator FromTimeZero() { yield return Wait.Seconds(1f); resumed = host.runtime.frameCount; }
        // Sixty frames from clock 0 end this wait on frame 60. The probe's own wait begins one
        // frame later and so ends on frame 61.
        probe.gameObject.StartRoutine(FromTimeZero()); // before the first frame: clock at 0
        host.Step(59);
        Assert.Equal(-1, resumed);
        host.Step();
        Assert.Equal(60, resumed);
        Assert.Equal(-1, probe.resumedOn); // began on frame 1, at its start work
        host.Step();
        Assert.Equal(61, probe.resumedOn);
    }

    [Fact]
    public void Waits_and_tweens_run_on_scaled_time()
    {
        Probe probe = null!;
        GameObject box = null!;
        var host = TestScenes.Host(rt =>
        {
            probe = new GameObject("p", null, rt).AddComponent<Probe>();
            probe.seconds = 0.1f;
            box = new GameObject("box", null, rt);
        });
        // At a tenth of the speed, 0.1 seconds take a full second, or 60 frames. After 59 neither
        // is done; two more cover the tween's frame 60 and the probe's frame 61.
        host.runtime.clock.timeScale = 0.1f;
        box.ScaleTo(2f, 0.1f).SetEase(Ease.Linear);
        host.Step(59);
        Assert.Equal(-1, probe.resumedOn);
        Assert.True(box.localScale.X < 2f);
        host.Step(2);
        Assert.NotEqual(-1, probe.resumedOn);
        Assert.Equal(2f, box.localScale.X);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_end_on_the_last_leg()
    {
        GameObject box = null!;
        bool done = false;
        var host = TestScenes.Host(rt => box = new GameObject("box", null, rt));
        // Each loop is one leg of 30 frames: up to 2 at frame 30, halfway back at 1.5 on frame 45,
        // and home at 1 on frame 60. The callback waits for the last leg, so it is still unset at
        // frame 45.
        box.ScaleTo(2f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        host.Step(30);
        Assert.Equal(2f, box.localScale.X, 3);
        host.Step(15);
        Assert.Equal(1.5f, box.localScale.X, 2);
        Assert.False(done);
        host.Step(15);
        Assert.True(done);
        Assert.Equal(Vector2.One, box.localScale);
    }

    [Fact]
    public void A_restarting_loop_forever_never_completes_until_killed_with_completion()
    {
        GameObject box = null!;
        int completions = 0;
        var host = TestScenes.Host(rt => box = new GameObject("box", null, rt));
        // A loop count of -1 means no end. One lap takes 15 frames, so 200 frames pass many lap
        // ends without a completion.
        box.LocalMoveTo(new Vector2(10, 0), 0.25f).SetLoops(-1).OnComplete(() => completions++);
        host.Step(200);
        Assert.Equal(0, completions);
        // Completing an endless tween puts the object on the end value and runs the callback once.
        // The extra frames below show that the tween no longer moves it.
        box.KillTweens(complete: true);
        Assert.Equal(1, completions);
        Assert.Equal(new Vector2(10, 0), box.localPosition);
        host.Step(5);
        Assert.Equal(new Vector2(10, 0), box.localPosition);
    }

    [Fact]
    public void Shakes_wander_then_come_back_exactly_to_rest()
    {
        GameObject box = null!;
        var host = TestScenes.Host(rt => box = new GameObject("box", null, rt) { localPosition = new Vector2(3, 4), localScale = new Vector2(0.13f) });
        box.ShakePosition(0.5f, 1f, 10, 90, fadeOut: true);
        // The shakes last 30 and 9 frames, so both are over within the 40 stepped. The rest values
        // are compared exactly, which would catch rounding error left by adding and removing
        // offsets; 0.13 has no exact float form.
        box.ShakeScale(0.15f, 0.1f, 10, 10);
        float furthest = 0;
        for (int i = 0; i < 40; i++) { host.Step(); furthest = MathF.Max(furthest, Vector2.Distance(box.localPosition, new Vector2(3, 4))); }
        // The lower bound proves that the box really moved; the upper one is the strength of 1
        // plus a little room for rounding.
        Assert.InRange(furthest, 0.2f, 1.0001f);
        Assert.Equal(new Vector2(3, 4), box.localPosition);
        Assert.Equal(new Vector2(0.13f), box.localScale);
    }

    [Fact]
    public void A_count_up_scrambles_its_digits_then_shows_the_number()
    {
        Text text = null!;
        var host = TestScenes.Host(rt => text = new GameObject("t", null, rt).AddComponent(new Text { text = "3" }));
        text.CountTo(12345, 1f);
        host.Step(30);
        // Halfway through, the text already has its final length and its first two digits are
        // settled. The other three are scrambled, so the test does not look at them.
        Assert.Equal(5, text.text.Length);
        Assert.StartsWith("12", text.text);
        host.Step(30);
        Assert.Equal("12345", text.text);
    }

    [Fact]
    public void Routines_die_with_the_object_they_were_started_on()
    {
        int ticks = 0;
        GameObject a = null!, b = null!;
        var host = TestScenes.Host(rt => { a = new GameObject("a", null, rt); b = new GameObject("b", null, rt); });
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        a.StartRoutine(Tick());
        // The timer belongs to b, so it outlives a. It fires after about 3 frames, and the range
        // of 3 to 6 ticks leaves room for the order of work within a frame.
        b.DelayedCall(0.05f, () => host.runtime.Destroy(a));
        host.Step(10);
        int frozen = ticks;
        host.Step(10);
        Assert.Equal(frozen, ticks);
        Assert.InRange(frozen, 3, 6);
    }

    [Fact]
    public void The_scripted_random_hands_out_what_was_queued_and_complains_when_dry()
    {
        // Values come out in the order queued: 59 passes a 60 percent chance, 60 just fails it,
        // and 0.5 serves the float range. A draw from the empty queue throws, and so does a queued
        // 11 asked for between 0 and 10, instead of being clamped.
        IRandom r = new ScriptedRandom(59, 60, 0.5f);
        Assert.True(r.Percent() < 60);
        Assert.False(r.Percent() < 60);
        Assert.Equal(0.5f, r.Range(0f, 1f));
        Assert.Throws<InvalidOperationException>(() => r.Range(0, 10));
        Assert.Throws<InvalidOperationException>(() => new ScriptedRandom(11).Range(0, 10));
    }

    [Fact]
    public void Seeded_streams_repeat_and_stay_inside_their_ranges()
    {
        var a = new SeededRandom(7); var b = new SeededRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(-3, 3);
            Assert.Equal(x, b.Range(-3, 3));
            Assert.InRange(x, -3, 3);
            // The second stream draws a float as well, only to stay level with the first; without
            // it the next integers would differ.
            Assert.InRange(a.Range(1.5f, 2f), 1.5f, 2f); b.Range(1.5f, 2f);
        }
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4. Anything else goes to
    /// the nearest whole number.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(18.6f, 19)]
    public void Rounding_goes_half_to_even(float x, int expected) => Assert.Equal(expected, Rounding.Rounded(x));

    [Fact]
    public void Truncation_drops_the_fraction_toward_zero()
    {
        Assert.Equal(2, Rounding.Truncated(2.9f));
        // Rounding down would give -3 here; dropping the fraction gives -2.
        Assert.Equal(-2, Rounding.Truncated(-2.9f));
    }
}

public class TweenKindTests
{
    [Fact]
    public void Every_kind_of_tween_ends_exactly_on_its_end_value()
    {
        GameObject o = null!; Image img = null!; Text txt = null!; FadeGroup group = null!; Camera cam = null!;
        float value = 0;
        var host = TestScenes.Host(rt =>
        {
            cam = new GameObject("cam", null, rt).AddComponent<Camera>();
            var canvas = Ui.Canvas(rt, "c", 0);
            o = Ui.Element(canvas, "o", new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(50, 50));
            img = o.AddComponent(new Image());
            group = o.AddComponent(new FadeGroup());
            txt = Ui.Label(canvas, "t", "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10), 10, Color.White);
        });
        // Several of these eases overshoot or swing around the target, so the exact comparisons
        // below hold only if a finished tween lands on the end value itself. All of them last 0.3
        // seconds, or 18 frames.
        o.MoveTo(new System.Numerics.Vector2(100, 200), 0.3f).SetEase(Ease.OutBack);
        o.HeightTo(80, 0.3f).SetEase(Ease.InElastic);
        o.WidthTo(90, 0.3f).SetEase(Ease.OutElastic);
        o.ScaleXTo(2, 0.3f).SetEase(Ease.OutBounce);
        img.ColorTo(Color.Hex("#ff0000"), 0.3f).SetEase(Ease.InBack);
        img.FillTo(0.25f, 0.3f).SetEase(Ease.OutExpo);
        group.FadeTo(0.5f, 0.3f);
        txt.FadeTo(0.2f, 0.3f);
        cam.ZoomTo(3f, 0.3f);
        o.FloatTo(0, 7, 0.3f, v => value = v).SetEase(Ease.OutBack);
        host.StepSeconds(0.3f);
        Assert.Equal(new System.Numerics.Vector2(100, 200), o.position);
        Assert.Equal(new System.Numerics.Vector2(90, 80), o.size);
        Assert.Equal(2f, o.localScale.X);
        Assert.Equal(Color.Hex("#ff0000"), img.color);
        Assert.Equal((0.25f, 0.5f, 0.2f, 3f, 7f), (img.fillAmount, group.alpha, txt.color.a, cam.size, value));
        // Finished tweens must also leave the runtime's list.
        Assert.Equal(0, host.runtime.tweens.Count);
    }

    [Fact]
    public void Waits_on_real_time_ignore_slow_motion_and_conditions_resume_when_true()
    {
        GameObject o = null!;
        var host = TestScenes.Host(rt => o = new GameObject("o", null, rt));
        host.runtime.clock.timeScale = 0.1f;
        bool real = false, until = false, flag = false;
        // Half a real second is 30 frames, while the slowed clock moves on by only 0.05 seconds. A
        // scaled wait would still be pending at the check.
        System.Collections.IEnumerator Real() { yield return Wait.RealSeconds(0.5f); real = true; }
        System.Collections.IEnumerator Until() { yield return Wait.Until(() => flag); until = true; }
        o.StartRoutine(Real());
        o.StartRoutine(Until());
        host.StepSeconds(0.5f);
        Assert.True(real);
        Assert.False(until);
        // Changing the flag does not wake the routine by itself; the condition is tested again
        // during the next step.
        flag = true;
        host.Step();
        Assert.True(until);
    }
}

public class DurationCheckTests
{
    /// <summary>
    /// Zero is missing on purpose: it is a valid time, as the last test in this class shows.
    /// </summary>
    public static TheoryData<float> BadTimes => new() { float.NaN, -0.01f, float.PositiveInfinity, float.NegativeInfinity };

    /// <summary>A bad time is refused where it enters, by every way in, with one kind of exception naming it; the
    /// object keeps no tween or routine half-made.</summary>
    [Theory]
    [MemberData(nameof(BadTimes))]
    public void Every_way_in_refuses_a_time_that_is_not_a_finite_number_of_seconds(float bad)
    {
        GameObject o = null!;
        var host = TestScenes.Host(rt => o = new GameObject("o", null, rt));
        // The calls are wrapped in delegates so that each can throw on its own inside the loop,
        // with its name at hand for the failure message.
        var entries = new (string name, Action call)[]
        {
            ("ScaleTo", () => o.ScaleTo(2f, bad)),
            ("ShakePosition", () => o.ShakePosition(bad, 1f)),
            ("FloatTo", () => o.FloatTo(0f, 1f, bad, _ => { })),
            ("SetDelay", () => o.ScaleTo(2f, 0.1f).SetDelay(bad)),
            ("Wait.Seconds", () => Wait.Seconds(bad)),
            ("Wait.RealSeconds", () => Wait.RealSeconds(bad)),
            ("DelayedCall", () => o.DelayedCall(bad, () => { })),
        };
        foreach (var (name, call) in entries)
        {
            var e = Record.Exception(call);
            Assert.True(e is ArgumentOutOfRangeException, $"{name} took {bad}: {e?.GetType().Name ?? "no exception"}");
            Assert.Contains("finite and not negative", e!.Message, StringComparison.Ordinal);
        }
        // The SetDelay entry starts a valid ScaleTo before its delay is refused. That tween is
        // cleared here, or it would still be running when the counts are read.
        o.KillTweens(complete: false);
        host.Step();
        Assert.Equal(0, host.runtime.tweens.Count);
        Assert.Equal(0, host.runtime.routines.Count);
    }

    [Fact]
    public void A_zero_time_is_taken_and_ends_at_once()
    {
        GameObject o = null!;
        bool called = false;
        var host = TestScenes.Host(rt => o = new GameObject("o", null, rt));
        // One frame is enough for a zero-length tween behind a zero delay to reach its end value,
        // and for a zero delayed call to run.
        o.ScaleTo(2f, 0f).SetDelay(0f);
        o.DelayedCall(0f, () => called = true);
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(2f), o.localScale);
        Assert.True(called);
    }
}
