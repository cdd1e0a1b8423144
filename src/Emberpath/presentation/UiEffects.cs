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

    protected internal override void OnShown()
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
    protected internal override void OnHidden() => disableEvent?.Invoke();
}

/// <summary>Draws the element above its siblings each time it is shown.</summary>
public sealed class LastSiblingIndex : Component
{
    protected internal override void OnShown() => gameObject.SetAsLastSibling();
}

/// <summary>Rises by a distance when shown, then hides; each showing starts from the same place.</summary>
public sealed class MoveUp : Component
{
    public float upDistance = 1f;
    Vector2 start;
    bool startKnown;

    protected internal override void OnShown()
    {
        if (!startKnown) { start = gameObject.localPosition; startKnown = true; }
        gameObject.localPosition = start;
        var target = gameObject.position + new Vector2(0, upDistance);
        gameObject.MoveTo(target, 0.5f).OnComplete(() => gameObject.SetActive(false));
    }

    // Back where it began, so a reused element does not climb higher each time.
    protected internal override void OnHidden()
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

    protected internal override void OnCreated()
    {
        image = gameObject.GetComponent<Image>();
        uimask = image?.icon;
    }

    protected internal override void OnShown()
    {
        if (image == null) return;
        image.icon = target != null && target.activeInHierarchy ? uimask : square;
    }
}

/// <summary>The pull handle of a drawer panel: pulling up speeds up, past 500 it closes.</summary>
public sealed class DragCheck : Component, IPointerHandler
{
    public bool drag;
    public GameObject? parentTransform;
    public float beforeY, currentY, moveY;
    public Action? closeDrawer;

    protected internal override void OnStarted() => Init();

    public void Init()
    {
        drag = false; beforeY = 0; currentY = 0;
        parentTransform = gameObject.parent;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        drag = true;
        beforeY = e.position.Y;
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag || parentTransform == null) return;
        currentY = e.position.Y;
        if (currentY > beforeY)
        {
            moveY = currentY - beforeY;
            parentTransform.localPosition = new Vector2(0, parentTransform.localPosition.Y + 0.1f * moveY);
        }
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag || parentTransform == null) return;
        drag = false;
        if (parentTransform.localPosition.Y > 500) closeDrawer?.Invoke();
        else parentTransform.LocalMoveTo(new Vector2(0, 400), 0.1f);
    }
}
