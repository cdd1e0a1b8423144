using System.Collections;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>
/// The stage scene's hold on the game: it keeps the run's rules (<see cref="game"/>) stepping with the frame,
/// plays what they report on the shared screens, and saves them. One per stage scene, reached through its runtime.
/// </summary>
public sealed partial class GameManager : Component, IFrameHook, IDumpState, IBattleView, Ads.IAdRewards
{
    /// <summary>The run's rules and state; the scene's builder makes it.</summary>
    public Game game = null!;
    /// <summary>What the stage's views share; the scene's builder makes it.</summary>
    public BattleScreen screen = null!;
    public GameState state => game.state;
    public int systemLanguage;
    public Language language;
    public FontFace japaneseFont = FontFace.Japanese, japaneseRichFont = FontFace.Japanese;
        public Camera? mainCamera;
    public GameObject? battleEndFade;
    public GameObject? statusIcon;
    public GameObject? bonusWindow;
    public Text? diaText;
    public Text? cardDesc;
    public Text? apText;
    public GameObject? map;
    public Map.ActionMarks? actionMarks;
    public Camera? zoomCamera;
    public Image? fadeImg;
    public GameObject? cardBonusCanvas;
    public GameObject? diaBonusCanvas;
    public GameObject? moveTutorial;
    public GameObject? skillCards;
    public GameObject? cardGetEvent;
    public GameObject? artifactLink;
    public Image? soundImg;
    public Popup? optionPopup;
    public float second = 1f;
    public GameObject? travelMoneyWindow;
    public GameObject? dialogue;
    public Rewards.MeetDialog? meetDialog;

    bool discarded;
    /// <summary>The stage of a scene asked for on the command line (0: none): the save's level gives way to it, so
    /// what the stage's level brings (the second stage's travel money) comes as it would in play.</summary>
    public int askedStage;

    protected override int CreationOrder => 0;

    public AudioManager? audio => runtime.Single<AudioManager>();

    // ---------- creation and start ----------

    protected override void OnCreated()
    {
        if (!runtime.Claim(this))
        {
            discarded = true;
            runtime.Destroy(gameObject);
            return;
        }
        game.saves ??= new SaveFile(runtime.services);
        game.state.view = this;
        game.battle.view = this;
        runtime.rulesClock = game.clock;
        systemLanguage = runtime.services.device.systemLanguage;
        language = Languages.Of(runtime.services.StartLanguage);
        runtime.services.device.SetScreen(1280, 800, fullScreen: true, frameRate: 60);
        runtime.QuitHook = SaveForQuit;
    }

    protected override void OnStarted()
    {
        if (discarded) return;
        state.playTime = 0;
        mainCamera = runtime.mainCamera;
        game.StartScene();
        if (askedStage > 0) state.stageLevel = askedStage;
        if (audio != null) audio.allowed = SoundOn;
        ShowSoundButton();
        StartRoutine(PlayTime());
        audio?.PlaySound(AudioManager.SoundClips.Map);
        if (state.travelMoney && state.stageLevel == 2) StartRoutine(TravelMoneyOffer());
        if (apText != null) apText.text = state.apPoint.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowDia();
        dialogue ??= gameObject.FindChild("Dialogue");
        // An artifact offered and not yet taken when the game was left is offered again (the tour's end offers its own).
        if (state.giveArtifact && state.completeTutorial) ShowArtifacts();
        if (runtime.Single<Ads.AdService>() is { } ads) ads.rewards = this;
    }

    protected override void OnDestroyed()
    {
        if (discarded) return;
        runtime.Release(this);
        if (runtime.Single<Ads.AdService>() is { } ads && ads.rewards == this) ads.rewards = null;
        game.clock.StopAll();
        if (runtime.rulesClock == game.clock) runtime.rulesClock = null;
        if (runtime.QuitHook == SaveForQuit) runtime.QuitHook = null;
        runtime.clock.timeScale = 1f;
        if (audio is { } a && a.allowed == SoundOn) a.allowed = null;
    }

    bool SoundOn() => state.soundOn;

    // ---------- every frame ----------

    public void OnFrame()
    {
        if (runtime.pointer.backPressed) Back();
    }

