using Emberpath.Platform;

namespace Emberpath.Ads;

/// <summary>
/// The local stand-in for an ad network (no network is contacted): a "loaded" ad is a sponsor card of
/// the game's own. Loading takes a moment, so an ad asked for at once is not ready yet; a shown card
/// counts down, and closing it before the end is a skip.
/// </summary>
public sealed class SponsorAds : IAdNetwork
{
    public const float LoadSeconds = 1.5f, WatchSeconds = 5f;
    public const string Network = "local", Placement = "sponsor";

    public enum State { Empty, Loading, Ready, Showing }
    public State state { get; private set; } = State.Empty;
    float timer;

    /// <summary>Seconds left on the card being shown.</summary>
    public float secondsLeft => state == State.Showing ? timer : 0f;

    public bool isInitialized { get; private set; }
    public void Initialize() => isInitialized = true;
    public bool IsRewardedReady() => state == State.Ready;

    public void LoadRewarded()
    {
        if (state is State.Loading or State.Ready or State.Showing) return;
        state = State.Loading;
        timer = LoadSeconds;
    }

    public void ShowRewarded()
    {
        if (state != State.Ready) return;
        state = State.Showing;
        timer = WatchSeconds;
    }

    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;

    public void Update(float seconds)
    {
        if (state == State.Loading && (timer -= seconds) <= 0f) state = State.Ready;
        else if (state == State.Showing && (timer -= seconds) <= 0f)
        {
            state = State.Empty;
            RewardedCompleted?.Invoke(Network, Placement);
        }
    }

    /// <summary>The card's close button: before the end of the countdown this is a skip.</summary>
    public void Close()
    {
        if (state != State.Showing) return;
        state = State.Empty;
        RewardedSkipped?.Invoke(Network, Placement);
    }
}
