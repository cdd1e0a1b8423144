using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Ads;

/// <summary>
/// Rewarded ads for six AP or a move of the party: asks the platform's network for an ad, shows it when
/// one is ready, grants the reward when it was watched to the end. It outlives scenes; a second one
/// created later discards itself without subscribing.
/// </summary>
/// <summary>What a watched ad gives: the stage scene open at the time takes it.</summary>
public interface IAdRewards
{
    void ApRewarded(int points);
    void MoveRewarded();
}

public sealed class AdService : Component, IFrameHook, IDumpState
{
    /// <summary>The stage that takes the rewards; it tells the service when it opens and closes (none on the title).</summary>
    public IAdRewards? rewards;
    public enum RewardType { Move = 0, GetAP = 1 }
    public const int ApRewardPoints = Model.GameState.AdApPoints;
    public const string SkipTitle = "No Reward", SkipMessage = "Ad Skip";

    /// <summary>The reward the ad now shown will grant; -1 when none is pending.</summary>
    public int rewardType = -1;
    public GameObject? sponsorCard, alert;
    public Text? countdown, alertTitle, alertMessage;
    /// <summary>A gold ring round the countdown that drains with the seconds left.</summary>
    public Image? countdownRing;
    bool discarded, subscribed, adShown;
    int shownCountdown = -1;

    IAdNetwork network => runtime.services.ads;

    protected override int CreationOrder => 6;

    protected override void OnCreated()
    {
        if (!network.isInitialized) network.Initialize();
        if (!runtime.Claim(this)) { discarded = true; runtime.Destroy(gameObject); return; }
        if (gameObject.parent == null) runtime.KeepAcrossScenes(gameObject);
    }

    protected override void OnShown()
    {
        if (discarded || subscribed) return;
        rewardType = -1;
        network.RewardedCompleted += RewardedAdCompletedHandler;
        network.RewardedSkipped += RewardedAdSkippedHandler;
        subscribed = true;
    }

    protected override void OnHidden() => Unsubscribe();

    protected override void OnDestroyed()
    {
        Unsubscribe();
        if (!discarded) runtime.Release(this);
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        network.RewardedCompleted -= RewardedAdCompletedHandler;
        network.RewardedSkipped -= RewardedAdSkippedHandler;
        subscribed = false;
    }

    protected override void OnStarted()
    {
        if (!discarded && !network.IsRewardedReady()) RequestRewardBasedVideo();
    }

    public void OnFrame()
    {
        if (discarded) return;
        network.Update(runtime.clock.unscaledDeltaTime);
        ShowSponsorCard();
    }

    // ---------- asking ----------

    public void ApReward() { rewardType = (int)RewardType.GetAP; ShowRewardAD(); }

    public void MoveX() { rewardType = (int)RewardType.Move; ShowRewardAD(); }

    public void ShowRewardAD()
    {
        if (adShown) return; // one ad at a time
        if (network.IsRewardedReady()) { adShown = true; network.ShowRewarded(); }
        else RequestRewardBasedVideo();
    }

    public void RequestRewardBasedVideo() => network.LoadRewarded();

    // ---------- how the ad ended: once per shown ad ----------

    public void RewardedAdCompletedHandler(string network, string placement)
    {
        if (!adShown) return;
        adShown = false;
        if (rewardType == (int)RewardType.GetAP) rewards?.ApRewarded(ApRewardPoints);
        else if (rewardType == (int)RewardType.Move) rewards?.MoveRewarded();
        rewardType = -1;
        RequestRewardBasedVideo();
    }

    public void RewardedAdSkippedHandler(string network, string placement)
    {
        if (!adShown) return;
        adShown = false;
        ShowAlert(SkipTitle, SkipMessage);
        RequestRewardBasedVideo();
    }

    // ---------- the screens: the sponsor card of the local stand-in, the alert ----------

    public void ShowAlert(string title, string message)
    {
        if (alert == null) return;
        if (alertTitle != null) alertTitle.text = title;
        if (alertMessage != null) alertMessage.text = message;
        alert.SetActive(true);
    }

    public void CloseAlert() => alert?.SetActive(false);

    void ShowSponsorCard()
    {
        if (sponsorCard == null || network is not SponsorAds sponsor) return;
        bool showing = sponsor.state == SponsorAds.State.Showing;
        if (sponsorCard.activeSelf != showing) sponsorCard.SetActive(showing);
        int left = showing ? (int)MathF.Ceiling(sponsor.secondsLeft) : -1;
        if (left != shownCountdown && countdown != null && left >= 0) countdown.text = Countdowns[Math.Min(left, Countdowns.Length - 1)];
        shownCountdown = left;
        if (countdownRing != null) countdownRing.fillAmount = showing ? sponsor.secondsLeft / SponsorAds.WatchSeconds : 0f;
    }

