using System.Numerics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.UI;

/// <summary>
/// A canvas: the root of a tree of UI elements. A screen canvas is laid out in reference units of
/// 1080 x 1920 scaled to fit the screen; a world canvas stands in the 3D scene at its object's placement,
/// one reference unit being <see cref="WorldUnitsPerUnit"/> world units.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    public bool WorldSpace { get; set; }
    /// <summary>Screen canvases draw in ascending order; later ones lie on top.</summary>
    public int SortOrder { get; set; }
    public float WorldUnitsPerUnit { get; set; } = 0.01f;
    /// <summary>Size of a world canvas in reference units.</summary>
    public Vector2 WorldSize { get; set; } = new(100f, 20f);
}

/// <summary>
/// An element's rectangle relative to its parent's: anchors (fractions of the parent), a pivot, an offset of
/// the pivot from the anchors and a size added to the anchors' span, all in reference units with y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Centred on a point of the parent, with a fixed size.</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Stretched over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Fill(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle, before the object's scale.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (scale != Vector2.One)
        {
            min = pivotPos + (min - pivotPos) * scale;
            size *= scale;
        }
        return new UiRect(min, size);
    }
}

/// <summary>A rectangle in reference units, y up.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}

/// <summary>Fades an element and everything below it; can make the whole subtree ignore touches.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Marks a panel that takes every touch while shown, so nothing drawn beneath it can be pressed.</summary>
public sealed class ModalBlocker : Component;

/// <summary>
/// On a modal panel (or above it) that stands in for a screen of its own: while the panel is the topmost
/// shown one, Back is answered here and the game's own Back handling never sees it. With no answer set,
/// Back is swallowed.
/// </summary>
public sealed class BackHandler : Component
{
    /// <summary>Called in the pointer-event step of a frame in which Back is pressed while this panel is the topmost shown one.</summary>
    public Action? OnBack { get; set; }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Touches on it stop here: it can press its button, or shield what lies beneath.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A picture or a plain colour, optionally with rounded corners and a fill fraction. The fraction is kept as
/// written (a bar may read 1.1 or -0.2); drawing clamps it to 0..1.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? Picture { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; }
    /// <summary>Corner radius in reference units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Drawn as a ring of this width instead of a filled shape; 0 fills.</summary>
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; } = true;
}

/// <summary>A texture drawn as it is, stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line or a few lines of text in the game's font.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Size of the type in reference units.</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>A darker copy drawn behind the text, for legibility over the scene.</summary>
    public bool Shadow { get; set; }
    /// <summary>Width in reference units of a rim drawn round every letter (0: none), so the text reads on any ground.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);
}

/// <summary>
/// A control that is clicked when a touch begins and ends on it while it is shown and interactable. The
/// click is taken by the topmost touch target under the finger; a shown <see cref="ModalBlocker"/> hides
/// everything beneath it.
/// </summary>
public sealed class Button : Component
{
    readonly List<Action> _handlers = [];

    public bool Interactable { get; set; } = true;
    /// <summary>Keys and pads can move the focus onto it; off for a button that only stands in for a tap on a picture.</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>The main action of its panel: the focus starts here when the panel comes up.</summary>
    public bool FocusFirst { get; set; }
    /// <summary>A touch that began on the button is still down on it: the painter draws the pressed state.</summary>
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; private set; }

    public Button OnClick(Action handler)
    {
        _handlers.Add(handler);
        return this;
    }

    /// <summary>Runs the click handlers as a touch would.</summary>
    public void Click()
    {
        ClickCount++;
        foreach (var h in _handlers.ToArray()) h();
    }
}
