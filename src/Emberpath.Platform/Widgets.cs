using System.Numerics;

namespace Emberpath.Platform;

/// <summary>A pressable element: reacts on release while the pointer is still over it.</summary>
public sealed class Button : Component, IPointerHandler
{
    public Action? onClick;
    public bool interactable = true;
    Vector2 restScale;
    bool pressed;

    public void OnPointerDown(in PointerEvent e)
    {
        if (!interactable) return;
        pressed = true;
        restScale = gameObject.localScale;
        gameObject.localScale = restScale * 0.94f;
    }

    public void OnDrag(in PointerEvent e) { }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!pressed) return;
        pressed = false;
        gameObject.localScale = restScale;
        if (interactable && gameObject.RectContains(e.position)) onClick?.Invoke();
    }

    /// <summary>Backed out of (Escape or a right click while pressed): not pressed.</summary>
    public void OnPointerCancel()
    {
        if (!pressed) return;
        pressed = false;
        gameObject.localScale = restScale;
    }

    protected internal override void OnHidden()
    {
        if (pressed) { pressed = false; gameObject.localScale = restScale; }
    }
}

/// <summary>A window that pops in and out; its second child, when it has one, is the visible body.</summary>
public sealed class Popup : Component
{
    public GameObject Body => gameObject.childCount > 1 ? gameObject.GetChild(1) : gameObject;
    public bool IsShown => gameObject.activeInHierarchy && Body.activeInHierarchy;

    public void Show()
    {
        gameObject.SetActive(true);
        foreach (var c in gameObject.Children) c.SetActive(true);
        var body = Body;
        body.KillTweens(complete: true);
        body.localScale = new Vector2(0.85f);
        body.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void Hide()
    {
        Body.KillTweens(complete: true);
        foreach (var c in gameObject.Children) c.SetActive(false);
    }
}

/// <summary>
/// A panel that slides between a closed and an open local position, by its tab button or by a swipe in
/// its opening direction that the touch catcher sees.
/// </summary>
public sealed class Drawer : Component
{
    public Vector2 closedPosition, openPosition;
    public float seconds = 0.3f;
    public TouchCatcher? swipes;
    public bool isOpen { get; private set; }
    public event Action? Opened, Closed;

    protected internal override void OnCreated()
    {
        gameObject.localPosition = closedPosition;
        if (swipes != null) swipes.Swiped += OnSwipe;
    }

    protected internal override void OnDestroyed()
    {
        if (swipes != null) swipes.Swiped -= OnSwipe;
    }

    void OnSwipe(Vector2 d)
    {
        if (!gameObject.activeInHierarchy) return;
        var dir = openPosition - closedPosition;
        if (dir == Vector2.Zero) return;
        float along = Vector2.Dot(d, Vector2.Normalize(dir));
        if (along > TouchCatcher.MinSwipePixels && !isOpen) Open();
        else if (along < -TouchCatcher.MinSwipePixels && isOpen) Close();
    }

    public void Toggle() { if (isOpen) Close(); else Open(); }

    public void Open()
    {
        isOpen = true;
        gameObject.KillTweens();
        gameObject.LocalMoveTo(openPosition, seconds).SetEase(Ease.OutCubic);
        Opened?.Invoke();
    }

    public void Close()
    {
        isOpen = false;
        gameObject.KillTweens();
        gameObject.LocalMoveTo(closedPosition, seconds).SetEase(Ease.OutCubic);
        Closed?.Invoke();
    }
}

/// <summary>A horizontal slider from 0 to 1: pressing or dragging along it sets the value; its "Fill" child shows it.</summary>
public sealed class Slider : Component, IPointerHandler
{
    public float value = 1f;
    public Action<float>? onChanged;
    /// <summary>The press ended: a good moment to keep the value.</summary>
    public Action? onReleased;
    public Image? fill;
    public GameObject? handle;

    protected internal override void OnCreated() => Show();

    public void OnPointerDown(in PointerEvent e) => Set(e.position);
    public void OnDrag(in PointerEvent e) => Set(e.position);
    public void OnPointerUp(in PointerEvent e) => onReleased?.Invoke();
    public void OnPointerCancel() => onReleased?.Invoke();

    void Set(Vector2 at)
    {
        var (min, size) = gameObject.Rect;
        if (size.X <= 0) return;
        float v = Math.Clamp((at.X - min.X) / size.X, 0f, 1f);
        if (v == value) return;
        value = v;
        Show();
        onChanged?.Invoke(v);
    }

    public void Show()
    {
        if (fill != null) fill.fillAmount = value;
        if (handle != null) handle.localPosition = new Vector2((value - 0.5f) * gameObject.size.X, 0);
    }
}
