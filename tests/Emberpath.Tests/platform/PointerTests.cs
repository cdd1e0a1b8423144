/*
 * Checks how a pointer press, drag or release finds its target, on a headless host with no real
 * window. Field builds a scene with one world collider and overlapping interface elements on two
 * canvases, and its Handler components log the pointer events they receive. Some tests call
 * HitTests directly, while others drive the host's pointer and then read those logs or the pointer
 * state. The button and drawer tests build small scenes of their own.
 */
using System.Numerics;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Platform;

public class PointerTests
{
    /// <summary>
    /// Writes X as a whole number and leaves Y out, so a whole gesture compares as a short list of
    /// strings such as "down 170".
    /// </summary>
    sealed class Handler : Component, IPointerHandler
    {
        public readonly List<string> got = new();
        public void OnPointerDown(in PointerEvent e) => got.Add($"down {e.position.X:0}");
        public void OnDrag(in PointerEvent e) => got.Add($"drag {e.position.X:0}");
        public void OnPointerUp(in PointerEvent e) => got.Add($"up {e.position.X:0}");
    }

    /// <summary>
    /// Low spans 150 to 250 in X and High 180 to 280, so they overlap only in part: X 200 meets
    /// both, X 170 meets Low alone. Moving either one changes what the tests below hit.
    /// </summary>
    static (HeadlessHost host, GameObject low, GameObject high, GameObject label, Handler card, Handler enemy) Field()
    {
        GameObject low = null!, high = null!, label = null!;
        Handler card = null!, enemy = null!;
        var host = TestScenes.Host(rt =>
        {
            new GameObject("cam", null, rt).AddComponent<Camera>();
            var e = new GameObject("enemy", null, rt) { tag = "Enemy", localPosition = new Vector2(3, 0) };
            e.AddComponent(new Collider2D { size = new Vector2(2, 2) });
            enemy = e.AddComponent<Handler>();

            var back = Ui.Canvas(rt, "Back", 0);
            Ui.Image(back, "Backdrop", new Vector2(640, 400), new Vector2(1280, 800), Color.Black); // takes no pointer
            low = Ui.Image(back, "Low", new Vector2(200, 200), new Vector2(100, 100), Color.White, raycast: true).gameObject;
            low.tag = "Player";
            card = low.AddComponent<Handler>();
            label = Ui.Image(low, "Label", new Vector2(0, 0), new Vector2(40, 20), Color.White, raycast: true).gameObject;

            var front = Ui.Canvas(rt, "Front", 5);
            high = Ui.Image(front, "High", new Vector2(230, 200), new Vector2(100, 100), Color.White, raycast: true).gameObject;
        });
        host.Step();
        return (host, low, high, label, card, enemy);
    }

    [Fact]
    public void The_screen_hit_test_lists_every_element_under_a_point_topmost_first()
    {
        var (host, low, high, label, _, _) = Field();
        var hits = new List<GameObject>();
        HitTests.ScreenElements(host.runtime, new Vector2(200, 200), hits);
        // High leads because its canvas has order 5 against 0; the label comes before Low because
        // it is Low's child and lies over its parent.
        Assert.Equal(new[] { high, label, low }, hits);
        Assert.Equal("Player", hits[2].tag);
        // The same list goes in again with three entries still in it, so this also checks that a
        // query empties the list before filling it.
        HitTests.ScreenElements(host.runtime, new Vector2(900, 700), hits);
        Assert.Empty(hits); // the backdrop is not hit
    }

    [Fact]
    public void The_world_hit_test_follows_the_camera_ray()
    {
        var (host, _, _, _, _, enemy) = Field();
        var hits = new List<Collider2D>();
        // The collider is 2 by 2 around (3, 0). Converting that centre to canvas units gives a
        // point sure to hit it, and 200 units further right is past its edge.
        var onScreen = host.runtime.WorldToCanvas(new Vector2(3, 0));
        Assert.Equal(1, HitTests.WorldColliders(host.runtime, onScreen, hits));
        Assert.Equal("Enemy", hits[0].gameObject.tag);
        Assert.Equal(0, HitTests.WorldColliders(host.runtime, onScreen + new Vector2(200, 0), hits));
    }

    [Fact]
    public void A_press_on_a_label_reaches_its_card_and_the_drag_follows_it_off_the_card()
    {
        var (host, _, _, _, card, enemy) = Field();
        host.Press(170, 200);                 // on the label, outside the front canvas' element
        // The card still gets this drag: the press decides who receives the rest of the gesture,
        // not what lies under the pointer now.
        host.Move(600, 500);                  // leaves the card
        Assert.False(host.runtime.pointer.overInterface);
        host.Release(900, 100);
        // The release jumps from 600 to 900 yet logs only "up 900", with no extra drag before it.
        Assert.Equal(new[] { "down 170", "drag 600", "up 900" }, card.got);
        Assert.Empty(enemy.got);
        Assert.True(host.runtime.pointer.releasedThisFrame == false); // cleared at the end of the frame
    }

    [Fact]
    public void A_press_with_no_element_under_it_goes_to_the_world_collider()
    {
        var (host, _, _, _, card, enemy) = Field();
        // The backdrop covers this point too, but it takes no pointer, so the press passes through
        // to the collider. A tap is one down and one up, hence two entries.
        var at = host.runtime.WorldToCanvas(new Vector2(3, 0));
        host.Tap(at.X, at.Y);
        Assert.Equal(2, enemy.got.Count);
        Assert.Empty(card.got);
    }

    [Fact]
    public void Over_interface_is_true_only_over_elements_that_take_the_pointer()
    {
        var (host, _, _, _, _, _) = Field();
        host.Move(230, 200);
        Assert.True(host.runtime.pointer.overInterface);
        host.Move(1000, 700);
        Assert.False(host.runtime.pointer.overInterface);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_itself()
    {
        int clicks = 0;
        Button button = null!;
        var host = TestScenes.Host(rt => button = Ui.Button(Ui.Canvas(rt, "c", 0), "b", new Vector2(100, 100), new Vector2(80, 40), Color.White, () => clicks++));
        host.Tap(100, 100);
        // The button reaches only from 60 to 140 in X, so letting go at 400 cancels the click and
        // the count stays at 1. The scale must be back at one after both gestures.
        host.Press(100, 100); host.Release(400, 400);
        Assert.Equal(1, clicks);
        Assert.Equal(Vector2.One, button.gameObject.localScale);
    }

    [Fact]
    public void A_drawer_opens_on_a_swipe_the_touch_catcher_sees_and_closes_on_the_way_back()
    {
        Drawer drawer = null!;
        var host = TestScenes.Host(rt =>
        {
            var canvas = Ui.Canvas(rt, "c", 0);
            var catcher = new GameObject("TouchCatcher", canvas).AddComponent<TouchCatcher>();
            drawer = new GameObject("Drawer", canvas).AddComponent(new Drawer { closedPosition = new Vector2(640, -100), openPosition = new Vector2(640, 100), swipes = catcher });
        });
        // The drawer hears of the swipe only through the catcher given as its swipes. isOpen
        // changes as soon as the drag ends, while the slide needs the 0.4 seconds stepped next to
        // reach openPosition.
        host.Drag(new Vector2(640, 50), new Vector2(640, 250), 0.2f);
        Assert.True(drawer.isOpen);
        host.StepSeconds(0.4f);
        Assert.Equal(new Vector2(640, 100), drawer.gameObject.localPosition);
        host.Drag(new Vector2(640, 250), new Vector2(640, 50), 0.2f);
        Assert.False(drawer.isOpen);
    }
}
