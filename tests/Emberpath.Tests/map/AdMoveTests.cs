/*
 * Checks the ad move, by which a party with no open neighbour can still enter a blocked tile once
 * a rewarded ad completes. BoxedIn shuts the party in at tile 0, then each test taps tile 1 and
 * reads the position 0.6 s later; the ad network passed in decides the outcome.
 */
using Emberpath.Platform;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Map;

public class AdMoveTests
{
    /// <summary>A sponsor that never finishes its ad.</summary>
    sealed class EndlessAds : IAdNetwork
    {
        public bool isInitialized { get; private set; }
        public void Initialize() => isInitialized = true;
        public bool IsRewardedReady() => true;
        public void LoadRewarded() { }
        public void ShowRewarded() { }
        /// <summary>
        /// Empty accessors drop each subscriber, so neither a completed nor a skipped ad is ever
        /// reported.
        /// </summary>
        public event Action<string, string>? RewardedCompleted { add { } remove { } }
        public event Action<string, string>? RewardedSkipped { add { } remove { } }
        public void Update(float seconds) { }
    }

    static StageFixture BoxedIn(IAdNetwork? ads = null)
    {
        var f = new StageFixture();
        if (ads != null) f.runtime.services.ads = ads;
        f.Stand(0, T.empty);
        // Tiles 1 and 5 are the ways out of 0 in rows of five; the marks must be worked out again
        // after both are blocked.
        f.Tile(1).stageType = T.CantMove;
        f.Tile(5).stageType = T.CantMove;
        f.map.StageInits();
        f.map.CheckCanMovePosition();
        Assert.Empty(f.Marked());
        return f;
    }

    [Fact]
    public void A_blocked_neighbour_is_reached_once_the_sponsors_ad_has_been_watched()
    {
        var f = BoxedIn();
        var p = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(p.X, p.Y);
        f.host.StepSeconds(0.6f);
        Assert.Equal(1, f.map.currentPosition);
        Assert.Equal(-1, f.map.adPosition);
    }

    [Fact]
    public void Without_the_ad_watched_the_party_stays()
    {
        var f = BoxedIn(new EndlessAds());
        var p = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(p.X, p.Y);
        f.host.StepSeconds(0.6f);
        Assert.Equal(0, f.map.currentPosition);
    }
}
