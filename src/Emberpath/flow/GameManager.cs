using System.Collections;
using System.Text.Json;
using Emberpath.Map;
using Emberpath.Party;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

public delegate void SaveDelegate();
public delegate void LoadDelegate();

/// <summary>
/// The game state of a run: its counters, the flags of the current battle, and the references through
/// which every other part reaches the shared screens. One per stage scene; only the save file carries it on.
/// </summary>
public sealed partial class GameManager : Component, IFrameHook, IDumpState
{
    public enum Language { Korea = 0, America = 1, Japan = 2 }

    public int systemLanguage;
    public Language language;
    public FontFace japaneseFont = FontFace.Japanese, japaneseRichFont = FontFace.Japanese;
    public static readonly List<SaveDelegate> SaveEvent = new();
    public static readonly List<LoadDelegate> LoadEvent = new();
    public static GameManager? instance;
    public ObjectPooler? effectObjectPooler, canvasPooler, enemyObjectPooler;
    public Camera? mainCamera;
    public GameObject? enemiesRoot;
    public GameObject? battleEndFade;
    public GameObject? statusIcon;
    public GameObject? bonusWindow;
    public int enemyLevel;
    public bool playerTurn;
    public bool isFirstBattle;
    public Text? turnText;
    public bool[] availablePlayer = new bool[5];
    public Text? diaText;
    public PlayerCardParent? cardParent;
    public Text? cardDesc;
    public Text? statusText;
    public Text? apText;
    public GameObject? map;
    public GameObject? battleScene;
    public Camera? zoomCamera;
    public Image? fadeImg;
    public StageManager? stageManager;
    public GameObject? eventCanvas;
    public GameObject? showStatusCanvas;
    public GameObject? skillCardCanvas;
    public TouchCatcher? touchCatcher;
    public GameObject? cardBonusCanvas;
    public GameObject? diaBonusCanvas;
    public GameObject? moveTutorial;
    public GameObject? skillCards;
    public GameObject? cardGetEvent;
    public GameObject? rivivalText;
    public GameObject? artifactLink;
    public Material innerGlow = new(MaterialKind.InnerGlow, Color.Hex("#e0b44a"));
    public Material poisonMaterial = new(MaterialKind.Tint, Color.Hex("#9b6bd6"));
    public Material shockMaterial = new(MaterialKind.Tint, Color.Hex("#f2d64b"));
    public Material confuseMaterial = new(MaterialKind.Tint, Color.Hex("#d98bd0"));
    public Material dieMaterial = new(MaterialKind.Grayscale, Color.White);
    /// <summary>How an enemy is drawn when it is not frozen.</summary>
    public Material breath = new(MaterialKind.None, Color.White);
    public Material freezeMaterial = new(MaterialKind.Tint, Color.Hex("#8fd3ff"));
    public int giftCount;
    public bool farming;
    public int farmingCount;
    public int playTime;
    public int Dia;
    public int stageLevel;
    public int lastLevel;
    public bool soundOn;
    public Image? soundImg;
    public Popup? optionPopup;
    public float second = 1f;
    public bool isFirst;
    public bool playTenMinutes;
    public bool completeTutorial;
    public int playsecond, playminute;
    public bool travelMoney;
    public GameObject? travelMoneyWindow;
    public bool giveArtifact;
    public int apPoint;
    public int endingX;
    public GameObject? dialogue;

    /// <summary>What the travel-money window and the play-time bonus hand out (the buttons' amounts).</summary>
    public const int PlayTimeBonusDia = 10, TravelMoneyDia = 20;

    bool discarded;
    SaveFile saves = null!;

    protected internal override int CreationOrder => 0;

    public static Language LanguageOf(int platformCode) => platformCode switch
    {
        Services.Language.Korean => Language.Korea,
        Services.Language.Japanese => Language.Japan,
        _ => Language.America,
    };