    static readonly string[] Countdowns = Enumerable.Range(0, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Which ad screen is up, if any: "ad" or "alert".</summary>
    public string? ScreenShown => alert?.activeSelf == true ? "alert" : sponsorCard?.activeSelf == true || adShown ? "ad" : null;

    public void Dump(Utf8JsonWriter w)
    {
        if (discarded) return;
        w.WriteStartObject("ads");
        w.WriteNumber("rewardType", rewardType);
        w.WriteBoolean("ready", network.IsRewardedReady());
        w.WriteBoolean("showing", adShown);
        w.WriteString("network", network is SponsorAds s ? s.state.ToString() : "instant");
        w.WriteEndObject();
    }

    // ---------- building ----------

    static readonly Color Cream = TitleScreen.Cream, Gold = TitleScreen.Gold, Panel = TitleScreen.Panel, Ink = Color.Hex("#3b2f25");

    /// <summary>The ad service on its own canvas above every screen, with the sponsor card and the alert.</summary>
    public static AdService Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "AdCanvas", 2000);
        var ads = canvas.AddComponent<AdService>();

        var card = Ui.Image(canvas, "SponsorCard", new Vector2(640, 400), new Vector2(1280, 800), Color.Hex("#14151f"), Shape.Rect, raycast: true).gameObject;
        var frame = WindowFrame.Build(card, "Face", Vector2.Zero, new Vector2(620, 440), "sponsorTitle", raycast: false);
        var face = frame.page;
        frame.title.gameObject.size = new Vector2(440, frame.title.gameObject.size.Y); // clear of the countdown
        Ui.Icon(face, "Icon", UiIcons.Of("emberIcon"), new Vector2(0, 60), 120, Color.Hex("#d9774b"));
        Texts.Label(face, "Text", "sponsorText", new Vector2(0, -50), new Vector2(560, 44), 22, Ink);
        // The seconds left, at the band's end: the card can be closed early, the AP come only at its end.
        var count = Ui.Image(frame.band, "Countdown", new Vector2(frame.band.size.X / 2 - 36, 0), new Vector2(52, 52), Panel, Shape.Disc);
        ads.countdown = Ui.Label(count.gameObject, "Text", "5", Vector2.Zero, new Vector2(48, 40), 26, Cream);
        ads.countdownRing = Ui.Image(count.gameObject, "Ring", Vector2.Zero, new Vector2(52, 52), Gold, Shape.Ring);
        ads.countdownRing.fillMethod = FillMethod.Radial;
        frame.Action("AdCloseButton", "close", WindowAction.Close, () => (rt.services.ads as SponsorAds)?.Close());
        card.SetActive(false);
        ads.sponsorCard = card;

        // The alert's texts are the platform's own, in English.
        var alert = Ui.Image(canvas, "Alert", new Vector2(640, 400), new Vector2(1280, 800), Color.Black.WithAlpha(0.55f), Shape.Rect, raycast: true).gameObject;
        var box = Ui.Image(alert, "Box", Vector2.Zero, new Vector2(420, 220), Color.Hex("#f4f4f6"), Shape.Rounded);
        box.shadow = true;
        ads.alertTitle = Ui.Label(box.gameObject, "Title", SkipTitle, new Vector2(0, 60), new Vector2(380, 44), 30, Color.Hex("#1d1f2b"));
        ads.alertTitle.bold = true;
        ads.alertMessage = Ui.Label(box.gameObject, "Message", SkipMessage, new Vector2(0, 10), new Vector2(380, 40), 24, Color.Hex("#1d1f2b"));
        var ok = Ui.Button(box.gameObject, "OkButton", new Vector2(0, -65), new Vector2(160, 52), Color.Hex("#6d8fb3"), ads.CloseAlert);
        Ui.Label(ok.gameObject, "Text", "OK", Vector2.Zero, new Vector2(150, 44), 26, Color.White);
        alert.SetActive(false);
        ads.alert = alert;
        return ads;
    }

    /// <summary>The AP counter's offer: six AP for watching a sponsor card to its end.</summary>
    public static void OfferButton(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "AdOfferCanvas", 11);
        var button = Ui.Button(canvas, "AdButton", new Vector2(1060, 756), new Vector2(64, 64), Gold,
            () => rt.Single<AdService>()?.ApReward(), Shape.Disc);
        button.gameObject.anchor = Anchor.Top | Anchor.Right; // in the top bar, beside the sound button
        Ui.Icon(button.gameObject, "Icon", UiIcons.Of("bonusIcon"), new Vector2(0, 8), 34, Ink);
        Ui.Label(button.gameObject, "Text", "+" + ApRewardPoints.ToString(CultureInfo.InvariantCulture) + " AP", new Vector2(0, -18), new Vector2(60, 20), 14, Ink).bold = true;
    }
}
