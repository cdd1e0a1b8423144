/*
 * Checks the life of scene objects: the order of their created, shown, started, hidden and
 * destroyed calls, how scenes replace one another, and how positions combine through parents.
 * Recorder writes those calls to one static log, which the tests that read it clear first. Scenes
 * are built in a callback, then stepped frame by frame, because some effects come at once and
 * others wait for a frame.
 */
using System.Numerics;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Platform;

public class SceneTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that recorders on different objects share one sequence. This works because
        /// xUnit runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> log = new();
        /// <summary>
        /// Lower numbers are created earlier. The default of 100 puts a plain recorder behind those
        /// given 0 or 2.
        /// </summary>
        public int order = 100;
        protected override int CreationOrder => order;
        string N => gameObject.name;
        protected override void OnCreated() => log.Add("created " + N);
        protected override void OnShown() => log.Add("shown " + N);
        protected override void OnStarted() => log.Add("started " + N);
        protected override void OnHidden() => log.Add("hidden " + N);
        protected override void OnDestroyed() => log.Add("destroyed " + N);
    }

    [Fact]
    public void Scene_start_creates_by_creation_order_then_tree_order_and_starts_after_all_are_created()
    {
        Recorder.log.Clear();
        TestScenes.Host(rt =>
        {
            // Added first but created last, since order 100 loses to 2 and 0. Each phase finishes
            // for all three objects before the next begins, so start work can rely on the others
            // having been created.
            new GameObject("rest", null, rt).AddComponent<Recorder>();
            new GameObject("member", null, rt).AddComponent(new Recorder { order = 2 });
            new GameObject("state", null, rt).AddComponent(new Recorder { order = 0 });
            var hidden = new GameObject("later", null, rt);
            hidden.AddComponent<Recorder>();
            // Hidden only after its component was added, yet "later" never appears in the log:
            // adding a component does not create it on the spot.
            hidden.SetActive(false);
        }).Step();
        Assert.Equal(new[]
        {
            "created state", "created member", "created rest",
            "shown state", "shown member", "shown rest",
            "started state", "started member", "started rest",
        }, Recorder.log);
    }

    [Fact]
    public void Objects_are_created_when_first_active_and_shown_or_hidden_on_every_change()
    {
        Recorder.log.Clear();
        GameObject parent = null!, child = null!;
        var host = TestScenes.Host(rt =>
        {
            parent = new GameObject("parent", null, rt);
            child = new GameObject("child", parent);
            child.AddComponent<Recorder>();
            parent.SetActive(false);
        });
        host.Step();
        Assert.Empty(Recorder.log);

        child.SetActive(false);
        parent.SetActive(true);          // the child stays hidden: its own flag is off
        Assert.Empty(Recorder.log);
        // Created and shown are logged inside this call, before any frame runs; started has to
        // wait for the next step.
        child.SetActive(true);           // first active now
        Assert.Equal(new[] { "created child", "shown child" }, Recorder.log);
        host.Step();
        Assert.Equal("started child", Recorder.log[^1]);

        Recorder.log.Clear();
        var hiddenParent = new GameObject("hiddenParent", null, host.runtime);
        hiddenParent.SetActive(false);
        // The log gains "hidden child" here although the child's own flag stays on. Showing the
        // new parent later logs shown but not created again, as creation happens once.
        child.SetParent(hiddenParent);   // moving under a hidden parent hides it
        parent.SetActive(false);          // no effect on the child any more
        hiddenParent.SetActive(true);     // showing the parent reaches the shown child
        Assert.Equal(new[] { "hidden child", "shown child" }, Recorder.log);
    }

    [Fact]
    public void A_scene_change_tears_down_the_old_scene_first_and_keeps_the_audio_player()
    {
        Recorder.log.Clear();
        var scenes = new TestScenes(rt =>
        {
            new GameObject("AudioManager", null, rt).AddComponent<AudioManager>();
            new GameObject("old", null, rt).AddComponent<Recorder>();
        }).With(1, rt =>
        {
            Recorder.log.Add("building 1");
            new GameObject("AudioManager", null, rt).AddComponent<AudioManager>(); // a second one discards itself
            new GameObject("new", null, rt).AddComponent<Recorder>();
        });
        var host = new HeadlessHost(scenes).Start(0);
        host.Step();
        var audio = host.runtime.Single<AudioManager>();
        Assert.NotNull(audio);
        // Two frames are stepped after the request before the new scene is examined.
        host.runtime.LoadScene(1);
        host.Step();
        host.Step();
        Assert.Equal(1, host.runtime.sceneNumber);
        int built = Recorder.log.IndexOf("building 1");
        Assert.True(built > Recorder.log.IndexOf("destroyed old"));
        // The survivor must be the very instance from scene 0, and the only root of that name, so
        // the one built by scene 1 has to be gone by now.
        Assert.Same(audio, host.runtime.Single<AudioManager>());
        Assert.Single(host.runtime.Roots, r => r.name == "AudioManager");
        Assert.Null(host.runtime.Find("old"));
        Assert.NotNull(host.runtime.Find("new"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stops_tweens()
    {
        GameObject box = null!;
        var host = TestScenes.Host(rt => box = new GameObject("box", null, rt));
        host.Step();
        // The tween would last 60 frames and only one is stepped, so a count of 0 below shows that
        // destruction removed it, not that it ran out.
        box.ScaleTo(3f, 1f);
        host.runtime.Destroy(box);
        Assert.False(box.IsDestroyed);
        host.Step();
        Assert.True(box.IsDestroyed);
        Assert.Equal(0, host.runtime.tweens.Count);
        Assert.Null(host.runtime.Find("box"));
    }

    [Fact]
    public void Positions_compose_through_parents_and_can_be_set_in_root_space()
    {
        GameObject child = null!;
        TestScenes.Host(rt =>
        {
            // Root position is the parent's position plus its scale times the local one: 10 + 2 *
            // 1 = 12 and 20 + 2 * 1 = 22. Setting the root position inverts this: (0 - 10) / 2 =
            // -5 and (0 - 20) / 2 = -10.
            var parent = new GameObject("p", null, rt) { localPosition = new Vector2(10, 20), localScale = new Vector2(2) };
            child = new GameObject("c", parent) { localPosition = new Vector2(1, 1) };
        });
        Assert.Equal(new Vector2(12, 22), child.position);
        child.position = new Vector2(0, 0);
        Assert.Equal(new Vector2(-5, -10), child.localPosition);
    }
}
