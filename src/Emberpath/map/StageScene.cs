/*
 * Builds one playable stage as a tree of game objects and hands back the GameManager that ties it
 * together. The look comes from a JSON file parsed once into shared data, while the numbers and
 * the live tile state come from the rules' Content and a Game opened on the save. Build runs top
 * to bottom and the order matters: the game opens before its tiles are drawn, the battle screen
 * exists before the enemy templates that take it, and the touch catcher before the drawer that
 * listens to it. Helpers draw the board, tiles, counters, drawer and popups, and the results are
 * stored on the GameManager, its screen or the StageManager, which drive them during play.
 */
using Emberpath.Model;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The look of data/stages.json: the pictures, colours and backdrops (its numbers are the rules', in <see cref="Content"/>).</summary>
public sealed class StageData
{
    /// <summary>
    /// Indexed by the picture numbers in StageIcon.ShowType, which reads up to 9 for a heal tile
    /// without a bounds check, so the file must list at least ten. MapLegend clamps its index
    /// instead and would show the last picture.
    /// </summary>
    public string[] tileIcons = Array.Empty<string>();
    /// <summary>
    /// Build reads entry 0 for the sound button's first picture, so the list must not be empty.
    /// </summary>
    public string[] soundIcons = Array.Empty<string>();
    public string[] statusIcons = Array.Empty<string>();
    /// <summary>
    /// Stage n sits at index n - 1. For needs at least one entry: Math.Clamp throws when its upper
    /// bound, the length, is below 1.
    /// </summary>
    public Stage[] stages = Array.Empty<Stage>();
    public Job[] jobs = Array.Empty<Job>();
    /// <summary>
    /// Must hold markerIcon, apIcon, diaIcon, optionsIcon and partyIcon. Build and StatusDrawer
    /// index them directly, so a missing key throws while the scene is being built.
    /// </summary>
    public Dictionary<string, string> hudIcons = new();

    public sealed class Stage
    {
        /// <summary>
        /// Drawn in two places, on the boss tile and in the legend's boss entry, both coloured with
        /// the tint below.
        /// </summary>
        public string bossIcon = "";
        public string tint = "#ffffff";
        /// <summary>The stage's backdrop: gradient from top to bottom, and its pattern drawn faintly in the pattern colour.</summary>
        public string backdropTop = "#1d1f2b", backdropBottom = "#1d1f2b", backdropPattern = "none", patternColor = "#ffffff08";

        /// <summary>
        /// Parsed from the strings again at each read. A pattern name that matches no
        /// BackdropPattern falls back to None, so a misspelt name gives a plain gradient rather
        /// than an error.
        /// </summary>
        public Backdrop Backdrop => new()
        {
            top = Color.Hex(backdropTop), bottom = Color.Hex(backdropBottom), pattern = Color.Hex(patternColor),
            kind = Enum.TryParse<BackdropPattern>(backdropPattern, ignoreCase: true, out var k) ? k : BackdropPattern.None,
        };
    }

    public sealed class Job { public string icon = ""; public string color = "#ffffff"; }

    /// <summary>
    /// Parsed at the first Load and kept for the life of the process, so scenes share one instance.
    /// Build hands its arrays to DataBase by reference; writing into them there would change the
    /// look of later scenes too.
    /// </summary>
    static readonly Lazy<StageData> loaded = new(() => GameData.Load("stages.json", ViewJson.Default.StageData));
    public static StageData Load() => loaded.Value;
    /// <summary>Stage 1..5; others clamp, as the rules' stages do.</summary>
    public Stage For(int number) => stages[Math.Clamp(number, 1, stages.Length) - 1];
}

/// <summary>
/// A stage scene: the game state, the map of 60 tiles and its boss tile (the map's rows of five run
/// left to right as columns), the marker, the HUD, the options popup, the bonus windows, the pools and
/// the battle field with the party formation.
/// </summary>
public static class StageScene
{
    /// <summary>
    /// Twelve columns of five tiles, numbered 0 to 59; the same number, 60, is the boss tile's
    /// index. The 12 and 5 in the position formulas below must change along with it.
    /// </summary>
    public const int GridTiles = 60;
    public const float ColumnStep = 1.04f, RowStep = 1.08f, TopY = 2.05f, BossStep = 0.3f;
    /// <summary>The board's reach past the first column and past the boss tile, so the whole map sits centred at rest zoom.</summary>
    const float BoardLeft = 0.75f, BoardRight = 0.9f;
    /// <summary>
    /// Puts the board's middle at x = 0. The sum is 12 * 1.04 + 0.3 + 0.9 - 0.75 = 12.93, so the
    /// first column stands at -6.465 and the boss at 6.315; with the margins the board runs from
    /// -7.215 to 7.215.
    /// </summary>
    public const float FirstColumnX = -(12 * ColumnStep + BossStep + BoardRight - BoardLeft) / 2;
    static readonly Color Cream = TitleScreen.Cream, Gold = TitleScreen.Gold, Panel = TitleScreen.Panel;

    /// <summary>Where tile p sits: map row p / 5 is a screen column, and p % 5 runs down it.</summary>
    public static Vector2 TilePosition(int p) => p >= GridTiles
        ? new Vector2(FirstColumnX + 12 * ColumnStep + BossStep, TopY - 2 * RowStep)
        : new Vector2(FirstColumnX + p / 5 * ColumnStep, TopY - p % 5 * RowStep);

    /// <summary>
    /// Assembles the whole scene for the stage and returns its manager. Everything below uses
    /// rules.stage rather than the number passed in, so art, save and enemies agree on one stage
    /// even when the rules settle on another number.
    /// </summary>
    public static GameManager Build(Runtime rt, int stageNumber)
    {
        var data = StageData.Load();
        var rules = Content.StageRules(stageNumber);
        var stage = data.For(rules.stage);

        var gmObject = new GameObject("GameManager", null, rt);
        var gm = gmObject.AddComponent<GameManager>();
        var game = new Game(new RulesOf(rt), rt.clock, Content.Members, Content.Cards);
        game.Open(new SaveFile(rt.services), rules.stage);
        // Applied after Open so that it overrides the position the save restored, and before the
        // map's manager starts, because that is when the marker is put on currentPosition. Only 0
        // to 59 count; the boss tile cannot be a start.
        if (rt.services.startTile is >= 0 and < GridTiles) game.map.currentPosition = rt.services.startTile;
        // The request is good for one scene: it is cleared here so that the next build does not
        // start on the same tile. The sceneAsked flag is used up the same way.
        rt.services.startTile = -1;
        if (rt.services.sceneAsked) gm.askedStage = rules.stage;
        rt.services.sceneAsked = false;
        gm.game = game;
        var screen = gm.screen = new BattleScreen(gmObject, game) { ShakeCamera = gm.ShakeCamera };

        var db = new GameObject("DataBase", null, rt).AddComponent<DataBase>();
        db.stageIcon = data.tileIcons;
        db.soundImg = data.soundIcons;
        db.statusIcon = data.statusIcons;
        db.statusIconObject = StatusIcon.Template();
        var enemies = Content.Enemies(rules.stage);
        var tint = Color.Hex(stage.tint);
        // Normal enemies take the stage tint moved 35% towards cream, so they look paler than the
        // strong ones and the boss, which wear the full tint. ViewOf looks enemies up here without
        // a fallback, so each one a battle can place needs an entry.
        foreach (var e in enemies.normal) db.enemyViews[e] = EnemyCatalog.Template(e, Color.Lerp(tint, Cream, 0.35f), screen);
        foreach (var e in enemies.strong) db.enemyViews[e] = EnemyCatalog.Template(e, tint, screen);
        db.enemyViews[enemies.boss] = EnemyCatalog.Template(enemies.boss, tint, screen);

        var rig = new GameObject("zoomCamera", null, rt);
        var camera = rig.AddComponent<Camera>();
        camera.backdrop = stage.Backdrop;
        rig.AddComponent<CameraRig>();
        gm.zoomCamera = camera;

        // ---------- the map ----------
        var map = new GameObject("Map", null, rt);
        gm.map = map;
        var manager = new GameObject("StageManager", map).AddComponent<StageManager>();
        // Must be set before the manager's OnCreated runs, since that callback registers the
        // manager as this map's view; without it tile changes would not reach the screen.
        manager.map = game.map;
        manager.gm = gm;
        manager.zoomCamera = camera;
        gm.screen.stageManager = manager;
        Board(map);
        MapLegend.Build(rt, map, data, stage);
        // The list is read by tile number (stageicons[t]), so the rules' tiles must come in
        // stageNum order. The icons must also be direct children of the manager's object, because
        // StageIcon finds its manager through its parent.
        foreach (var t in game.map.stageicons) manager.stageicons.Add(Tile(manager.gameObject, t, stage, data));
        // Only a first place: StageManager.OnStarted moves the marker to currentPosition, which a
        // save or an asked start tile may have changed.
        var marker = new GameObject("Player", map) { localPosition = TilePosition(rules.startPosition) };
        marker.AddComponent(new Sprite { shape = Shape.Ring, size = new Vector2(1.3f), color = Gold, sortingOrder = 5 });
        var flag = new GameObject("Flag", marker) { localPosition = new Vector2(0.3f, 0.55f) };
        flag.AddComponent(new Sprite { icon = data.hudIcons["markerIcon"], size = new Vector2(0.7f), color = Gold, sortingOrder = 6 });
        // StageManager.Heal finds this child by its name and switches it off and on to replay the
        // burst, so the name must stay and it begins inactive.
        var heal = new GameObject("Heal", marker);
        heal.AddComponent(new Particles { color = Color.Hex("#7ee08a"), speed = 1.8f, gravity = 1.5f, lifetime = 0.9f });
        heal.AddComponent(new EffectCue { lifetime = 0.9f, particles = 30 });
        heal.SetActive(false);
        manager.playerObject = marker;

        var effects = new GameObject("EffectPool", null, rt);
        gm.screen.effectObjectPooler = effects.AddComponent(CuePools.Effects());

        BattleField.Build(rt, gm, manager);

        // ---------- the HUD ----------
        var hud = Ui.Canvas(rt, "MapCanvas", 10);
        var catcher = new GameObject("TouchCatcher", hud).AddComponent<TouchCatcher>();
        // Set before StatusDrawer is called, which passes it to the drawer as its source of
        // swipes.
        gm.screen.touchCatcher = catcher;
        var stageLabel = Texts.Label(hud, "StageLabel", "stage", new Vector2(640, 760), new Vector2(300, 44), 30, Cream);
        stageLabel.gameObject.AddComponent(new StageNumberSuffix { stage = rules.stage });
        stageLabel.gameObject.anchor = Anchor.Top; // the top bar keeps to the window's top edge, its ends to the corners
        gm.apText = Counter(hud, "AP", data.hudIcons["apIcon"], Color.Hex("#f2d64b"), new Vector2(70, 760));
        gm.diaText = Counter(hud, "Dia", data.hudIcons["diaIcon"], Color.Hex("#7fd0ff"), new Vector2(230, 760));
        gm.diaText.gameObject.AddComponent(new RefreshDiaText { state = game.state });
        var sound = Ui.Button(hud, "SoundButton", new Vector2(1140, 756), new Vector2(64, 64), Panel, gm.SoundOnOff, Shape.Disc);
        sound.gameObject.anchor = Anchor.Top | Anchor.Right;
        gm.soundImg = Ui.Icon(sound.gameObject, "Icon", data.soundIcons[0], Vector2.Zero, 40, Cream);
        var options = Ui.Button(hud, "OptionsButton", new Vector2(1220, 756), new Vector2(64, 64), Panel, gm.ShowOption, Shape.Disc);
        options.gameObject.anchor = Anchor.Top | Anchor.Right;
        Ui.Icon(options.gameObject, "Icon", data.hudIcons["optionsIcon"], Vector2.Zero, 40, Cream);
        var saveNote = Ui.Label(hud, "SaveTroubleNote", "", new Vector2(640, 722), new Vector2(760, 28), 18, Color.Hex("#f08a6c"));
        saveNote.gameObject.AddComponent<SaveTroubleNote>();
        saveNote.gameObject.anchor = Anchor.Top;

        StatusDrawer(rt, gm, manager, data);
        Cards.DeckDrawer.Build(rt, gm);

        var fade = Ui.Canvas(rt, "FadeCanvas", 950);
        var fadeImg = Ui.Image(fade, "FadeImage", new Vector2(640, 400), new Vector2(1280, 800), Color.Black.WithAlpha(0f));
        // Stays inactive until a battle's FadeOut cue turns it on, and is switched off again once
        // the FadeIn tween ends. The GameManager and the StageManager hold the same image.
        fadeImg.gameObject.SetActive(false);
        gm.fadeImg = manager.fadeImg = fadeImg;

        // ---------- windows ----------
        gm.optionPopup = OptionsPopup(rt, gm);
        gm.diaBonusCanvas = BonusWindow(rt, "DiaBonusCanvas", "playBonusTitle", "playBonusText", gm.GetDia);
        gm.travelMoneyWindow = BonusWindow(rt, "TravelMoneyWindow", "travelTitle", "travelText", gm.GetTravelMoney);

        manager.eventWindow = Rewards.EventCanvas.Build(rt, gm);
        // The map stays in Dispatching while this window or the card reward is open. These
        // callbacks set it back to Idle; without them MovePlayer would ignore taps after the first
        // such tile.
        manager.eventWindow.closed = manager.TileWindowClosed;
        manager.cardReward = Rewards.CardGetEvent.Build(rt, gm);
        manager.cardReward.closed = manager.TileWindowClosed;

        Tours.TourScreen.Build(rt, gm);
        Rewards.ArtifactWindow.Build(rt, gm);
        Ads.AdService.OfferButton(rt);

        Rewards.WinGifts.Build(rt, gm);
        // The formation (cardParent) must already exist at this point, so this has to stay after
        // the step that creates it.
        gm.screen.cardParent!.gameoverObj = Rewards.GameOver.Build(rt, gm);
        gm.meetDialog = Rewards.MeetDialog.Build(rt, screen);

        var pool = Ui.Canvas(rt, "PoolCanvas", 900);
        gm.screen.canvasPooler = pool.AddComponent(CuePools.Canvas());
        // A local copy, so the callback keeps asking this scene's screen even if gm.screen is
        // later given another one.
        var screenOf = gm.screen;
        gm.screen.canvasPooler.layout.gatherKeepOut = (boxes, subjects) => Presentation.FloatKeepOut.Gather(screenOf, boxes, subjects);
        return gm;
    }

    /// <summary>The board under the tiles: a plate and faint paths along the steps the party may take.</summary>
    static void Board(GameObject map)
    {
        var first = TilePosition(0);
        var last = TilePosition(GridTiles - 1);
        // The edges come out at -7.215 and 7.215. The height is the 4.32 between the first and
        // last rows plus 1.5 of margin, 5.82 in all.
        float left = first.X - BoardLeft, right = TilePosition(GridTiles).X + BoardRight;
        var centre = new Vector2((left + right) / 2, (first.Y + last.Y) / 2);
        var size = new Vector2(right - left, first.Y - last.Y + 1.5f);
        var shadow = new GameObject("BoardShadow", map) { localPosition = centre + new Vector2(0.06f, -0.1f) };
        // The shadow at -11, the plate at -10 and the paths at -9 stack in that order, under the
        // tile pictures at 1.
        shadow.AddComponent(new Sprite { shape = Shape.Rounded, size = size, color = Color.Black.WithAlpha(0.3f), sortingOrder = -11 });
        var plate = new GameObject("Board", map) { localPosition = centre };
        plate.AddComponent(new Sprite { shape = Shape.Rounded, size = size, color = Color.Hex("#23263a"), sortingOrder = -10 });
        var path = Color.Hex("#343850");
        for (int p = 0; p < GridTiles; p++)
        {
            var a = TilePosition(p);
            // Joins a tile to the same row of the next column; the last column, 55 to 59, has
            // none. The next line joins it to the tile below, except at a column's foot, where p +
            // 1 is a multiple of 5 (4 and 5 are in different columns).
            if (p + 5 < GridTiles) Line(map, a, TilePosition(p + 5), path);
            if ((p + 1) % 5 != 0) Line(map, a, TilePosition(p + 1), path);
        }
        // Tile 57 is the middle of the last column (57 % 5 = 2), level with the boss tile, so this
        // path is a straight horizontal one.
        Line(map, TilePosition(GridTiles - 3), TilePosition(GridTiles), path);
    }

    /// <summary>
    /// Draws a bar 0.08 thick centred between the two points and as long as the larger of their two
    /// distances. It suits only level or upright steps: from tile 0 to 5 it is 1.04 by 0.08, while
    /// a slanted pair would still get a straight bar.
    /// </summary>
    static void Line(GameObject map, Vector2 a, Vector2 b, Color color)
    {
        var o = new GameObject("Path", map) { localPosition = (a + b) / 2 };
        var d = b - a;
        var size = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Abs(d.X), 0.08f) : new Vector2(0.08f, MathF.Abs(d.Y));
        o.AddComponent(new Sprite { shape = Shape.Rect, size = size, color = color, sortingOrder = -9 });
    }

    /// <summary>
    /// Builds one tile bound to its rules object. The boss look is chosen once from the type at
    /// this moment, and StageIcon.ShowType has no picture for a boss, so what is set here stays.
    /// </summary>
    static StageIcon Tile(GameObject parent, Tile rules, StageData.Stage stage, StageData data)
    {
        int p = rules.stageNum;
        // Parts are sized for the resting scale of 0.25: a 3.6 disc shows as 0.9, inside the
        // column step of 1.04. At the pulse's 0.3 it reaches 1.08, the full row step.
        var o = new GameObject("Stage" + p, parent) { localPosition = TilePosition(p), localScale = new Vector2(StageManager.RestScale) };
        o.AddComponent(new Sprite { shape = Shape.Disc, size = new Vector2(3.6f), color = Color.Hex("#3a3d4d") });
        o.AddComponent(new Collider2D { size = new Vector2(3.6f), circle = true });
        // Must be the first child, ahead of the ring: StageIcon.OnCreated takes child 0 as the
        // picture it changes.
        var picture = new GameObject("Picture", o);
        bool isBoss = rules.stageType == StageType.Boss;
        picture.AddComponent(new Sprite
        {
            icon = isBoss ? stage.bossIcon : data.tileIcons[0],
            size = new Vector2(isBoss ? 4.6f : 2.4f),
            color = isBoss ? Color.Hex(stage.tint) : Cream,
            sortingOrder = 1,
            glow = isBoss,
        });
        if (isBoss) o.GetComponent<Sprite>()!.size = new Vector2(5.2f);
        // The glow of a tile the party may enter, as the tour's words promise: a gold ring with a soft halo.
        var glow = new GameObject("Reach", o);
        glow.AddComponent(new Sprite { shape = Shape.Ring, size = new Vector2(isBoss ? 5.9f : 3.95f), color = Gold, sortingOrder = 2 });
        // Off until StageIcon.Refresh sees that the tile may be entered.
        glow.SetActive(false);
        var icon = o.AddComponent(new StageIcon { tile = rules, reach = glow });
        // Hover or hold a tile to read its kind; the tip sits beside the tile, never over it.
        o.AddComponent(new HoldTip { key = "tile", subject = o, words = icon.TipWords });
        return icon;
    }

    /// <summary>
    /// The frame's centre lies 30 to the right of the given point, so AP at x = 70 gets a frame
    /// from 30 to 170 and Dia at 230 one from 190 to 330. The returned text is the number only; the
    /// caller keeps it to update it.
    /// </summary>
    static Text Counter(GameObject hud, string name, string icon, Color color, Vector2 at)
    {
        var frame = Ui.Image(hud, name + "Counter", at + new Vector2(30, 0), new Vector2(140, 52), Panel, Shape.Rounded);
        frame.gameObject.anchor = Anchor.Top | Anchor.Left;
        Ui.Icon(frame.gameObject, "Icon", icon, new Vector2(-44, 0), 36, color);
        return Ui.Label(frame.gameObject, name + "Text", "0", new Vector2(14, 0), new Vector2(90, 44), 30, Cream);
    }

    /// <summary>The map's party view: a drawer that rises from the bottom edge with the party in its container.</summary>
    static void StatusDrawer(Runtime rt, GameManager gm, StageManager manager, StageData data)
    {
        var canvas = Ui.Canvas(rt, "StatusCanvas", 30);
        var drawerObject = Ui.Element(canvas, "StatusDrawer", Vector2.Zero, new Vector2(1280, 420));
        drawerObject.pivot = Vector2.Zero;
        drawerObject.anchor = Anchor.Bottom; // rises from the window's bottom edge, its panel the window's width
        // The closed position lies exactly the panel's height, 420, below the edge, so the two
        // numbers must change together.
        var drawer = drawerObject.AddComponent(new Drawer { closedPosition = new Vector2(0, -420), openPosition = Vector2.Zero, swipes = gm.screen.touchCatcher });
        DrawerHandle.Add(drawerObject, 420, Panel, Cream.WithAlpha(0.6f)); // pull down past its reach to close
        var panel = Ui.Image(drawerObject, "Panel", new Vector2(640, 210), new Vector2(1280, 420), Panel, Shape.Rect, raycast: true);
        panel.gameObject.anchor = Anchor.Wide;
        // StageManager.ShowStatus looks this up by name and hangs the formation in it at y = 410,
        // which puts the party 110 above the drawer's bottom.
        var container = Ui.Element(drawerObject, "Container", new Vector2(0, -300), Vector2.Zero);
        _ = panel; _ = container;
        // Titled as every window is; no Close button: the tab, Escape and a right click close it, and the tour waits on it staying open.
        // It spans the row's side, left of where a member's sheet opens.
        WindowFrame.Band(drawerObject, new Vector2(405, 420 - 10 - WindowFrame.BandHeight / 2), 770, "party", TitleScreen.Slate);
        gm.screen.memberSheet = Party.MemberSheet.Build(drawerObject, gm.screen);
        // Placed above the panel's top at 420 so that it still shows when the drawer is closed:
        // its centre is then 40 above the window's edge.
        var tab = Ui.Button(drawerObject, "StatusButton", new Vector2(80, 460), new Vector2(120, 64), Panel, () =>
        {
            // The party is moved in before the drawer opens, so it rises together with the panel.
            if (drawer.isOpen) drawer.Close(); else { manager.ShowStatus(); drawer.Open(); }
        });
        tab.gameObject.anchor = Anchor.Left; // the party's tab sits in the window's bottom-left corner
        Ui.Icon(tab.gameObject, "Icon", data.hudIcons["partyIcon"], new Vector2(-34, 0), 36, Cream);
        Texts.Label(tab.gameObject, "Text", "party", new Vector2(22, 0), new Vector2(72, 40), 20, Cream).bestFit = true; // one line in every language
        // The formation is one object shared with the battle field, so closing gives it back. The
        // Opened handler covers a drawer opened without the tab, and the parent check keeps it
        // from laying the party out twice.
        drawer.Closed += manager.BringFormationBack;
        drawer.Opened += () => { if (gm.screen.cardParent?.gameObject.parent != container) manager.ShowStatus(); };
        gm.screen.showStatusCanvas = canvas;
        manager.statusDrawer = drawerObject;
    }

    static Popup OptionsPopup(Runtime rt, GameManager gm)
    {
        var canvas = Ui.Canvas(rt, "OptionCanvas", 0);
        var root = Ui.Element(canvas, "OptionPopup", Vector2.Zero, Vector2.Zero);
        var popup = root.AddComponent<Popup>();
        WindowFrame.Dim(root, new Vector2(640, 400), new Vector2(1280, 800));
        var frame = WindowFrame.Build(root, "Body", new Vector2(640, 400), new Vector2(660, 620), "options");
        var b = frame.page;
        frame.Action("QuitButton", "quit", WindowAction.Danger, gm.GameQuit);
        frame.Action("CloseButton", "close", WindowAction.Close, gm.ShowOption);
        Options.OptionsPage.Build(rt, b);
        // Runs after the dim and the frame are added so that both start hidden. The root itself
        // stays active, with the Popup on it.
        foreach (var c in root.Children) c.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds a hidden gift window and returns its canvas. The page starts with an x scale of 0, so
    /// showing it takes both activating the canvas and growing the page to full width; the button
    /// runs the given action.
    /// </summary>
    static GameObject BonusWindow(Runtime rt, string name, string titleKey, string textKey, Action take)
    {
        var canvas = Ui.Canvas(rt, name, 800);
        var frame = WindowFrame.Build(canvas, "Panel", new Vector2(640, 420), new Vector2(560, 320), titleKey);
        var p = frame.page;
        p.localScale = new Vector2(0f, 1f); // opens by growing across
        p.SetSiblingIndex(0);
        Ui.Icon(p, "Icon", UiIcons.Of("diamondIcon"), new Vector2(0, 50), 64, Color.Hex("#4aa3d9"));
        Texts.Label(p, "Text", textKey, new Vector2(0, -10), new Vector2(500, 44), 24, WindowFrame.Ink);
        frame.Action("TakeButton", "take", WindowAction.Main, take);
        WindowFrame.DimLayer(rt, canvas, name + "Dim");
        canvas.SetActive(false);
        return canvas;
    }
}

/// <summary>Adds the stage number after the localised word "Stage".</summary>
public sealed class StageNumberSuffix : Component
{
    public int stage;
    /// <summary>
    /// Waits for the start so that the label already holds its localised word, then appends to it:
    /// "Stage" becomes "Stage 3".
    /// </summary>
    protected override void OnStarted()
    {
        var t = gameObject.GetComponent<Text>();
        if (t != null) t.text += " " + stage;
    }
}