    /// <summary>Picks the text of the run's language: Korean, English, Japanese.</summary>
    public static string Pick(Language lang, string ko, string en, string ja) =>
        lang == Language.Korea ? ko : lang == Language.Japan ? ja : en;

    // ---------- creation and start ----------

    protected internal override void OnCreated()
    {
        if (instance != null && !instance.gameObject.IsDestroyed && instance.runtime == runtime)
        {
            discarded = true;
            runtime.Destroy(gameObject);
            return;
        }
        instance = this;
        Enemies.EnemyPhase.attackRunning = false;
        saves = new SaveFile(runtime.services);
        systemLanguage = runtime.services.device.systemLanguage;
        language = LanguageOf(systemLanguage);
        SaveEvent.Add(Save);
        LoadEvent.Add(Load);
        runtime.services.device.SetScreen(1280, 800, fullScreen: true, frameRate: 60);
        runtime.QuitHook = SaveForQuit;
        AudioManager.SoundAllowed = static () => instance == null || instance.soundOn;
    }

    protected internal override void OnStarted()
    {
        if (discarded) return;
        playTime = 0;
        mainCamera = runtime.mainCamera;
        endingX = 1; soundOn = true; isFirst = true; playTenMinutes = false; completeTutorial = false; travelMoney = true;
        Load();
        if (runtime.services.muted) soundOn = false;
        ShowSoundButton();
        StartRoutine(PlayTime());
        AudioManager.instance?.PlaySound(AudioManager.SoundClips.Map);
        if (travelMoney && stageLevel == 2) DelayedCall(2f, TravelMoneyWindow);
        touchCatcher = runtime.FindComponent<TouchCatcher>();
        if (apText != null) apText.text = apPoint.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (diaText != null) diaText.text = Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
        dialogue ??= gameObject.FindChild("Dialogue");
    }

    protected internal override void OnDestroyed()
    {
        if (discarded) return;
        SaveEvent.Remove(Save);
        LoadEvent.Remove(Load);
        if (instance == this) instance = null;
        if (runtime.QuitHook == SaveForQuit) runtime.QuitHook = null;
    }

    // ---------- every frame ----------

    public void OnFrame()
    {
        if (runtime.pointer.backPressed) ShowOption();
    }

    // ---------- play-time clock ----------

    public IEnumerator PlayTime()
    {
        while (true)
        {
            playTime += 1;
            if (!playTenMinutes)
            {
                ConvertSecondToMinute();
                if (playminute == 10)
                {
                    playTenMinutes = true;
                    if (diaBonusCanvas != null)
                    {
                        diaBonusCanvas.SetActive(true);
                        var panel = diaBonusCanvas.childCount > 0 ? diaBonusCanvas.GetChild(0) : diaBonusCanvas;
                        panel.ScaleXTo(1f, 0.25f);
                    }
                }
            }
            yield return Wait.Seconds(second);
        }
    }

    public void ConvertSecondToMinute()
    {
        playsecond = playTime % 60;
        playminute = playTime / 60;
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
        soundOn = !soundOn;
        ShowSoundButton();
    }

    /// <summary>The sound button's picture and the audio player follow <see cref="soundOn"/>.</summary>
    void ShowSoundButton()
    {
        var pictures = DataBase.instance?.soundImg;
        if (soundImg != null && pictures != null) soundImg.icon = pictures[soundOn ? 0 : 1];
        AudioManager.instance?.gameObject.SetActive(soundOn);
    }

    // ---------- quitting, saving, loading ----------

    /// <summary>The quit button: save the game state and leave, as closing the window does.</summary>
    public void GameQuit() => runtime.RequestQuit();

    void SaveForQuit()
    {
        if (stageManager != null) lastLevel = stageManager.currentPosition;
        Save();
    }

    public static void CallSave()
    {
        foreach (var save in SaveEvent.ToArray()) save();
    }

