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

    /// <summary>Room for this many more canvases, made now rather than when they join.</summary>
    internal void KeepRoom(int more) => _canvases.EnsureCapacity(_canvases.Count + more);
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    /// <summary>Drops the canvases registered from position <paramref name="index"/> on.</summary>
    internal void UnregisterFrom(int index) => _canvases.RemoveRange(index, _canvases.Count - index);

    /// <summary>
    /// The player's text size against the designed one, for the screen's labels (the scene's own labels keep
    /// theirs). A painter grows a label by it as far as the label's box has room, never below its designed size.
    /// </summary>
    public float TextScale { get; set; } = 1f;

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

    /// <summary>The UI phase of the frame: touches first, then keys and pads.</summary>
    internal void HandlePointer(InputState input)
    {
        HandleTouches(input);
        try { HandleKeys(input); }
        catch (Exception e) { _world.Log.Error($"A key's press failed: {e}"); }
    }

    void HandleTouches(InputState input)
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

    // ----- focus: keys and pads -----

    readonly List<(Button button, UiRect rect)> _focusable = [];
    readonly List<(SceneObject? scope, Button button)> _remembered = [];
    SceneObject? _scope;
    bool _scopeKnown;

    /// <summary>The button that Enter, Space and the pad's A press; null when the top panel has none.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focus ring is drawn: a key or pad moved or pressed since the mouse last moved.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>
    /// A screen awaits a key or pad button to bind: until it lets go, keys and pads neither move the focus nor press,
    /// and Back goes only to the top panel's own answer. Touches still press.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>The topmost shown modal panel, as of this frame's UI phase (or a later <see cref="FollowTopPanel"/>); null when none is up.</summary>
    public SceneObject? TopModal => _scope;

    /// <summary>
    /// The shown, interactable buttons that keys can reach in the order Tab visits them: those of the topmost
    /// modal panel (or of every screen when none is up), in reading order, top row first, left to right.
    /// </summary>
    public IReadOnlyList<Button> FocusOrder()
    {
        CollectFocusable();
        var list = new List<Button>(_focusable.Count);
        foreach (var (b, _) in _focusable) list.Add(b);
        return list;
    }

    /// <summary>
    /// Back goes to the top panel when it answers Back itself; then the focus follows the top panel, the
    /// arrows, the d-pad and Tab move it, and Enter, Space or A press the focused button.
    /// </summary>
    void HandleKeys(InputState input)
    {
        CollectFocusable();
        if (KeysCaptured)
        {
            // The keys and buttons go to whoever awaits one. Back still goes to the top panel (to give up the wait)
            // and never past it to the game.
            if (input.BackPressed)
            {
                input.ConsumeBack();
                if (_topAtCollect is not null && BackHandlerOf(_topAtCollect) is { } top) top.OnBack?.Invoke();
            }
            return;
        }
        // Back is a key too: the panel it opens or closes shows its focus.
        if (input.BackPressed) FocusVisible = true;
        if (input.BackPressed && _topAtCollect is not null && BackHandlerOf(_topAtCollect) is { } handler)
        {
            input.ConsumeBack();
            handler.OnBack?.Invoke();
            CollectFocusable();
        }
        // Back on a panel that stays up (the exit panel) puts the focus back on its main action, so Back
        // then Enter never takes the other answer.
        if (!FollowScope(input) && input.BackPressed && _scope is not null) Focused = DefaultFocus();
        if (Focused is null || IndexOf(Focused) < 0) Focused = DefaultFocus();
        if (input.PointerMoved && !input.BackPressed) FocusVisible = false;

        var (step, tab) = NavigationOf(input);
        if (step != Vector2.Zero || tab != 0)
        {
            // The first key after the mouse only shows where the focus is.
            if (!FocusVisible) FocusVisible = true;
            else if (tab != 0) Focused = TabFrom(Focused, tab);
            else Focused = Nearest(Focused, step) ?? Focused;
        }
        if (input.ConfirmPressed && Focused is { } pressed && IsClickable(pressed))
        {
            FocusVisible = true;
            pressed.Click();
        }
    }

    /// <summary>
    /// Moves the focus to the topmost panel now, as the next UI phase would: a component that shows a panel after
    /// this frame's UI phase (on a key it reads in its own step) calls it, so the ring is on the panel in the
    /// frame it opens.
    /// </summary>
    public void FollowTopPanel()
    {
        CollectFocusable();
        FollowScope(_world.Input);
        if (Focused is null || IndexOf(Focused) < 0) Focused = DefaultFocus();
    }

    /// <summary>
    /// Puts the focus on <paramref name="button"/> when keys can reach it on the top panel (a text field sends it to the
    /// panel's main action as the player types); false, and the focus unmoved, otherwise.
    /// </summary>
    public bool Focus(Button button)
    {
        CollectFocusable();
        FollowScope(_world.Input);
        if (IndexOf(button) < 0) return false;
        Focused = button;
        return true;
    }

    /// <summary>When the top panel has changed since the focus last followed it, the focus goes there; true then.</summary>
    bool FollowScope(InputState input)
    {
        if (_scopeKnown && _scope == _topAtCollect) return false;
        if (_scopeKnown)
        {
            // A panel covered by another gets its focus back; one that closed opens on its main action.
            Remember(_scope, _scope is null || (_scope.ActiveInHierarchy && !_scope.IsDestroyed) ? Focused : null);
            // What was held as the panel came or went must not act behind it.
            input.ForgetHeld();
        }
        _scope = _topAtCollect;
        _scopeKnown = true;
        Focused = Recall(_scope);
        // A key held as the panel changed does not walk through the new one.
        _repeat = default;
        return true;
    }

    /// <summary>A held arrow, d-pad direction, stick or Tab moves the focus again after this long...</summary>
    public const float RepeatDelay = 0.4f;
    /// <summary>...and then once every this long, as desktop menus do.</summary>
    public const float RepeatInterval = 0.1f;

    // The step being repeated (a direction, or Tab's -1 or +1), how long it has been held and when it next moves.
    (Vector2 step, int tab, float held, float next) _repeat;

    /// <summary>
    /// This frame's focus move: a direction or Tab pressed now, or the one held since, once its repeat is due.
    /// Counted on real frame time, so a card that holds the game's time still repeats.
    /// </summary>
    (Vector2 step, int tab) NavigationOf(InputState input)
    {
        var step = input.NavigationStep;
        int tab = input.WasKeyPressed(Key.Tab) ? (input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift) ? -1 : 1) : 0;
        if (tab != 0) step = Vector2.Zero;
        if (step != Vector2.Zero || tab != 0)
        {
            _repeat = (step, tab, 0f, RepeatDelay);
            return (step, tab);
        }
        bool held = _repeat.tab != 0 ? input.IsKeyDown(Key.Tab) : input.HoldsNavigation(_repeat.step);
        if (!held)
        {
            _repeat = default;
            return default;
        }
        _repeat.held += _world.Time.UnscaledDeltaTime;
        // The slack absorbs the rounding of many small frame times, so 24 frames at 60 Hz make 0.4 s.
        if (_repeat.held + 1e-4f < _repeat.next) return default;
        _repeat.next = MathF.Max(_repeat.next + RepeatInterval, _repeat.held);
        return (_repeat.step, _repeat.tab);
    }

    SceneObject? _topAtCollect;

    void CollectFocusable()
    {
        _focusable.Clear();
        _topAtCollect = null;
        var canvases = ScreenCanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++) CollectFocusable(canvases[i].SceneObject, ScreenRect);
        SortReadingOrder();
    }

    void CollectFocusable(SceneObject obj, UiRect parentRect)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var rect = obj.Get<RectTransform>() is { } rt && rt.Enabled ? rt.Resolve(parentRect) : parentRect;
        if (obj.Get<CanvasGroup>() is { Enabled: true } group && !group.BlocksRaycasts) return;
        if (obj.Get<ModalBlocker>() is not null)
        {
            // Whatever was collected lies beneath this panel.
            _focusable.Clear();
            _topAtCollect = obj;
        }
        if (obj.Get<Button>() is { Focusable: true } b && IsClickable(b)) _focusable.Add((b, rect));
        // Every frame: by index, as an enumerator over the list interface would allocate.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectFocusable(children[i], rect);
    }

    /// <summary>Rows from the top, each left to right; centres within a few units of each other share a row.</summary>
    void SortReadingOrder()
    {
        const float SameRow = 8f;
        for (int i = 1; i < _focusable.Count; i++)
        {
            var item = _focusable[i];
            int j = i - 1;
            while (j >= 0 && Before(item.rect, _focusable[j].rect)) { _focusable[j + 1] = _focusable[j]; j--; }
            _focusable[j + 1] = item;
        }

        static bool Before(UiRect a, UiRect b)
        {
            float dy = a.Center.Y - b.Center.Y;
            if (MathF.Abs(dy) > SameRow) return dy > 0f;
            return a.Center.X < b.Center.X - 0.01f;
        }
    }

    static BackHandler? BackHandlerOf(SceneObject modal)
    {
        for (var o = modal; o is not null; o = o.Parent)
            if (o.Get<BackHandler>() is { IsActiveAndEnabled: true } h) return h;
        return null;
    }

    int IndexOf(Button b)
    {
        for (int i = 0; i < _focusable.Count; i++)
            if (_focusable[i].button == b) return i;
        return -1;
    }

    Button? DefaultFocus()
    {
        foreach (var (b, _) in _focusable)
            if (b.FocusFirst) return b;
        return _focusable.Count > 0 ? _focusable[0].button : null;
    }

    void Remember(SceneObject? scope, Button? button)
    {
        for (int i = _remembered.Count - 1; i >= 0; i--)
            if (_remembered[i].scope == scope || _remembered[i].button.SceneObject.IsDestroyed) _remembered.RemoveAt(i);
        if (button is not null) _remembered.Add((scope, button));
    }

    Button? Recall(SceneObject? scope)
    {
        foreach (var (s, b) in _remembered)
            if (s == scope && IndexOf(b) >= 0) return b;
        return null;
    }

    Button? TabFrom(Button? from, int direction)
    {
        if (_focusable.Count == 0) return null;
        int at = from is null ? -1 : IndexOf(from);
        if (at < 0) return _focusable[direction > 0 ? 0 : _focusable.Count - 1].button;
        return _focusable[(at + direction + _focusable.Count) % _focusable.Count].button;
    }

    /// <summary>The closest button whose centre lies in the direction of the step, straight lines preferred.</summary>
    Button? Nearest(Button? from, Vector2 direction)
    {
        if (from is null) return DefaultFocus();
        int at = IndexOf(from);
        if (at < 0) return DefaultFocus();
        var c = _focusable[at].rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            if (i == at) continue;
            var v = _focusable[i].rect.Center - c;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = _focusable[i].button;
            }
        }
        return best;
    }
}
