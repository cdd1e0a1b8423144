using System.Numerics;
using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Platform;

namespace Emberpath.Map;

/// <summary>One tile of the stage map on screen: the picture of its type, a pulse while it may be entered, and its taps.</summary>
public sealed class StageIcon : Component, IFrameHook, IPressable, IKeyTarget
{
    public KeyUse keyUse => pressable ? KeyUse.Press : KeyUse.None;

    /// <summary>A press here would move the party: the hover lights the tile.</summary>
    public bool pressable => Manager.map.Destination(tile.stageNum) >= 0;

    /// <summary>The rules of the tile shown here (its builder gives them).</summary>
    public Tile tile = null!;
    public Sprite? stageSprite;
    /// <summary>The ring that glows round the tile while the party may enter it.</summary>
    public GameObject? reach;
    StageType shownType = (StageType)(-1);
    bool pulsing;

    public StageType stageType { get => tile.stageType; set { tile.stageType = value; Refresh(); } }
    public int stageNum => tile.stageNum;
    public bool canMove { get => tile.canMove; set { tile.canMove = value; Refresh(); } }

    StageManager Manager => gameObject.parent!.GetComponent<StageManager>()!;
    GameObject Picture => stageSprite!.gameObject;

    protected override void OnCreated() => stageSprite = gameObject.childCount > 0 ? gameObject.GetChild(0).GetComponent<Sprite>() : null;

    /// <summary>The type roll of the map's rules, for this tile.</summary>
    public void SetStageInit() => Manager.map.SetStageInit(tile);

    /// <summary>Shows the tile as its rules stand: the picture when the type changed, the pulse when the mark did.</summary>
    public void Refresh()
    {
        if (shownType != tile.stageType) ShowType();
        if (pulsing == tile.canMove) return;
        pulsing = tile.canMove;
        reach?.SetActive(pulsing);
        gameObject.KillTweens(complete: false);
        if (pulsing) gameObject.ScaleTo(StageManager.PulseScale, 1f).SetLoops(-1, LoopType.Yoyo);
        else gameObject.localScale = new Vector2(StageManager.RestScale);
    }

    void ShowType()
    {
        shownType = tile.stageType;
        if (stageSprite != null && tile.stageType != StageType.Boss)
        {
            Picture.KillTweens(complete: false);
            Picture.localScale = Vector2.One;
            Picture.localPosition = Vector2.Zero;
        }
        switch (tile.stageType)
        {
            case StageType.Enemy: ShowPicture(0); break;
            case StageType.StrongEnemy:
                ShowPicture(0);
                if (stageSprite == null) break;
                Picture.localScale = new Vector2(1.3f);
                Picture.ShakePosition(0.5f, 1f, 10, 90, fadeOut: true).SetEase(Ease.Linear).SetLoops(-1);
                break;
            case StageType.MeetFriend:
                // A companion waits here: a picture of its own, a little larger than the others, still inside its disc.
                ShowPicture((int)StageType.MeetFriend);
                if (stageSprite != null) Picture.localScale = new Vector2(1.15f);
                break;
            case StageType.Event: ShowPicture(1); break;
            case StageType.Random: ShowPicture(2); break;
            case StageType.Weapon: ShowPicture(3); break;
            case StageType.empty: ShowPicture(4); break;
            case StageType.CantMove: ShowPicture(5); break;
            case StageType.Heal: ShowPicture(9); break;
        }
        TileLook.Apply(this);
    }

    void ShowPicture(int n)
    {
        var pictures = runtime.Single<DataBase>()?.stageIcon;
        if (stageSprite != null && pictures != null) stageSprite.icon = pictures[n];
    }

    /// <summary>The tile's kind and what it holds, for its tip.</summary>
    public (string name, string line) TipWords(Language lang)
    {
        var (name, line) = tile.stageType switch
        {
            StageType.Enemy => ("legendEnemy", "tipEnemy"),
            StageType.StrongEnemy => ("legendStrong", "tipStrong"),
            StageType.Boss => ("legendBoss", "tipBoss"),
            StageType.Event => ("legendEvent", "tipEvent"),
            StageType.MeetFriend => ("legendFriend", "tipFriend"),
            StageType.Random => ("legendRandom", "tipRandom"),
            StageType.Weapon => ("legendWeapon", "tipWeapon"),
            StageType.Heal => ("legendHeal", "tipHeal"),
            StageType.CantMove => ("tileBlocked", "tipBlocked"),
            _ => ("tileEmpty", "tipEmpty"),
        };
        return (TextTable.Of(name).In(lang), TextTable.Of(line).In(lang));
    }

    public void OnFrame()
    {
        var pointer = runtime.pointer;
        var tip = gameObject.GetComponent<Presentation.HoldTip>();
        if (tip != null && pointer.pressedThisFrame) tip.heldThisPress = false;
        var cam = runtime.mainCamera;
        if (cam == null) return;
        var p = cam.WorldToCanvas(gameObject.position);
        if (!runtime.InLayout(p)) return;
        if (!pointer.releasedThisFrame) return;
        // A press held to read the tile's tip does not also walk there.
        if (tip is { heldThisPress: true }) { tip.heldThisPress = false; return; }
        if (!IsPointerOverUIObject() && ClickStageIcon(pointer.position))
            Manager.MovePlayer(tile.stageNum);
    }

    public bool ClickStageIcon(Vector2 position)
    {
        var c = gameObject.GetComponent<Collider2D>();
        return c != null && c.enabled && c.Contains(runtime.CanvasToWorld(position));
    }

    /// <summary>The answer captured by this frame's input step, so a release that closed a popup does not reach the map.</summary>
    public bool IsPointerOverUIObject() => runtime.pointer.overInterface;
}

/// <summary>The disc under a tile's picture takes the tint of its type.</summary>
public static class TileLook
{
    public static void Apply(StageIcon tile)
    {
        var disc = tile.gameObject.GetComponent<Sprite>();
        if (disc == null) return;
        disc.color = ColourOf(tile.stageType);
        if (tile.stageSprite != null)
            tile.stageSprite.color = tile.stageType == StageType.CantMove ? Color.Hex("#6b6e80") : Color.Hex("#efe3c8");
    }

    /// <summary>The disc's colour of a kind of tile (the legend shows the same).</summary>
    public static Color ColourOf(StageType kind) => kind switch
    {
        StageType.Enemy => Color.Hex("#5a3a3f"),
        StageType.StrongEnemy => Color.Hex("#7a2f33"),
        StageType.Boss => Color.Hex("#8a2a2a"),
        StageType.Event => Color.Hex("#3c4a6b"),
        StageType.MeetFriend => Color.Hex("#2f5f66"),
        StageType.Random => Color.Hex("#4b3f6b"),
        StageType.Weapon => Color.Hex("#6b5a34"),
        StageType.Heal => Color.Hex("#345e48"),
        StageType.CantMove => Color.Hex("#2a2c38"),
        _ => Color.Hex("#3a3d4d"),
    };
}
