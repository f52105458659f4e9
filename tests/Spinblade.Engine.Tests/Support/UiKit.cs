using System.Numerics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Tests.Support;

/// <summary>Small builders for screen UI: a canvas, a panel, a button with a picture that takes touches.</summary>
public static class UiKit
{
    public static SceneObject Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var o = world.CreateObject(name);
        o.Add<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>A rectangle at <paramref name="centre"/> in reference units (y up) of the given size.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 centre, Vector2 size, bool picture = true)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Add<RectTransform>(r => r.At(Vector2.Zero, size, centre));
        if (picture) o.Add<Image>();
        return o;
    }

    public static Button Button(SceneObject parent, string name, Vector2 centre, Vector2 size, Action? onClick = null)
    {
        var o = Panel(parent, name, centre, size);
        var b = o.Add<Button>();
        if (onClick is not null) b.OnClick(onClick);
        return b;
    }
}
