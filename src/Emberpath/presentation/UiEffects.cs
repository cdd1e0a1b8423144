using System.Collections;
using System.Numerics;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>A timed fade of the element's group whenever it is shown.</summary>
public sealed class CanvasGroupFadeEvent : Component
{
    public bool fadein = true;
    public bool disableAfterComplete;
    public float delay;
    public float fadeTime = 0.5f;

    FadeGroup Group => gameObject.GetComponent<FadeGroup>() ?? gameObject.AddComponent<FadeGroup>();

    protected override void OnShown()
    {
        if (fadein) Group.alpha = 0f;
        if (delay > 0) DelayedCall(delay, Fade); else Fade();
    }

    public void Fade() { if (fadein) FadeIn(); else FadeOut(); }

    public void FadeIn()
    {
        var g = Group;
        g.alpha = 0f;
        var t = g.FadeTo(1f, fadeTime).SetEase(Ease.Linear);
        if (disableAfterComplete) t.OnComplete(() => gameObject.SetActive(false));
    }

    public void FadeOut()
    {
        var g = Group;
        g.alpha = 1f;
        var t = g.FadeTo(0f, fadeTime).SetEase(Ease.Linear);
        if (disableAfterComplete) t.OnComplete(() => gameObject.SetActive(false));
    }
}

/// <summary>Fades for screen controls.</summary>
public sealed class CanvasGroupAlphaTween : Component
{
    public float fadeTime = 0.5f;
    FadeGroup Group => gameObject.GetComponent<FadeGroup>() ?? gameObject.AddComponent<FadeGroup>();
    public void FadeIn() { Group.alpha = 0f; Group.FadeTo(1f, fadeTime).SetEase(Ease.Linear); }
    public void FadeOut() { Group.alpha = 1f; Group.FadeTo(0f, fadeTime).SetEase(Ease.Linear); }
}

/// <summary>Runs a notification when the element is hidden.</summary>
public sealed class DisableEvent : Component
{
    public Action? disableEvent;
    protected override void OnHidden() => disableEvent?.Invoke();
}

/// <summary>Draws the element above its siblings each time it is shown.</summary>
public sealed class LastSiblingIndex : Component
{
    protected override void OnShown() => gameObject.SetAsLastSibling();
}

/// <summary>Rises by a distance when shown, then hides; each showing starts from the same place.</summary>
public sealed class MoveUp : Component
{
    public float upDistance = 1f;
    Vector2 start;
    bool startKnown;

    protected override void OnShown()
    {
        if (!startKnown) { start = gameObject.localPosition; startKnown = true; }
        gameObject.localPosition = start;
        var target = gameObject.position + new Vector2(0, upDistance);
        gameObject.MoveTo(target, 0.5f).OnComplete(() => gameObject.SetActive(false));
    }

    // Back where it began, so a reused element does not climb higher each time.
    protected override void OnHidden()
    {
        gameObject.KillTweens(complete: false);
        if (startKnown) gameObject.localPosition = start;
    }
}

/// <summary>Moves the element's local height, for screen controls.</summary>
public sealed class MovePosition : Component
{
    public void MoveY(float pos) => gameObject.LocalMoveYTo(pos, 0.5f);
}

/// <summary>Shows one picture or another depending on whether a target element is visible.</summary>
public sealed class PanelOnOffByActiveHierarchy : Component
{
    public Image? image;
    public string? square;
    public string? uimask;
    public GameObject? target;

    protected override void OnCreated()
    {
        image = gameObject.GetComponent<Image>();
        uimask = image?.icon;
    }

    protected override void OnShown()
    {
        if (image == null) return;
        image.icon = target != null && target.activeInHierarchy ? uimask : square;
    }
}

/// <summary>
/// The pull handle of a drawer panel. Our drawers rise from the bottom edge, so the pull that closes one
/// runs down, back toward that edge: the panel rests at its open height, each drag step moves it by a
/// tenth of the whole distance pulled since the press (a steady pull speeds up), a pull the other way
/// never moves it; let go more than <see cref="CloseBeyond"/> past the open height and it closes,
/// otherwise it snaps back in 0.1 s.
/// </summary>
public sealed class DragCheck : Component, IPointerHandler
{
    public const float PullShare = 0.1f, CloseBeyond = 100f, SnapSeconds = 0.1f;

    public bool drag;
    public GameObject? parentTransform;
    public float beforeY, currentY, moveY;
    public Action? closeDrawer;
    /// <summary>The panel's open height, and the way it closes: −1 down (a drawer from the bottom edge), +1 up.</summary>
    public float restY;
    public float closing = -1f;
    Drawer? drawer;

    protected override void OnStarted() => Init();

    public void Init()
    {
        drag = false; beforeY = 0; currentY = 0;
        parentTransform = gameObject.parent;
        drawer = parentTransform?.GetComponent<Drawer>();
        if (drawer == null) return;
        restY = drawer.openPosition.Y;
        closing = MathF.Sign(drawer.closedPosition.Y - drawer.openPosition.Y) is var s && s != 0 ? s : -1f;
        closeDrawer ??= drawer.Close;
    }

    /// <summary>How far the panel stands past its open height, toward closing.</summary>
    public float Pulled => parentTransform == null ? 0 : (parentTransform.localPosition.Y - restY) * closing;

    public void OnPointerDown(in PointerEvent e)
    {
        if (parentTransform == null || drawer is { isOpen: false }) return; // a closed or closing drawer is not pulled
        drag = true;
        beforeY = e.position.Y;
        parentTransform.KillTweens(complete: true);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag || parentTransform == null) return;
        currentY = e.position.Y;
        float pull = (currentY - beforeY) * closing;
        if (pull <= 0) return;
        moveY = pull;
        var p = parentTransform.localPosition;
        float y = p.Y + closing * PullShare * moveY;
        // No further than the closed place: past it the panel is out of sight anyway.
        if (drawer != null) y = closing < 0 ? MathF.Max(y, drawer.closedPosition.Y) : MathF.Min(y, drawer.closedPosition.Y);
        parentTransform.localPosition = new Vector2(p.X, y);
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag || parentTransform == null) return;
        drag = false;
        if (Pulled > CloseBeyond) closeDrawer?.Invoke();
        else SnapBack();
    }

    public void OnPointerCancel()
    {
        if (!drag) return;
        drag = false;
        SnapBack();
    }

    void SnapBack() => parentTransform?.LocalMoveTo(new Vector2(parentTransform.localPosition.X, restY), SnapSeconds);
}

/// <summary>Lays a drawer's pull handle: a tab standing up from the panel's top edge, with a grip on it.</summary>
public static class DrawerHandle
{
    public static readonly Vector2 Size = new(180, 34);

    public static DragCheck Add(GameObject drawer, float panelTop, Color panel, Color grip)
    {
        var tab = Ui.Image(drawer, "PullHandle", new Vector2(640, panelTop + Size.Y / 2 - 6), Size, panel, Shape.Rounded, raycast: true);
        Ui.Image(tab.gameObject, "Grip", new Vector2(0, 3), new Vector2(64, 6), grip, Shape.Rounded);
        // Standing above the panel it would peek over the bottom edge of a closed drawer: it shows while open.
        if (drawer.GetComponent<Drawer>() is { } d)
        {
            tab.gameObject.SetActive(d.isOpen);
            d.Opened += () => tab.gameObject.SetActive(true);
            d.Closed += () => tab.gameObject.SetActive(false);
        }
        return tab.gameObject.AddComponent<DragCheck>();
    }
}
