using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.UI;

/// <summary>
/// Lays out the screen canvases for the current screen size, finds what a touch hits, and turns a touch that
/// began and ended on the same button into a click.
/// </summary>
public sealed class UiSystem
{
    readonly World _world;
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _screenOrder = [];
    // A null graphic stands for a modal panel without a picture of its own: it still takes every touch.
    readonly List<(Graphic? graphic, UiRect rect)> _hitOrder = [];
    Button? _pressed;
    int _pressedFinger = -1;

    internal UiSystem(World world) => _world = world;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c) => _canvases.Add(c);
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Reference units to pixels: the reference size fitted inside the screen.</summary>
    public float Scale
    {
        get
        {
            var s = _world.Screen;
            return MathF.Min(s.Width / Canvas.ReferenceSize.X, s.Height / Canvas.ReferenceSize.Y);
        }
    }

    /// <summary>The rectangle of a screen canvas in reference units: the whole screen.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var s = _world.Screen;
            float k = Scale;
            return new UiRect(Vector2.Zero, new Vector2(s.Width / k, s.Height / k));
        }
    }

    /// <summary>
    /// The shown screen canvases in drawing order, bottom first: by sort order, then by creation. The list is
    /// reused by the next call; the host draws from it every frame, so it is built without allocating.
    /// </summary>
    public IReadOnlyList<Canvas> ScreenCanvasesInOrder()
    {
        _screenOrder.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.WorldSpace || !c.IsActiveAndEnabled) continue;
            // Insertion keeps equal sort orders in registration order, which is creation order.
            int at = _screenOrder.Count;
            while (at > 0 && _screenOrder[at - 1].SortOrder > c.SortOrder) at--;
            _screenOrder.Insert(at, c);
        }
        return _screenOrder;
    }

    /// <summary>The rectangle of a UI object in reference units, or null when it is not under a screen canvas.</summary>
    public UiRect? RectOf(SceneObject obj)
    {
        var chain = new List<RectTransform>();
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Get<Canvas>() is { WorldSpace: false })
            {
                var rect = ScreenRect;
                for (int i = chain.Count - 1; i >= 0; i--) rect = chain[i].Resolve(rect);
                return rect;
            }
            if (o.Get<RectTransform>() is { } r) chain.Add(r);
        }
        return null;
    }

    /// <summary>Pixels (y up) to reference units.</summary>
    public Vector2 ToReference(Vector2 pixels) => pixels / Scale;

    /// <summary>The centre of a UI object in pixels, y up: where a test taps it.</summary>
    public Vector2? CenterInPixels(SceneObject obj) => RectOf(obj) is { } r ? r.Center * Scale : null;

    /// <summary>The topmost touch target under a point in pixels, or null.</summary>
    public Graphic? HitTest(Vector2 pixels)
    {
        var p = ToReference(pixels);
        _hitOrder.Clear();
        var canvases = ScreenCanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++)
            CollectTargets(canvases[i].SceneObject, ScreenRect, 1f, _hitOrder);
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var (g, rect) = _hitOrder[i];
            if (g is null) return null;
            if (g.SceneObject.Get<ModalBlocker>() is not null || rect.Contains(p)) return g;
        }
        return null;
    }

    static void CollectTargets(SceneObject obj, UiRect parentRect, float alpha, List<(Graphic?, UiRect)> into)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var rect = obj.Get<RectTransform>() is { } rt && rt.Enabled ? rt.Resolve(parentRect) : parentRect;
        if (obj.Get<CanvasGroup>() is { Enabled: true } group && !group.BlocksRaycasts) return;
        if (obj.Get<ModalBlocker>() is not null) into.Add((null, rect));
        foreach (var c in obj.Components)
            if (c is Graphic { RaycastTarget: true, Enabled: true } g) into.Add((g, rect));
        foreach (var child in obj.Children) CollectTargets(child, rect, alpha, into);
    }

    static Button? ButtonOf(Graphic? g)
    {
        for (var o = g?.SceneObject; o is not null; o = o.Parent)
        {
            if (o.Get<Button>() is { } b) return b;
            if (o.Get<Canvas>() is not null) return null;
        }
        return null;
    }

    /// <summary>The pointer phase of the frame: presses and clicks of the first touch.</summary>
    internal void HandlePointer(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began when _pressed is null:
                    _pressed = ButtonOf(HitTest(t.Position));
                    _pressedFinger = t.FingerId;
                    if (_pressed is not null) _pressed.IsPressed = true;
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary when t.FingerId == _pressedFinger && _pressed is not null:
                    _pressed.IsPressed = ButtonOf(HitTest(t.Position)) == _pressed;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when t.FingerId == _pressedFinger:
                    var pressed = _pressed;
                    _pressed = null;
                    _pressedFinger = -1;
                    if (pressed is null) break;
                    pressed.IsPressed = false;
                    if (t.Phase == TouchPhase.Ended && ButtonOf(HitTest(t.Position)) == pressed && IsClickable(pressed))
                        pressed.Click();
                    break;
            }
        }
    }

    static bool IsClickable(Button b) => b.Interactable && b.IsActiveAndEnabled;
}