    public void Save()
    {
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord
        {
            isFirstBattle = isFirstBattle, playTime = playTime, Dia = Dia, stageLevel = stageLevel, lastLevel = lastLevel,
            soundOn = soundOn, isFirst = isFirst, playTenMinutes = playTenMinutes, completeTutorial = completeTutorial,
            travelMoney = travelMoney, giveArtifact = giveArtifact, apPoint = apPoint, endingX = endingX,
        });
        saves.SaveInt(SaveFile.LevelFile, stageLevel);
    }

    public void Load()
    {
        if (!saves.Exists(SaveFile.DataFile)) return;
        var r = saves.Load<GameManagerRecord>(SaveFile.GameManagerId);
        if (r == null) return; // absent or unreadable: the start values stand
        isFirstBattle = r.isFirstBattle; playTime = r.playTime; Dia = r.Dia; stageLevel = r.stageLevel; lastLevel = r.lastLevel;
        soundOn = r.soundOn; isFirst = r.isFirst; playTenMinutes = r.playTenMinutes; completeTutorial = r.completeTutorial;
        travelMoney = r.travelMoney; giveArtifact = r.giveArtifact; apPoint = r.apPoint; endingX = r.endingX;
    }

    // ---------- diamonds ----------

    public void GetDia(int num)
    {
        Dia += num;
        AudioManager.instance?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        CloseWindow(diaBonusCanvas);
        if (diaText != null) diaText.text = Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CallSave();
    }

    public void GetTravelMoney(int num)
    {
        Dia += num;
        AudioManager.instance?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        CloseWindow(travelMoneyWindow);
        travelMoney = false; // offered once per save; kept by the next save
    }

    /// <summary>Opens the travel-money window, once, on the second stage.</summary>
    public void TravelMoneyWindow()
    {
        if (travelMoneyWindow == null || !travelMoney) return;
        travelMoneyWindow.SetActive(true);
        var panel = travelMoneyWindow.childCount > 0 ? travelMoneyWindow.GetChild(0) : travelMoneyWindow;
        panel.localScale = new System.Numerics.Vector2(0, 1);
        panel.ScaleXTo(1f, 0.25f);
        AudioManager.instance?.PlayEffect(AudioManager.EffectClips.ShowEvent);
    }

    static void CloseWindow(GameObject? window)
    {
        if (window == null || !window.activeInHierarchy) return;
        var panel = window.childCount > 0 ? window.GetChild(0) : window;
        panel.ScaleXTo(0f, 0.25f).OnComplete(() => window.SetActive(false));
    }

    // ---------- --dump-state ----------

    public void Dump(Utf8JsonWriter w)
    {
        if (discarded) return;
        w.WriteStartObject("gameManager");
        w.WriteString("language", language.ToString());
        w.WriteBoolean("isFirstBattle", isFirstBattle);
        w.WriteNumber("playTime", playTime);
        w.WriteNumber("Dia", Dia);
        w.WriteNumber("stageLevel", stageLevel);
        w.WriteNumber("lastLevel", lastLevel);
        w.WriteBoolean("soundOn", soundOn);
        w.WriteBoolean("isFirst", isFirst);
        w.WriteBoolean("playTenMinutes", playTenMinutes);
        w.WriteBoolean("completeTutorial", completeTutorial);
        w.WriteBoolean("travelMoney", travelMoney);
        w.WriteBoolean("giveArtifact", giveArtifact);
        w.WriteNumber("apPoint", apPoint);
        w.WriteNumber("endingX", endingX);
        w.WriteBoolean("optionsOpen", optionPopup?.IsShown ?? false);
        w.WriteBoolean("playerTurn", playerTurn);
        w.WriteBoolean("battleShown", battleScene?.activeInHierarchy ?? false);
        w.WriteBoolean("attackRunning", Enemies.EnemyPhase.attackRunning);
        w.WriteNumber("timeScale", runtime.clock.timeScale);
        w.WriteEndObject();
    }
}
