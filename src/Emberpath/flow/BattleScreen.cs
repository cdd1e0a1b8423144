using Emberpath.Data;
using Emberpath.Cards;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>The materials the field draws statuses with: one set per stage scene.</summary>
public sealed class Palette
{
    public readonly Material innerGlow = new(MaterialKind.InnerGlow, Color.Hex("#e0b44a"));
    public readonly Material poisonMaterial = new(MaterialKind.Tint, Color.Hex("#9b6bd6"));
    public readonly Material shockMaterial = new(MaterialKind.Tint, Color.Hex("#f2d64b"));
    public readonly Material confuseMaterial = new(MaterialKind.Tint, Color.Hex("#d98bd0"));
    public readonly Material dieMaterial = new(MaterialKind.Grayscale, Color.White);
    /// <summary>How an enemy is drawn when it is not frozen.</summary>
    public readonly Material breath = new(MaterialKind.None, Color.White);
    public readonly Material freezeMaterial = new(MaterialKind.Tint, Color.Hex("#8fd3ff"));
}

/// <summary>
/// What the stage's views share: the run's rules, the language, the palette, and the screen parts they
/// act on (the floating texts, the field, the party, the drawers). The stage's builder makes one and hands
/// it to each view it builds; no view looks it up.
/// </summary>
public sealed class BattleScreen
{
    public readonly Runtime runtime;
    public readonly Game game;
    /// <summary>The stage's own object: a routine that must outlive the window that starts it runs on it.</summary>
    public readonly GameObject owner;
    public readonly Palette palette = new();
    public readonly Language language;
    public ObjectPooler? canvasPooler, effectObjectPooler;
    public TouchCatcher? touchCatcher;
    public Text? statusText;
    /// <summary>The member's sheet in the party view.</summary>
    public Party.MemberSheet? memberSheet;
    public GameObject? rivivalText;
    public GameObject? eventCanvas;
    public PlayerCardParent? cardParent;
    public GameObject? battleScene;
    public GameObject? enemiesRoot;
    public Text? turnText;
    public DeckRow? deckRow;
    public GameObject? skillCardCanvas;
    public GameObject? showStatusCanvas;
    public StageManager? stageManager;
    /// <summary>The deck drawer and the party drawer, once their canvases are built.</summary>
    public Drawer? cardDrawer => DrawerOn(skillCardCanvas);
    public Drawer? statusDrawer => DrawerOn(showStatusCanvas);
    static Drawer? DrawerOn(GameObject? canvas) => canvas != null && canvas.childCount > 0 ? canvas.GetChild(0).GetComponent<Drawer>() : null;
    /// <summary>A short shake of the stage's camera (a hit, a fall).</summary>
    public Action ShakeCamera = () => { };

    public BattleScreen(GameObject owner, Game game)
    {
        runtime = owner.runtime;
        this.owner = owner;
        this.game = game;
        language = Languages.Of(runtime.services.StartLanguage);
    }

    /// <summary>The sound player outlives scenes; none in a game without one.</summary>
    public AudioManager? audio => runtime.Single<AudioManager>();
}
