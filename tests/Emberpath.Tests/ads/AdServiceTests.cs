/*
 * Runs rewarded ads in a real stage on a headless host, checking that a watched ad pays once and a
 * skipped one pays nothing. Stage installs the given network and returns the host, the game and
 * the ad service. Tests with SponsorAds step the clock through loading and watching and tap the
 * buttons on screen; those with InstantAds call the service directly and give it a frame. The
 * measure is six AP, so twelve would mean a second grant.
 */
using Emberpath.Ads;
using Emberpath.Flow;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Ads;

public class AdServiceTests
{
    static (HeadlessHost host, GameManager gm, AdService ads) Stage(IAdNetwork network)
    {
        var host = new HeadlessHost(new Scenes(), 3);
        // Set before Start, so the scene comes up with this network already in place.
        host.runtime.services.ads = network;
        host.Start(Scenes.FirstStage);
        // Must come after Start, which makes the GameManager it writes to, and before the first
        // Step, or the free pack window would open over the stage.
        StageFixture.PastFirstRun(host.runtime);
        host.Step();
        return (host, host.runtime.Single<GameManager>()!, host.runtime.Single<AdService>()!);
    }

    static void Tap(HeadlessHost host, string button)
    {
        // Value throws when the button is not on screen, so a tap also proves that it is there.
        var at = ScriptTargets.Resolve(host.runtime, "button:" + button)!.Value;
        host.Tap(at.X, at.Y);
    }

    [Fact]
    public void The_sponsor_card_is_not_ready_at_once_then_counts_down_and_grants_exactly_six_AP()
    {
        var sponsor = new SponsorAds();
        var (host, gm, ads) = Stage(sponsor);
        Assert.Equal(SponsorAds.State.Loading, sponsor.state); // asked for at start
        Tap(host, "AdButton");
        Assert.Equal(0, gm.state.apPoint);
        Assert.Null(ads.ScreenShown);

        host.StepSeconds(SponsorAds.LoadSeconds);
        Tap(host, "AdButton");
        host.Step();
        Assert.Equal("ad", ads.ScreenShown);
        Assert.Equal("5", ads.countdown!.text);
        Assert.InRange(ads.countdownRing!.fillAmount, 0.95f, 1f);
        // About one second is left of a countdown that opened at 5, so the ring stands near 1/5 =
        // 0.2, inside the bounds checked below.
        host.StepSeconds(SponsorAds.WatchSeconds - 1);
        Assert.Equal(0, gm.state.apPoint);
        Assert.InRange(ads.countdownRing.fillAmount, 0.1f, 0.3f); // the ring drains with the seconds left
        host.StepSeconds(1.1f);
        Assert.Equal(AdService.ApRewardPoints, gm.state.apPoint);
        Assert.Null(ads.ScreenShown);
        Assert.Equal(-1, ads.rewardType);
        Assert.Equal(SponsorAds.State.Loading, sponsor.state); // the next one is on its way
        host.StepSeconds(0.5f);
        Assert.Equal("6", gm.apText!.text);
    }

    [Fact]
    public void A_skipped_card_shows_the_alert_and_grants_nothing_and_the_next_watched_one_grants_its_own_reward()
    {
        var sponsor = new SponsorAds();
        var (host, gm, ads) = Stage(sponsor);
        host.StepSeconds(SponsorAds.LoadSeconds);
        Tap(host, "AdButton");
        host.StepSeconds(1f);
        Tap(host, "AdCloseButton");
        Assert.Equal("alert", ads.ScreenShown);
        Assert.Equal((AdService.SkipTitle, AdService.SkipMessage), (ads.alertTitle!.text, ads.alertMessage!.text));
        Assert.Equal(0, gm.state.apPoint);
        Tap(host, "OkButton");
        Assert.Null(ads.ScreenShown);

        // The second card gets a full loading time of its own. The skip left 0 AP, so the 6 at the
        // end comes from this card alone.
        host.StepSeconds(SponsorAds.LoadSeconds);
        Tap(host, "AdButton");
        host.StepSeconds(SponsorAds.WatchSeconds + 0.1f);
        Assert.Equal(6, gm.state.apPoint);
    }

    [Fact]
    public void The_back_key_does_nothing_under_the_sponsor_card_and_closes_the_alert_over_the_stage()
    {
        var sponsor = new SponsorAds();
        var (host, gm, ads) = Stage(sponsor);
        host.StepSeconds(SponsorAds.LoadSeconds);
        Tap(host, "AdButton");
        host.StepSeconds(1f);
        // Three presses meet three states: the card ignores the first, the alert takes the second,
        // and only the third, with nothing over the stage, opens the options.
        host.runtime.pointer.Back(); host.Step();
        Assert.Equal(("ad", false), (ads.ScreenShown, gm.optionPopup!.IsShown));
        Tap(host, "AdCloseButton");
        host.runtime.pointer.Back(); host.Step();
        Assert.Equal((null, false), (ads.ScreenShown, gm.optionPopup.IsShown)); // the alert only
        host.runtime.pointer.Back(); host.Step();
        Assert.True(gm.optionPopup.IsShown);
    }

    [Fact]
    public void A_completion_is_handled_once_per_shown_ad_and_a_move_with_no_ad_position_moves_nothing()
    {
        var instant = new InstantAds();
        var (host, gm, ads) = Stage(instant);
        ads.ApReward();
        host.Step();
        ads.RewardedAdCompletedHandler("x", "y"); // a stray second notification
        Assert.Equal(6, gm.state.apPoint);

        gm.screen.stageManager!.adPosition = -1;
        int at = gm.screen.stageManager.currentPosition;
        ads.MoveX();
        host.StepSeconds(0.5f);
        Assert.Equal(at, gm.screen.stageManager.currentPosition);
        Assert.Equal(-1, ads.rewardType);
    }

    [Fact]
    public void A_second_service_discards_itself_unsubscribed_and_a_completion_without_a_game_grants_nothing()
    {
        var instant = new InstantAds();
        var (host, gm, ads) = Stage(instant);
        // The extra service gets one frame to discard itself; were it still subscribed, the reward
        // below would come to 12.
        var extra = AdService.Build(host.runtime);
        host.Step();
        Assert.Same(ads, host.runtime.Single<AdService>());
        ads.ApReward();
        host.Step();
        Assert.Equal(6, gm.state.apPoint); // granted once, not once per service

        // The title scene has no GameManager to pay, yet the completion must still put rewardType
        // back to -1.
        host.runtime.StartScene(Scenes.Title);
        host.Step();
        Assert.Same(ads, host.runtime.Single<AdService>()); // it outlives the scene
        ads.ApReward();
        host.Step();
        Assert.Null(host.runtime.Single<GameManager>());
        Assert.Equal(-1, ads.rewardType);
        _ = extra;
    }
}
