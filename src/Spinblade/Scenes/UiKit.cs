/*
 * Assembles the pieces of the user interface as scene objects with a RectTransform and the
 * components that draw or take touches. Most builders create an object in the parent's World, let
 * the caller's delegate place it and then add an image or label. The veil, both buttons and the
 * bar's track start from Panel, and the buttons add further images as children. Nothing is kept
 * between calls, so the caller holds on to whatever is returned if it wants to change it later.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Scenes;

/// <summary>Builders of the screens' pieces, so every panel, label and button shares one look.</summary>
public static class UiKit
{
    /// <summary>
    /// Without a parent the canvas becomes an object of its own at the top of the scene; sortOrder
    /// ranks it among the other canvases.
    /// </summary>
    public static SceneObject ScreenCanvas(World world, string name, int sortOrder, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Add<Canvas>(c => c.SortOrder = sortOrder);
        o.Add<RectTransform>().Fill();
        return o;
    }

    /// <summary>An empty element that holds others.</summary>
    public static SceneObject Group(SceneObject parent, string name, Action<RectTransform>? place = null)
    {
        var o = parent.World.CreateObject(name, parent);
        // Fills the parent first, so place may be left out or may adjust only what differs. Panel
        // and Text give their delegate a rectangle that has not been filled.
        var rect = o.Add<RectTransform>().Fill();
        place?.Invoke(rect);
        return o;
    }

    /// <summary>
    /// Touches are off unless asked for, so a decorative panel does not catch those meant for a
    /// button. The place delegate runs before the image is added and cannot reach it.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius, Action<RectTransform> place, bool touchable = false)
    {
        var o = parent.World.CreateObject(name, parent);
        place(o.Add<RectTransform>());
        o.Add<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = touchable;
        });
        return o;
    }

    /// <summary>A dark veil over the whole screen that takes every touch, for dialogs and overlays.</summary>
    public static SceneObject ModalVeil(SceneObject parent, string name)
    {
        var o = Panel(parent, name, Palette.Shade, 0f, r => r.Fill(), touchable: true);
        o.Add<ModalBlocker>();
        o.Add<CanvasGroup>();
        return o;
    }

    /// <summary>
    /// Returns the Label so that callers can rewrite its text; its object is reached through
    /// SceneObject, as the EarnPoints template does.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float size, Color color, Action<RectTransform> place, bool bold = false, TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var o = parent.World.CreateObject(name, parent);
        place(o.Add<RectTransform>());
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Align = align;
            l.Shadow = shadow;
        });
    }

    /// <summary>A rounded button with a caption and an optional icon before it.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Color color, Action<RectTransform> place, Action onClick, Texture2D? icon = null, float fontSize = 64f)
    {
        // The panel is the touch area and carries the Button, while lip, face and icon are
        // children that ignore touches.
        var o = Panel(parent, name, color, 0f, place, touchable: true);
        var image = o.Get<Image>()!;
        image.CornerRadius = 48f;
        // A darker lip under the face reads as a pressable key.
        var lip = parent.World.CreateObject(name + " Lip", o);
        // Ten units lower than the face, so only a strip along the bottom edge stays visible.
        lip.Add<RectTransform>(r => { r.Fill(); r.AnchoredPosition = new Vector2(0f, -10f); });
        lip.Add<Image>(i => { i.Color = color * 0.78f; i.CornerRadius = 48f; i.RaycastTarget = false; });
        var face = parent.World.CreateObject(name + " Face", o);
        face.Add<RectTransform>().Fill();
        face.Add<Image>(i => { i.Color = color; i.CornerRadius = 48f; i.RaycastTarget = false; });
        // The root's image stays as the touch target but must not show; in full colour it would
        // appear behind the face and lip.
        image.Color = Color.Clear;
        if (icon is not null)
        {
            var ic = parent.World.CreateObject(name + " Icon", o);
            // Icon size and offset follow the font: at 64 the picture is 70.4 square, offset 76.8
            // from the middle of the left edge.
            ic.Add<RectTransform>(r => r.At(new Vector2(0f, 0.5f), new Vector2(fontSize * 1.1f, fontSize * 1.1f), new Vector2(fontSize * 1.2f, 0f)));
            ic.Add<Image>(i => { i.Picture = icon; i.RaycastTarget = false; });
        }
        // With an icon the caption moves right by 0.6 of the font size, 38.4 at 64, to make room;
        // without one it stays centred.
        Text(o, name + " Caption", caption, fontSize, Palette.Paper, r => { r.Fill(); if (icon is not null) r.AnchoredPosition = new Vector2(fontSize * 0.6f, 0f); }, bold: true, shadow: true);
        return o.Add<Button>().OnClick(onClick);
    }

    /// <summary>A round button that shows a picture; returns the button and the picture's image.</summary>
    public static (Button button, Image picture) IconButton(SceneObject parent, string name, Texture2D icon, Color color, Action<RectTransform> place, Action onClick)
    {
        var o = Panel(parent, name, color, 999f, place, touchable: true);
        var pic = parent.World.CreateObject(name + " Icon", o);
        pic.Add<RectTransform>().Fill(28f);
        // Touches pass the picture by and reach the panel beneath. The image is returned so that
        // the caller can swap the icon, for instance when a setting is toggled.
        var picture = pic.Add<Image>(i => { i.Picture = icon; i.RaycastTarget = false; });
        return (o.Add<Button>().OnClick(onClick), picture);
    }

    /// <summary>A horizontal bar: a track and a fill image whose fraction the game writes.</summary>
    public static Image Bar(SceneObject parent, string name, Color fill, Action<RectTransform> place, float start = 0f)
    {
        // The track takes the suffixed name and the fill the plain one, so a search by the given
        // name finds the image that changes.
        var track = Panel(parent, name + " Track", Palette.Track, 999f, place);
        var o = parent.World.CreateObject(name, track);
        o.Add<RectTransform>().Fill(6f);
        return o.Add<Image>(i =>
        {
            i.Color = fill;
            i.CornerRadius = 999f;
            i.FillMethod = FillMethod.Horizontal;
            // The starting fraction: 0 shows an empty bar and 1 a full one.
            i.FillAmount = start;
            i.RaycastTarget = false;
        });
    }
}