    /// <summary>The back key closes the topmost window only: the ad's alert over everything; nothing while a
    /// sponsor card plays (only its own close button skips it); then an open drawer; else the options open or close.</summary>
    void Back()
    {
        if (runtime.Single<Ads.AdService>() is { } ads && ads.ScreenShown is { } ad)
        {
            if (ad == "alert") ads.CloseAlert();
            return;
        }
        if (!runtime.keyboard.CloseTopWindow() && !CloseDrawer(deck: true) && !CloseDrawer(deck: false)) ShowOption(); // the window on top, a drawer, else the options
    }

    /// <summary>An open drawer is shut by back, the deck's (drawn over the party's) first. One the tour waits on
    /// stays open and the back does nothing else: the tour shuts it when it has seen it.</summary>
    bool CloseDrawer(bool deck)
    {
        var drawer = deck ? screen.cardDrawer : screen.statusDrawer;
        if (drawer is not { isOpen: true } || !drawer.gameObject.activeInHierarchy) return false;
        if (!game.tour.WaitsOnDrawer(deck)) drawer.Close();
        return true;
    }

    // ---------- play-time clock ----------

    public IEnumerator PlayTime()
    {
        while (true)
        {
            state.CountSecond();
            yield return Wait.Seconds(second);
        }
    }

    void ShowPlayTimeBonus()
    {
        if (diaBonusCanvas == null) return;
        diaBonusCanvas.SetActive(true);
        var panel = diaBonusCanvas.childCount > 0 ? diaBonusCanvas.GetChild(0) : diaBonusCanvas;
        panel.ScaleXTo(1f, 0.25f);
    }

    // ---------- options and sound ----------

    public void ShowOption()
    {
        if (optionPopup == null) return;
        var holder = optionPopup.gameObject.canvas;
        if (optionPopup.Body.activeInHierarchy)
        {
            optionPopup.Hide();
            if (holder != null) holder.sortingOrder = 0;
        }
        else
        {
            optionPopup.Show();
            if (holder != null) holder.sortingOrder = 1000;
        }
    }

    public void SoundOnOff()
    {
        // A run started silent (--mute) is switched on by the button; the saved switch is only the player's.
        if (runtime.services.muted) { runtime.services.muted = false; state.soundOn = true; }
        else state.soundOn = !state.soundOn;
        ShowSoundButton();
    }

    bool Audible => state.soundOn && !runtime.services.muted;

    /// <summary>The sound button's picture and the audio player follow the saved switch and this run's mute.</summary>
    void ShowSoundButton()
    {
        var pictures = runtime.Single<DataBase>()?.soundImg;
        if (soundImg != null && pictures != null) soundImg.icon = pictures[Audible ? 0 : 1];
        audio?.gameObject.SetActive(Audible);
    }

    // ---------- quitting, saving ----------

    /// <summary>The quit button: save the game state and leave, as closing the window does.</summary>
    public void GameQuit() => runtime.RequestQuit();

    void SaveForQuit() => game.SaveForQuit();

    // ---------- a watched ad's rewards ----------

    public void ApRewarded(int points)
    {
        state.GetApPoint(points);
        audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
    }

    public void MoveRewarded() => screen.stageManager?.AdMove();

    // ---------- diamonds ----------

    public void GetDia()
    {
        game.TakePlayTimeBonus();
        audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        CloseWindow(diaBonusCanvas);
    }

    public void GetTravelMoney()
    {
        game.TakeTravelMoney();
        audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        CloseWindow(travelMoneyWindow);
    }

