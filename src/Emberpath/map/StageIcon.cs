using System.Numerics;
using Emberpath.Flow;
using Emberpath.Platform;

namespace Emberpath.Map;

/// <summary>One tile of the stage map: its type, its picture, and whether the party may enter it by a tap.</summary>
public sealed class StageIcon : Component, IFrameHook
{
    public enum StageType { Enemy = 0, Event = 1, Random = 2, Weapon = 3, empty = 4, CantMove = 5, Boss = 6, MeetFriend = 7, StrongEnemy = 8, Heal = 9 }

    public StageType stageType;
    public int stageNum;
    public Sprite? stageSprite;
    public bool canMove;

    StageManager Manager => gameObject.parent!.GetComponent<StageManager>()!;
    GameObject Picture => stageSprite!.gameObject;

    bool rolled;

    protected internal override void OnStarted() => EnsureRolled();

    /// <summary>Numbers the tile and rolls its type once; the map calls it for every tile before it marks neighbours.</summary>
    public void EnsureRolled()
    {
        if (rolled) return;
        rolled = true;
        stageNum = gameObject.GetSiblingIndex();
        stageSprite = gameObject.childCount > 0 ? gameObject.GetChild(0).GetComponent<Sprite>() : null;
        SetStageInit();
    }

    /// <summary>The type roll: every tile but the boss, the starting tile and a companion with room for one.</summary>
    public void SetStageInit()
    {
        if (stageType == StageType.Boss || stageNum == Manager.currentPosition) return;
        gameObject.KillTweens(complete: false);
        if (stageType == StageType.MeetFriend && PartyParticipate() != -1)
        {
            ShowPicture(1);
            Picture.localScale = new Vector2(2f);
            return;
        }
        int r = runtime.rules.Range(0, 99);
        if (r <= 59)
        {
            int s = runtime.rules.Range(0, 99);
            if (s <= 89) { stageType = StageType.Enemy; ShowPicture(0); }
            else
            {
                stageType = StageType.StrongEnemy;
                ShowPicture(0);
                Picture.localScale = new Vector2(1.3f);
                Picture.ShakePosition(0.5f, 1f, 10, 90, fadeOut: true).SetEase(Ease.Linear).SetLoops(-1);
            }
        }
        else if (r <= 71) { stageType = StageType.Event; ShowPicture(1); }
        else if (r <= 76) { stageType = StageType.Random; ShowPicture(2); }
        else if (r <= 84) { stageType = StageType.Weapon; ShowPicture(3); }
        else if (r <= 90) { stageType = StageType.CantMove; ShowPicture(5); }
        else if (r <= 95) { stageType = StageType.Heal; ShowPicture(9); }
        else { stageType = StageType.empty; ShowPicture(4); }
    }

    /// <summary>The tile's look for its current type.</summary>
    public void SetStageIcon()
    {
        switch (stageType)
        {
            case StageType.Enemy: ShowPicture(0); break;
            case StageType.Event: ShowPicture(1); break;
            case StageType.Random: ShowPicture(2); break;
            case StageType.Weapon: ShowPicture(3); break;
            case StageType.empty: ShowPicture(4); break;
            case StageType.CantMove:
                ShowPicture(5);
                if (stageSprite != null)
                {
                    Picture.KillTweens(complete: true);
                    Picture.localScale = Vector2.One;
                    Picture.localPosition = Vector2.Zero;
                }
                break;
        }
        TileLook.Apply(this);
    }

    void ShowPicture(int n)
    {
        var pictures = runtime.Single<DataBase>()?.stageIcon;
        if (stageSprite != null && pictures != null) stageSprite.icon = pictures[n];
        TileLook.Apply(this);
    }

    /// <summary>The first party slot not shown, or −1 when the party is full.</summary>
    public int PartyParticipate()
    {
        var slots = runtime.Single<GameManager>()?.cardParent?.cardPosition;
        if (slots == null) return -1;
        for (int i = 0; i < slots.Length; i++) if (slots[i] != null && !slots[i].activeSelf) return i;
        return -1;
    }

    public void OnFrame()
    {
        var cam = runtime.mainCamera;
        if (cam == null) return;
        var p = cam.WorldToCanvas(gameObject.position);
        if (p.X < 0 || p.X > Runtime.CanvasWidth || p.Y < 0 || p.Y > Runtime.CanvasHeight) return;
        var pointer = runtime.pointer;
        if (pointer.releasedThisFrame && !IsPointerOverUIObject() && ClickStageIcon(pointer.position))
            Manager.MovePlayer(gameObject.GetSiblingIndex());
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
static class TileLook
{
    public static void Apply(StageIcon tile)
    {
        var disc = tile.gameObject.GetComponent<Sprite>();
        if (disc == null) return;
        disc.color = tile.stageType switch
        {
            StageIcon.StageType.Enemy => Color.Hex("#5a3a3f"),
            StageIcon.StageType.StrongEnemy => Color.Hex("#7a2f33"),
            StageIcon.StageType.Boss => Color.Hex("#8a2a2a"),
            StageIcon.StageType.Event or StageIcon.StageType.MeetFriend => Color.Hex("#3c4a6b"),
            StageIcon.StageType.Random => Color.Hex("#4b3f6b"),
            StageIcon.StageType.Weapon => Color.Hex("#6b5a34"),
            StageIcon.StageType.Heal => Color.Hex("#345e48"),
            StageIcon.StageType.CantMove => Color.Hex("#2a2c38"),
            _ => Color.Hex("#3a3d4d"),
        };
        if (tile.stageSprite != null)
            tile.stageSprite.color = tile.stageType == StageIcon.StageType.CantMove ? Color.Hex("#6b6e80") : Color.Hex("#efe3c8");
    }
}