    void ShowDia()
    {
        if (diaText != null) diaText.text = state.Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The offer comes 2 s into the second stage, or once the map is at rest again: it never covers a battle or a walk.</summary>
    IEnumerator TravelMoneyOffer()
    {
        yield return Wait.Seconds(2f);
        yield return Wait.Until(MapAtRest);
        TravelMoneyWindow();
    }

    bool MapAtRest() => screen.stageManager is not { } map || (map.state == StageManager.MapState.Idle && screen.battleScene?.activeInHierarchy != true && artifactLink?.activeInHierarchy != true);

    /// <summary>Opens the travel-money window, once, on the second stage.</summary>
    public void TravelMoneyWindow()
    {
        if (travelMoneyWindow == null || !state.travelMoney) return;
        travelMoneyWindow.SetActive(true);
        var panel = travelMoneyWindow.childCount > 0 ? travelMoneyWindow.GetChild(0) : travelMoneyWindow;
        panel.localScale = new System.Numerics.Vector2(0, 1);
        panel.ScaleXTo(1f, 0.25f);
        audio?.PlayEffect(AudioManager.EffectClips.ShowEvent);
    }

    static void CloseWindow(GameObject? window)
    {
        if (window == null || !window.activeInHierarchy) return;
        var panel = window.childCount > 0 ? window.GetChild(0) : window;
        panel.ScaleXTo(0f, 0.25f).OnComplete(() => window.SetActive(false));
    }

    // ---------- --dump-state ----------

    /// <summary>The topmost window the player sees now, by a short name.</summary>
    string OpenWindow()
    {
        if (runtime.Single<Ads.AdService>() is { } ads && ads.ScreenShown is { } shown) return shown;
        if (optionPopup?.IsShown ?? false) return "options";
        if (cardBonusCanvas?.activeInHierarchy ?? false) return "pack";
        if (moveTutorial?.activeInHierarchy ?? false) return "moveHint";
        if (diaBonusCanvas?.activeInHierarchy ?? false) return "playBonus";
        if (travelMoneyWindow?.activeInHierarchy ?? false) return "travelMoney";
        if (meetDialog?.IsShown ?? false) return "meet";
        if (artifactLink?.activeInHierarchy ?? false) return "artifact";
        if (screen.eventCanvas?.GetComponent<Rewards.EventCanvas>() is { IsShown: true }) return "event";
        if (cardGetEvent?.activeInHierarchy ?? false) return "cardReward";
        if (bonusWindow?.activeInHierarchy ?? false) return "reward";
        if (screen.battleScene?.activeInHierarchy ?? false) return "battle";
        return "map";
    }

    /// <summary>What the open event or card reward window offers: the event and its member's slot, or each card with its cost.</summary>
    void DumpOffers(Utf8JsonWriter w, string window)
    {
        if (window == "reward") bonusWindow?.GetComponent<Rewards.WinGifts>()?.DumpOffers(w);
        else if (window == "event")
        {
            w.WriteStartObject("offers");
            w.WriteNumber("event", game.events.shown);
            if (game.events.tempPlayer is { } t) w.WriteNumber("target", (int)t.characterJob); else w.WriteNull("target");
            w.WriteEndObject();
        }
        else if (window == "cardReward")
        {
            var view = cardGetEvent!.GetComponent<Rewards.CardGetEvent>()!;
            w.WriteStartArray("offers");
            for (int s = 0; s < game.cardReward.offers.Count; s++)
            {
                w.WriteStartObject();
                w.WriteNumber("card", game.cardReward.offers[s].cardIndex);
                w.WriteNumber("cost", game.cardReward.offers[s].cost);
                w.WriteBoolean("taken", view.OfferIn(s) == null);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        else if (window == "artifact")
        {
            w.WriteStartArray("offers");
            foreach (var kind in game.artifacts.offered) w.WriteStringValue(kind.ToString());
            w.WriteEndArray();
        }
    }

    public void Dump(Utf8JsonWriter w)
    {
        if (discarded) return;
        w.WriteStartObject("gameManager");
        w.WriteString("language", language.ToString());
        state.Dump(w);
        w.WriteBoolean("optionsOpen", optionPopup?.IsShown ?? false);
        string window = OpenWindow();
        w.WriteString("window", window);
        DumpOffers(w, window);
        w.WriteNumber("tourStep", (int)game.tour.step);
        w.WriteBoolean("playerTurn", game.battle.playerTurn);
        w.WriteBoolean("battleShown", screen.battleScene?.activeInHierarchy ?? false);
        w.WriteBoolean("attackRunning", game.battle.attackRunning);
        w.WriteNumber("timeScale", runtime.clock.timeScale);
        w.WriteStartArray("companions");
        foreach (int slot in game.party.companions.joined) w.WriteStringValue(((Job)slot).ToString());
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
